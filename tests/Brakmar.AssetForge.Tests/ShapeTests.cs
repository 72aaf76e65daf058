namespace Brakmar.AssetForge.Tests;

/// <summary>Each committed clip shaped for the way the game plays it.</summary>
public class ShapeTests
{
    static IReadOnlyDictionary<string, LevelTests.Clip> Clips => LevelTests.Clips;
    static float[] S(string name) => Clips[name].Samples;
    static readonly Manifest M = AssetFiles.Committed;

    // What the game loops on an audio source until it stops it; it plays every other clip once.
    static readonly HashSet<string> Looped =
    [
        "cash", "add_wallet", "t_avances", "t_subebonos", "t_doblabonos", "t_selector", "t_selector_fin",
        "t_bola_loop", "v_tambores", "t_kraken", "t_saqueo", "t_map",
    ];

    [Fact]
    public void Clips_the_game_loops_are_loops_and_the_rest_are_one_shots()
    {
        var wrong = M.Clips.Where(c => c.Loops != Looped.Contains(c.Name)).Select(c => c.Name + (c.Loops ? " loops" : " is a one-shot")).ToList();
        Assert.True(wrong.Count == 0, string.Join(", ", wrong));
    }

    [Fact]
    public void One_shots_ring_down_to_silence_and_carry_no_silence_at_their_ends()
    {
        var faults = new List<string>();
        foreach (var c in M.Clips.Where(c => !c.Loops))
        {
            var s = S(c.Name);
            double end = Analysis.EndLevel(s);
            var (lead, trail) = Analysis.Silence(s);
            if (end > -60) faults.Add($"{c.Name}: ends {end:0} dB under its peak (cut off)");
            if (lead > 0.05) faults.Add($"{c.Name}: {lead * 1000:0} ms of silence before it");
            if (trail > 0.05) faults.Add($"{c.Name}: {trail * 1000:0} ms of silence after it");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Voice_lines_end_three_tenths_of_a_second_after_their_words()
    {
        var voices = M.Clips.Where(c => c.Spoken).ToList();
        Assert.NotEmpty(voices);
        var faults = voices.Where(v => v.Words is not { } w || Math.Abs(v.Seconds - w - Voice.Tail) > 0.05)
            .Select(v => $"{v.Name}: {v.Seconds:0.00} s, words end at {v.Words:0.00} s").ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("t_map_fin", "F")]
    [InlineData("t_saqueo_fin", "G")]
    [InlineData("t_kraken_fin", "D")]
    [InlineData("loading", "D")]
    public void End_music_resolves_on_its_tonic(string name, string tonic)
    {
        // The strongest pitch class while the last chord rings: the half second after its onset.
        var s = S(name);
        double last = Analysis.Onsets(s, riseDb: 6, belowPeakDb: 12).Last();
        var ring = s[(int)(last * 22050)..Math.Min(s.Length, (int)((last + 0.5) * 22050))];
        Assert.Equal(tonic, Analysis.StrongestPitchClass(ring));
    }

    [Fact]
    public void The_up_or_bonus_fall_lands_at_the_middle_of_its_clip()
    {
        // The game drops the prize down the ladder in half of this clip's length: the run must land there.
        var s = S("fx_init_subebonos");
        Assert.Equal(4.0, s.Length / 22050.0, 3);
        var onsets = Analysis.Onsets(s);
        Assert.Contains(onsets, t => Math.Abs(t - 2.0) <= 0.015);
        Assert.DoesNotContain(onsets, t => t > 1.8 && t < 1.985);
    }

    [Fact]
    public void The_roulette_ticks_once_a_step_of_the_light()
    {
        // The roulette moves its light every 0.1 s; its loop ticks on every step, round the seam too.
        var s = S("t_selector_fin");
        Assert.Equal(1.6, s.Length / 22050.0, 3);
        var onsets = Analysis.Onsets(s.Concat(s).ToArray(), riseDb: 4, belowPeakDb: 20).Where(t => t >= 1.55 && t < 3.15).ToList();
        Assert.Equal(16, onsets.Count);
        Assert.All(onsets, t => Assert.True(Math.Abs(t * 10 - Math.Round(t * 10)) <= 0.1, $"a tick at {t:0.000} s"));
    }

    [Theory]
    [InlineData("spin_bottom")]
    [InlineData("spin_top")]
    public void A_spin_sounds_until_the_last_reel_stops_and_thins_out_as_the_reels_stop(string name)
    {
        // Reels stop 0.6, 1.0 and 1.4 s after the spin starts (the reels' own timing).
        var s = S(name);
        double Level(double from, double to) => Meter.Db(Math.Sqrt(s[(int)(from * 22050)..(int)(to * 22050)].Select(v => (double)v * v).Average()));
        Assert.InRange(s.Length / 22050.0, 1.4, 1.5);
        Assert.True(Level(1.30, 1.36) > Level(0.2, 0.5) - 12, "still spinning just before the last stop");
        Assert.True(Level(0.2, 0.5) > Level(0.7, 0.95) + 1 && Level(0.7, 0.95) > Level(1.1, 1.35) + 1, "quieter as each reel stops");
        Assert.True(Analysis.EndLevel(s, 0.02) < -40, "faded out by the last stop");
    }
}
