using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using Engine;
using Framework.SelfTest;

namespace Desktop;

/// <summary>
/// The --selftest switch: runs the self-test suites headless on a copy of the test package, in the code the
/// configuration names (CodeRoot 0: the built-in code; otherwise the hot-fix module), and returns 0 only when all pass.
/// </summary>
public static class SelfTestCommand
{
    /// <summary>The test package next to the program, used when --streaming names no other.</summary>
    public const string PackageFolderName = "SelfTestAssets";

    public static int Run(DesktopOptions options)
    {
        var package = options.Streaming ?? Path.Combine(AppContext.BaseDirectory, PackageFolderName);
        if (!Directory.Exists(package))
        {
            Console.Error.WriteLine($"tavix: no self-test package at {package}; scripts/selftest.sh builds one "
                + "(the game's content with content/test laid over it) and passes it with --streaming DIR");
            return 2;
        }
        SelfTestCodeMode mode;
        try
        {
            mode = ReadCodeMode(options.Config);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tavix: cannot read the configuration {options.Config}: {ex.Message}");
            return 2;
        }

        FileLogSink? logFile = null;
        try
        {
            if (options.Log != null)
            {
                try
                {
                    logFile = new FileLogSink(options.Log);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Console.Error.WriteLine($"tavix: the log file {options.Log} cannot be written: {ex.Message}");
                    return 1;
                }
                EngineLog.AddSink(logFile);
            }
            var types = mode == SelfTestCodeMode.BuiltIn ? BuiltInTypes() : ModuleTypes();
            return SelfTestRun.Execute(package, mode, () => types, Console.Out);
        }
        finally
        {
            if (logFile != null)
            {
                EngineLog.RemoveSink(logFile);
                logFile.Dispose();
            }
        }
    }

    /// <summary>The configuration's "CodeRoot": 0 (or none) is the built-in code, anything else the module.</summary>
    public static SelfTestCodeMode ReadCodeMode(string? configFile)
    {
        if (configFile == null)
            return SelfTestCodeMode.BuiltIn;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(configFile));
        return doc.RootElement.ValueKind == JsonValueKind.Object
               && doc.RootElement.TryGetProperty("CodeRoot", out var root)
               && root.ValueKind == JsonValueKind.Number && root.GetInt32() != 0
            ? SelfTestCodeMode.Module
            : SelfTestCodeMode.BuiltIn;
    }

    /// <summary>The game code built into the program, in declaration order.</summary>
    public static Type[] BuiltInTypes() => typeof(Game.GameAssemblyMarker).Assembly.GetTypes();

    /// <summary>
    /// The game code as a module: the program's own game assembly loaded once more into a load context of its own,
    /// sharing the engine and the framework with the program, as the module modes load it.
    /// </summary>
    public static Type[] ModuleTypes()
    {
        var file = typeof(Game.GameAssemblyMarker).Assembly.Location;
        var context = new AssemblyLoadContext("hotfix");
        using var stream = File.OpenRead(file);
        Assembly module = context.LoadFromStream(stream);
        return module.GetTypes();
    }
}
