using Framework;

namespace Desktop.FirstScene;

/// <summary>Starts the launch once the first frame has run, as the scene's start page does.</summary>
public static class StartPage
{
    public static void Begin(ZorviLauncher? launcher) => launcher?.Launch("");
}
