/*
 * Holds the committed manifest and the asset folders to each other in both directions: an entry
 * needs its file with the stated size or length, and a file needs its entry. The voice lines and
 * the tips file have checks of their own. The sprite and clip checks gather their faults in a
 * list, so one run names all the bad files.
 */
namespace Brakmar.AssetForge.Tests;

public class ManifestTests
{
    static readonly Manifest M = AssetFiles.Committed;

    [Fact]
    public void Every_sprite_in_the_manifest_exists_with_its_stated_size()
    {
        var faults = new List<string>();
        foreach (var s in M.Sprites)
        {
            string path = Path.Combine(AssetFiles.Assets, "Sprites", s.Name + ".png");
            if (!File.Exists(path)) { faults.Add(s.Name + ": missing"); continue; }
            var (w, h) = AssetFiles.PngSize(File.ReadAllBytes(path));
            if ((w, h) != (s.Width, s.Height)) faults.Add($"{s.Name}: {w}x{h}, manifest says {s.Width}x{s.Height}");
        }
        Assert.Empty(faults);
        // Two entries of one name would both pass the loop on the same PNG, so only this count
        // shows the duplicate.
        Assert.Equal(M.Sprites.Count, M.Sprites.Select(s => s.Name).Distinct().Count());
    }

    [Fact]
    public void Every_clip_in_the_manifest_is_mono_22050_16_bit_with_its_stated_length()
    {
        var faults = new List<string>();
        foreach (var c in M.Clips)
        {
            string path = Path.Combine(AssetFiles.Assets, "Sounds", c.Name + ".wav");
            if (!File.Exists(path)) { faults.Add(c.Name + ": missing"); continue; }
            var w = AssetFiles.ReadWav(File.ReadAllBytes(path));
            if (w.Channels != 1 || w.Rate != 22050 || w.Bits != 16) faults.Add($"{c.Name}: {w.Channels} ch, {w.Rate} Hz, {w.Bits} bit");
            // Mono makes one sample one frame. The 1 ms allowance is about 22 samples: 11025
            // samples are 0.5 s, so a stated 0.5004 passes and 0.502 fails.
            if (Math.Abs(w.Samples.Length / 22050.0 - c.Seconds) > 0.001) faults.Add($"{c.Name}: {w.Samples.Length / 22050.0:F4} s, manifest says {c.Seconds}");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void No_stray_files_sit_beside_the_manifest_entries()
    {
        var sprites = M.Sprites.Select(s => s.Name + ".png").ToHashSet();
        var clips = M.Clips.Select(c => c.Name + ".wav").ToHashSet();
        // Names are compared with their extension, so a file of another type counts as stray too.
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(AssetFiles.Assets, "Sprites")).Select(Path.GetFileName), f => !sprites.Contains(f!));
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(AssetFiles.Assets, "Sounds")).Select(Path.GetFileName), f => !clips.Contains(f!));
    }

    [Fact]
    public void Committed_voice_lines_are_spoken_and_short()
    {
        var voices = M.Clips.Where(c => c.Phrase is not null).ToList();
        // Assert.All passes on an empty list, so this must come first.
        Assert.NotEmpty(voices);
        Assert.All(voices, v =>
        {
            Assert.True(v.Spoken, v.Name + " was committed without the speech engine");
            Assert.InRange(v.Seconds, 0.5, 2.25);
        });
    }

    [Fact]
    public void Tips_file_holds_twenty_or_more_short_lines()
    {
        var lines = File.ReadAllLines(Path.Combine(AssetFiles.Assets, "Files", "TipsBrakmar.txt"));
        Assert.True(lines.Length >= 20, $"{lines.Length} tips");
        Assert.All(lines, l => Assert.InRange(l.Trim().Length, 10, 120));
        // Blank lines count here, but fail the length check above.
        Assert.Equal(lines.Length, M.TipCount);
    }
}
