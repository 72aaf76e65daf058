/*
 * Turns text into vector lettering and paints it on a Skia canvas in two styles. Path looks each
 * character up in a shared stroke table and returns the centre lines, scaled and centred; Neon
 * strokes those lines directly in layers, while Block first converts them to solid shapes. Label
 * picks a cap height with Fit, builds a vertical gradient and hands both to Block. Measure and
 * Path step through the text by the same widths, and centring and fitting depend on that
 * agreement.
 */
using SkiaSharp;

namespace Brakmar.AssetForge;

/// <summary>
/// Our own stroke lettering, drawn like bent neon tubes. Glyphs live on a 4 x 6 grid
/// (y down, baseline 6); strokes are polylines separated by '|'. No system font is read,
/// so the pictures do not depend on what the machine has installed.
/// </summary>
public static class NeonFont
{
    /// <summary>
    /// In grid units: a glyph cell of 4 plus a gap of 1.6 gives 5.6.
    /// </summary>
    const float Advance = 5.6f, Space = 3.4f;

    /// <summary>
    /// Each stroke is a list of "x,y" points separated by single spaces, with a dot as decimal
    /// sign. Dots are strokes 0.1 long, so they have a length to draw. Lower-case x is a key of its
    /// own, with a smaller shape than X.
    /// </summary>
    static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "0,6 0,2 1.2,0 2.8,0 4,2 4,6|0,3.4 4,3.4",
        ['B'] = "0,6 0,0 3,0 4,0.8 4,2.2 3,3 0,3|3,3 4,3.8 4,5.2 3,6 0,6",
        ['C'] = "4,0.6 3.4,0 0.8,0 0,0.8 0,5.2 0.8,6 3.4,6 4,5.4",
        ['D'] = "0,0 0,6 2.6,6 4,4.6 4,1.4 2.6,0 0,0",
        ['E'] = "4,0 0,0 0,6 4,6|0,3 3,3",
        ['F'] = "4,0 0,0 0,6|0,3 3,3",
        ['G'] = "4,0.6 3.4,0 0.8,0 0,0.8 0,5.2 0.8,6 3.4,6 4,5.4 4,3.4 2.2,3.4",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "0.8,0 3.2,0|2,0 2,6|0.8,6 3.2,6",
        ['J'] = "1.4,0 4,0 4,5.2 3.2,6 0.8,6 0,5.2",
        ['K'] = "0,0 0,6|4,0 0.4,3.4|1.4,2.6 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,3 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = "0.8,0 3.2,0 4,0.8 4,5.2 3.2,6 0.8,6 0,5.2 0,0.8 0.8,0",
        ['P'] = "0,6 0,0 3,0 4,0.8 4,2.4 3,3.2 0,3.2",
        ['Q'] = "0.8,0 3.2,0 4,0.8 4,5.2 3.2,6 0.8,6 0,5.2 0,0.8 0.8,0|2.4,4.4 4.2,6.4",
        ['R'] = "0,6 0,0 3,0 4,0.8 4,2.4 3,3.2 0,3.2|2,3.2 4,6",
        ['S'] = "4,0.6 3.4,0 0.8,0 0,0.8 0,2.2 0.8,3 3.2,3 4,3.8 4,5.2 3.2,6 0.6,6 0,5.4",
        ['T'] = "0,0 4,0|2,0 2,6",
        ['U'] = "0,0 0,5.2 0.8,6 3.2,6 4,5.2 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 0.9,6 2,2.6 3.1,6 4,0",
        ['X'] = "0,0 4,6|4,0 0,6",
        ['Y'] = "0,0 2,3 4,0|2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['0'] = "0.8,0 3.2,0 4,0.8 4,5.2 3.2,6 0.8,6 0,5.2 0,0.8 0.8,0|0.6,5 3.4,1",
        ['1'] = "0.8,1.2 2.2,0 2.2,6|0.8,6 3.6,6",
        ['2'] = "0,0.8 0.8,0 3.2,0 4,0.8 4,2.4 0,6 4,6",
        ['3'] = "0,0.6 0.8,0 3.2,0 4,0.8 4,2.2 3.2,3 1.4,3|3.2,3 4,3.8 4,5.2 3.2,6 0.8,6 0,5.4",
        ['4'] = "3,6 3,0 0,4.2 4,4.2",
        ['5'] = "4,0 0.4,0 0,2.8 3.2,2.8 4,3.6 4,5.2 3.2,6 0.6,6 0,5.4",
        ['6'] = "3.6,0 1.6,0 0,1.8 0,5.2 0.8,6 3.2,6 4,5.2 4,3.8 3.2,3 0,3",
        ['7'] = "0,0 4,0 1.4,6",
        ['8'] = "0.8,0 3.2,0 4,0.8 4,2.2 3.2,3 0.8,3 0,2.2 0,0.8 0.8,0|0.8,3 0,3.8 0,5.2 0.8,6 3.2,6 4,5.2 4,3.8 3.2,3",
        ['9'] = "4,3 0.8,3 0,2.2 0,0.8 0.8,0 3.2,0 4,0.8 4,4.2 2.4,6 0.4,6",
        ['!'] = "2,0 2,4.2|2,5.9 2,6",
        ['¡'] = "2,0 2,0.1|2,1.8 2,6",
        ['?'] = "0,0.8 0.8,0 3.2,0 4,0.8 4,2.2 2,3.4 2,4.2|2,5.9 2,6",
        ['¿'] = "2,0 2,0.1|2,1.8 2,2.6 0,3.8 0,5.2 0.8,6 3.2,6 4,5.2",
        ['.'] = "2,5.9 2,6",
        [','] = "2.2,5.6 1.6,7",
        [':'] = "2,1.9 2,2|2,5.9 2,6",
        ['-'] = "0.6,3.2 3.4,3.2",
        ['+'] = "0.4,3 3.6,3|2,1.4 2,4.6",
        ['/'] = "0.4,6 3.6,0",
        ['%'] = "0,6 4,0|0.6,0.6 0.7,0.7|3.3,5.3 3.4,5.4",
        ['_'] = "0,6.6 4,6.6",
        ['x'] = "0.4,2 3.6,6|3.6,2 0.4,6",
        ['\''] = "2,0 1.8,1.4",
        ['*'] = "2,1 2,5|0.3,2 3.7,4|3.7,2 0.3,4",
        ['='] = "0.4,2.2 3.6,2.2|0.4,4 3.6,4",
        ['<'] = "3.6,0.6 0.4,3 3.6,5.4",
        ['>'] = "0.4,0.6 3.6,3 0.4,5.4",
        ['$'] = "4,1 3.4,0.6 0.8,0.6 0,1.3 0,2.4 0.8,3 3.2,3 4,3.6 4,4.7 3.2,5.4 0.6,5.4 0,5|2,-0.2 2,6.2",
        ['€'] = "4,0.6 3.4,0 1.6,0 0.8,0.8 0.8,5.2 1.6,6 3.4,6 4,5.4|0,2.4 3,2.4|0,3.6 3,3.6",
    };

    // Accents sit above the cap line, so accented capitals keep the height of the others.
    const string Acute = "|1.5,-0.5 2.7,-1.7", Diaeresis = "|1.1,-1 1.1,-0.9|2.9,-1 2.9,-0.9", Tilde = "|0.5,-0.8 1.3,-1.4 2.7,-0.7 3.5,-1.3";

    /// <summary>
    /// Static field initialisers run before this body, so the plain letters are already in the
    /// table when they are looked up.
    /// </summary>
    static NeonFont()
    {
        // Each mark begins with '|', which makes it a separate stroke after the letter's own. Its
        // y values are negative, so accents rise above the cap height that Path centres on.
        foreach (var (accented, plain, mark) in new[] { ('Á', 'A', Acute), ('É', 'E', Acute), ('Í', 'I', Acute), ('Ó', 'O', Acute), ('Ú', 'U', Acute), ('Ü', 'U', Diaeresis), ('Ñ', 'N', Tilde) })
            Glyphs[accented] = Glyphs[plain] + mark;
    }

    /// <summary>Lettering is all capitals; lower-case letters keep their accents.</summary>
    static char Norm(char ch) => ch == 'x' ? 'x' : char.ToUpperInvariant(ch);

    /// <summary>Width of <paramref name="text"/> in grid units.</summary>
    public static float Measure(string text)
    {
        float w = 0;
        foreach (var raw in text)
        {
            var ch = Norm(raw);
            // Narrow marks take 2.6, which is 1 of cell plus the 1.6 gap. The character list and
            // widths must match those in Path, or text drifts off centre.
            w += ch == ' ' ? Space : (ch is '.' or ',' or ':' or '!' or '¡' or '\'' ? 2.6f : Advance);
        }
        // Drops the gap after the last character: "A." gives 5.6 + 2.6 - 1.6 = 6.6. Empty text
        // would give -1.6, so it is held at 0.
        return Math.Max(0, w - 1.6f);
    }

    /// <summary>The centre lines of the text at the given cap height, centred on (cx, cy).</summary>
    public static SKPath Path(string text, float cx, float cy, float capHeight)
    {
        float s = capHeight / 6f;
        // Starts half the text width left of cx. With cap height 12, s is 2, so a lone "A" is 8
        // wide and starts at cx - 4.
        float x = cx - Measure(text) * s / 2, top = cy - capHeight / 2;
        var path = new SKPath();
        foreach (var raw in text)
        {
            var ch = Norm(raw);
            if (ch == ' ') { x += Space * s; continue; }
            bool narrow = ch is '.' or ',' or ':' or '!' or '¡' or '\'';
            // Narrow marks are drawn around x = 2 of a full cell; moving them by -1.5 puts them at
            // 0.5, the middle of their 1-unit cell.
            float dx = narrow ? -1.5f * s : 0;
            // A character without a glyph draws nothing but still advances below, as Measure
            // counted it.
            if (Glyphs.TryGetValue(ch, out var def))
            {
                foreach (var stroke in def.Split('|'))
                {
                    var pts = stroke.Split(' ');
                    for (int i = 0; i < pts.Length; i++)
                    {
                        var xy = pts[i].Split(',');
                        // Invariant parsing keeps "0.8" readable on machines whose decimal sign is
                        // a comma.
                        float px = x + dx + float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture) * s;
                        float py = top + float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture) * s;
                        // MoveTo starts a new contour for each stroke, so separate strokes are not
                        // joined by a line.
                        if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
                    }
                }
            }
            x += (narrow ? 2.6f : Advance) * s;
        }
        // The caller owns the path and must dispose it.
        return path;
    }

    /// <summary>Cap height that makes the text fit a box.</summary>
    public static float Fit(string text, float maxWidth, float maxCap) =>
        Math.Min(maxCap, maxWidth / Math.Max(1, Measure(text)) * 6f);

    /// <summary>Neon tube lettering: dark bed, coloured tube, white-hot core; glowing when lit.</summary>
    public static void Neon(SKCanvas c, string text, float cx, float cy, float cap, SKColor col, bool lit = true)
    {
        using var p = Path(text, cx, cy, cap);
        float w = cap * 0.16f;
        // Layers go from wide to narrow, each leaving the edge of the one below visible; another
        // order would hide the core. At cap 100, w is 16 and the bed, tube and core are 41.6, 20.8
        // and 8 wide.
        Ink.StrokePath(c, p, Pal.Ink, w * 2.6f);
        if (lit) Ink.HaloLine(c, p, Pal.A(col, 0.85f), w * 1.4f, w * 2.2f);
        Ink.StrokePath(c, p, lit ? col : Pal.Darker(col, 0.55f), w * 1.3f);
        Ink.StrokePath(c, p, lit ? Pal.Lighter(col, 0.75f) : Pal.Darker(col, 0.3f), w * 0.5f);
    }

    /// <summary>Solid chrome or coloured block lettering for titles and buttons.</summary>
    public static void Block(SKCanvas c, string text, float cx, float cy, float cap, SKShader face, float weight = 0.22f, SKColor? outline = null)
    {
        using var centre = Path(text, cx, cy, cap);
        using var tube = Ink.Stroke(SKColors.White, cap * weight);
        using var body = new SKPath();
        // Replaces the centre lines by the outline of their thick stroke, so the letters can be
        // rimmed and filled with a shader as areas.
        tube.GetFillPath(centre, body);
        // The rim straddles the edge of the body and the fill then covers its inner half, leaving
        // about 0.07 of the cap height showing outside.
        Ink.StrokePath(c, body, outline ?? Pal.Ink, cap * 0.14f);
        Ink.FillPath(c, body, face);
        using var hi = Ink.Stroke(Pal.A(SKColors.White, 0.55f), cap * weight * 0.22f);
        // Save and Restore keep the highlight's shift from affecting later drawing.
        c.Save();
        // Moves the thin highlight up and left of centre: at cap 100 and weight 0.22, by 2.64 left
        // and 3.08 up.
        c.Translate(-cap * weight * 0.12f, -cap * weight * 0.14f);
        c.DrawPath(centre, hi);
        c.Restore();
    }

    /// <summary>Button label: white block letters with a dark rim, sized to fit.</summary>
    public static void Label(SKCanvas c, string text, float cx, float cy, float maxW, float maxCap, SKColor? top = null, SKColor? bottom = null)
    {
        // "OK" measures 9.6, so a width of 100 allows a cap of 62.5, and a maxCap of 40 would win.
        // Fit divides by at least 1, so empty text causes no division by zero.
        float cap = Fit(text, maxW, maxCap);
        var r = new SKRect(cx - maxW / 2, cy - cap / 2, cx + maxW / 2, cy + cap / 2);
        // Both ends share one x, so the colour changes only from cap line to baseline.
        using var sh = Ink.Linear(r.Left, r.Top, r.Left, r.Bottom, top ?? SKColors.White, bottom ?? new SKColor(0xFF, 0xE6, 0x9A));
        Block(c, text, cx, cy, cap, sh);
    }
}
