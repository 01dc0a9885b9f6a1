namespace Engine;

/// <summary>Transform values of a layout node; absent values keep the engine's defaults.</summary>
public sealed class LayoutTransform
{
    public float[]? Position { get; set; }
    public float[]? Euler { get; set; }
    public float[]? Scale { get; set; }

    // Rectangle values; used only on nodes with a rectangle transform.
    public float[]? AnchorMin { get; set; }
    public float[]? AnchorMax { get; set; }
    public float[]? Pivot { get; set; }
    public float[]? AnchoredPosition { get; set; }
    public float[]? SizeDelta { get; set; }
}
