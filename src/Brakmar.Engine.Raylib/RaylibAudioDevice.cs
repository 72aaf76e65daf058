using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brakmar.Engine.Windowing;

/// <summary>The sound card through raylib. Each voice is an alias of the clip's loaded sound, so one clip can overlap itself.</summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed record Voice(Sound Sound, bool Loop);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Dictionary<AudioClip, Sound> _loaded = new();
    private readonly EngineLog _log;
    private int _next = 1;

    private RaylibAudioDevice(EngineLog log) => _log = log;

    /// <summary>Opens the device; null when there is no sound card (playback is then silent).</summary>
    public static RaylibAudioDevice? TryOpen(EngineLog log)
    {
        // Without a sound card ALSA prints a screenful of errors while the device is probed, and raylib adds its
        // own warning; the one line below says all of it.
        QuietAlsa();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            log.Warning("No sound device found: the game plays silently.");
            return null;
        }
        return new RaylibAudioDevice(log);
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern unsafe int SetAlsaErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // ALSA calls it with a printf-style list after these arguments; ignoring them is safe.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA: nothing to quiet
    }

    public bool IsOpen { get; private set; } = true;

    public int Play(AudioClip clip, bool loop, float volume, float pitch)
    {
        if (!IsOpen || clip.Path is null) return 0;
        if (!_loaded.TryGetValue(clip, out var baseSound))
        {
            baseSound = RL.LoadSound(clip.Path);
            if (baseSound.FrameCount == 0) { _log.Warning($"Sound '{clip.Name}' did not load."); return 0; }
            _loaded[clip] = baseSound;
        }
        var alias = RL.LoadSoundAlias(baseSound);
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
        int id = _next++;
        _voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.Sound);
        RL.UnloadSoundAlias(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) RL.SetSoundVolume(v.Sound, volume);
    }

    public void Update()
    {
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (RL.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) RL.PlaySound(v.Sound);
            else (done ??= new()).Add(id);
        }
        if (done is not null) foreach (var id in done) Stop(id);
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        IsOpen = false;
        foreach (var id in _voices.Keys.ToList()) Stop(id);
        foreach (var s in _loaded.Values) RL.UnloadSound(s);
        _loaded.Clear();
        RL.CloseAudioDevice();
    }
}
