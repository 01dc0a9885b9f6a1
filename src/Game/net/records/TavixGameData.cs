namespace Game.Net;

/// <summary>The player's game progress, replaced as a whole by every reply that carries it.</summary>
public class TavixGameData
{
    public long UserID;
    public int CurStoneBuyId;
    public string? CurStoneBuyState;
    public int CurStoneBuyPrefab;
    public int TotalStoneBuyCount;
    public int TotalStoneIncisionCount;
    public int TotalLookAdCount;
    public string? CurStones;
    public int IsReceivedInitProp;
    public int TodayLookAdCount;
    public string? DailyDataUpdateTime;
    public string? CompleteGuideStep;
    public string? ChainsawFullTime;
    public long LoginTime;
    public int ConsecutiveLoginDays;
    public int TotalLoginCount;
}
