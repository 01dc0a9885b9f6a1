using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;
using Framework;

namespace Desktop;

public static class Program
{
    // Developer knob for measuring an empty window: TAVIX_SCENE=empty builds no first scene.
    private const string SceneVariable = "TAVIX_SCENE";

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine("tavix: " + ex.Message);
            Console.Error.WriteLine("Try 'tavix --help'.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.SelfTest)
            return SelfTestCommand.Run(options);
        if (options.Config != null && !File.Exists(options.Config))
        {
            Console.Error.WriteLine($"tavix: the configuration file {options.Config} does not exist");
            return 2;
        }

        DesktopOptions.Current = options;
        // The terminal gets what a player needs; the log file gets everything.
        foreach (var console in EngineLog.Sinks.OfType<ConsoleLogSink>().ToList())
            EngineLog.RemoveSink(console);
        EngineLog.AddSink(new ConsoleLogSink(everything: options.Verbose));
        if (options.Streaming != null)
            Application.StreamingAssetsPath = options.Streaming;
        // As early as it can: the warm-up only reads what the start will read.
        if (!options.Headless)
            StartupWarmup.Begin(options.Config, options.FileServer);
        FileLogSink? logFile = null;
        var until = options.Until.Count > 0 ? new UntilLogSink(options.Until) : null;
        if (until != null)
            EngineLog.AddSink(until);
        try
        {
            string? failure = null;
            if (options.Log != null)
                failure = OpenLog(options.Log, keepPrevious: false, out logFile);
            if (options.Data != null)
                Application.PersistentDataPath = options.Data;
            failure ??= CheckDataFolder(Application.PersistentDataPath);
            if (failure == null && options.Log == null)
                failure = OpenLog(Path.Combine(Application.PersistentDataPath, DefaultLogName), keepPrevious: true, out logFile);
            if (failure != null)
            {
                EngineLog.LogError(failure);
                return ShowFailure(options, failure);
            }
            EngineLog.LogNotice("data folder: " + Path.GetFullPath(Application.PersistentDataPath));
            EngineLog.LogNotice("log file: " + Path.GetFullPath(logFile!.Path));
            return Run(options, until);
        }
        finally
        {
            if (logFile != null)
            {
                EngineLog.RemoveSink(logFile);
                logFile.Dispose();
            }
            if (until != null)
                EngineLog.RemoveSink(until);
        }
    }

    /// <summary>The log file's name in the data folder when --log names none.</summary>
    public const string DefaultLogName = "tavix.log";

    // The default file starts afresh each run and keeps the one before, so it never grows without end.
    private static string? OpenLog(string path, bool keepPrevious, out FileLogSink? sink)
    {
        sink = null;
        try
        {
            if (keepPrevious && File.Exists(path))
                File.Move(path, path + ".1", overwrite: true);
            sink = new FileLogSink(path);
            EngineLog.AddSink(sink);
            return null;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            return $"tavix: the log file {path} cannot be written: {ex.Message}";
        }
    }

    private static bool IsFileProblem(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>None when the folder exists (or can be made) and takes a new file; else the one line that says why.</summary>
    internal static string? CheckDataFolder(string folder)
    {
        if (File.Exists(folder))
            return $"tavix: the data folder {folder} cannot be used: it is a file";
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".tavix-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            return $"tavix: the data folder {folder} cannot be used: {ex.Message}";
        }
    }

    // A window shows the reason until it is closed (or the frames run out); without one the line is all.
    private static int ShowFailure(DesktopOptions options, string message)
    {
        if (options.Headless)
            return 1;
        RaylibHost host;
        try
        {
            host = new RaylibHost { FixedStep = options.FixedStep };
        }
        catch (HostStartException ex)
        {
            EngineLog.LogError("tavix: " + ex.Message);
            return 1;
        }
        using (host)
        {
            FailureDialog.Build(message.StartsWith("tavix: ", StringComparison.Ordinal) ? message["tavix: ".Length..] : message);
            while (!host.ShouldClose && (options.Frames == null || host.FramesRun < options.Frames))
                host.Step();
            if (options.Screenshot != null)
                host.SaveScreenshot(options.Screenshot);
        }
        return 1;
    }

