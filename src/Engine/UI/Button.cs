namespace Engine.UI;

/// <summary>A selectable that runs its click listeners when a press is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private UIEvent _onClick = new();

    public UIEvent onClick => _onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        _onClick.Invoke();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Listeners are wired by code after a copy is made; a copy must not share the template's list.
        _onClick = new UIEvent();
    }
}
