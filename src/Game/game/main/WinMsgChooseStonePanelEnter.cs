namespace Game.UI;

/// <summary>The stone being bought: its shelf position, its model number and the material drawn for it.</summary>
public struct WinMsgChooseStonePanelEnter
{
    public int ChooseStoneIndex;
    public int PrefabIndex;
    public int ChooseStoneMaterial;
}
