namespace Brakmar.AssetForge.Tests;

/// <summary>How the clips stand beside each other when the game plays them together or one after the other.</summary>
public class HierarchyTests
{
    static LevelTests.Clip C(string name) => LevelTests.Clips[name];
    static double Seconds(string name) => C(name).Samples.Length / 22050.0;
    /// <summary>
    /// Wins in rising order, with the loudness each must gain over the one before: the small prize jingle under the
    /// big-win fanfare, and the three prize shows.
    /// </summary>
    public static TheoryData<string[], double> WinLadders => new()
    {
        { new[] { "fx_premio_bajo", "fx_premio" }, 3.0 },
        { new[] { "fx_premio_gran", "fx_premio_super", "fx_premio_mega" }, 1.0 },
    };

    [Theory]
    [MemberData(nameof(WinLadders))]
    public void Each_bigger_win_is_louder_longer_and_richer_than_the_one_below(string[] ladder, double lu)
    {
        var faults = new List<string>();
        for (int i = 1; i < ladder.Length; i++)
        {
            string lo = ladder[i - 1], hi = ladder[i];
            // The mastering lands each clip within 0.03 LU of its level.
            if (C(hi).Loudness < C(lo).Loudness + lu - 0.06) faults.Add($"{hi} {C(hi).Loudness:0.0} LUFS, not {lu} LU over {lo} {C(lo).Loudness:0.0}");
            if (Seconds(hi) <= Seconds(lo)) faults.Add($"{hi} {Seconds(hi):0.00} s, not longer than {lo} {Seconds(lo):0.00} s");
            // Richer: as many octave bands filled, and more going on (notes, hits, coins).
            int fl = Analysis.Fullness(C(lo).Samples), fh = Analysis.Fullness(C(hi).Samples);
            int el = Analysis.Onsets(C(lo).Samples, 6, 30).Count, eh = Analysis.Onsets(C(hi).Samples, 6, 30).Count;
            if (fh < fl || eh <= el) faults.Add($"{hi} fills {fh} octave bands with {eh} events, {lo} {fl} with {el}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("cash", "fx_premio", 6.0)]              // the big-win counter counts under the fanfare
    [InlineData("v_map_bien", "v_map_muybien", 1.5)]    // a very good total is said louder than a good one
    public void A_clip_stands_over_the_one_it_outranks(string lower, string higher, double lu)
    {
        Assert.True(C(higher).Loudness >= C(lower).Loudness + lu, $"{higher} {C(higher).Loudness:0.0} LUFS, {lower} {C(lower).Loudness:0.0}");
    }

    /// <summary>Voice lines the game speaks while a theme loops on, and that theme.</summary>
    public static TheoryData<string, string> VoicesOverLoops => new()
    {
        { "t_avances", "av1" }, { "t_avances", "av2" }, { "t_avances", "av3" }, { "t_avances", "av4" },
        { "t_doblabonos", "v_bonos" }, { "t_doblabonos", "v_dobla" },
        { "t_subebonos", "v_sube" },
        { "t_map", "v_map_bien" }, { "t_map", "v_map_muybien" },
    };

    [Theory]
    [MemberData(nameof(VoicesOverLoops))]
    public void A_voice_stands_clear_of_the_loop_under_it(string loop, string voice)
    {
        // Louder overall, and louder still where speech is understood (1 to 4 kHz).
        Assert.True(C(voice).Loudness >= C(loop).Loudness + 6, $"{voice} {C(voice).Loudness:0.0} LUFS over {loop} {C(loop).Loudness:0.0}");
        double Band(string n) => Meter.Db(Math.Sqrt(Analysis.BandShare(C(n).Samples, 1000, 4000) * C(n).Samples.Select(v => (double)v * v).Average()));
        Assert.True(Band(voice) >= Band(loop) + 6, $"1-4 kHz: {voice} {Band(voice):0.0} dB, {loop} {Band(loop):0.0} dB");
    }

    [Theory]
    [InlineData("stop_bottom", 0.4)]
    [InlineData("stop_top", 0.4)]
    [InlineData("v_tambores", 0.3)]
    [InlineData("fx_hachazo", 0.3)]
    [InlineData("fx_kraken_intro", 0.25)]
    [InlineData("fx_kraken_fin", 0.25)]
    [InlineData("fx_saqueo_pasitos", 0.4)]
    public void Impacts_and_drums_carry_on_small_speakers(string name, double share)
    {
        // A phone or laptop speaker gives little under 300 Hz: the hit must also be heard between 300 Hz and 3 kHz.
        double got = Analysis.BandShare(C(name).Samples, 300, 3000);
        Assert.True(got >= share, $"{name}: {got:P0} of its energy between 300 Hz and 3 kHz");
    }

    [Fact]
    public void The_two_reel_sets_stop_on_different_pitches()
    {
        double bottom = Analysis.Centroid(C("stop_bottom").Samples), top = Analysis.Centroid(C("stop_top").Samples);
        Assert.True(Analysis.Semitones(bottom, top) >= 4, $"stop_bottom centred at {bottom:0} Hz, stop_top at {top:0} Hz");
    }

    [Theory]
    [InlineData("fx_ap1")]
    [InlineData("fx_ap2")]
    [InlineData("fx_ap3")]
    [InlineData("auto_advances_on")]
    [InlineData("auto_advances_off")]
    [InlineData("fx_map_select_stop")]
    [InlineData("fx_map_select_stop2")]
    [InlineData("fx_wee")]
    public void Beeps_die_away_and_carry_more_than_one_partial(string name)
    {
        var s = C(name).Samples;
        // No held note: wherever it sounds (within 20 dB of its peak) its level moves by 1 dB or more in any 40 ms.
        var e = Analysis.Envelope(s);
        double top = e.Max();
        var held = Enumerable.Range(0, Math.Max(0, e.Length - 8))
            .Where(i => e[i] > top - 20 && e[i..(i + 9)].Max() - e[i..(i + 9)].Min() < 1).ToList();
        Assert.True(held.Count == 0, $"{name}: level held from {(held.Count > 0 ? held[0] * 5 : 0)} ms");
        Assert.True(Analysis.Fullness(s) >= 2, $"{name}: one octave band only");
    }
}
