/*
 * Selects the UIRoot child under which UIManager places a window.
 */
namespace Game.UI;

public enum UILayer
{
    Bottom = 0,
    Center = 1,
    Top = 2,
}