    private static int Run(DesktopOptions options, UntilLogSink? until)
    {
        // A machine without a sound card gets the silent device, never an error.
        var audioOpen = options.Headless ? null : RaylibAudioDevice.CreateOrSilentInBackground();
        GameHost host;
        try
        {
            // Without a fixed step the headless host keeps the window's pace, so a run of N frames lasts as long
            // as in a window and real file and network work fits in it; with one it runs flat out.
            host = options.Headless
                ? new TimedHeadlessHost(options.FixedStep) { TargetFrameRate = options.FixedStep == null ? 60 : 0 }
                : new RaylibHost { FixedStep = options.FixedStep };
        }
        catch (HostStartException ex)
        {
            (audioOpen?.GetAwaiter().GetResult() as IDisposable)?.Dispose();
            EngineLog.LogError("tavix: " + ex.Message);
            return 1;
        }

        if (audioOpen != null)
            AudioSystem.Device = audioOpen.GetAwaiter().GetResult();
        using var audio = AudioSystem.Device as IDisposable;
        var started = false;
        // Start-up is a chain of steps that each wait on a file or a request: it runs at their pace, and the
        // game at the frame rate once it has started (or failed to).
        host.WakeOnWork = true;
        void OnStarted()
        {
            started = true;
            host.WakeOnWork = false;
        }
        void OnFailed(string _) => host.WakeOnWork = false;
        ZorviLauncher.OnZorviFrameInitialized += OnStarted;
        ZorviLauncher.OnLaunchFailed += OnFailed;
        using (host)
        {
            var empty = Environment.GetEnvironmentVariable(SceneVariable) == "empty";
            if (!empty)
                ZorviFrameScene.Build(options.Config, options.FileServer, options.Gate, options.Statistics);
            Loop(host, options, until);
            ZorviLauncher.OnZorviFrameInitialized -= OnStarted;
            ZorviLauncher.OnLaunchFailed -= OnFailed;
            // A run cut short by --frames says so, rather than passing for a finished start.
            var framesRanOut = options.Frames != null && host.FramesRun >= options.Frames;
            if (!empty && !started && ZorviLauncher.LaunchError == null && framesRanOut)
            {
                EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "start-up had not finished after {0} frames", host.FramesRun));
            }
            if (options.Screenshot != null && host is RaylibHost window)
            {
                window.SaveScreenshot(options.Screenshot);
                EngineLog.LogNotice("screenshot written to " + Path.GetFullPath(options.Screenshot));
            }
            if (ZorviLauncher.LaunchError != null)
                return 1;
            if (until is { Met: false })
            {
                EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "--until: not logged within {0} frames: {1}",
                    host.FramesRun, string.Join(", ", until.Waiting.Select(t => "\"" + t + "\""))));
                return 3;
            }
        }
        return 0;
    }

    private static void Loop(GameHost host, DesktopOptions options, UntilLogSink? until)
    {
        var timings = new FrameTimings();
        var watch = new Stopwatch();
        while (!host.ShouldClose && until?.Met != true && (options.Frames == null || host.FramesRun < options.Frames))
        {
            watch.Restart();
            host.Step();
            timings.Add(host switch
            {
                RaylibHost window => window.LastFrameWorkSeconds,
                TimedHeadlessHost headless => headless.LastFrameWorkSeconds,
                _ => watch.Elapsed.TotalSeconds,
            });
            if (host.FramesRun == 1)
            {
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "first frame after {0:F0} ms", sinceStart.TotalMilliseconds));
            }
        }
        EngineLog.Log(timings.Summary());
    }
}
