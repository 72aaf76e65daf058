using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brakmar.Engine;

namespace Brakmar.Game.Services;

/// <summary>Where the window was: its size in pixels and the position of its top-left corner on the desktop.</summary>
public sealed record WindowPlace(int X, int Y, int Width, int Height);

/// <summary>
/// The player's AJUSTES, kept in "settings.json" beside the preferences: the three volumes (whole percents),
/// mute, silence in the background, full screen, reduced flashing and the window's last place. A missing file
/// gives the defaults; a damaged one gives them too, with one line in the log, and is replaced at the next save.
/// <see cref="Apply"/> hands them to the engine (the mixer's levels, the screen's flashing); the window reads
/// full screen and its place from here and writes its place back when it closes.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";
    public const int VolumeStep = 10;

    public int MasterVolume { get; set; } = 100;
    public int MusicVolume { get; set; } = 80;
    public int EffectsVolume { get; set; } = 100;
    public bool Muted { get; set; }
    public bool MuteInBackground { get; set; } = true;
    public bool FullScreen { get; set; }
    public bool ReduceFlashing { get; set; }
    public WindowPlace? Window { get; set; }

    [JsonIgnore] public string? FilePath { get; private set; }

    static readonly ConditionalWeakTable<Brakmar.Engine.Engine, PlayerSettings> Loaded = new();
    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>The settings of this engine's player: read from its data directory once, then kept.</summary>
    public static PlayerSettings For(Brakmar.Engine.Engine engine) =>
        Loaded.GetValue(engine, e => Load(Path.Combine(e.Platform.DataDirectory, FileName), e.Log));

    public static PlayerSettings Load(string path, EngineLog? log = null)
    {
        PlayerSettings settings;
        try
        {
            settings = File.Exists(path) ? JsonSerializer.Deserialize<PlayerSettings>(File.ReadAllText(path), Json) ?? new() : new();
            settings.Sanitize();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log?.Warning($"Settings file {path} could not be read ({e.Message}); the defaults stand until the next change.");
            settings = new PlayerSettings();
        }
        settings.FilePath = path;
        return settings;
    }

    /// <summary>Values a hand-edited file may carry out of range come back into it.</summary>
    void Sanitize()
    {
        MasterVolume = Math.Clamp(MasterVolume, 0, 100);
        MusicVolume = Math.Clamp(MusicVolume, 0, 100);
        EffectsVolume = Math.Clamp(EffectsVolume, 0, 100);
        if (Window is { Width: < 180 or > 16384 } or { Height: < 320 or > 16384 }) Window = null;
    }

    /// <summary>Writes the file (atomically); a failure is one line in the log and the game goes on.</summary>
    public void Save(EngineLog? log = null)
    {
        if (FilePath is null) return;
        try { Brakmar.Storage.AtomicFile.Write(FilePath, JsonSerializer.Serialize(this, Json)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Settings not saved to {FilePath}: {e.Message}");
        }
    }

    /// <summary>Hands the sound and flashing settings to the engine.</summary>
    public void Apply(Brakmar.Engine.Engine engine)
    {
        var audio = engine.Audio;
        audio.MasterVolume = MasterVolume / 100f;
        audio.MusicVolume = MusicVolume / 100f;
        audio.EffectsVolume = EffectsVolume / 100f;
        audio.Muted = Muted;
        audio.MuteInBackground = MuteInBackground;
        engine.Screen.ReduceFlashing = ReduceFlashing;
        engine.Screen.FullScreen = FullScreen;
    }

    /// <summary>One step of a volume up or down, kept within 0 to 100.</summary>
    public static int Step(int volume, int direction) => Math.Clamp((volume + direction * VolumeStep) / VolumeStep * VolumeStep, 0, 100);
}
