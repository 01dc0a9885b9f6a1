namespace Engine;

/// <summary>The encoding a downloaded or packed clip is in.</summary>
public enum AudioType
{
    Unknown = 0,
    Wav = 1,
    OggVorbis = 2,
    Mpeg = 3,
}
