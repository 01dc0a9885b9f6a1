namespace Game.Net;

/// <summary>Lobby and game-node entry reply: a <see cref="BasicData"/> body; its "ExtInfo" key is read separately.</summary>
public class ClientUserRes : BasicData
{
}
