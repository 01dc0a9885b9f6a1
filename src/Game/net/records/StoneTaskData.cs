namespace Game.Net;

/// <summary>Declared by the protocol, never used.</summary>
public class StoneTaskData
{
    public int Id;
    public int TodayReceivedCount;
    public int Progress;
}
