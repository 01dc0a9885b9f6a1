using System.Collections;
using Engine;

namespace Framework;

/// <summary>
/// What the resource manager needs from the frame loop and the framework log. Until the frame-loop service
/// and the framework logger take these over, the active scene's task runner and the engine log serve.
/// </summary>
internal static class LoaderRuntime
{
    private static int s_nextTaskId;

    /// <summary>Starts a resumable task that begins in the next frame; returns its id.</summary>
    public static Func<IEnumerator, int> StartTask { get; set; } = StartOnScene;

    /// <summary>A framework information line with an optional colour name ("red").</summary>
    public static Action<string, string?> Log { get; set; } = (message, _) => EngineLog.Log(message);

    public static Action<string> LogError { get; set; } = EngineLog.LogError;

    private static int StartOnScene(IEnumerator routine)
    {
        var scene = Scene.Active ?? throw new InvalidOperationException("no running scene to drive background loads");
        scene.Tasks.Start(null, NextFrame(routine));
        return s_nextTaskId++;
    }

    private static IEnumerator NextFrame(IEnumerator routine)
    {
        yield return null;
        yield return routine;
    }

    /// <summary>Local time in milliseconds, for the timing lines of the load log.</summary>
    public static long NowMs => DateTime.Now.Ticks / 10000;

    /// <summary>Runs a callback on behalf of the framework; one that throws is logged and the caller goes on.</summary>
    public static void Isolated(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }
}
