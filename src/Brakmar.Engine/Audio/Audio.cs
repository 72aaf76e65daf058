namespace Brakmar.Engine;

/// <summary>A sound output. The window provides one over the sound card; without it playback is silent.</summary>
public interface IAudioDevice
{
    bool IsOpen { get; }
    /// <summary>Starts a voice; returns its id (0 when it could not play).</summary>
    int Play(AudioClip clip, bool loop, float volume, float pitch);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once per frame (restarts loops, frees finished voices).</summary>
    void Update();
}

/// <summary>The mixer channel a source plays on: each has its own level under the master level.</summary>
public enum AudioBus { Effects, Music }

/// <summary>Plays clips on objects. Timing always follows the clip length, so silent playback and the sound card agree.</summary>
public sealed class AudioSource : Component
{
    private readonly List<(int Voice, double End, float Scale)> _oneShots = new();
    private int _voice;
    private double _startedAt;
    private bool _playing;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Pitch { get; set; } = 1f;
    public bool Mute { get; set; }
    /// <summary>The channel whose level scales this source (effects unless the game says music).</summary>
    public AudioBus Bus { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = MathUtil.Clamp01(value); ApplyLevel(); }
    }

    /// <summary>What the device is given: this source's volume under its channel's and the master level.</summary>
    private float DeviceVolume(float scale = 1f) => Mute ? 0 : _volume * scale * Engine.Audio.Level(Bus);

    /// <summary>Hands the device the level of every voice of this source again (the mixer's levels changed).</summary>
    internal void ApplyLevel()
    {
        var device = Engine.Audio.Device;
        if (device is null) return;
        if (_voice != 0) device.SetVolume(_voice, DeviceVolume());
        foreach (var s in _oneShots) if (s.Voice != 0) device.SetVolume(s.Voice, DeviceVolume(s.Scale));
    }

    /// <summary>True while the clip (or a one-shot) sounds: for ever when looping, else for the clip's length.</summary>
    public bool IsPlaying
    {
        get
        {
            var now = Engine.Time.UnscaledNow;
            if (_playing && Clip is not null && (Loop || now < _startedAt + Clip.LengthSeconds / Math.Max(0.01, Pitch) - 1e-7)) return true;
            foreach (var s in _oneShots) if (now < s.End - 1e-7) return true;
            return false;
        }
    }

    /// <summary>Seconds into the current clip.</summary>
    public float Time
    {
        get
        {
            if (!_playing || Clip is null || Clip.LengthSeconds <= 0) return 0f;
            double t = (Engine.Time.UnscaledNow - _startedAt) * Pitch;
            return (float)(Loop ? t % Clip.LengthSeconds : Math.Min(t, Clip.LengthSeconds));
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    public void Play()
    {
        StopVoice();
        if (Clip is null) return;
        _playing = true;
        _startedAt = Engine.Time.UnscaledNow;
        Engine.Audio.Record(Clip, Loop, this);
        _voice = Engine.Audio.Device?.Play(Clip, Loop, DeviceVolume(), Pitch) ?? 0;
    }

    /// <summary>Plays a clip over whatever this source plays; it ends on its own.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Engine.Audio.Record(clip, false, this);
        int v = Engine.Audio.Device?.Play(clip, false, DeviceVolume(volumeScale), Pitch) ?? 0;
        _oneShots.RemoveAll(s => Engine.Time.UnscaledNow >= s.End);
        _oneShots.Add((v, Engine.Time.UnscaledNow + clip.LengthSeconds / Math.Max(0.01, Pitch), volumeScale));
    }

    public void Stop()
    {
        StopVoice();
        foreach (var s in _oneShots) if (s.Voice != 0) Engine.Audio.Device?.Stop(s.Voice);
        _oneShots.Clear();
    }

    private void StopVoice()
    {
        _playing = false;
        if (_voice != 0) { Engine.Audio.Device?.Stop(_voice); _voice = 0; }
    }

    protected internal override void OnDisable() => Stop();
}

