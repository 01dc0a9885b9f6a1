namespace Game.UI;

/// <summary>One window message: its kind (an enumeration value, keyed by its integer) and a payload.</summary>
public class UIMessageData
{
    public UIMessageData(Enum name, object? data)
    {
        Name = name;
        Data = data;
    }

    public Enum Name { get; }

    public object? Data { get; }

    /// <summary>The payload as a T; none when there is none or it is of another type.</summary>
    public T? GetData<T>() where T : class => Data as T;

    internal int NameValue => Convert.ToInt32(Name, System.Globalization.CultureInfo.InvariantCulture);
}
