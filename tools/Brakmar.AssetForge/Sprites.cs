using SkiaSharp;

namespace Brakmar.AssetForge;

public delegate void Painter(SKCanvas c, int w, int h);

/// <summary>One sprite: its resource name, pixel size, where the game shows it, and how it is painted.</summary>
/// <param name="Bleed">The edges ("t", "b", "l", "r") where the picture is meant to meet its canvas; empty for a sprite that floats.</param>
public sealed record SpriteDef(string Name, int Width, int Height, string Use, Painter Paint, string Group, string Bleed = "");

/// <summary>Collects sprite definitions and derives the lit and dimmed forms from a base painter.</summary>
public sealed class SpriteSet
{
    readonly List<SpriteDef> _all = [];
    readonly HashSet<string> _names = [];
    public string Group { get; set; } = "";
    public IReadOnlyList<SpriteDef> All => _all;

    public void Add(string name, int w, int h, string use, Painter paint, string bleed = "")
    {
        if (!_names.Add(name)) throw new InvalidOperationException("sprite defined twice: " + name);
        _all.Add(new SpriteDef(name, w, h, use, paint, Group, bleed));
    }

    /// <summary>A full-bleed picture: backgrounds, strips and fills that meet every edge of their canvas.</summary>
    public void AddFull(string name, int w, int h, string use, Painter paint) => Add(name, w, h, use, paint, "tblr");

    /// <summary>A sprite painted in a 100 x 100 design box, scaled uniformly and centred.</summary>
    public void AddUnit(string name, int w, int h, string use, Action<SKCanvas> paint) =>
        Add(name, w, h, use, (c, ww, hh) => { Unit(c, ww, hh); paint(c); });

    public static void Unit(SKCanvas c, int w, int h)
    {
        float s = Math.Min(w, h) / 100f;
        c.Translate((w - 100 * s) / 2, (h - 100 * s) / 2);
        c.Scale(s);
    }

    public void AddLit(string name, int w, int h, string use, Painter paint, SKColor glow) =>
        Add(name, w, h, use, Lit(paint, glow, name));

    public void AddOff(string name, int w, int h, string use, Painter paint) => Add(name, w, h, use, Off(paint));

