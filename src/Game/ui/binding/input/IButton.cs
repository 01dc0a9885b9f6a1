using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A press button: darkens its image while pressed and clicks when the press ends within 15 pixels of where
/// it began and no drag receiver holds the pointer. A finger (and the mouse, which acts as one) exits on
/// release after the drag receiver is cleared, so the click comes from that exit; a hovering mouse clicks on
/// release over the button instead. An exit with no press before it only restores the colour.
/// </summary>
public class IButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Pixels the pointer may travel between press and release and still click.</summary>
    public const float ClickSlop = 15f;

    public Color normalColor = Color.white;
    public Color OnClickColor = new(0.7647059f, 0.7647059f, 0.7647059f, 1f);
    public IComponentOnClick onClick = new();
    public Image? img;
    public Vector2 startPos;

    // Set by a press, cleared when the press has clicked or the pointer is lifted: a hovering mouse that
    // merely passes over the button never clicks, and one press clicks at most once.
    private bool _pressed;

    protected override void Awake() => img = GetComponent<Image>();

    public void OnPointerDown(PointerEventData eventData)
    {
        startPos = eventData.position;
        _pressed = true;
        if (img != null)
            img.Color = OnClickColor;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // A finger's exit follows the release at once and decides; a hovering mouse gets no exit while it
        // stays over the button, so its release over the button decides here.
        if (eventData.EventSystem.PointerIsFinger)
        {
            // Lifted off the button: no exit follows for it, so the press ends here.
            if (!IsOver(eventData))
                _pressed = false;
            return;
        }
        if (_pressed && IsOver(eventData))
        {
            if (img != null)
                img.Color = normalColor;
            TryClick(eventData);
        }
        _pressed = false;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (img != null)
            img.Color = normalColor;
        if (!_pressed)
            return;
        var clicked = TryClick(eventData);
        if (clicked || !Input.GetMouseButton(0))
            _pressed = false;
    }

    private bool TryClick(PointerEventData eventData)
    {
        if (Vector2.Distance(eventData.position, startPos) > ClickSlop)
            return false;
        if (eventData.pointerDrag != null)
            return false;
        onClick?.Invoke();
        return true;
    }

    private bool IsOver(PointerEventData eventData) =>
        eventData.pointerCurrentRaycast.GameObject is { } hit && hit.Transform.IsChildOf(Transform);
}
