namespace Framework.SelfTest;

/// <summary>What the test scenes need of the launcher: its hook for tests and its launch.</summary>
public interface ITestLauncher
{
    /// <summary>Invoked once the managers are initialised, right after the launcher's own hook.</summary>
    Action? OnZorviFrameInitializedForTest { get; set; }

    void Launch(string gameId);
}
