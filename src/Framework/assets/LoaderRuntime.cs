using System.Collections;
using Engine;

namespace Framework;

/// <summary>What the resource manager needs from the frame loop and the framework log.</summary>
internal static class LoaderRuntime
{
    /// <summary>Background loads are tasks of the frame-loop service, so stopping all tasks stops them too.</summary>
    public static int StartTask(IEnumerator routine) => IEnumeratorTool.StartTask(routine);

    /// <summary>A framework information line, under the logger's switch, with an optional colour name ("red").</summary>
    public static void Log(string message, string? color)
    {
        if (color == null)
            ZorviDebug.Log(message);
        else
            ZorviDebug.Log(message, color);
    }

    /// <summary>Errors go to the engine log, which is always written.</summary>
    public static void LogError(string message) => EngineLog.LogError(message);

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
