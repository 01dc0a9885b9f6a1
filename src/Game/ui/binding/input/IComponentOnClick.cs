namespace Game.UI;

/// <summary>The click listeners of a press button, kept apart so the binding and the hot-fix code can fill them.</summary>
public sealed class IComponentOnClick
{
    public OnClickDelegete? onclick;

    /// <summary>Appends a listener; one added twice runs twice.</summary>
    public void AddListener(OnClickDelegete listener) => onclick += listener;

    public void RemoveAllListeners() => onclick = null;

    /// <summary>Runs the listeners in the order added; one that throws ends the click.</summary>
    public void Invoke() => onclick?.Invoke();
}
