namespace Framework;

/// <summary>One registry entry: the annotation found on a class and the class itself.</summary>
public class ClassData
{
    public ManagerAtrribute? Attribute { get; set; }

    public Type? Type { get; set; }
}
