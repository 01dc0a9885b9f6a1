/*
 * Lets windows nest: a parent adopts sub-windows and forwards messages to them.
 */
using Framework;

namespace Game.UI;

public interface IWindow
{
    T? GetProps<T>() where T : class;

    void SendMessage(UIMessageData message);

    void SetParent(IWindow? parent);

    IWindow? Parent { get; }

    ADataListener State { get; }
}
