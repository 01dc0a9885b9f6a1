using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The sound card through Raylib: one stereo float stream that the main thread refills from the mixer each frame.
/// Raylib's stream callback would run managed code on the audio thread, so the stream is pushed instead.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per stream buffer: about 46 ms, two of them queued, enough to ride out a slow frame.</summary>
    public const int BufferFrames = 2048;

    private static RaylibAudioDevice? s_open;

    private readonly float[] _buffer = new float[BufferFrames * SoftwareMixer.OutputChannels];
    private readonly AudioStream _stream;
    private bool _disposed;

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    public bool IsAudible => true;

    /// <summary>Stream buffers filled from the mixer so far.</summary>
    public long BuffersWritten { get; private set; }

    /// <summary>The loudest sample of the buffer written last.</summary>
    public float LastBufferPeak { get; private set; }

    /// <summary>
    /// Opens the default sound device; without one (no sound card, no server, no native library)
    /// the game gets the silent device and plays on without sound.
    /// </summary>
    public static IAudioDevice CreateOrSilent()
    {
        if (s_open != null)
            throw new InvalidOperationException("the sound device is already open; dispose it first");
        try
        {
            AlsaMessages.Quiet();
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
                return Silent("no sound device is ready");
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = RL.LoadAudioStream(SoftwareMixer.OutputRate, 32, SoftwareMixer.OutputChannels);
            if (!RL.IsAudioStreamValid(stream))
            {
                RL.CloseAudioDevice();
                return Silent("the sound device refused an output stream");
            }
            RL.PlayAudioStream(stream);
            return s_open = new RaylibAudioDevice(stream);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Silent("the sound library could not be loaded (" + ex.Message + ")");
        }
    }

    /// <summary>
    /// <see cref="CreateOrSilent"/> on a worker, so the device opens while the window does (a sound server
    /// answers slowly, and with none every backend is tried in turn). Use the device once the task has ended.
    /// </summary>
    public static Task<IAudioDevice> CreateOrSilentInBackground()
    {
        RaylibLog.Install();
        return Task.Run(CreateOrSilent);
    }

    private static SilentAudioDevice Silent(string why)
    {
        EngineLog.Log("Sound is off: " + why);
        return new SilentAudioDevice();
    }

    /// <summary>Refills every buffer the card has finished with; playback time moves as the card takes sound.</summary>
    public void Update(double realDeltaSeconds)
    {
        if (_disposed)
            return;
        // Two buffers are queued, so at most two can be waiting.
        for (var i = 0; i < 2 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            AudioSystem.Render(_buffer);
            UpdateAudioStream(_stream, _buffer, BufferFrames);
            LastBufferPeak = AudioMeter.Peak(_buffer);
            BuffersWritten++;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
        s_open = null;
    }

    // Raylib-cs only offers the pointer form; this one lets the marshaller pin the array.
    [DllImport(RL.NativeLibName, EntryPoint = "UpdateAudioStream", CallingConvention = CallingConvention.Cdecl)]
    private static extern void UpdateAudioStream(AudioStream stream, float[] data, int frameCount);
}
