namespace Framework;

/// <summary>A lazily created object that lives for the whole run.</summary>
public class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object syslock = new();

    public static T getInst
    {
        get
        {
            if (_instance != null)
                return _instance;
            lock (syslock)
            {
                // A constructor that throws leaves the slot empty, so the next reader tries again.
                _instance ??= Creator.New<T>();
            }
            return _instance;
        }
    }
}
