/*
 * Plays background music on one lasting source and effects on temporary game objects. Init makes
 * the first manager the shared instance, creates the music source and starts a task that calls
 * Tick once a frame. PlayBGM switches clips at once or records NextClip and a transition for Tick
 * to carry out; the effect methods fill sfxPool, which Tick counts down and empties. Switches and
 * volumes exist twice, as instance fields and as static copies: the setters write both, and Tick
 * realigns them when they differ.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Framework;
using Game.Data;

namespace Game;

/// <summary>
/// The game's sound: one background-music channel with three kinds of transition, and a pool of short effects on
/// throw-away sources. The ON flags and volumes start from the preferences store; a per-frame task advances the
/// transitions, retires finished effects and re-applies the settings whenever a source has drifted from them.
/// </summary>
public class AudioManager : ManagerBase<AudioManager, ManagerAtrribute>
{
    public const string BgMusicVolKey = "BGMVol";
    public const string SoundFxVolKey = "SFXVol";
    /// <summary>
    /// Under both mute keys a stored 1 means the sound is on and 0 means it is off, the opposite of
    /// what the name suggests. The load methods return that on state.
    /// </summary>
    public const string BgMusicMuteKey = "BGMMute";
    public const string SoundFxMuteKey = "SFXMute";

    /// <summary>
    /// Ids of rows in the MusicTips table, which RowClip turns into clips.
    /// </summary>
    private const int BackgroundMusicRow = 1;
    private const int SawRow = 4;
    private const int PowerLowRow = 5;

    // Below this a volume or a remaining time counts as reached.
    private const float Epsilon = 0.0001f;

    // A sound that ended a frame before its time ran out.
    private const float EndTolerance = 0.09f;

    /// <summary>
    /// Loop condition of the per-frame task. Once OnApplicationExit clears it the task ends, and a
    /// later Init would start one that stops at once.
    /// </summary>
    public static bool alive = true;
    /// <summary>
    /// The first manager to run Init. The per-frame loop compares against it, so other managers do
    /// not tick.
    /// </summary>
    public static AudioManager? instance;
    /// <summary>
    /// Current clip, incoming clip and transition settings. A NextClip that is set means a
    /// transition is under way, and PlayBGM refuses to start another.
    /// </summary>
    public static BackgroundMusic backgroundMusic;
    public static AudioSource? musicSource;
    /// <summary>
    /// Exists during a cross-fade only. Its being alive is what makes Tick choose CrossFadeStep
    /// over LinearFadeStep.
    /// </summary>
    public static AudioSource? crossfadeSource;
    /// <summary>
    /// Copy of _musicVolume, as currentSfxVol is of _soundFxVolume. Writing this field alone has no
    /// lasting effect, because the next Tick restores it from the instance field.
    /// </summary>
    public static float currentMusicVol;
    public static float currentSfxVol;
    /// <summary>
    /// Full volume of the running fade, taken from _musicVolume when the transition begins.
    /// </summary>
    public static float musicVolCap;
    /// <summary>
    /// Pitch the music gets when a linear fade completes.
    /// </summary>
    public static float savedPitch = 1f;
    public static bool musicOn;
    public static bool sfxOn;
    /// <summary>
    /// Seconds on the fade clock. A cross-fade counts it down from the duration to 0; a linear fade
    /// counts it down and then up again.
    /// </summary>
    public static float transitionTime;

    private bool _musicOn;
    private float _musicVolume;
    private bool _useMusicVolOnStart;
    private bool _soundFxOn;
    private float _soundFxVolume;
    private bool _useSfxVolOnStart;
    private readonly List<AudioClip> _playlist;

    private GameObject? _gameObject;
    private Transform? _transform;

    public readonly List<SoundEffect> sfxPool;
    /// <summary>
    /// The same effects as sfxPool, keyed by their host object. Adding or removing an effect must
    /// touch both collections, or one keeps a destroyed object.
    /// </summary>
    public readonly Dictionary<GameObject, SoundEffect> AllEFX;

    private AudioClip? clip4;
    private AudioClip? clip5;

    // Rows and clips already reported missing, so a sound played every frame does not flood the log.
    private readonly HashSet<int> _reportedRows = new();

    /// <summary>
    /// These values also serve as the fallback when the preferences store has no entry, so a first
    /// run starts with everything on at full volume.
    /// </summary>
    public AudioManager()
    {
        _musicOn = true;
        _musicVolume = 1f;
        _useMusicVolOnStart = false;
        _soundFxOn = true;
        _soundFxVolume = 1f;
        _useSfxVolOnStart = false;
        _playlist = new List<AudioClip>();
        sfxPool = new List<SoundEffect>();
        AllEFX = new Dictionary<GameObject, SoundEffect>();
    }

    /// <summary>
    /// Finds a <see cref="MusicTips"/> row by id; none when it is missing. The table database answers unless a
    /// caller puts the player state cache (or a test) in its place.
    /// </summary>
    public static Func<int, MusicTips?> FindMusicTips { get; set; } = QueryMusicTips;

    public static MusicTips? QueryMusicTips(int id) =>
        SqliteHelper.DB.GetTableRuntime().Where("id = {0}", id).From<MusicTips>("*");

    /// <summary>Optional mixer group of the effects, whose exposed volume follows the effects volume.</summary>
    public AudioMixerGroup? SoundFxMixerGroup { get; set; }

    /// <summary>Name of the mixer's exposed volume parameter for the effects.</summary>
    public string VolumeOfSFXMixer { get; set; } = "";

    /// <summary>Keep the music volume set before start instead of the stored one.</summary>
    public bool UseMusicVolOnStart
    {
        get => _useMusicVolOnStart;
        set => _useMusicVolOnStart = value;
    }

    /// <summary>Keep the effects volume set before start instead of the stored one.</summary>
    public bool UseSfxVolOnStart
    {
        get => _useSfxVolOnStart;
        set => _useSfxVolOnStart = value;
    }

    public bool IsMusicOn
    {
        get => _musicOn;
        set => ToggleBGMMute(value);
    }

    public bool IsSoundOn
    {
        get => _soundFxOn;
        set => ToggleSFXMute(value);
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set => SetBGMVolume(value);
    }

    public float SoundVolume
    {
        get => _soundFxVolume;
        set => SetSFXVolume(value);
    }

    /// <summary>
    /// True only when music and effects are both off. The setter inverts its value because
    /// ToggleMute takes the on state, and it stores both switches.
    /// </summary>
    public bool IsMasterMute
    {
        get => !_musicOn && !_soundFxOn;
        set => ToggleMute(!value);
    }

    public AudioClip? CurrentMusicClip => backgroundMusic.CurrentClip;

    public bool IsMusicPlaying => musicSource.IsAlive() && musicSource!.IsPlaying;

    public List<SoundEffect> SoundFxPool => sfxPool;

    public List<AudioClip> Playlist => _playlist;

    public override void Init()
    {
        base.Init();
        // A later manager keeps the existing music source and leaves the instance alone; the task
        // it starts below ends on its first step.
        if (instance == null)
        {
            instance = this;
            Initialise();
        }
        if (musicSource.IsAlive())
            IEnumeratorTool.StartTask(OnUpdate());
    }

    public override void Start()
    {
        base.Start();
        ZorviDebug.Log("AudioManager Start", "green");
    }

    /// <summary>Ends the per-frame task.</summary>
    public void OnApplicationExit() => alive = false;

    private void Initialise()
    {
        _gameObject = new GameObject("AudioManager");
        _transform = _gameObject.Transform;
        // Switches and volumes are loaded before ConfigureAudioSource, which reads _musicOn to set
        // the mute flag.
        _musicOn = LoadBGMMuteStatus();
        _musicVolume = _useMusicVolOnStart ? _musicVolume : LoadBGMVolume();
        _soundFxOn = LoadSFXMuteStatus();
        _soundFxVolume = _useSfxVolOnStart ? _soundFxVolume : LoadSFXVolume();
        if (!musicSource.IsAlive())
            musicSource = _gameObject.AddComponent<AudioSource>();
        ConfigureAudioSource(musicSource!);
        GameObject.DontDestroyOnLoad(_gameObject);
    }

    /// <summary>
    /// Used for the main source and for the cross-fade source; PlayBGM then overrides the volume of
    /// the latter. Looping keeps a piece going until another replaces it.
    /// </summary>
    private void ConfigureAudioSource(AudioSource source)
    {
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        source.RolloffMode = AudioRolloffMode.Linear;
        source.Loop = true;
        source.Volume = LoadBGMVolume();
        source.Mute = !_musicOn;
    }

    // ---- music ----

    public void PlayBGM(AudioClip? clip, MusicTransition transition, float duration, float volume, float pitch, float playbackPosition = 0f)
    {
        // Pieces are told apart by name, as the fades tell them.
        if (clip == null || ReferenceEquals(clip, backgroundMusic.CurrentClip) || clip.Name == backgroundMusic.CurrentClip?.Name)
        {
            ZorviDebug.Log("PlayBGM:2");
            return;
        }
        // Nothing audible to fade from (nothing played yet, or stopped or paused): switch at once, so a fade
        // never waits on a source that does not move.
        if (transition == MusicTransition.Swift || duration <= 0f || backgroundMusic.CurrentClip == null || !IsMusicPlaying)
        {
            // This path also cancels a fade in progress, since PlayBackgroundMusic clears NextClip
            // and drops the cross-fade source. The given volume becomes the music volume setting
            // itself, not just that of this piece.
            PlayBackgroundMusic(clip, playbackPosition, pitch);
            SetBGMVolume(volume);
            return;
        }
        // One transition at a time: a call made during another one falls through to the warning
        // and its clip is dropped.
        if (backgroundMusic.NextClip == null)
        {
            backgroundMusic.MusicTransition = transition;
            backgroundMusic.TransitionDuration = duration;
            transitionTime = duration;
            musicVolCap = _musicVolume;
            backgroundMusic.NextClip = clip;
            // A linear fade needs no second source; Tick lowers the main one, swaps the clip and
            // raises it again.
            if (transition != MusicTransition.CrossFade)
                return;
            if (!crossfadeSource.IsAlive())
            {
                crossfadeSource = _gameObject!.AddComponent<AudioSource>();
                ConfigureAudioSource(crossfadeSource);
                // The incoming piece gets what the outgoing one leaves free: with the cap and the
                // current volume both at 0.8 it starts at 0.
                crossfadeSource.Volume = Clamp01(musicVolCap - currentMusicVol);
                crossfadeSource.Priority = 0;
                PlayMusicFromSource(crossfadeSource, clip, 0f, pitch);
                return;
            }
        }
        EngineLog.LogWarning("Trying to perform a transition on the background music while one is still active");
    }

    public void PlayBGM(AudioClip? clip, MusicTransition transition, float duration, float volume) =>
        PlayBGM(clip, transition, duration, volume, 1f, 0f);

    public void PlayBGM(AudioClip? clip, MusicTransition transition, float duration) =>
        PlayBGM(clip, transition, duration, _musicVolume, 1f, 0f);

    public void PlayBGM(AudioClip? clip, MusicTransition transition) =>
        PlayBGM(clip, transition, 1f, _musicVolume, 1f, 0f);

    public void PlayBGM(AudioClip? clip)
    {
        if (clip == null)
            ZorviDebug.Log("PlayBGM:1");
        PlayBGM(clip, MusicTransition.Swift, 1f, _musicVolume, 1f, 0f);
    }

    public void PlayBGM(string clipPath, MusicTransition transition, float duration, float volume, float pitch, float playbackPosition) =>
        PlayBGM(LoadClip(clipPath), transition, duration, volume, pitch, playbackPosition);

    public void PlayBGM(string clipPath, MusicTransition transition, float duration, float volume) =>
        PlayBGM(LoadClip(clipPath), transition, duration, volume, 1f, 0f);

    public void PlayBGM(string clipPath, MusicTransition transition, float duration) =>
        PlayBGM(LoadClip(clipPath), transition, duration, _musicVolume, 1f, 0f);

    public void PlayBGM(string clipPath, MusicTransition transition) =>
        PlayBGM(LoadClip(clipPath), transition, 1f, _musicVolume, 1f, 0f);

    public void PlayBGM(string clipPath) => PlayBGM(LoadClip(clipPath), MusicTransition.Swift, 1f, _musicVolume, 1f, 0f);

    /// <summary>The game's background music (row 1), when no piece is set yet.</summary>
    public void PlayBGM()
    {
        // CurrentClip stays set after StopBGM, so this overload does not restart music that was
        // stopped.
        if (backgroundMusic.CurrentClip != null)
            return;
        var clip = RowClip(BackgroundMusicRow);
        if (clip != null)
            PlayBGM(clip);
    }

    /// <summary>Stops the music, and a running transition with it.</summary>
    public void StopBGM()
    {
        if (IsMusicPlaying)
            musicSource!.Stop();
        // A cancelled fade may have left the source at any volume down to 0, so the full music
        // volume is put back for the next play.
        if (backgroundMusic.NextClip != null || crossfadeSource.IsAlive())
        {
            backgroundMusic.NextClip = null;
            DestroyCrossfadeSource();
            if (musicSource.IsAlive())
                musicSource!.Volume = _musicVolume;
        }
    }

    public void PauseBGM()
    {
        if (IsMusicPlaying)
            musicSource!.Pause();
        // The incoming piece holds with the outgoing one, so a paused cross-fade resumes where it was.
        if (crossfadeSource.IsAlive() && crossfadeSource!.IsPlaying)
            crossfadeSource.Pause();
    }

    public void ResumeBGM()
    {
        // CrossFadeStep and LinearFadeStep wait while the main source is not playing, so starting
        // it also lets a held fade continue.
        if (musicSource.IsAlive() && !musicSource!.IsPlaying)
            musicSource.Play();
        if (crossfadeSource.IsAlive() && !crossfadeSource!.IsPlaying)
            crossfadeSource.Play();
    }

    /// <summary>A clip from the program's built-in resources; none (and an error line) when there is none.</summary>
    public AudioClip? LoadClip(string path, bool addToPlaylist = false)
    {
        var bytes = string.IsNullOrEmpty(path) ? null : BuiltinResources.LoadBytes(path);
        AudioClip? clip = null;
        if (bytes != null)
        {
            try
            {
                clip = AudioClip.Decode(Path.GetFileNameWithoutExtension(path), bytes, AudioType.Unknown);
            }
            catch (Exception ex) when (ex is InvalidDataException or NotSupportedException or ArgumentException)
            {
                // Bytes that cannot be decoded are treated like a missing clip and get the same
                // error line.
                clip = null;
            }
        }
        if (clip == null)
        {
            var location = AppContext.BaseDirectory.TrimEnd('/', '\\') + "/Resources/" + path;
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "AudioClip '{0}' not found at location {1}", path, location));
        }
        return clip;
    }

    /// <summary>A task for the caller to run: downloads the clip and hands it (none after a failure) to the action.</summary>
    public IEnumerator LoadAudioClipFromUrl(string audioUrl, AudioType audioType, Action<AudioClip?>? callback)
    {
        // The using block lasts across the yield, so the request is disposed when the task
        // finishes, or when its enumerator is disposed early, which cancels a download still
        // running.
        using var request = AudioClipRequest.Get(audioUrl, audioType);
        yield return request;
        if (request.Error != null)
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Error downloading audio clip at {0} : {1}", audioUrl, request.Error));
        callback?.Invoke(request.Clip);
    }

    /// <summary>The saw (row 4).</summary>
    public void PlayDianJu()
    {
        // A clip unloaded with its bundle is loaded again.
        if (!clip4.IsAlive())
            clip4 = RowClip(SawRow);
        if (clip4 != null)
            PlayOneShot(clip4, null);
    }

    /// <summary>The low-battery sound (row 5).</summary>
    public void PlayDianLiangBuZu()
    {
        if (!clip5.IsAlive())
            clip5 = RowClip(PowerLowRow);
        if (clip5 != null)
            PlayOneShot(clip5, null);
    }

    // The clip of a sound row through the resource facade; a missing row or clip is logged once and gives none.
    private AudioClip? RowClip(int id)
    {
        var row = FindMusicTips(id);
        if (row == null)
        {
            // Add returns false for an id already in the set, which keeps the log to one line per
            // row. A missing row and a missing clip share that set.
            if (_reportedRows.Add(id))
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "MusicTips row {0} is missing: no sound", id));
            return null;
        }
        var clip = ZorviResources.Load<AudioClip>(row.Path ?? "");
        if (clip == null && _reportedRows.Add(id))
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "MusicTips row {0}: audio clip '{1}' not found: no sound", id, row.Path));
        return clip;
    }

    /// <summary>
    /// Common last step of an immediate switch and of both fades: the clip goes onto the main
    /// source, becomes CurrentClip and the transition state is cleared.
    /// </summary>
    private void PlayBackgroundMusic(AudioClip clip, float playbackPosition, float pitch)
    {
        ZorviDebug.Log("PlayBGM:3");
        // Before the manager has started there is no source to play on.
        if (!musicSource.IsAlive())
            return;
        // If there was no source, nothing has been recorded as current, so the same piece can
        // still be requested after Init.
        PlayMusicFromSource(musicSource!, clip, playbackPosition, pitch);
        backgroundMusic.NextClip = null;
        backgroundMusic.CurrentClip = clip;
        DestroyCrossfadeSource();
    }

    private static void PlayMusicFromSource(AudioSource source, AudioClip clip, float playbackPosition, float pitch)
    {
        source.Clip = clip;
        source.Time = playbackPosition;
        // The pitch is forced into the range the source accepts; effects set theirs directly.
        source.Pitch = Math.Clamp(pitch, AudioSource.MinPitch, AudioSource.MaxPitch);
        source.Play();
    }

    private static void DestroyCrossfadeSource()
    {
        if (crossfadeSource != null)
            EngineObject.Destroy(crossfadeSource);
        // Forget it now: the destroy lands at the end of the frame, and a new cross-fade in the same frame
        // must not take the dying source for a left-over one.
        crossfadeSource = null;
    }

    // ---- volume and switches ----

    public void SetBGMVolume(float volume)
    {
        try
        {
            // The volume is limited to 0..1 and written to both copies, so the drift check finds
            // them equal. The preferences store is not touched; SaveBGMPreferences does that.
            volume = Clamp01(volume);
            _musicVolume = currentMusicVol = volume;
            if (musicSource.IsAlive())
                musicSource!.Volume = volume;
        }
        catch (Exception ex)
        {
            EngineLog.LogError(ex.Message);
        }
    }

    public void SetSFXVolume(float volume)
    {
        try
        {
            volume = Clamp01(volume);
            _soundFxVolume = currentSfxVol = volume;
            foreach (var effect in sfxPool)
            {
                if (!effect.Source.IsAlive())
                    continue;
                // The overall volume scales each effect's own: an effect started at 0.8 plays at
                // 0.4 once the setting is 0.5.
                effect.Source!.Volume = volume * effect.OriginalVolume;
                effect.Source.Mute = !_soundFxOn;
            }
            // Maps 0..1 onto -80..20 for the mixer: 0 gives -80, 0.8 gives 0 and 1 gives 20.
            // TryReadMixerVolume must stay the exact inverse, or CheckEffectsDrift would see a
            // difference on every tick.
            if (SoundFxMixerGroup != null && !string.IsNullOrWhiteSpace(VolumeOfSFXMixer))
                SoundFxMixerGroup.AudioMixer.SetFloat(VolumeOfSFXMixer, volume * 100f - 80f);
        }
        catch (Exception ex)
        {
            EngineLog.LogError(ex.Message);
        }
    }

    /// <summary>The player's music switch; kept in the preferences store so it holds after a restart.</summary>
    public void ToggleBGMMute(bool on)
    {
        ApplyBGMMute(on);
        StoreFlag(BgMusicMuteKey, on);
    }

    /// <summary>The player's effects switch; kept in the preferences store so it holds after a restart.</summary>
    public void ToggleSFXMute(bool on)
    {
        ApplySFXMute(on);
        StoreFlag(SoundFxMuteKey, on);
    }

    /// <summary>
    /// True turns both sounds on and false silences them, whatever the method name suggests.
    /// </summary>
    public void ToggleMute(bool on)
    {
        ToggleBGMMute(on);
        ToggleSFXMute(on);
    }

    /// <summary>
    /// Changes the switch without storing it. CheckMusicDrift calls this each time it realigns, so
    /// a correction does not write preferences.
    /// </summary>
    private void ApplyBGMMute(bool on)
    {
        _musicOn = musicOn = on;
        if (musicSource.IsAlive())
            musicSource!.Mute = !on;
    }

    private void ApplySFXMute(bool on)
    {
        _soundFxOn = sfxOn = on;
        // Running effects are muted rather than stopped, so they keep counting down and their
        // callbacks still come on time.
        foreach (var effect in sfxPool)
        {
            if (effect.Source.IsAlive())
                effect.Source!.Mute = !on;
        }
    }

    private static void StoreFlag(string key, bool on)
    {
        var value = on ? 1 : 0;
        // Writes only when the entry is missing or different, so flipping a switch to its present
        // state costs no write.
        if (!Preferences.HasKey(key) || Preferences.GetInt(key) != value)
            Preferences.SetInt(key, value);
    }

    // ---- preferences ----

    public bool LoadBGMMuteStatus() => Preferences.HasKey(BgMusicMuteKey) ? Preferences.GetInt(BgMusicMuteKey) != 0 : _musicOn;

    public bool LoadSFXMuteStatus() => Preferences.HasKey(SoundFxMuteKey) ? Preferences.GetInt(SoundFxMuteKey) != 0 : _soundFxOn;

    /// <summary>
    /// The stored value is returned as it is, without the 0..1 limit that SetBGMVolume applies.
    /// </summary>
    public float LoadBGMVolume() => Preferences.HasKey(BgMusicVolKey) ? Preferences.GetFloat(BgMusicVolKey) : _musicVolume;

    public float LoadSFXVolume() => Preferences.HasKey(SoundFxVolKey) ? Preferences.GetFloat(SoundFxVolKey) : _soundFxVolume;

    public void SaveBGMPreferences()
    {
        // Volumes reach the store only through these save methods, while the switches are also
        // stored whenever they are toggled.
        Preferences.SetInt(BgMusicMuteKey, _musicOn ? 1 : 0);
        Preferences.SetFloat(BgMusicVolKey, _musicVolume);
    }

    public void SaveSFXPreferences()
    {
        Preferences.SetInt(SoundFxMuteKey, _soundFxOn ? 1 : 0);
        Preferences.SetFloat(SoundFxVolKey, _soundFxVolume);
    }

    public void SaveAllPreferences()
    {
        SaveBGMPreferences();
        SaveSFXPreferences();
    }

    public void ClearAllPreferences()
    {
        // The running settings stay as they are; the defaults return with a manager created later.
        Preferences.DeleteKey(BgMusicVolKey);
        Preferences.DeleteKey(SoundFxVolKey);
        Preferences.DeleteKey(BgMusicMuteKey);
        Preferences.DeleteKey(SoundFxMuteKey);
    }

    // ---- effects ----

    public AudioSource? PlaySFX(AudioClip? clip, Vector2 location, float duration, float volume, bool singleton, float pitch, Action? callback)
    {
        if (duration <= 0f || clip == null)
            return null;
        // A duration longer than the clip makes it loop: 5 seconds of a 2-second clip repeats and
        // is cut at 5, while 1 second plays once and is cut at 1.
        return RestartOrStart(clip, location, duration, duration > clip.Length, volume, singleton, pitch, callback);
    }

    // A clip already in the pool only gets the new play time; otherwise a new pooled effect starts.
    private AudioSource? RestartOrStart(AudioClip clip, Vector2 location, float playTime, bool loop, float volume, bool singleton, float pitch, Action? callback)
    {
        // The search asks for effects stored as singletons, whatever the singleton argument says.
        // Effects started without that flag are not matched, so they may overlap.
        var index = IndexOfSoundFxPool(clip.Name, true);
        if (index >= 0)
        {
            var live = sfxPool[index];
            // The live effect keeps its place, volume, pitch, loop flag and callback; those of the
            // new call are ignored.
            live.Duration = live.Time = playTime;
            return live.Source;
        }
        var effect = CreateSoundFx(clip, location);
        var source = effect.Source!;
        source.Loop = loop;
        source.Volume = _soundFxVolume * volume;
        source.Pitch = pitch;
        effect.Singleton = singleton;
        effect.Time = effect.Duration = playTime;
        // Kept apart from the source's volume so that SetSFXVolume can rescale from it without
        // rounding or zero values piling up.
        effect.OriginalVolume = volume;
        effect.Callback = callback;
        sfxPool.Add(effect);
        source.Play();
        return source;
    }

    public AudioSource? PlaySFX(AudioClip? clip, Vector2 location, float duration, bool singleton = false, Action? callback = null) =>
        PlaySFX(clip, location, duration, _soundFxVolume, singleton, 1f, callback);

    public AudioSource? PlaySFX(AudioClip? clip, float duration, bool singleton = false, Action? callback = null) =>
        PlaySFX(clip, Vector2.Zero, duration, _soundFxVolume, singleton, 1f, callback);

    public AudioSource? RepeatSFX(AudioClip? clip, Vector2 location, int repeat, float volume, bool singleton, float pitch, Action? callback)
    {
        if (clip == null)
            return null;
        // Zero repeats means a plain single play, which is never a singleton.
        if (repeat == 0)
            return PlayOneShot(clip, location, volume, pitch, callback);
        // Three repeats of a 2-second clip last 6 seconds. A negative count gives infinity, so the
        // effect loops until it is stopped.
        var playTime = repeat > 0 ? clip.Length * repeat : float.PositiveInfinity;
        return RestartOrStart(clip, location, playTime, true, volume, singleton, pitch, callback);
    }

    public AudioSource? RepeatSFX(AudioClip? clip, Vector2 location, int repeat, bool singleton = false, Action? callback = null) =>
        RepeatSFX(clip, location, repeat, _soundFxVolume, singleton, 1f, callback);

    public AudioSource? RepeatSFX(AudioClip? clip, int repeat, bool singleton = false, Action? callback = null) =>
        RepeatSFX(clip, Vector2.Zero, repeat, _soundFxVolume, singleton, 1f, callback);

    public AudioSource? PlayOneShot(AudioClip? clip, Vector2 location, float volume, float pitch, Action? callback)
    {
        if (clip == null)
        {
            ZorviDebug.Log("PlayBGM:5");
            return null;
        }
        var effect = CreateSoundFx(clip, location);
        var source = effect.Source!;
        source.Loop = false;
        source.Volume = _soundFxVolume * volume;
        source.Pitch = pitch;
        effect.Singleton = false;
        effect.OriginalVolume = volume;
        // The clip's own length is the play time, so Tick retires the effect and runs the callback
        // when the sound is due to end.
        effect.Time = effect.Duration = clip.Length;
        effect.Callback = callback;
        sfxPool.Add(effect);
        source.Play();
        return source;
    }

    public AudioSource? PlayOneShot(AudioClip? clip, Vector2 location, Action? callback = null) =>
        PlayOneShot(clip, location, _soundFxVolume, 1f, callback);

    public AudioSource? PlayOneShot(AudioClip? clip, Action? callback)
    {
        ZorviDebug.Log("PlayBGM:4");
        return PlayOneShot(clip, Vector2.Zero, _soundFxVolume, 1f, callback);
    }

    public void PauseAllSFX()
    {
        foreach (var effect in sfxPool)
        {
            if (effect.Source.IsAlive() && effect.Source!.IsPlaying)
            {
                effect.Source.Pause();
                // Without this mark ManageSoundEffects would take the silent source for a finished
                // one and retire it.
                effect.Paused = true;
            }
        }
    }

    public void ResumeAllSFX()
    {
        foreach (var effect in sfxPool)
        {
            if (effect.Source.IsAlive() && !effect.Source!.IsPlaying)
                effect.Source.UnPause();
            // Cleared even when the source is gone, so that such an effect can be retired on the
            // next tick.
            effect.Paused = false;
        }
    }

    /// <summary>Stops and removes every effect; no callbacks run.</summary>
    public void StopAllSFX()
    {
        foreach (var effect in sfxPool)
        {
            if (effect.Source.IsAlive())
                effect.Source!.Stop();
            EngineObject.Destroy(effect.GameObject);
        }
        sfxPool.Clear();
        AllEFX.Clear();
    }

    /// <summary>Position of the first effect with that clip name and singleton flag; -1 when none.</summary>
    public int IndexOfSoundFxPool(string name, bool singleton = false)
    {
        for (var i = 0; i < sfxPool.Count; i++)
        {
            if (sfxPool[i].Name == name && sfxPool[i].Singleton == singleton)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Builds the host object and source and registers them in AllEFX. The caller sets volume,
    /// pitch and time, then adds the effect to sfxPool and plays it.
    /// </summary>
    private SoundEffect CreateSoundFx(AudioClip clip, Vector2 location)
    {
        var host = new GameObject("TempAudio");
        host.Transform.Position = new Vector3(location.X, location.Y, 0f);
        host.Transform.SetParent(_transform, true);
        var effect = new SoundEffect(host);
        AllEFX[host] = effect;
        var source = host.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.Clip = clip;
        source.Mute = !_soundFxOn;
        effect.Source = source;
        return effect;
    }

    // ---- per frame ----

    private IEnumerator OnUpdate()
    {
        // Only the first manager ticks; a task left from another manager would fight it over the class-wide state.
        while (alive && ReferenceEquals(instance, this))
        {
            try
            {
                Tick(Engine.Time.unscaledDeltaTime);
            }
            catch (Exception ex)
            {
                // One bad frame must not end the task: effects would never be retired again.
                EngineLog.LogException(ex);
            }
            yield return null;
        }
    }

    // Sources advance on the real clock, so the remaining play times and the fades do too.
    internal void Tick(float deltaTime)
    {
        // The drift checks come before the fade step, because SetBGMVolume writes the full volume
        // to the source; the fade's value has to be the last one written in a tick.
        ManageSoundEffects(deltaTime);
        CheckMusicDrift();
        CheckEffectsDrift();
        if (crossfadeSource.IsAlive())
            CrossFadeStep(deltaTime);
        else if (backgroundMusic.NextClip != null)
            LinearFadeStep(deltaTime);
    }

    private void CheckMusicDrift()
    {
        var source = musicSource.IsAlive() ? musicSource : null;
        // Mute equal to musicOn is a contradiction, as a source must be muted exactly when the
        // music is off. Volumes are compared between the two stored copies, not with the source,
        // so a fade does not count as drift.
        var outOfStep = musicOn != _musicOn
                        || (source != null && source.Mute == musicOn)
                        || Math.Abs(currentMusicVol - _musicVolume) >= Epsilon;
        if (!outOfStep)
            return;
        // The instance fields win over the static copies and the source.
        ApplyBGMMute(_musicOn);
        if (currentMusicVol != _musicVolume)
            currentMusicVol = _musicVolume;
        SetBGMVolume(currentMusicVol);
    }

    private void CheckEffectsDrift()
    {
        var hasMixer = TryReadMixerVolume(out var mixerVolume);
        var outOfStep = sfxOn != _soundFxOn
                        || Math.Abs(currentSfxVol - _soundFxVolume) >= Epsilon
                        || (hasMixer && Math.Abs(mixerVolume - currentSfxVol) >= Epsilon);
        if (!outOfStep)
            return;
        ApplySFXMute(_soundFxOn);
        if (currentSfxVol != _soundFxVolume)
            currentSfxVol = _soundFxVolume;
        // With a mixer its value wins: if other code sets the parameter to -30, the effects volume
        // becomes 0.5 and every pooled effect is rescaled.
        if (hasMixer)
            currentSfxVol = mixerVolume;
        SetSFXVolume(currentSfxVol);
    }

    // The mixer's effects volume back on the 0..1 scale the setter writes it from.
    private bool TryReadMixerVolume(out float volume)
    {
        volume = 0f;
        if (SoundFxMixerGroup == null || string.IsNullOrWhiteSpace(VolumeOfSFXMixer)
            || !SoundFxMixerGroup.AudioMixer.GetFloat(VolumeOfSFXMixer, out var decibels))
            return false;
        volume = (decibels + 80f) / 100f;
        return true;
    }

    private void CrossFadeStep(float deltaTime)
    {
        var source = musicSource!;
        var next = backgroundMusic.NextClip;
        // While the main source is paused or has no incoming clip the fade clock stands still, so
        // a resumed cross-fade goes on from the same point.
        if (backgroundMusic.MusicTransition != MusicTransition.CrossFade || next == null || !source.IsPlaying
            || source.Clip?.Name == next.Name)
            return;
        transitionTime -= deltaTime;
        // With a cap of 0.8 and a duration of 2, after half a second 1.5 / 2 = 0.75 remains: the
        // old piece is at 0.6 and the new one at 0.2. Past the end Lerp gives exactly 0, which
        // triggers the switch below.
        source.Volume = Lerp(0f, musicVolCap, transitionTime / backgroundMusic.TransitionDuration);
        crossfadeSource!.Volume = Clamp01(musicVolCap - source.Volume);
        crossfadeSource.Mute = source.Mute;
        if (source.Volume > 0f)
            return;
        SetBGMVolume(musicVolCap);
        // The main source takes over at the position and pitch the incoming piece has reached.
        // Both are read as arguments before the cross-fade source is destroyed inside the call.
        PlayBackgroundMusic(next, crossfadeSource.Time, crossfadeSource.Pitch);
    }

    private void LinearFadeStep(float deltaTime)
    {
        var source = musicSource!;
        var next = backgroundMusic.NextClip!;
        if (backgroundMusic.MusicTransition != MusicTransition.LinearFade || !source.IsPlaying)
            return;
        // The clip name tells the halves apart: while the source still holds the old piece it
        // fades out, and after the swap below it fades in. Each half takes the full duration, so a
        // 1-second linear fade lasts about 2 seconds.
        if (source.Clip?.Name != next.Name)
        {
            transitionTime -= deltaTime;
            source.Volume = Lerp(0f, musicVolCap, transitionTime / backgroundMusic.TransitionDuration);
            if (source.Volume > 0f)
                return;
            // An overshoot below zero is dropped, so the fade-in starts from exactly 0.
            transitionTime = 0f;
            source.Volume = 0f;
            // NextClip stays set, which keeps LinearFadeStep running for the second half.
            PlayMusicFromSource(source, next, 0f, source.Pitch);
            return;
        }
        transitionTime += deltaTime;
        source.Volume = Lerp(0f, musicVolCap, transitionTime / backgroundMusic.TransitionDuration);
        if (source.Volume < musicVolCap)
            return;
        SetBGMVolume(musicVolCap);
        // Hands over at the present position, so the piece carries on from where it is, and
        // records it as current.
        PlayBackgroundMusic(next, source.Time, savedPitch);
    }

    private void ManageSoundEffects(float deltaTime)
    {
        // At most one effect is retired per tick. The loop returns right after Retire, because the
        // callback may have added or removed effects and the index could no longer be trusted.
        for (var i = sfxPool.Count - 1; i >= 0; i--)
        {
            var effect = sfxPool[i];
            var source = effect.Source.IsAlive() ? effect.Source : null;
            var playing = source != null && source.IsPlaying;
            // Time runs only while the source plays, so a paused effect keeps what it has left.
            // Endless effects hold infinity and are left out.
            if (playing && !float.IsPositiveInfinity(effect.Time))
                effect.Time -= deltaTime;
            // The second test also catches an effect marked as paused whose sound is back at
            // position 0 with no more than 0.09 seconds left.
            var finished = effect.Time <= Epsilon
                           || (!playing && Math.Abs(effect.PlaybackPosition) < Epsilon && effect.Time <= EndTolerance)
                           // Ended by itself well before its time: a raised pitch, or a single play extended past its clip.
                           || (!playing && !effect.Paused);
            if (!finished)
                continue;
            Retire(i);
            return;
        }
    }

    private void Retire(int index)
    {
        var effect = sfxPool[index];
        if (effect.Source.IsAlive())
            effect.Source!.Stop();
        AllEFX.Remove(effect.GameObject);
        EngineObject.Destroy(effect.GameObject);
        // The effect leaves the pool before its callback runs, so the callback can start the same
        // singleton clip afresh, and an exception in it leaves no half-removed entry.
        sfxPool.RemoveAt(index);
        try
        {
            effect.Callback?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    /// <summary>
    /// NaN becomes 0, because Math.Clamp would pass it through and it would end up as a source's
    /// volume.
    /// </summary>
    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private static float Lerp(float from, float to, float t) => from + (to - from) * Clamp01(t);

    /// <summary>Forgets the class-wide state of the previous run, so each test starts a fresh manager.</summary>
    internal static void ResetForTests()
    {
        // Instance fields keep their values, so a test needs a new manager after this and not the
        // old one.
        alive = true;
        instance = null;
        backgroundMusic = default;
        musicSource = null;
        crossfadeSource = null;
        currentMusicVol = 0f;
        currentSfxVol = 0f;
        musicVolCap = 0f;
        savedPitch = 1f;
        musicOn = false;
        sfxOn = false;
        transitionTime = 0f;
    }
}
