using System.Text.Json.Serialization;

namespace Engine;

/// <summary>A reference to an asset by its name in a bundle, optionally to one of its sub-assets (a sprite).</summary>
public sealed record AssetRef(
    [property: JsonPropertyName("$asset")] string Asset,
    [property: JsonPropertyName("$sub"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Sub = null);
