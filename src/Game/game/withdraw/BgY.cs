namespace Game.UI;

/// <summary>The withdraw hint's height: low on the main screen, raised while a stone is on the cutting table.</summary>
public enum BgY
{
    Center = 0,
    Top = 1,
}
