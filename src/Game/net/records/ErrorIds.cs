namespace Game.Net;

/// <summary>
/// The <c>Error</c> values of the game replies. Each is also the id of the "Tips" row whose text the window
/// shows, so the server and the table agree on them here.
/// </summary>
public static class ErrorIds
{
    public const int Ok = 0;
    public const int BadRequest = 1;
    public const int NotEnoughCoins = 2;
    public const int NotEnoughBlades = 3;
    public const int NoStoneToCut = 4;
    public const int StoneOnTable = 5;
    public const int NoSuchShelfStone = 6;
    public const int AdLimitReached = 7;
    public const int InitPropTaken = 8;
    public const int BladesFull = 9;
    public const int WithdrawNotReady = 10;
    /// <summary>Withdraw type 6 needs the player's authorisation first.</summary>
    public const int NeedWechatAuth = 11;
    /// <summary>Withdraw type 7 needs the player's authorisation first.</summary>
    public const int NeedAlipayAuth = 12;
    public const int BalanceTooLow = 13;
    public const int ProductLimitReached = 14;
    public const int NotSeated = 15;
    public const int DailyWithdrawLimit = 100120;
}
