namespace Server.Node;

/// <summary>The errors the game node answers with; each is the id of a Tips row whose text the client shows.</summary>
public static class ServerErrors
{
    public const int NotEnoughCoins = 2;
    public const int WithdrawNeedsAuthorisation = 11;
    public const int BadRequest = 590;
    public const int NoStoneInHand = 591;
    public const int NotEnoughBlades = 592;
    public const int StoneAlreadyCut = 593;
    public const int StoneNotCut = 594;
    public const int GiftAlreadyTaken = 595;
    public const int WithdrawThresholdNotMet = 596;
    public const int WithdrawTaken = 597;
    public const int NotEnoughRedPackets = 598;
    public const int NotSeated = 599;

    public static readonly int[] All =
    [
        NotEnoughCoins, WithdrawNeedsAuthorisation, BadRequest, NoStoneInHand, NotEnoughBlades, StoneAlreadyCut,
        StoneNotCut, GiftAlreadyTaken, WithdrawThresholdNotMet, WithdrawTaken, NotEnoughRedPackets, NotSeated,
    ];
}
