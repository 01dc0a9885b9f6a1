namespace Game.UI;

/// <summary>Window tags. The numbers are not consecutive on purpose; they are the keys of the window registry.</summary>
public enum WinEnum
{
    Win_Login = 0,
    Win_Main = 1,
    Win_FreeCoin = 2,
    Win_WithDraw = 3,
    Win_Top = 6,
    Win_Tips = 7,
    Win_SliceStone = 8,
    Win_RedPacket = 9,
    Win_Guide = 16,
    Win_Transition = 17,
    Win_NetError = 18,
    Win_Wait = 19,
    Win_Loading = 20,
    Win_LargeAmount = 21,
    Win_SmallWithDraw = 22,
}
