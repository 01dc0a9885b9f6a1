using System.Text.Json;

namespace Engine;

/// <summary>
/// A component of a layout node: its type by name and its settings as JSON. A setting that is an object
/// {"$asset": name, "$sub": name} refers to an asset; {"$node": "a/b"} to a node of the same tree.
/// </summary>
public sealed class LayoutComponent
{
    public string Type { get; set; } = "";

    public Dictionary<string, JsonElement>? Settings { get; set; }
}
