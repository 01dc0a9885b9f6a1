namespace PackBuilder;

/// <summary>One sine tone of a drawn sound.</summary>
public sealed class Tone
{
    public float Hz { get; set; } = 440f;
    public float Seconds { get; set; } = 0.1f;
    public float Volume { get; set; } = 0.5f;
}
