namespace Engine;

/// <summary>
/// Plays a clip into the mix, plus any number of one-shots over it. Main thread only.
/// Play starts at <see cref="Time"/> (0 after a stop or a natural end), so set the position first to start elsewhere.
/// A source on an inactive or destroyed object, or a disabled source, is stopped and silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const float MinPitch = -3f;
    public const float MaxPitch = 3f;

    private AudioVoice _main = new();
    private List<AudioVoice> _oneShots = new();
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private int _priority = 128;
    private bool _paused;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            // A new clip never continues the old one's position.
            _main.Stop();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, -3..3; negative plays backwards, and 2 plays twice as fast and an octave higher.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    public bool Loop { get; set; }

    /// <summary>Silent but still running: the position keeps advancing.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>0 is 2D, 1 fully 3D; the mixer plays every source 2D, so this is only kept.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>0 (highest) to 256; the mixer has no voice limit, so nothing is ever dropped for it.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>True while the clip or a one-shot sounds; false while paused.</summary>
    public bool IsPlaying => !_paused && (_main.Playing || _oneShots.Count > 0);

    /// <summary>Position in the clip, in seconds.</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(_main.Position / _clip.Frequency);
        set
        {
            if (_clip != null)
                _main.Position = ClampPosition(float.IsNaN(value) ? 0 : (double)value * _clip.Frequency, _clip);
        }
    }

    /// <summary>Position in the clip, in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)_main.Position;
        set
        {
            if (_clip != null)
                _main.Position = ClampPosition(value, _clip);
        }
    }

    internal AudioVoice MainVoice => _main;

    internal List<AudioVoice> OneShots => _oneShots;

    internal bool Paused => _paused;

    public void Play()
    {
        if (!CanPlay())
            return;
        _paused = false;
        if (_clip == null || _clip.IsDestroyed || _clip.SampleFrames == 0)
            return;
        _main.Clip = _clip;
        // Backwards from the start means from the end.
        if (_pitch < 0f && _main.Position <= 0)
            _main.Position = _clip.SampleFrames - 1;
        _main.Playing = true;
    }

    public void Pause()
    {
        if (IsPlaying)
            _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        _main.Stop();
        _oneShots.Clear();
        _paused = false;
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            EngineLog.LogWarning("PlayOneShot was called with no clip");
            return;
        }
        if (!CanPlay() || clip.IsDestroyed || clip.SampleFrames == 0)
            return;
        var voice = new AudioVoice
        {
            Clip = clip,
            Playing = true,
            VolumeScale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f),
        };
        if (_pitch < 0f)
            voice.Position = clip.SampleFrames - 1;
        _oneShots.Add(voice);
    }

    protected override void OnEnable()
    {
        AudioFrameSystem.For(GameObject.Scene)?.Mixer.Add(this);
        if (PlayOnAwake && _clip != null)
            Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioFrameSystem.Find(GameObject.Scene)?.Mixer.Remove(this);
    }

    protected override void OnDestroy() => AudioFrameSystem.Find(GameObject.Scene)?.Mixer.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // The copy has the settings, not the sounds.
        _main = new AudioVoice();
        _oneShots = new List<AudioVoice>();
        _paused = false;
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled)
            return true;
        EngineLog.LogWarning("Can not play a disabled audio source: " + (IsAttached ? GameObject.Name : Name));
        return false;
    }

    private static double ClampPosition(double frames, AudioClip clip) => Math.Clamp(frames, 0, clip.SampleFrames);
}
