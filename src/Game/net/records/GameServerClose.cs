namespace Game.Net;

/// <summary>Push: the game node with this NodeName closed.</summary>
public class GameServerClose
{
    public string? Route;
}
