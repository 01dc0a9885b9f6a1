namespace Game.Net;

/// <summary>Seat reply; Errcode 0 = seated.</summary>
public class SitDownRes
{
    public int Errcode;
    public int Tableid;
    public int Chairid;
}
