namespace Engine.Tweening;

public enum RotateMode
{
    /// <summary>To the target angles by the shortest way.</summary>
    Fast,
    /// <summary>The euler angles move from the start to the target numbers, so 0 to 360 turns once.</summary>
    FastBeyond360,
    /// <summary>Adds the angles to the start rotation, about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles to the start rotation, about the object's own axes.</summary>
    LocalAxisAdd,
}
