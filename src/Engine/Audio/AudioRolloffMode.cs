namespace Engine;

/// <summary>How a 3D source fades with distance. The mixer plays every source 2D, so this is only kept.</summary>
public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    Custom = 2,
}
