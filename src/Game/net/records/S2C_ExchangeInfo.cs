namespace Game.Net;

/// <summary>Push: exchange status; map keys are product ids as decimal text.</summary>
public class S2C_ExchangeInfo
{
    public float CashWithDrawProcess;
    public int CashWithDraw;
    public int MaxCashWithDraw;
    public string? MaxCash;
    public int ExchangeRatio;
    public string? Desc;
    public Dictionary<string, GameUserExchangeProgress>? ExchangeProgress;
    public Dictionary<string, GameUserExchangeTimes>? ExchangeTimes;
}
