namespace Engine;

/// <summary>Where a layer's current state is: its whole part counts the plays through, the rest the share of this one.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
