namespace Engine;

/// <summary>One node of a window or object layout; the root node names the loaded object.</summary>
public sealed class LayoutNode
{
    public string Name { get; set; } = "";
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Set for canvas nodes: the node gets a rectangle transform.</summary>
    public LayoutTransform? Rect { get; set; }

    public LayoutTransform? Transform { get; set; }
    public List<LayoutComponent> Components { get; set; } = new();
    public List<LayoutNode> Children { get; set; } = new();
}
