/*
 * Tags under which screen classes register and layers look screens up.
 */
namespace Game.UI;

public enum ScreenViewEnum
{
    Login = 0,
    Main = 1,
}
