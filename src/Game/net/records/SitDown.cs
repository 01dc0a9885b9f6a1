namespace Game.Net;

/// <summary>Seat request on the game node; always 0.</summary>
public class SitDown
{
    public int sit;
}
