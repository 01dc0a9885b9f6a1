namespace Engine;

/// <summary>One sound running on a source: its clip, where it is (in clip sample frames) and whether it runs.</summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    public double Position;
    public bool Playing;
    public float VolumeScale = 1f;

    public void Stop()
    {
        Playing = false;
        Position = 0;
    }
}
