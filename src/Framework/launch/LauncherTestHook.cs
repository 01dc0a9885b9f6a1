using Framework.SelfTest;

namespace Framework;

/// <summary>Lets the test scenes reach the launcher's test hook and its launch.</summary>
public sealed class LauncherTestHook : ITestLauncher
{
    private readonly ZorviLauncher _launcher;

    public LauncherTestHook(ZorviLauncher launcher) => _launcher = launcher;

    public Action? OnZorviFrameInitializedForTest
    {
        get => ZorviLauncher.OnZorviFrameInitializedForTest;
        set => ZorviLauncher.OnZorviFrameInitializedForTest = value;
    }

    public void Launch(string gameId) => _launcher.Launch(gameId);
}
