/*
 * Checks the resources the game looks up by name: the sprite and prefab tables, the black fade,
 * the length of sound routines, and the existence of the names the code asks for. Table tests
 * build a GameResourcesDatabase through Database and query it directly. Fade and sound tests start
 * a routine on the HUD, step the stage until it ends, and then compare state or elapsed stage
 * time. The last test builds scenes and templates first, because that is what fills the list of
 * requested sprites it checks.
 */
using System.Collections;
using System.Reflection;
using Brakmar.Engine;
using Brakmar.Engine.Testing;
using Brakmar.Game.Content;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.Tests.UI;
using Brakmar.Game.UI;
using Kestrix.SDK.Core;

namespace Brakmar.Game.Tests.Services;

public sealed class ResourcesTests : IDisposable
{
    private readonly GameStage _stage = new();

    /// <summary>
    /// Turned on before a database is built, because the repeated-name test reads its message from
    /// the engine's log.
    /// </summary>
    public ResourcesTests() => _stage.Services.ShowLogs = true;

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The lists are set in the AddComponent callback, and callers query the tables straight
    /// afterwards without stepping the stage. "Global-Marquee" is listed twice on purpose, at
    /// positions 0 and 2, to show which position the prefab table keeps.
    /// </summary>
    private GameResourcesDatabase Database(params Sprite[] sprites)
    {
        _ = _stage.Session; // the figure tables come from the session's image service
        var go = new GameObject(_stage.Engine, "GameResourcesDatabase");
        return go.AddComponent<GameResourcesDatabase>(db =>
        {
            db.sprites = sprites.ToList();
            db.prefabDatabase = ["Global-Marquee", "Popup-Menu", "Global-Marquee"];
        });
    }

    [Fact]
    public void A_repeated_sprite_name_keeps_the_first_and_says_so_once()
    {
        var first = new Sprite("dup", 10, 10);
        // The two "dup" sprites differ in size and are separate objects, so the reference check
        // below tells them apart.
        var db = Database(first, new Sprite("dup", 20, 20), new Sprite("solo", 5, 5));
        Assert.Same(first, db.GetSprite("dup"));
        // The filter names "dup", so a message about the repeated prefab name would not disturb
        // the count.
        Assert.Single(_stage.Engine.Log.Lines, l => l.Text.EndsWith("Ya estaba en el diccinario!!: dup"));
        Assert.Equal("Popup-Menu", db.GetPrefab("Popup-Menu"));
        Assert.Equal("Global-Marquee", db.GetPrefab("no-such-template")); // unknown names fall back to the first
        // Position 0 and not 2: for prefabs too, the first of two equal names wins.
        Assert.Equal(0, db.prefabDictionary["Global-Marquee"]);
    }

    [Theory]
    [InlineData("figura-pear", "reels")]
    [InlineData("figura-top-bonos-light", "reels")]
    [InlineData("kraken-bt-recoger", "kraken")]
    [InlineData("kraken-pulpo_07", "kraken")]
    [InlineData("kraken-escudo-giro-11", "kraken")]
    [InlineData("bt-menu", "general")]
    public void Reel_figures_and_kraken_sprites_move_out_of_the_general_dictionary(string name, string where)
    {
        var assets = _stage.Engine.Assets;
        // Names without a sprite are dropped, and one sprite is kept for each path, so the
        // database gets no file twice.
        var db = Database(assets.SpriteNames.Select(n => assets.Sprite(n)).OfType<Sprite>().DistinctBy(s => s.Path).ToArray());
        var images = new ImageManager(_stage.Engine);
        // These are equalities and not plain truths, so a name must be in its own table and also
        // be missing from the other two.
        Assert.Equal(where == "general", images.GetSpriteByName(name) is not null);
        Assert.Equal(where == "reels", db.reelsFiguresSprites.ContainsKey(name));
        Assert.Equal(where == "kraken", db.krakenMinigameSprites.ContainsKey(name) && db.krakenMinigameSprites[name] is not null);
        if (where == "reels") Assert.Equal(name, images.GetFigureSpriteByName(name)?.Name);
    }

    [Fact]
    public void The_black_fade_out_then_in_leaves_the_overlay_off()
    {
        var images = _stage.Session.imageManager;
        var overlay = UiKit.Panel(_stage.Layer.Transform, "Overlay", default, new(100, 100), Color.Black);
        var host = _stage.Hud;
        var off = host.StartRoutine(images.TurnScreenOff(overlay));
        _stage.H.RunUntil(() => !off.IsRunning, 30, "fade out");
        Assert.True(images.screenIsBlack);
        // Dark means an alpha of 178 out of 255, about 0.698, so what lies under the overlay still
        // shows through.
        Assert.Equal(178 / 255f, overlay.Color.A, 3);
        // Started after the fade out has ended, because both routines drive the same overlay and
        // the same screenIsBlack flag.
        var on = host.StartRoutine(images.TurnScreenOn(overlay));
        _stage.H.RunUntil(() => !on.IsRunning, 30, "fade in");
        Assert.False(images.screenIsBlack);
        Assert.False(overlay.Enabled);
        Assert.Equal(0f, overlay.Color.A);
    }

