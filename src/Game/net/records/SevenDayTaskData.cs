namespace Game.Net;

/// <summary>Declared by the protocol, never used.</summary>
public class SevenDayTaskData
{
    public int Id;
    public int TodayReceivedCount;
    public int Progress;
}
