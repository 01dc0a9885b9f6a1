using System.Security.Cryptography;
using System.Text;
using Game.Net;
using Server.Node;
using Server.Store;

namespace Server.Net;

/// <summary>The configuration and account servers: the room list, guest accounts and platform tickets.</summary>
public sealed class LoginService(PlayerStore store, GameNode node, string nodeName, int accountsPerDevice = 3, Func<bool>? admitNewAccount = null)
{
    public const string WrongPassword = "账号或密码错误";
    public const string BadEntry = "登录信息有误";
    public const string TooManyAccounts = "该设备创建的账号过多";
    public const string TooManyNewAccounts = "注册人数过多，请稍后再试";

    /// <summary>The entry's device fields, in the order the key is made of.</summary>
    public static readonly string[] DeviceFields = ["MacID", "Imei", "Idfa", "Oaid", "AndroidID", "NatrualMac"];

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

    /// <summary>The key of the device an entry names: a hash of its device fields; empty when it names none.</summary>
    public static string DeviceKey(IReadOnlyList<string> fields)
    {
        if (fields.All(f => f.Length == 0))
            return "";
        var text = new StringBuilder();
        for (var i = 0; i < DeviceFields.Length; i++)
            text.Append(DeviceFields[i]).Append('=').Append(i < fields.Count ? fields[i] : "").Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>
    /// Signs a player in: a platform ticket maps to its own account; no account name (or a name this server does not
    /// know, its database was reset) signs in as the device's guest, made on its first entry. A new account is made
    /// only when <paramref name="mayCreate"/> allows it (one per connection), within the device's and the server's bounds.
    /// </summary>
    public SignInResult SignIn(string account, string password, string ticket, string device, bool mayCreate)
    {
        if (ticket.Length > 0)
        {
            var hash = Credentials.HashTicket(ticket);
            var known = store.FindByTicket(hash);
            if (known != null && password.Length > 0 && Credentials.CheckPassword(password, known.PasswordHash))
                return new SignInResult(known, password, false);
            return known != null ? Reissue(known) : Create("zvr", hash, device, guest: false, mayCreate);
        }
        if (account.Length > 0 && store.FindByAccount(account) is { } row)
            return Credentials.CheckPassword(password, row.PasswordHash)
                ? new SignInResult(row, password, false)
                : SignInResult.Refused(403, WrongPassword);
        // A guest is the device's own account: without a device there is nothing to tie it to.
        if (device.Length == 0)
            return SignInResult.Refused(400, BadEntry);
        return store.FindGuest(device) is { } guest ? Reissue(guest) : Create("guest", null, device, guest: true, mayCreate);
    }

    /// <summary>A known account entered without its password (a new install of the device): it gets a new one.</summary>
    private SignInResult Reissue(AccountRow row)
    {
        var issued = Credentials.NewSecret();
        return new SignInResult(store.SetPassword(row.UserId, Credentials.HashPassword(issued)), issued, false);
    }

    private SignInResult Create(string prefix, string? ticketHash, string device, bool guest, bool mayCreate)
    {
        if (!mayCreate)
            return SignInResult.Refused(429, TooManyAccounts);
        if (admitNewAccount != null && !admitNewAccount())
            return SignInResult.Refused(503, TooManyNewAccounts);
        var issued = Credentials.NewSecret();
        var made = store.CreateAccount(prefix, Credentials.HashPassword(issued), ticketHash, device, guest, accountsPerDevice, node.NewPlayer);
        if (made is not { } result)
            return SignInResult.Refused(429, TooManyAccounts);
        if (result.Existing)
            return Reissue(result.Row);
        return new SignInResult(result.Row, issued, true);
    }
}
