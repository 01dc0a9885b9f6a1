namespace Game.Data;

/// <summary>Marks a field of <see cref="ConfigManager"/> as filled from the JSON table at <see cref="Path"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class JsonAssetAttribute : Attribute
{
    public string? Path { get; set; }
}
