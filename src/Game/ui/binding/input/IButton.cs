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

    // Without it a hovering mouse that merely passes over the button would click.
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
        // A finger's exit follows at once and decides; a hovering mouse gets no exit while it stays over us.
        if (eventData.EventSystem.PointerIsFinger || !IsOver(eventData))
            return;
        EndPress(eventData);
    }

    public void OnPointerExit(PointerEventData eventData) => EndPress(eventData);

    private void EndPress(PointerEventData eventData)
    {
        if (img != null)
            img.Color = normalColor;
        if (!_pressed)
            return;
        _pressed = false;
        if (Vector2.Distance(eventData.position, startPos) > ClickSlop)
            return;
        if (eventData.pointerDrag != null)
            return;
        onClick?.Invoke();
    }

    private bool IsOver(PointerEventData eventData) =>
        eventData.pointerCurrentRaycast.GameObject is { } hit && hit.Transform.IsChildOf(Transform);
}
