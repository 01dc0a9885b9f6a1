using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Put on a pressable panel that lies where the player drags: the event system then follows a press on it as a
/// drag once it travels past the drag threshold, so its release can tell a drag from a press.
/// </summary>
public sealed class DragPress : Behaviour, IBeginDragHandler, IDragHandler
{
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    /// <summary>Makes a press of <paramref name="button"/> that travelled like a drag click nothing.</summary>
    public static void OnClick(Button? button, Action action)
    {
        if (button == null)
            return;
        button.GameObject.AddComponent<DragPress>();
        button.onClick.AddListener(() =>
        {
            if (!TurnedIntoDrag())
                action();
        });
    }

    /// <summary>Whether the press being released travelled like a drag: such a press clicks nothing.</summary>
    public static bool TurnedIntoDrag()
    {
        var events = EventSystem.Current;
        if (events == null)
            return false;
        var pointer = events.Pointer;
        // Only a release of the pointer clicks with a press behind it; a click made by code is no drag.
        if (pointer.pointerPress == null)
            return false;
        return pointer.dragging || (pointer.position - pointer.pressPosition).Length() >= events.DragThreshold;
    }
}
