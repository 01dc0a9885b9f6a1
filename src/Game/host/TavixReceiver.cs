using Engine;

namespace Game.Host;

/// <summary>
/// Carries the receiver on "Tavix" when the game code is built in and the host still sends messages (the phone
/// host stand-in); with the code module the proxy HXL_TavixController does this.
/// </summary>
public class TavixReceiver : Behaviour
{
    public TavixController Controller { get; } = new();

    protected override void Awake()
    {
        Controller.SetMono(this);
        Controller.Awake();
    }

    public void OnAndroidMessage(string message) => Controller.OnAndroidMessage(message);
}
