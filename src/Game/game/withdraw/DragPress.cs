using Engine.UI;

namespace Game.UI;

/// <summary>Whether the press being released travelled like a drag: such a press clicks nothing it was released on.</summary>
public static class DragPress
{
    public static bool TurnedIntoDrag()
    {
        var events = EventSystem.Current;
        if (events == null)
            return false;
        var pointer = events.Pointer;
        return pointer.dragging || (pointer.position - pointer.pressPosition).Length() >= events.DragThreshold;
    }
}
