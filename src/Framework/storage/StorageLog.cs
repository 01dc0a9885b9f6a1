using System.Globalization;
using Engine;

namespace Framework;

/// <summary>
/// The storage classes log through here so the framework logger can take over the information lines
/// without touching every call site. Errors always go to the engine log.
/// </summary>
internal static class StorageLog
{
    public static void Info(string message, string color) =>
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, message));

    public static void Error(string message) => EngineLog.LogError(message);
}
