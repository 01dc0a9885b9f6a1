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
        FileLogSink? logFile = null;
        try
        {
            if (options.Log != null)
            {
                logFile = new FileLogSink(options.Log);
                EngineLog.AddSink(logFile);
            }
            if (options.Data != null)
                Application.PersistentDataPath = options.Data;
            if (options.Streaming != null)
                Application.StreamingAssetsPath = options.Streaming;
            Directory.CreateDirectory(Application.PersistentDataPath);
            if (!options.Headless)
                StartupWarmup.Begin(options.Config);
            return Run(options);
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

    private static int Run(DesktopOptions options)
    {
        GameHost host;
        try
        {
            // Without a fixed step the headless host keeps the window's pace, so a run of N frames lasts as long
            // as in a window and real file and network work fits in it; with one it runs flat out.
            host = options.Headless
                ? new HeadlessHost(options.FixedStep) { TargetFrameRate = options.FixedStep == null ? 60 : 0 }
                : new RaylibHost { FixedStep = options.FixedStep };
        }
        catch (HostStartException ex)
        {
            EngineLog.LogError("tavix: " + ex.Message);
            return 1;
        }

        // A machine without a sound card gets the silent device, never an error.
        if (host is RaylibHost)
            AudioSystem.Device = RaylibAudioDevice.CreateOrSilent();
        using var audio = AudioSystem.Device as IDisposable;
        using (host)
        {
            if (Environment.GetEnvironmentVariable(SceneVariable) != "empty")
                ZorviFrameScene.Build(options.Config);
            Loop(host, options);
            if (options.Screenshot != null && host is RaylibHost window)
            {
                window.SaveScreenshot(options.Screenshot);
                EngineLog.Log("screenshot written to " + Path.GetFullPath(options.Screenshot));
            }
            if (ZorviLauncher.LaunchError != null)
                return 1;
        }
        return 0;
    }

    private static void Loop(GameHost host, DesktopOptions options)
    {
        var timings = new FrameTimings();
        var watch = new Stopwatch();
        while (!host.ShouldClose && (options.Frames == null || host.FramesRun < options.Frames))
        {
            watch.Restart();
            host.Step();
            timings.Add(host is RaylibHost window ? window.LastFrameWorkSeconds : watch.Elapsed.TotalSeconds);
            if (host.FramesRun == 1 && options.Log != null)
            {
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "first frame after {0:F0} ms", sinceStart.TotalMilliseconds));
            }
        }
        if (options.Log != null)
            EngineLog.Log(timings.Summary());
    }
}
