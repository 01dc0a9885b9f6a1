namespace Game.UI;

/// <summary>Binds a field to the element at a "/" path below the component's root.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class TransformPath : Attribute
{
    public TransformPath(string path) => Path = path;

    public string Path { get; }
}
