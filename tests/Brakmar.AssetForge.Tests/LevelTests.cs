/*
 * Decodes the committed WAV files once into a shared table and measures them against the forge's
 * clip catalogue. The catalogue gives the names and target levels, the manifest the files to read
 * and their loop flags. HierarchyTests compares clips through the same table.
 */
namespace Brakmar.AssetForge.Tests;

/// <summary>The committed clips as the game plays them: each at its category's loudness, under the ceiling, without offset.</summary>
public class LevelTests
{
    public sealed record Clip(string Name, bool Loop, float[] Samples)
    {
        /// <summary>
        /// Measured again on each read, at the 22050 Hz that ManifestTests checks in the files.
        /// </summary>
        public double Loudness => Meter.Loudness(Samples, 22050, Loop);
    }

    /// <summary>
    /// A duplicate name or an unreadable file throws here, and Lazy keeps that exception, so each
    /// later use of Clips fails with it too.
    /// </summary>
    static readonly Lazy<Dictionary<string, Clip>> _clips = new(() => AssetFiles.Committed.Clips.ToDictionary(c => c.Name, c =>
    {
        var (s, _) = WavFile.Decode(File.ReadAllBytes(Path.Combine(AssetFiles.Assets, "Sounds", c.Name + ".wav")));
        return new Clip(c.Name, c.Loops, s);
    }));
    public static IReadOnlyDictionary<string, Clip> Clips => _clips.Value;
    static readonly List<ClipDef> Defs = Forge.ClipCatalog();

    [Fact]
    public void Every_clip_the_forge_makes_has_a_sound_category()
    {
        var none = Defs.Where(d => d.Category is null).Select(d => d.Name).ToList();
        Assert.True(none.Count == 0, "no sound category for " + string.Join(", ", none) +
            ": set Category = SoundCategory." + string.Join("/", Enum.GetNames<SoundCategory>()) + " where the clip is defined");
    }

    [Fact]
    public void Every_clip_is_within_2_LU_of_its_target_under_the_ceiling_and_without_offset()
    {
        var faults = new List<string>();
        // Clips without a category are left to the test above.
        foreach (var d in Defs.Where(d => d.Category is not null))
        {
            if (!Clips.TryGetValue(d.Name, out var c)) { faults.Add(d.Name + ": not committed"); continue; }
            double l = c.Loudness, tp = Meter.TruePeak(c.Samples, c.Loop), dc = Meter.Dc(c.Samples);
            // The distance counts both ways: too quiet fails like too loud.
            if (Math.Abs(l - d.Loudness) > Mastering.Tolerance) faults.Add($"{d.Name}: {l:0.0} LUFS, its {d.Category} target is {d.Loudness:0.0}");
            if (tp > Mastering.Ceiling) faults.Add($"{d.Name}: true peak {tp:0.00} dBTP over {Mastering.Ceiling}");
            if (dc > Mastering.DcLimit) faults.Add($"{d.Name}: DC {dc:0.0} dBFS over {Mastering.DcLimit}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
