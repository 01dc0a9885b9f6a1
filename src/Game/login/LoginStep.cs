namespace Game.UI;

/// <summary>Where the login chain stands: the step waiting on its answer.</summary>
public enum LoginStep
{
    Idle,
    Gate,
    AskGate,
    Connecting,
    Configuration,
    PlatformLogin,
    Account,
    Lobby,
    Node,
    Seat,
    Shelf,
    Done,
}
