namespace Server.Store;

/// <summary>
/// Everything the server keeps about one player. Stored as JSON in the player's row; money and item counts are
/// integers (1/10000 of a unit), times are whole seconds since 1970-01-01 UTC.
/// </summary>
public sealed class PlayerState
{
    public long UserID { get; set; }
    public string NickName { get; set; } = "";
    public string RegTime { get; set; } = "";
    /// <summary>Item id -> count; item 1 is the coin balance.</summary>
    public Dictionary<int, long> Props { get; set; } = new();
    public int CurStoneBuyId { get; set; }
    public string CurStoneBuyState { get; set; } = "";
    public int CurStoneBuyPrefab { get; set; }
    /// <summary>The coins paid for the current stone, given back when it is replaced uncut; 0 in states stored before it was kept.</summary>
    public long CurStoneBuyPrice { get; set; }
    public int TotalStoneBuyCount { get; set; }
    public int TotalStoneIncisionCount { get; set; }
    public int TotalLookAdCount { get; set; }
    /// <summary>The shelf, as the JSON text the client reads.</summary>
    public string CurStones { get; set; } = "[]";
    public int IsReceivedInitProp { get; set; }
    public int TodayLookAdCount { get; set; }
    public int TodayFreeCoinCount { get; set; }
    public long DailyDataUpdateTime { get; set; }
    public string CompleteGuideStep { get; set; } = "0";
    public long ChainsawFullTime { get; set; }
    public long LoginTime { get; set; }
    public int ConsecutiveLoginDays { get; set; }
    public int TotalLoginCount { get; set; }
    /// <summary>Local date ("yyyy-MM-dd") of the last counted login.</summary>
    public string LastLoginDay { get; set; } = "";
    /// <summary>Product id (decimal text) -> times taken.</summary>
    public Dictionary<string, int> ExchangeTimes { get; set; } = new();
    /// <summary>As <see cref="ExchangeTimes"/>, for the current local day.</summary>
    public Dictionary<string, int> TodayExchangeTimes { get; set; } = new();
    /// <summary>Signed in through the publishing platform at least once: its withdrawals need the platform's grant.</summary>
    public bool PlatformAccount { get; set; }

    public long Count(int item) => Props.TryGetValue(item, out var v) ? v : 0;

    public void Add(int item, long count) => Props[item] = checked(Count(item) + count);

    public bool TutorialDone => CompleteGuideStep.Length > 0 && CompleteGuideStep[0] == '1';
}
