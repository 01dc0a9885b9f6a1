namespace Server.Node;

/// <summary>The errors the game node answers with; each is the id of a Tips row whose text the client shows.</summary>
public static class ServerErrors
{
    public const int BadRequest = 1;
    public const int NotEnoughCoins = 2;
    public const int NotEnoughBlades = 3;
    public const int NoStoneToCut = 4;
    public const int FreeCoinsTakenToday = 7;
    public const int GiftAlreadyTaken = 8;
    public const int BladesFull = 9;
    public const int WithdrawThresholdNotMet = 10;
    public const int WithdrawNeedsAuthorisation = 11;
    public const int WithdrawNeedsAlipayAuthorisation = 12;
    public const int NotEnoughRedPackets = 13;
    public const int WithdrawTaken = 14;
    public const int NotSeated = 15;
    public const int StoneNotCut = 543;
    public const int WithdrawTakenToday = 100120;
    /// <summary>The store did not take the change in time; the request can be sent again.</summary>
    public const int ServerBusy = 553;

    public static readonly int[] All =
    [
        BadRequest, NotEnoughCoins, NotEnoughBlades, NoStoneToCut, FreeCoinsTakenToday, GiftAlreadyTaken, BladesFull,
        WithdrawThresholdNotMet, WithdrawNeedsAuthorisation, WithdrawNeedsAlipayAuthorisation, NotEnoughRedPackets, WithdrawTaken,
        NotSeated, StoneNotCut, WithdrawTakenToday, ServerBusy,
    ];
}
