using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brakmar.Engine.Windowing;

/// <summary>
/// The sound card through raylib: one stream that raylib pulls from the engine's software mixer, so every
/// voice starts, stops and changes level sample by sample (a stop ramps out instead of cutting the wave).
/// </summary>
public sealed class RaylibAudioDevice : MixingAudioDevice, IDisposable
{
    public const int StreamRate = 44100;
    // raylib's stream callback carries no context, so the one open device is found here.
    private static volatile Mixer? s_mixer;
    private AudioStream _stream;
    private bool _open = true;

    private RaylibAudioDevice(EngineLog log) : base(StreamRate, log) { }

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
        var device = new RaylibAudioDevice(log);
        device.Start();
        return device;
    }

    private unsafe void Start()
    {
        // About 12 ms a period: short enough that a sound starts in the frame that asks for it.
        RL.SetAudioStreamBufferSizeDefault(512);
        _stream = RL.LoadAudioStream(StreamRate, 32, 1);
        s_mixer = Mixer;
        RL.SetAudioStreamCallback(_stream, &Fill);
        RL.PlayAudioStream(_stream);
    }

    // Runs on the sound card's thread; the mixer takes its own lock.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var mix = new Span<float>(buffer, (int)frames);
        try
        {
            if (s_mixer is { } m) m.Render(mix);
            else mix.Clear();
        }
        catch (Exception) { mix.Clear(); } // an exception must not cross into the sound card's thread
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

    public override bool IsOpen => _open;

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.StopAudioStream(_stream);
        s_mixer = null;
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
