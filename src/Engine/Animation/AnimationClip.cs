namespace Engine;

/// <summary>A named set of transform curves; its length is its last key unless set.</summary>
public sealed class AnimationClip : Asset
{
    private float? _length;

    public AnimationClip(string name = "Clip") : base(name)
    {
    }

    public List<TransformCurve> Curves { get; } = new();

    public bool IsLooping { get; set; }

    public float Length
    {
        get => _length ?? (Curves.Count == 0 ? 0 : Curves.Max(c => c.EndTime));
        set => _length = Math.Max(0f, value);
    }

    public TransformCurve AddCurve(AnimatedProperty property, string path = "")
    {
        var curve = new TransformCurve(property, path);
        Curves.Add(curve);
        return curve;
    }
}
