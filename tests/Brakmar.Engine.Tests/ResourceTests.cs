/*
 * Checks how media on disk turns into engine resources: wave lengths, picture sizes, texts, and
 * the search for the assets folder. The tests first write small files through TestMedia or the
 * encoders, then read them back through an EngineHarness, an Assets object or MediaHeaders. One
 * more test walks the repository's own art, and its attribute skips it when no such folder is
 * found.
 */
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class ResourceTests
{
    /// <summary>
    /// Lengths are compared to four decimals because a clip holds whole samples: 0.25 s at 22,050
    /// Hz would be 5512.5 of them, and the odd half sample is only about 0.00002 s.
    /// </summary>
    [Theory]
    [InlineData(1.0, 44100, 1, 16, false, false)]
    [InlineData(0.25, 22050, 2, 16, false, false)]
    [InlineData(2.5, 8000, 1, 8, true, false)]
    [InlineData(0.5, 48000, 2, 32, false, true)]
    public void Clip_length_comes_from_the_wave_data_without_a_device(double seconds, int rate, int channels, int bits, bool extra, bool isFloat)
    {
        var dir = TestMedia.AssetsDir();
        TestMedia.WriteWav(Path.Combine(dir, "Sounds", "v_bonos.wav"), seconds, rate, channels, bits, extra, isFloat);
        using var h = new EngineHarness(assetsDirectory: dir);
        var clip = h.Engine.Assets.Clip("v_bonos");
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip!.LengthSeconds, 4);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
    }

    [Fact]
    public void Sprites_by_name_and_subfolder_with_size_from_the_header()
    {
        var dir = TestMedia.AssetsDir();
        TestMedia.WritePng(Path.Combine(dir, "Sprites", "kraken-escudo-1.png"), 37, 21);
        TestMedia.WritePng(Path.Combine(dir, "Sprites", "Reels", "figure-03.png"), 5, 9);
        File.WriteAllText(Path.Combine(dir, "Sprites", "broken.png"), "not a png at all, definitely");
        File.WriteAllText(Path.Combine(dir, "Files", "TipsBrakmar.txt"), "uno\ndos");
        using var h = new EngineHarness(assetsDirectory: dir);
        var a = h.Engine.Assets;
        Assert.Equal((37, 21), (a.Sprite("kraken-escudo-1")!.Width, a.Sprite("kraken-escudo-1")!.Height));
        Assert.Equal(9, a.Sprite("Reels/figure-03")!.Height);
        // The bare name reaches into the Reels subfolder, and a second lookup hands back the same
        // object instead of reading the picture again.
        Assert.Same(a.Sprite("figure-03"), a.Sprite("figure-03"));
        Assert.Equal(5, a.Sprite("Sprites/figure-03")!.Width);
        Assert.Null(a.Sprite("missing"));
        // An unreadable picture gives null just as a missing one does, but it also leaves its name
        // in the log.
        Assert.Null(a.Sprite("broken"));
        Assert.True(h.Log.Contains("broken"));
        Assert.Equal("uno\ndos", a.Text("Files/TipsBrakmar")!.Text);
    }

    [Theory]
    [InlineData("RIFF....WAVE")]
    [InlineData("RIFX")]
    [InlineData("")]
    public void Malformed_wave_is_refused(string content)
    {
        using var s = new MemoryStream(System.Text.Encoding.ASCII.GetBytes(content));
        // Assert.Throws accepts only this exact type, so input that ends too early must surface as
        // InvalidDataException and not as an end-of-stream error.
        Assert.Throws<InvalidDataException>(() => MediaHeaders.ReadWave(s));
    }

    [Fact]
    public void Assets_folder_is_found_by_setting_then_by_walking_up()
    {
        var dir = TestMedia.AssetsDir();
        Assert.Equal(Path.GetFullPath(dir), Assets.Locate(dir));
        // A folder that is set but missing is an error; the walk upwards does not step in for it.
        Assert.Throws<DirectoryNotFoundException>(() => Assets.Locate(Path.Combine(dir, "nope")));
        // The test binaries sit under the repository, whose root holds assets/ once the art lands;
        // walking up must at least never return a folder that is not called assets.
        var found = Assets.Locate(null);
        if (found is not null) Assert.Equal("assets", Path.GetFileName(found));
    }
}

public class RepositoryAssetsTests
{
    [FactWithRepositoryAssets]
    public void Every_sprite_and_sound_in_the_repository_assets_folder_is_readable()
    {
        // Null cannot get this far: the attribute makes the same call and skips the test on null.
        var root = Assets.Locate(null)!;
        var log = new EngineLog { WriteToConsole = false, Capture = true };
        var assets = new Assets(root, log);
        // The pattern rejects null as well as a zero size, and keeping the names lets a failure
        // list the bad files.
        var badSprites = assets.SpriteNames.Where(n => assets.Sprite(n) is not { Width: > 0, Height: > 0 }).ToList();
        var badSounds = assets.SoundNames.Where(n => assets.Clip(n) is not { LengthSeconds: > 0 }).ToList();
        Assert.Empty(badSprites);
        Assert.Empty(badSounds);
    }
}

/// <summary>A test of the repository's own assets/ folder: skipped, and saying so, in a checkout without it.</summary>
public sealed class FactWithRepositoryAssetsAttribute : FactAttribute
{
    public FactWithRepositoryAssetsAttribute()
    {
        // xUnit skips a test whose Skip is set and reports this text as the reason.
        if (Assets.Locate(null) is null) Skip = "no assets/ folder above the test binaries: a checkout without art";
    }
}

public class EncoderTests
{
    [Fact]
    public void Written_pictures_and_tones_read_back_with_their_size_and_length()
    {
        var dir = TestMedia.TempDir();
        var png = Path.Combine(dir, "p.png");
        PngEncoder.Paint(png, 33, 17, (x, y) => new Color(x / 33f, y / 17f, 0.5f));
        Assert.Equal((33, 17), MediaHeaders.ReadPngSize(png));
        var wav = Path.Combine(dir, "t.wav");
        WaveEncoder.Tone(wav, 440, 0.25f, sampleRate: 22050);
        var info = MediaHeaders.ReadWave(wav);
        Assert.Equal(0.25, info.LengthSeconds, 4);
        Assert.Equal((1, 16, 22050), (info.Channels, info.BitsPerSample, info.SampleRate));
        // Three bytes cannot fill 2 × 2 pixels even at one byte each, so the buffer is refused.
        Assert.Throws<ArgumentException>(() => PngEncoder.Write(png, 2, 2, new byte[3]));
    }
}