/// <summary>
/// The engine's sound facility: the device, the mixer's levels (master, music, effects, mute, silence while the
/// window is in the background), a record of what played (tests read it) and fire-and-forget playback. Levels
/// only change what the device is given; what plays, and for how long, stays the same, so timing never depends
/// on them.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly Engine _engine;
    private readonly RingBuffer<PlayedSound> _history = new(10_000);
    private readonly List<(AudioSource Source, double End)> _temporary = new();
    private float _master = 1f, _music = 1f, _effects = 1f;
    private bool _muted, _muteInBackground, _inBackground;

    internal AudioSystem(Engine engine) => _engine = engine;

    public float MasterVolume { get => _master; set => SetLevel(ref _master, MathUtil.Clamp01(value)); }
    public float MusicVolume { get => _music; set => SetLevel(ref _music, MathUtil.Clamp01(value)); }
    public float EffectsVolume { get => _effects; set => SetLevel(ref _effects, MathUtil.Clamp01(value)); }
    public bool Muted { get => _muted; set => SetLevel(ref _muted, value); }
    /// <summary>Silent while the window does not have the focus.</summary>
    public bool MuteInBackground { get => _muteInBackground; set => SetLevel(ref _muteInBackground, value); }
    /// <summary>The window has lost the focus (the engine is told so by the window).</summary>
    public bool InBackground { get => _inBackground; internal set => SetLevel(ref _inBackground, value); }

    /// <summary>The factor every source on that channel is played at.</summary>
    public float Level(AudioBus bus)
    {
        if (_muted || (_muteInBackground && _inBackground)) return 0f;
        return _master * (bus == AudioBus.Music ? _music : _effects);
    }

    private void SetLevel<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (Device is null) return;
        foreach (var s in _engine.FindObjectsOfType<AudioSource>(includeInactive: true)) s.ApplyLevel();
    }

    /// <summary>The sound card, or null for silent playback.</summary>
    public IAudioDevice? Device { get; set; }
    public IReadOnlyList<PlayedSound> History => _history;
    public int HistoryCapacity { get => _history.Capacity; set => _history.Capacity = value; }

    public readonly record struct PlayedSound(string Clip, bool Loop, double Time, AudioSource Source);

    internal void Record(AudioClip clip, bool loop, AudioSource source)
    {
        _history.Add(new PlayedSound(clip.Name, loop, _engine.Time.Now, source));
    }

    /// <summary>Plays a clip once on a temporary source at the origin, destroyed when the clip ends; returns that source.</summary>
    public AudioSource PlayClip(AudioClip clip, float volume = 1f, AudioBus bus = AudioBus.Effects)
    {
        var go = new GameObject(_engine, "One shot audio");
        var src = go.AddComponent<AudioSource>();
        src.Bus = bus;
        src.Clip = clip;
        src.Volume = volume;
        src.Play();
        _temporary.Add((src, _engine.Time.UnscaledNow + clip.LengthSeconds));
        return src;
    }

    /// <summary>Plays a clip from the Sounds folder by name; null (and a warning) when there is no such clip.</summary>
    public AudioSource? PlayClip(string name, float volume = 1f, AudioBus bus = AudioBus.Effects)
    {
        var clip = _engine.Assets.Clip(name);
        if (clip is null) { _engine.Log.Warning($"Sound '{name}' not found."); return null; }
        return PlayClip(clip, volume, bus);
    }

    /// <summary>Stops every source.</summary>
    public void StopAll()
    {
        foreach (var s in _engine.FindObjectsOfType<AudioSource>(includeInactive: true)) s.Stop();
    }

    public bool WasPlayed(string clipName)
    {
        foreach (var h in _history) if (h.Clip == clipName) return true;
        return false;
    }

    public void Run(Engine engine)
    {
        Device?.Update();
        for (int i = _temporary.Count - 1; i >= 0; i--)
        {
            var (src, end) = _temporary[i];
            if (src.IsDestroyed || src.GameObject.IsDestroyed) { _temporary.RemoveAt(i); continue; }
            if (engine.Time.UnscaledNow >= end - 1e-7 && !src.IsPlaying) { _temporary.RemoveAt(i); engine.Destroy(src.GameObject); }
        }
    }
}
