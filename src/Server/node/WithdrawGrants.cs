using System.Security.Cryptography;
using System.Text;

namespace Server.Node;

/// <summary>
/// The platform's answers to withdrawal authorisations. A withdrawal refused for want of authorisation leaves an
/// ask; the phone host's grant (the player allowed it in the host's dialog) answers an ask of the same platform
/// user, token, kind and amount; the next withdrawal of that player and amount takes the grant, once. Both live a
/// few minutes; they are kept in memory only, so after a restart the player is simply asked again.
/// </summary>
public sealed class WithdrawGrants(GameClock clock)
{
    public const long LifeSeconds = 600;
    /// <summary>Bounds the memory a client asking with ever new ids can take.</summary>
    public const int MaxHeld = 4096;

    private readonly Dictionary<(long UserId, int Code, long Fen), Entry> _entries = new();

    /// <summary>The host's authorisation code of a withdrawal kind (6 WeChat, 7 Alipay).</summary>
    public static int CodeOf(int exchangeType) => exchangeType == 7 ? 20001 : 20000;

    /// <summary>Notes that the player was sent to the platform's authorisation for this withdrawal.</summary>
    public void Ask(long userId, int code, long fen, string uid, string token)
    {
        lock (_entries)
        {
            var now = clock.Now;
            Prune(now);
            if (_entries.Count >= MaxHeld && !_entries.ContainsKey((userId, code, fen)))
                _entries.Remove(_entries.MinBy(e => e.Value.Since).Key);
            _entries[(userId, code, fen)] = new Entry(uid, Hash(token), now, Granted: false);
        }
    }

    /// <summary>The host's grant; false when no ask of the same platform user, token, kind and amount waits for one.</summary>
    public bool Grant(string uid, string token, int code, long fen)
    {
        var hash = Hash(token);
        lock (_entries)
        {
            var now = clock.Now;
            Prune(now);
            foreach (var (key, entry) in _entries)
            {
                if (entry.Granted || key.Code != code || key.Fen != fen || !entry.Matches(uid, hash))
                    continue;
                _entries[key] = entry with { Since = now, Granted = true };
                return true;
            }
            return false;
        }
    }

    /// <summary>Takes the grant for this withdrawal; false when none is held.</summary>
    public bool Take(long userId, int code, long fen, string uid, string token)
    {
        var hash = Hash(token);
        lock (_entries)
        {
            Prune(clock.Now);
            if (!_entries.TryGetValue((userId, code, fen), out var entry) || !entry.Granted || !entry.Matches(uid, hash))
                return false;
            _entries.Remove((userId, code, fen));
            return true;
        }
    }

    /// <summary>Gives back a grant whose withdrawal could not be stored.</summary>
    public void Restore(long userId, int code, long fen, string uid, string token)
    {
        lock (_entries)
            _entries[(userId, code, fen)] = new Entry(uid, Hash(token), clock.Now, Granted: true);
    }

    private void Prune(long now)
    {
        List<(long, int, long)>? old = null;
        foreach (var (key, entry) in _entries)
            if (now - entry.Since >= LifeSeconds)
                (old ??= new()).Add(key);
        if (old != null)
            foreach (var key in old)
                _entries.Remove(key);
    }

    // The token is a secret: only its hash is held.
    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private sealed record Entry(string Uid, byte[] TokenHash, long Since, bool Granted)
    {
        public bool Matches(string uid, byte[] tokenHash) =>
            string.Equals(Uid, uid, StringComparison.Ordinal) && CryptographicOperations.FixedTimeEquals(TokenHash, tokenHash);
    }
}
