using System.Globalization;
using Engine;

namespace Framework;

/// <summary>The framework's switchable log. The switch comes from the scene's logger component.</summary>
public class ZorviDebug : Behaviour
{
    /// <summary>Read by every log call; off until a logger component turns it on.</summary>
    public static bool isLog;

    /// <summary>This component's switch, set in the scene.</summary>
    public bool IsLog;

    protected override void Awake() => isLog = IsLog;

    protected override void Update() => isLog = IsLog;

    public static void Log(object? value)
    {
        if (isLog)
            EngineLog.Log(Text(value));
    }

    public static void Log(object? value, string color)
    {
        if (isLog)
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, Text(value)));
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (isLog)
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void LogError(object? value)
    {
        if (isLog)
            EngineLog.LogError(Text(value));
    }

    private static string Text(object? value) =>
        value == null ? "Null" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
