/*
 * Takes a message; AWindow passes it to sub-windows before its own handler.
 */
namespace Game.UI;

public interface IUIMessage
{
    void SendMessage(UIMessageData message);
}
