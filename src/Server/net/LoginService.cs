using Game.Net;
using Server.Node;
using Server.Store;

namespace Server.Net;

/// <summary>The configuration and account servers: the room list, guest accounts and platform tickets.</summary>
public sealed class LoginService(PlayerStore store, GameNode node, string nodeName)
{
    /// <summary>The answer to the configuration entry; the rooms come before the login key group, which starts the login.</summary>
    public IEnumerable<Reply> Configuration(string loginIp) =>
    [
        new Reply(RspNames.RegistePolicyInfo, new RegistePolicyInfo
        {
            AppID = "",
            MethodList = [],
            NewMacGift = [],
            OldMacGift = [],
            LoginIP = loginIp,
        }),
        new Reply(RspNames.GameInfo, new GameInfo
        {
            GameID = GameNode.GameId,
            RoomList =
            [
                new RoomData
                {
                    GameID = GameNode.GameId,
                    RoomLevel = 1,
                    GameName = "切石",
                    ServerName = nodeName,
                    NodeName = nodeName,
                    RewardDisplay = "",
                    TableList = [],
                },
            ],
        }),
        new Reply(RspNames.ThirdLoginKeyGroup, new ThirdLoginKeyGroup { ThirdLoginInfo = [] }),
    ];

    /// <summary>
    /// Signs a player in: a platform ticket maps to its own account; no account name makes a guest; a name this
    /// server does not know (its database was reset) also gets a fresh guest. Returns the account and the password
    /// the client keeps, or no account when the password is wrong.
    /// </summary>
    public (AccountRow? Account, string Password) SignIn(string account, string password, string ticket)
    {
        if (ticket.Length > 0)
        {
            var hash = Credentials.HashTicket(ticket);
            var known = store.FindByTicket(hash);
            if (known != null && password.Length > 0 && Credentials.CheckPassword(password, known.PasswordHash))
                return (known, password);
            var issued = Credentials.NewSecret();
            var passwordHash = Credentials.HashPassword(issued);
            if (known != null)
                return (store.SetPassword(known.UserId, passwordHash), issued);
            return (store.CreateAccount(id => "zvr" + id, passwordHash, hash, node.NewPlayer), issued);
        }
        if (account.Length > 0 && store.FindByAccount(account) is { } row)
            return Credentials.CheckPassword(password, row.PasswordHash) ? (row, password) : (null, "");
        var guestPassword = Credentials.NewSecret();
        return (store.CreateAccount(id => "guest" + id, Credentials.HashPassword(guestPassword), null, node.NewPlayer), guestPassword);
    }
}