    /// <summary>
    /// Columns are wait, multiplier and the expected share of the clip's length. For a clip of 2 s,
    /// 0.5 waits 1 s, while 0 and -1 count as no scaling and wait the full 2 s. Without wait the
    /// share is 0, whatever the multiplier.
    /// </summary>
    public static TheoryData<bool, float, float> SoundWaits => new()
    {
        { true, 0f, 1f },
        { true, 0.5f, 0.5f },
        { true, -1f, 1f },
        { true, 1f, 1f },
        { false, 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(SoundWaits))]
    public void A_sound_routine_lasts_its_clip_scaled_by_the_multiplier(bool wait, float multiplier, float share)
    {
        var audio = AudioManager.Instance!;
        float length = audio.GetClipLength(AssetsPathLibrary.V_BONOS);
        // Keeps the cases distinguishable: at 0.3 s the shares 0, 0.5 and 1 lie 0.15 s apart, well
        // outside the tolerance of 0.02 s below.
        Assert.True(length > 0.3f);
        double start = _stage.H.Now;
        var run = _stage.Hud.StartRoutine(audio.PlaySound(AssetsPathLibrary.V_BONOS, wait, multiplier));
        _stage.H.RunUntil(() => !run.IsRunning, 600, "the sound");
        Assert.InRange(_stage.H.Now - start, length * share - 0.02, length * share + 0.02);
        // Holds for the case without waiting too: the clip is started even when the routine ends
        // at once.
        Assert.True(_stage.Engine.Audio.WasPlayed(AssetsPathLibrary.V_BONOS));
    }

    [Fact]
    public void Unknown_clips_have_no_length_and_the_fixed_length_form_lasts_what_it_is_told()
    {
        var audio = AudioManager.Instance!;
        Assert.Equal(0f, audio.GetClipLength("no-such-clip"));
        // A length of 0 leaves nothing to wait for, so the routine ends inside StartRoutine
        // although wait is true.
        Assert.False(_stage.Hud.StartRoutine(audio.PlaySound("no-such-clip", true, 0)).IsRunning);
        double start = _stage.H.Now;
        // A float as second argument picks the overload that takes the duration in seconds and
        // does not use the clip's own length.
        var run = _stage.Hud.StartRoutine(audio.PlaySound(AssetsPathLibrary.FX_BUTTON, 0.75f));
        _stage.H.RunUntil(() => !run.IsRunning, 600, "the sound");
        Assert.InRange(_stage.H.Now - start, 0.74, 0.77);
        Assert.False(_stage.Hud.StartRoutine(audio.PlaySound(AssetsPathLibrary.FX_BUTTON, 0f)).IsRunning);
    }

    [Fact]
    public void Every_name_the_game_asks_for_exists()
    {
        var assets = _stage.Engine.Assets;
        // IsLiteral selects the const fields, so a static readonly name would go unchecked. The
        // cast to string throws if a constant of another type is added.
        var constants = typeof(AssetsPathLibrary).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (f.Name, Value: (string)f.GetRawConstantValue()!)).ToArray();
        // Adding or removing a constant means changing this count, and the one below if it is a
        // sound.
        Assert.Equal(133, constants.Length);
        // Relies on reflection returning fields in declaration order: everything from FX_COINS on
        // is taken for a clip name, so a new sprite constant has to be declared before it.
        var soundConstants = constants.SkipWhile(c => c.Name != nameof(AssetsPathLibrary.FX_COINS)).ToArray();
        Assert.Equal(78, soundConstants.Length);
        Assert.DoesNotContain(soundConstants, c => !assets.HasClip(c.Value));
        Assert.True(assets.HasSprite(AssetsPathLibrary.MAIN_BACKGROUND));

        // Build every scene and template of this part of the game, then check every sprite they asked for.
        foreach (var scene in new[] { SplashScene.NAME, LoginScene.NAME, "Main", "Shop" })
            _stage.Engine.Scenes.LoadImmediately(scene);
        foreach (var template in PopupCatalog.TemplateNames.Append(AssetsPathLibrary.MARQUEE).Append(AssetsPathLibrary.BLACK_BACKGROUND))
        {
            Assert.True(_stage.Engine.Templates.Has(template), template);
            GameObject.Destroy(_stage.Engine.Instantiate(template));
        }
        // Building records the sprites that were asked for, so this must come after the loops
        // above. The names appended here are those chosen by state at run time, such as a figure's
        // normal and shining pictures or a button's on and off pictures, which building alone may
        // not request.
        var wanted = UiKit.RequestedSprites
            .Concat(ToggleAssetObject.BottomFigures().Concat(ToggleAssetObject.TopFigures()).SelectMany(f => new[] { f.figure.ImageNormal, f.figure.ImageShinning }))
            .Concat(KrakenSpriteNames.InMoveOrder)
            .Append(MarqueeManager.SHOP_SPRITE).Append(PopupButtonActions.RELOAD_SPRITE)
            .Append("marquee-bt-bolsita-on").Append("marquee-bt-bolsita-off").Append("marquee-bt-ofertas-on").Append("marquee-bt-ofertas-off");
        // Painted stand-ins cover this one until its artwork exists.
        string[] notPaintedYet = [LoginScene.LETTERING_SPRITE];
        Assert.DoesNotContain(wanted.Distinct().Except(notPaintedYet), n => !assets.HasSprite(n));
        Assert.NotNull(assets.Text(Brakmar.Game.Startup.LoadingTips.ResourceName));
    }
}
