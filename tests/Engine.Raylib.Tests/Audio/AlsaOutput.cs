using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests.Audio;

/// <summary>
/// Points this process's sound output at an ALSA device written into a temporary config, and keeps
/// PulseAudio out of the way so the test never reaches a real speaker. The native environment is changed,
/// because that is what the sound library reads; everything is put back on dispose.
/// </summary>
internal sealed class AlsaOutput : IDisposable
{
    private const string SystemConfig = "/usr/share/alsa/alsa.conf";
    private static readonly string[] Variables = { "ALSA_CONFIG_PATH", "PULSE_SERVER" };

    private readonly Dictionary<string, string?> _saved = new();
    private readonly string _folder;

    private AlsaOutput(string pcm)
    {
        _folder = Directory.CreateTempSubdirectory("tavix-alsa-").FullName;
        var config = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { " + pcm + " }\n");
        foreach (var name in Variables)
            _saved[name] = Environment.GetEnvironmentVariable(name);
        Set("ALSA_CONFIG_PATH", SystemConfig + ":" + config);
        Set("PULSE_SERVER", "unix:" + Path.Combine(_folder, "no-such-server"));
    }

    public static bool Available => OperatingSystem.IsLinux() && File.Exists(SystemConfig);

    /// <summary>A device that takes the sound and throws it away.</summary>
    public static AlsaOutput Null() => new("type null");

    /// <summary>A device that cannot open, as on a machine without a sound card.</summary>
    public static AlsaOutput Missing() => new("type hw card 99");

    public void Dispose()
    {
        foreach (var (name, value) in _saved)
            Set(name, value);
        Directory.Delete(_folder, recursive: true);
    }

    private static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null)
            unsetenv(name);
        else
            setenv(name, value, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);
}
