/*
 * Lets a behaviour receive the event system's deselect event through one callback.
 */
namespace Engine.UI;

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
