namespace Framework;

/// <summary>Registers a class with a manager, by integer tag or, when the integer tag is -1, by text tag.</summary>
[AttributeUsage(AttributeTargets.Class)]
public class ManagerAtrribute : Attribute
{
    public ManagerAtrribute(int tag)
    {
        IntTag = tag;
    }

    public ManagerAtrribute(string tag)
    {
        Tag = tag;
    }

    /// <summary>-1 when the class has no integer tag.</summary>
    public int IntTag { get; set; } = -1;

    public string? Tag { get; set; }
}
