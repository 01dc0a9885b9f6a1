namespace Game.UI;

/// <summary>Names the asset of a stand-alone component and whether it loads in the background.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ComponentAttribute : Attribute
{
    public ComponentAttribute(string path, bool isAsyncLoad)
    {
        Path = path;
        IsAsyncLoad = isAsyncLoad;
    }

    public string Path { get; }

    public bool IsAsyncLoad { get; }
}
