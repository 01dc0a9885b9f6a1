using Engine;

namespace Framework;

/// <summary>The storage classes' lines: information through the framework logger's switch, errors always to the engine log.</summary>
internal static class StorageLog
{
    public static void Info(string message, string color) => ZorviDebug.Log(message, color);

    public static void Error(string message) => EngineLog.LogError(message);
}
