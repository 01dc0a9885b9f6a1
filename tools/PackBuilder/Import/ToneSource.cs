namespace PackBuilder;

/// <summary>A sound drawn from tones ("name.wav.json"): sine tones played one after another.</summary>
public sealed class ToneSource
{
    public int Frequency { get; set; } = 22050;
    public List<Tone> Tones { get; set; } = new();
}