    /// <summary>The glowing form: a coloured halo around the shape, brighter colours and a few sparkles.</summary>
    public static Painter Lit(Painter paint, SKColor glow, string seedName, bool sparkles = true) => (c, w, h) =>
    {
        using var src = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var sc = new SKCanvas(src)) { sc.Clear(SKColors.Transparent); paint(sc, w, h); }
        using var img = SKImage.FromBitmap(src);
        float sigma = Math.Max(3, Math.Min(w, h) / 22f);
        // Only the solid shape glows, not its soft ground shadow.
        var alphaCut = new byte[256];
        for (int i = 0; i < 256; i++) alphaCut[i] = (byte)(i < 150 ? 0 : i);
        var same = new byte[256];
        for (int i = 0; i < 256; i++) same[i] = (byte)i;
        using var solid = SKColorFilter.CreateTable(alphaCut, same, same, same);
        Ink.Glow(c, cc =>
        {
            using (var halo = new SKPaint
            {
                ImageFilter = SKImageFilter.CreateBlur(sigma, sigma),
                ColorFilter = SKColorFilter.CreateCompose(SKColorFilter.CreateBlendMode(Pal.A(glow, 1f), SKBlendMode.SrcIn), solid),
            })
            {
                cc.DrawImage(img, 0, 0, halo);
                cc.DrawImage(img, 0, 0, halo);
            }
            using var tight = new SKPaint
            {
                ImageFilter = SKImageFilter.CreateBlur(sigma / 3, sigma / 3),
                ColorFilter = SKColorFilter.CreateCompose(SKColorFilter.CreateBlendMode(Pal.Lighter(glow, 0.6f), SKBlendMode.SrcIn), solid),
            };
            cc.DrawImage(img, 0, 0, tight);
        });
        using (var bright = new SKPaint { ColorFilter = Ink.BrightFilter() })
            c.DrawImage(img, 0, 0, bright);
        if (!sparkles) return;
        var rng = new Rng(Rng.Seed(seedName));
        int n = 3;
        for (int i = 0; i < n; i++)
        {
            // Sparkles sit on opaque pixels near the top half so they read as highlights.
            for (int tries = 0; tries < 40; tries++)
            {
                int x = (int)(w * (0.18 + 0.64 * rng.Next())), y = (int)(h * (0.12 + 0.5 * rng.Next()));
                if (src.GetPixel(x, y).Alpha < 200) continue;
                Ink.Sparkle(c, x, y, Math.Min(w, h) * (0.07f + 0.04f * (float)rng.Next()), glow);
                break;
            }
        }
    };

    /// <summary>The switched-off form: desaturated and dark, same outline.</summary>
    public static Painter Off(Painter paint) => (c, w, h) =>
    {
        using var src = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var sc = new SKCanvas(src)) { sc.Clear(SKColors.Transparent); paint(sc, w, h); }
        using var img = SKImage.FromBitmap(src);
        using var dim = new SKPaint { ColorFilter = Ink.DimFilter() };
        c.DrawImage(img, 0, 0, dim);
    };

    /// <summary>
    /// The painting shrunk, when it has to be, so that all of it (horns, raised axes, flying coins) sits a small margin
    /// inside the canvas instead of being cut by it; a painting that already fits is left as it is.
    /// </summary>
    public static Painter Fitted(Painter paint, float margin = 0.035f) => (c, w, h) =>
    {
        // Measured on a canvas twice the size, so art that runs past the edge is measured whole.
        using var src = new SKBitmap(new SKImageInfo(w * 2, h * 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var sc = new SKCanvas(src)) { sc.Clear(SKColors.Transparent); sc.Translate(w / 2f, h / 2f); paint(sc, w, h); }
        int x0 = w * 2, y0 = h * 2, x1 = -1, y1 = -1;
        var px = src.GetPixelSpan();
        for (int y = 0; y < h * 2; y++)
            for (int x = 0; x < w * 2; x++)
                if (px[(y * w * 2 + x) * 4 + 3] > 8) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        x0 -= w / 2; x1 -= w / 2; y0 -= h / 2; y1 -= h / 2;
        float m = Math.Max(3, Math.Min(w, h) * margin);
        if (x1 < 0 || (x0 >= m && y0 >= m && x1 <= w - 1 - m && y1 <= h - 1 - m)) { paint(c, w, h); return; }
        float bw = x1 - x0 + 1, bh = y1 - y0 + 1;
        float k = Math.Min(1, Math.Min((w - 2 * m) / bw, (h - 2 * m) / bh));
        static float Keep(float v, float lo, float hi) => lo >= hi ? (lo + hi) / 2 : Math.Clamp(v, lo, hi);
        float cx = Keep((x0 + x1 + 1) / 2f, m + bw * k / 2, w - m - bw * k / 2), cy = Keep((y0 + y1 + 1) / 2f, m + bh * k / 2, h - m - bh * k / 2);
        c.Save();
        c.Translate(cx, cy); c.Scale(k); c.Translate(-(x0 + x1 + 1) / 2f, -(y0 + y1 + 1) / 2f);
        paint(c, w, h);
        c.Restore();
    };

    public static Painter UnitPainter(Action<SKCanvas> paint) => (c, w, h) => { Unit(c, w, h); paint(c); };
}

/// <summary>Small deterministic generator (xorshift); never seeded from the clock.</summary>
public sealed class Rng(ulong seed)
{
    ulong _s = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public double Next()
    {
        _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
        return (_s >> 11) * (1.0 / (1UL << 53));
    }

    public float Range(float a, float b) => a + (b - a) * (float)Next();

    /// <summary>Stable FNV-1a hash (string.GetHashCode changes between processes).</summary>
    public static ulong Seed(string s)
    {
        ulong h = 1469598103934665603UL;
        foreach (var ch in s) { h ^= ch; h *= 1099511628211UL; }
        return h;
    }
}
