using Brakmar.Engine;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;
using Brakmar.Game.UI;

namespace Brakmar.Game.Tests.UI;

/// <summary>
/// AJUSTES: each setting changed by its key in the popup is saved, and after a restart the new engine plays and
/// shows it (what the sound card is handed, whether a blink alternates). A damaged file gives the defaults.
/// </summary>
public class SettingsTests
{
    /// <summary>A sound card that remembers the volume each voice was last handed.</summary>
    sealed class LevelDevice : IAudioDevice
    {
        public readonly Dictionary<int, float> Volumes = new();
        int _next = 1;
        public bool IsOpen => true;
        public int Play(AudioClip clip, bool loop, float volume, float pitch) { Volumes[_next] = volume; return _next++; }
        public void Stop(int voice) => Volumes.Remove(voice);
        public void SetVolume(int voice, float volume) { if (Volumes.ContainsKey(voice)) Volumes[voice] = volume; }
        public void Update() { }
    }

    public static TheoryData<string[], string, float, float> Changes => new()
    {
        // keys pressed in AJUSTES, what is then played, the device volume of an effect, of a theme
        { [], "defaults", 1.0f, 0.8f },
        { ["1", "1"], "master 80 %", 0.8f, 0.64f },
        { ["4", "4", "4"], "music 100 % (80 + 3 steps, kept at 100)", 1.0f, 1.0f },
        { ["5"], "effects 90 %", 0.9f, 0.8f },
        { ["M"], "muted", 0f, 0f },
        { ["M", "M"], "muted and back", 1.0f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_volume_or_mute_set_in_ajustes_reaches_the_sound_card_after_a_restart(string[] keys, string what, float effect, float theme)
    {
        using var stage = new GameStage();
        OpenSettings(stage);
        foreach (var key in keys) Key(stage, key);

        var engine = stage.H.Restart();
        PlayerSettings.For(engine).Apply(engine);
        var device = new LevelDevice();
        engine.Audio.Device = device;
        var fx = engine.Audio.PlayClip("button_pressed", 1f, AudioManager.BusOf("button_pressed"))!;
        var loop = new GameObject(engine, "Theme").AddComponent<AudioSource>();
        loop.Clip = engine.Assets.Clip("t_kraken");
        loop.Bus = AudioManager.BusOf("t_kraken");
        loop.Loop = true;
        loop.Play();
        Assert.True(fx.IsPlaying && loop.IsPlaying, what); // the timing never depends on the levels
        Assert.Equal([effect, theme], device.Volumes.Values.Select(v => MathF.Round(v, 3)).ToArray());
    }

    [Fact]
    public void Mute_silences_every_source_already_playing_and_the_background_mutes_only_while_asked()
    {
        using var stage = new GameStage();
        var device = new LevelDevice();
        stage.Engine.Audio.Device = device;
        stage.Engine.Audio.PlayClip("button_pressed");
        var loop = new GameObject(stage.Engine, "Theme").AddComponent<AudioSource>();
        loop.Clip = stage.Engine.Assets.Clip("t_map");
        loop.Bus = AudioBus.Music;
        loop.Loop = true;
        loop.Play();
        loop.PlayOneShot(stage.Engine.Assets.Clip("cash")!, 0.5f);
        Assert.All(device.Volumes.Values, v => Assert.True(v > 0));

        Key(stage, SettingsKeys.MUTE); // anywhere, not only in AJUSTES
        Assert.All(device.Volumes.Values, v => Assert.Equal(0f, v));
        Assert.True(PlayerSettings.For(stage.Engine).Muted);
        Key(stage, SettingsKeys.MUTE);
        Assert.All(device.Volumes.Values, v => Assert.True(v > 0));

        // Silence in the background is on by default: losing the focus silences, getting it back restores.
        stage.Engine.NotifyFocus(false);
        Assert.All(device.Volumes.Values, v => Assert.Equal(0f, v));
        stage.Engine.NotifyFocus(true);
        Assert.All(device.Volumes.Values, v => Assert.True(v > 0));
        OpenSettings(stage);
        Key(stage, "7");
        stage.Engine.NotifyFocus(false);
        Assert.All(device.Volumes.Values, v => Assert.True(v > 0));
    }

    [Fact]
    public void Reduced_flashing_set_in_ajustes_holds_a_blink_steady_after_a_restart()
    {
        using var stage = new GameStage();
        Assert.Equal(2, SpritesShownByABlink(stage.Engine)); // it alternates by default
        OpenSettings(stage);
        Key(stage, "8");
        Assert.True(PlayerSettings.For(stage.Engine).ReduceFlashing);

        var engine = stage.H.Restart();
        PlayerSettings.For(engine).Apply(engine);
        Assert.Equal(1, SpritesShownByABlink(engine));
    }

    /// <summary>How many different pictures the reels' frame shows in three seconds of its blink.</summary>
    static int SpritesShownByABlink(Brakmar.Engine.Engine engine)
    {
        engine.MakeCurrent();
        var go = new GameObject(engine, "Frame");
        var image = go.AddComponent<Image>();
        var frame = go.AddComponent<ReelsFrameManager>();
        frame.reelsFrameImg = image;
        frame.reelsFrameSprites = [new Sprite("rest", 10, 10), new Sprite("lit", 10, 10)];
        engine.Step();
        frame.CastReelsFrameAnimation();
        var seen = new HashSet<string>();
        for (int i = 0; i < 180; i++)
        {
            engine.Step();
            if (image.Sprite is { } s) seen.Add(s.Name);
        }
        frame.StopReelsFrameAnimation();
        engine.Destroy(go);
        return seen.Count;
    }

    public static TheoryData<string, bool> Files => new()
    {
        { "{ not json", true },
        { "[1, 2]", true },
        { """{ "masterVolume": 250, "musicVolume": -5, "window": { "x": 0, "y": 0, "width": 3, "height": 9 } }""", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_settings_file_gives_the_defaults_with_one_log_line(string content, bool damaged)
    {
        var dir = Directory.CreateTempSubdirectory("brakmar-settings-");
        try
        {
            var path = Path.Combine(dir.FullName, PlayerSettings.FileName);
            File.WriteAllText(path, content);
            var log = new EngineLog { WriteToConsole = false, Capture = true };
            var s = PlayerSettings.Load(path, log);
            Assert.Equal(damaged ? 1 : 0, log.Lines.Count(l => l.Text.Contains(path)));
            Assert.Equal(100, s.MasterVolume); // 250 comes back into range
            Assert.Equal(damaged ? 80 : 0, s.MusicVolume);
            Assert.Null(s.Window);
            s.Save(log);
            Assert.Equal(100, PlayerSettings.Load(path, log).MasterVolume); // the next save mends the file
        }
        finally { dir.Delete(true); }
    }

    static void OpenSettings(GameStage stage)
    {
        stage.Hud.DisplaySettings();
        stage.Settle();
        Assert.Equal(PopupCatalog.SETTINGS, stage.Layer.CurrentPopupName);
    }

    static void Key(GameStage stage, string key)
    {
        stage.Engine.Input.KeyDown(key);
        stage.H.Step();
        stage.Engine.Input.KeyUp(key);
        stage.H.Step();
    }
}
