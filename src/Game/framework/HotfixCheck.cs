using System.Runtime.Loader;
using System.Text.Json;
using Engine;
using Framework;

namespace Game;

/// <summary>The probe the module host calls right after loading the module.</summary>
public static class HotfixCheck
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    // The probe record's name is part of the module's own check.
#pragma warning disable CS8981
    public class testclass
#pragma warning restore CS8981
    {
        public int i = 1;
    }

    /// <summary>Writes the marker in the module's copy only; the program's own copy does nothing.</summary>
    public static void Log()
    {
        if (AssemblyLoadContext.GetLoadContext(typeof(HotfixCheck).Assembly) == AssemblyLoadContext.Default)
            return;
        ZorviDebug.Log("热更模块已加载: HotfixCheck", "green");
    }

    public static void TestAction(string a, string b, Action<int, int> onNumbers, Action<string> onText)
    {
        // Errors stay here and are logged, as an unobserved task's error would be.
        try
        {
            var probe = new testclass { i = 2222 };
            var json = JsonSerializer.Serialize(probe, s_json);
            _ = JsonSerializer.Deserialize<testclass>(json, s_json);
            onText(json);
            onNumbers(1, 2);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }
}
