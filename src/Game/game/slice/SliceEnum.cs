namespace Game.Slice;

/// <summary>The cutting table's mode.</summary>
public enum SliceEnum
{
    /// <summary>Horizontal drags turn the stone.</summary>
    Center = 0,

    /// <summary>Upward drags push the stone through the saw.</summary>
    Up = 1,

    /// <summary>The sale buttons are shown.</summary>
    Sale = 2,
}
