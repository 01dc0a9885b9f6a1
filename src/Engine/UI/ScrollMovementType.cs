namespace Engine.UI;

public enum ScrollMovementType
{
    Unrestricted,
    /// <summary>The content never leaves a gap at either end of the viewport.</summary>
    Clamped,
}
