namespace Brakmar.AssetForge.Tests;

public class LoopTests
{
    /// <summary>
    /// A loop is seamless when the jump from its last sample back to its first is an ordinary step
    /// for this clip: no bigger than 99.9 % of the steps it makes between neighbouring samples.
    /// </summary>
    public static bool Seamless(short[] s, out string why)
    {
        int seam = Math.Abs(s[^1] - s[0]);
        var steps = new int[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        int p999 = steps[(int)(steps.Length * 0.999)];
        why = $"seam jump {seam}, 99.9 % of inner steps within {p999}";
        return seam <= p999;
    }

    public static IEnumerable<object[]> LoopingClips() =>
        AssetFiles.Committed.Clips.Where(c => c.Loops).Select(c => new object[] { c.Name });

    [Theory]
    [MemberData(nameof(LoopingClips))]
    public void Looping_clip_ends_where_it_begins(string name)
    {
        var w = AssetFiles.ReadWav(File.ReadAllBytes(Path.Combine(AssetFiles.Assets, "Sounds", name + ".wav")));
        Assert.True(Seamless(w.Samples, out var why), name + ": " + why);
    }

    [Theory]
    [InlineData(440.0, 1.0, true)]      // whole number of cycles: the seam is an ordinary step
    [InlineData(440.0, 1.000568, false)] // cut at a crest: a click at the seam
    [InlineData(60.0, 0.504167, false)]
    public void Seam_check_tells_a_clean_cut_from_a_click(double freq, double seconds, bool clean)
    {
        int n = (int)Math.Round(seconds * 22050);
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = (short)Math.Round(20000 * Math.Sin(2 * Math.PI * freq * i / 22050.0));
        Assert.Equal(clean, Seamless(s, out _));
    }
}
