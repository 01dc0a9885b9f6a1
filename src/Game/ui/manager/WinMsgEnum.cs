namespace Game.UI;

public enum WinMsgEnum
{
    /// <summary>A server reply; the data is the reply's JSON tree.</summary>
    WinMsg_BinaryRecv = 0,
    WinMsg_AndroidCall = 4,
    WinMsg_ChangeChangJing = 8,
    WinMsg_GuideGoSlice = 12,
}
