using Engine;
using Framework;
using Game;

namespace Game.Tests.Audio;

/// <summary>
/// A stepped headless host on the silent device (sources advance on the host's clock), the frame-loop service,
/// a preferences file in a temporary folder and a log capture with the framework log switched on.
/// </summary>
public sealed class AudioTestBed : IDisposable
{
    public const double Step = 1.0 / 60.0;

    private readonly string _oldPreferences = Preferences.FilePath;
    private readonly bool _oldIsLog = ZorviDebug.isLog;
    private readonly bool _ownsFolder;

    public AudioTestBed(string? folder = null)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? Directory.CreateTempSubdirectory("tavix-audio-").FullName;
        Preferences.FilePath = PreferencesFile;
        AudioManager.ResetForTests();
        AudioSystem.Device = new SilentAudioDevice();
        Host = new HeadlessHost(Step);
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        ZorviDebug.isLog = true;
        EngineLog.AddSink(Log);
        Host.Step();
    }

    public string Folder { get; }

    public string PreferencesFile => Path.Combine(Folder, "prefs.json");

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public AudioManager? Manager { get; private set; }

    public static AudioSource Music => AudioManager.musicSource!;

    /// <summary>Creates, initialises and starts the manager as the start-up bridge does, then runs its first frame.</summary>
    public AudioManager Start(Action<AudioManager>? beforeInit = null)
    {
        var manager = new AudioManager();
        beforeInit?.Invoke(manager);
        manager.Init();
        manager.Start();
        Host.Step();
        Manager = manager;
        return manager;
    }

    public void Seconds(double seconds) => Host.StepSeconds(seconds);

    public void Frames(int frames) => Host.Step(frames);

    public int Count(string text) => Log.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>A silent clip of the given length; the silent device only needs the length.</summary>
    public static AudioClip Clip(string name, double seconds, int frequency = 22050) =>
        AudioClip.Create(name, (int)Math.Round(seconds * frequency), 1, frequency);

    public void Dispose()
    {
        Manager?.StopAllSFX();
        Manager?.OnApplicationExit();
        EngineLog.RemoveSink(Log);
        ZorviDebug.isLog = _oldIsLog;
        Host.Dispose();
        AudioManager.ResetForTests();
        Preferences.FilePath = _oldPreferences;
        if (_ownsFolder)
            Directory.Delete(Folder, true);
    }
}
