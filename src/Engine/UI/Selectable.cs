/*
 * Turns pointer events, selection and group settings into one visual state and tints a graphic by
 * it. The pointer handlers only set _pointerInside and _pointerDown and then call ApplyTransition,
 * which asks CurrentState for the state and writes the matching colour. LateUpdate repeats this,
 * so changes that raise no event here, such as a new selection, are picked up too.
 */
namespace Engine.UI;

/// <summary>
/// Base of controls the pointer can press: tracks inside/pressed, honours interactable (its own and the
/// fading groups' above), and tints the target graphic per state. The tint is applied at once.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _targetGraphic;
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTransition();
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted; by default the first graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        // The lookup is kept once it finds a graphic and is tried again on later reads while there
        // is none.
        get => _targetGraphic ??= GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    /// <summary>Interactable, and no enabled fading group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable)
            return false;
        // The walk starts at the control's own object, so a group there counts too. A group that
        // forbids interaction wins even if it ignores its parents; one that allows it and ignores
        // them ends the walk.
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                if (!g.Interactable)
                    return false;
                if (g.IgnoreParentGroups)
                    break;
            }
        }
        return true;
    }

    public SelectionState CurrentState
    {
        // The order of the checks is the priority. A selected control under the pointer shows
        // Selected, not Highlighted, and a press whose pointer has left the control no longer
        // shows Pressed until it returns.
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (_pointerDown && _pointerInside)
                return SelectionState.Pressed;
            if (IsSelected)
                return SelectionState.Selected;
            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>
    /// Without an event system the left side is null, so the second test keeps a control that has
    /// no object from counting as selected.
    /// </summary>
    private bool IsSelected => EventSystem.Current?.CurrentSelectedGameObject == GameObject && GameObject != null;

    protected override void OnEnable() => ApplyTransition();

    protected override void OnDisable()
    {
        // Both flags are dropped so that the control does not come back pressed or highlighted,
        // and white takes the tint off the graphic.
        _pointerDown = false;
        _pointerInside = false;
        if (TargetGraphic is { } g)
            g.TintColor = Color.white;
    }

    // Groups above can change interactable at any time; keep the tint in step.
    protected override void LateUpdate() => ApplyTransition();

    /// <summary>
    /// Overrides must call the base method, because the pressed flag is set only here. Other
    /// buttons are ignored, here and in OnPointerUp.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left)
            return;
        _pointerDown = true;
        ApplyTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left)
            return;
        _pointerDown = false;
        ApplyTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyTransition();
    }

    protected void ApplyTransition()
    {
        // Other transition kinds, a detached component or a missing graphic leave the tint
        // untouched.
        if (Transition != SelectableTransition.ColorTint || !IsAttached || TargetGraphic is not { } g)
            return;
        var c = CurrentState switch
        {
            SelectionState.Disabled => Colors.DisabledColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Selected => Colors.SelectedColor,
            _ => Colors.NormalColor,
        };
        // Written to TintColor, so the graphic's own Color is not overwritten.
        g.TintColor = c * Colors.ColorMultiplier;
    }
}
