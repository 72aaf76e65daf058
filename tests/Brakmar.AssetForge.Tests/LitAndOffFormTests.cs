/*
 * Pairs sprites by name suffix and compares their measured brightness and coverage. The pairs are
 * built from the committed manifest, so a new sprite joins the tests through its name alone. A
 * last test catches sprites whose suffix promises a counterpart that does not exist.
 */
namespace Brakmar.AssetForge.Tests;

/// <summary>The lit form of a sprite must visibly glow and the off form must be dimmed, against the plain form.</summary>
public class LitAndOffFormTests
{
    static readonly HashSet<string> Names = AssetFiles.Committed.Sprites.Select(s => s.Name).ToHashSet();

    static (double Luma, double Ink) Of(string name) =>
        PngPixels.Measure(PngPixels.Read(File.ReadAllBytes(Path.Combine(AssetFiles.Assets, "Sprites", name + ".png"))).Rgba);

    // (suffix of the plain form, suffix of the lit form)
    public static IEnumerable<object[]> LitPairs() =>
        new[] { ("", "-light"), ("-normal", "-blink"), ("", "_light"), ("-1", "-1-blink"), ("-off", "-on") }
            .SelectMany(p => Names.Where(n => n.EndsWith(p.Item2) && Names.Contains(n[..^p.Item2.Length] + p.Item1))
                .Select(n => new object[] { n[..^p.Item2.Length] + p.Item1, n }))
            .DistinctBy(o => (string)o[1]);

    /// <summary>
    /// Cutting four characters removes "-off"; a sprite without that plain form is not listed here
    /// and is left to the orphan test.
    /// </summary>
    public static IEnumerable<object[]> OffPairs() =>
        Names.Where(n => n.EndsWith("-off") && Names.Contains(n[..^4])).Select(n => new object[] { n[..^4], n });

    [Theory]
    [MemberData(nameof(LitPairs))]
    public void Lit_form_is_brighter_or_spreads_a_glow(string plain, string lit)
    {
        var p = Of(plain); var l = Of(lit);
        // Either gain is enough, since a faint halo can lower the mean luma while adding ink: luma
        // 100 to 98 passes if ink grows from 1000 to 1100.
        Assert.True(l.Luma > p.Luma * 1.04 || l.Ink > p.Ink * 1.08,
            $"{lit}: luma {l.Luma:F1} vs {p.Luma:F1}, ink {l.Ink:F0} vs {p.Ink:F0}");
    }

    [Theory]
    [MemberData(nameof(OffPairs))]
    public void Off_form_is_dimmed(string plain, string off)
    {
        var p = Of(plain); var o = Of(off);
        Assert.True(o.Luma < p.Luma * 0.75, $"{off}: luma {o.Luma:F1} vs {p.Luma:F1}");
    }

    [Fact]
    public void Every_lit_and_off_sprite_has_its_plain_form()
    {
        // An "-off" sprite may also serve as the plain half of an "-off"/"-on" pair, so it is
        // accepted on that side too.
        var orphans = Names.Where(n => (n.EndsWith("-light") || n.EndsWith("-off") || n.EndsWith("-blink")) &&
            !LitPairs().Concat(OffPairs()).Any(o => (string)o[1] == n || ((string)o[0] == n && n.EndsWith("-off")))).ToList();
        Assert.Empty(orphans);
    }
}
