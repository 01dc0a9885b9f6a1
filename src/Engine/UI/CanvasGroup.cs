namespace Engine.UI;

/// <summary>Opacity and input switches for a whole subtree. Alpha alone never lets presses through.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathUtil.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one stop counting for the subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}
