/*
 * Plain settable row without validation: numbers left unset read as 0, while text and arrays left
 * unset are null, so readers must check those before use.
 */
namespace Game.Data;

/// <summary>An exchange product; yuan is decimal text.</summary>
// The table keeps its lower-case name.
#pragma warning disable CS8981
public class exchangecfg
{
    public int Id { get; set; }

    public int GameId { get; set; }

    public string? name { get; set; }

    public string? desc { get; set; }

    public int tag { get; set; }

    public int costype { get; set; }

    public int cost { get; set; }

    /// <summary>
    /// Held as a string, so parse it before comparing amounts: as text, "10" sorts before "9".
    /// </summary>
    public string? yuan { get; set; }

    public int gift { get; set; }

    public int giftKind { get; set; }

    public int store { get; set; }

    public int[]? seeVIP { get; set; }

    public int[]? buyVIP { get; set; }

    public int[]? dailyLimit { get; set; }

    public int[]? allLimit { get; set; }

    public int delay { get; set; }

    public int sourceid { get; set; }

    public int SignInTotalCount { get; set; }

    public int[]? UnlickVelmorIds { get; set; }
}
#pragma warning restore CS8981
