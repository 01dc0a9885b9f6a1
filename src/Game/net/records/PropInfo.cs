namespace Game.Net;

/// <summary>An item of the account reply.</summary>
public class PropInfo
{
    public int Propid;
    public int Proptype;
    public int Propnum;
    public int Proptime;
    public int Minnum;
    public int Maxnum;
}
