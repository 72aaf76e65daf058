namespace Brakmar.AssetForge.Tests;

/// <summary>A sprite that floats over the scene must not be cut by its canvas: nothing visible on its outer edge.</summary>
public class EdgeTests
{
    // Alpha at or below this on the border is invisible over any backdrop.
    const int Invisible = 8;

    public static IEnumerable<object[]> Groups() =>
        AssetFiles.Committed.Sprites.GroupBy(s => s.Group).Select(g => new object[] { g.Key });

    /// <summary>The highest alpha on each edge of a picture that is not listed as meeting it.</summary>
    public static List<string> CutEdges(int w, int h, byte[] rgba, string bleed)
    {
        var cut = new List<string>();
        void Edge(char side, int x0, int y0, int dx, int dy, int n)
        {
            if (bleed.Contains(side)) return;
            int max = 0, at = 0;
            for (int i = 0; i < n; i++)
            {
                int a = rgba[((y0 + dy * i) * w + x0 + dx * i) * 4 + 3];
                if (a > max) { max = a; at = i; }
            }
            if (max > Invisible) cut.Add($"{side}: alpha {max} at {at}");
        }
        Edge('t', 0, 0, 1, 0, w);
        Edge('b', 0, h - 1, 1, 0, w);
        Edge('l', 0, 0, 0, 1, h);
        Edge('r', w - 1, 0, 0, 1, h);
        return cut;
    }

    [Theory]
    [MemberData(nameof(Groups))]
    public void Floating_sprites_keep_their_art_and_glow_inside_the_canvas(string group)
    {
        var faults = new List<string>();
        foreach (var s in AssetFiles.Committed.Sprites.Where(s => s.Group == group))
        {
            var (w, h, rgba) = PngPixels.Read(File.ReadAllBytes(Path.Combine(AssetFiles.Assets, "Sprites", s.Name + ".png")));
            var cut = CutEdges(w, h, rgba, s.Bleed);
            if (cut.Count > 0) faults.Add(s.Name + " (" + string.Join("; ", cut) + ")");
        }
        Assert.True(faults.Count == 0, "cut by the canvas: " + string.Join(", ", faults));
    }

    [Theory]
    [InlineData("", 0, true)]     // a clear border
    [InlineData("", 8, true)]     // a faint fringe nobody sees
    [InlineData("", 60, false)]   // a glow cut square
    [InlineData("b", 255, false)] // meeting the bottom is allowed, but this art touches every edge
    [InlineData("tblr", 255, true)]
    public void Edge_check_tells_a_clear_border_from_a_cut_one(string bleed, byte borderAlpha, bool clear)
    {
        const int w = 6, h = 5;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                rgba[(y * w + x) * 4 + 3] = x == 0 || y == 0 || x == w - 1 || y == h - 1 ? borderAlpha : (byte)255;
        Assert.Equal(clear, CutEdges(w, h, rgba, bleed).Count == 0);
    }
}
