/*
 * Supplies the shared colours and drawing primitives that sprites are painted with. Pal holds
 * fixed colours and mixes them; Ink has factories for paints, shaders and paths, and painters that
 * combine them on a canvas. The Bold overloads end in one that lays down outline, fill and Bevel
 * in that order, while halos pass through Glow. Glow consults the per-thread FadeGlowsAtEdges
 * flag, set by the caller around a paint, to decide whether EdgeFade softens the result near the
 * canvas border. The factories hand new objects to their caller, and painters that take a path
 * leave it undisposed.
 */
using SkiaSharp;

namespace Brakmar.AssetForge;

/// <summary>The house palette: chrome, neon and lamp colours of the bar cabinet.</summary>
public static class Pal
{
    public static readonly SKColor Ink = new(0x14, 0x0A, 0x1E);        // outline, near-black plum
    public static readonly SKColor Night = new(0x0B, 0x0F, 0x2A);
    public static readonly SKColor Navy = new(0x15, 0x1E, 0x4F);
    public static readonly SKColor Plum = new(0x3A, 0x14, 0x5C);
    public static readonly SKColor Pink = new(0xFF, 0x2E, 0x88);
    public static readonly SKColor Cyan = new(0x19, 0xE3, 0xFF);
    public static readonly SKColor Amber = new(0xFF, 0xB2, 0x1E);
    public static readonly SKColor Gold = new(0xFF, 0xD3, 0x4D);
    public static readonly SKColor GoldDark = new(0xB0, 0x6A, 0x00);
    public static readonly SKColor Red = new(0xE8, 0x21, 0x3A);
    public static readonly SKColor RedDark = new(0x8A, 0x0B, 0x1F);
    public static readonly SKColor Green = new(0x19, 0xC6, 0x53);
    public static readonly SKColor GreenDark = new(0x0A, 0x6B, 0x2A);
    public static readonly SKColor Blue = new(0x2F, 0x6B, 0xFF);
    public static readonly SKColor BlueDark = new(0x12, 0x2C, 0x8C);
    public static readonly SKColor Purple = new(0x8E, 0x3B, 0xFF);
    public static readonly SKColor Orange = new(0xFF, 0x7A, 0x12);
    public static readonly SKColor Wood = new(0x8B, 0x55, 0x2B);
    public static readonly SKColor WoodDark = new(0x4E, 0x2A, 0x12);
    public static readonly SKColor WoodLight = new(0xC0, 0x84, 0x4C);
    public static readonly SKColor Skin = new(0xF2, 0xB8, 0x8C);
    public static readonly SKColor SkinDark = new(0xC0, 0x7A, 0x52);
    public static readonly SKColor Sea = new(0x0E, 0x5E, 0x8C);
    public static readonly SKColor SeaDark = new(0x06, 0x2A, 0x4A);
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Steel = new(0x9A, 0xA4, 0xB8);
    public static readonly SKColor SteelDark = new(0x4A, 0x52, 0x66);
    public static readonly SKColor Kraken = new(0x9B, 0x2F, 0x8E);
    public static readonly SKColor KrakenDark = new(0x4C, 0x10, 0x48);
    public static readonly SKColor KrakenLight = new(0xE0, 0x6A, 0xC4);

    /// <summary>
    /// Blends each channel, alpha included: t = 0 gives a and t = 1 gives b. Channels 0 and 255 at
    /// t = 0.5 give 127.5, rounded to 128. Keep t within 0 to 1, as the result is not clamped
    /// before the cast.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// The target is opaque white, so a translucent colour also becomes more opaque: alpha 128 at
    /// the default t rises to 185.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t = 0.45f) => Mix(c, SKColors.White, t);
    /// <summary>
    /// The black target carries c's own alpha, so transparency is unchanged here, unlike in
    /// Lighter.
    /// </summary>
    public static SKColor Darker(SKColor c, float t = 0.45f) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);
    /// <summary>
    /// Replaces the colour's alpha instead of scaling it, so a colour that is already translucent
    /// loses its old value. Input is clamped: 0.5 gives 128, and 1.3 gives 255.
    /// </summary>
    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)Math.Round(255 * Math.Clamp(alpha, 0, 1)));
}

/// <summary>Drawing kit: every sprite is built from these so the look stays one.</summary>
public static class Ink
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The stroke is centred on the path, so half of w falls on either side. Round joins and caps
    /// keep thick outlines from growing spikes at sharp corners.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Null positions space the colours evenly, and Clamp extends the end colours beyond the two
    /// points.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Takes explicit stops: pos needs one entry per colour, rising from 0 to 1.
    /// </summary>
    public static SKShader LinearAt(float x0, float y0, float x1, float y1, SKColor[] colors, float[] pos) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, pos, SKShaderTileMode.Clamp);

    /// <summary>
    /// The floor on r keeps the radius above zero for shapes scaled down to nothing.
    /// </summary>
    public static SKShader Radial(float cx, float cy, float r, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), colors, null, SKShaderTileMode.Clamp);

    /// <summary>Vertical body gradient: light top, base middle, dark bottom.</summary>
    public static SKShader Body(SKRect r, SKColor c) => LinearAt(r.Left, r.Top, r.Left, r.Bottom,
        [Pal.Lighter(c, 0.5f), c, Pal.Darker(c, 0.35f)], [0f, 0.45f, 1f]);

    /// <summary>Polished chrome: bright bands and a dark horizon line, as on a cabinet trim.</summary>
    public static SKShader Chrome(SKRect r) => LinearAt(r.Left, r.Top, r.Left, r.Bottom,
        [new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xC8, 0xD0, 0xE0), new SKColor(0x6A, 0x72, 0x88),
         new SKColor(0x2C, 0x30, 0x40), new SKColor(0xA8, 0xB4, 0xCC), new SKColor(0xF4, 0xF8, 0xFF),
         new SKColor(0x80, 0x88, 0xA0)],
        [0f, 0.22f, 0.46f, 0.5f, 0.62f, 0.84f, 1f]);

    /// <summary>
    /// The two darkest stops sit close together at 0.48 and 0.52, which makes a narrow horizon line
    /// across the middle. Pass the bounds of the shape being filled, or the line lands off centre.
    /// </summary>
    public static SKShader GoldTrim(SKRect r) => LinearAt(r.Left, r.Top, r.Left, r.Bottom,
        [new SKColor(0xFF, 0xF6, 0xC0), Pal.Gold, new SKColor(0xA0, 0x5A, 0x00), new SKColor(0x6A, 0x36, 0x00),
         new SKColor(0xF0, 0xB0, 0x30), new SKColor(0xFF, 0xEE, 0xA0)],
        [0f, 0.3f, 0.48f, 0.52f, 0.75f, 1f]);

    /// <summary>Shape with the house outline: a thick dark rim, then the fill.</summary>
    public static void Bold(SKCanvas c, SKPath p, SKShader fill, float outline)
    {
        // Doubled because half the stroke lies inside the path and the fill then covers it:
        // outline 4 strokes 8 wide and leaves 4 showing around an opaque fill. Drawing the fill
        // first would let the rim eat into the shape.
        using (var o = Stroke(Pal.Ink, outline * 2)) c.DrawPath(p, o);
        using var f = new SKPaint { IsAntialias = true, Shader = fill };
        c.DrawPath(p, f);
        Bevel(c, p);
    }

    /// <summary>
    /// The house light: one lamp above and to the left. Inside a shape's edge the side facing it catches a bright rim
    /// and the far side falls into a soft shade, so every filled shape reads as a rounded, solid object.
    /// </summary>
    public static void Bevel(SKCanvas c, SKPath p, float strength = 1f)
    {
        var b = p.Bounds;
        float size = Math.Min(b.Width, b.Height);
        // Shapes under 3 units on their shorter side, and plain lines, have no room for a rim and
        // are left flat.
        if (size < 3 || p.IsLine) return;
        // The light's thickness is 7% of the shorter side, held between 0.5 and 16: a side of 100
        // gives 7, and a side of 400 would give 28 but stops at 16.
        float k = Math.Clamp(size * 0.07f, 0.5f, 16f);
        c.Save();
        // Both strokes below straddle the edge; the clip keeps their inner part, so the light
        // never spills over the outline.
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using (var shade = Stroke(Pal.A(SKColors.Black, 0.42f * strength), k * 2.4f))
        {
            // Shifting the dark stroke up and left pulls its lower right part into the shape and
            // pushes the upper left part out under the clip, so shade gathers on the side away
            // from the lamp.
            shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, k * 0.9f);
            c.Save(); c.Translate(-k * 0.7f, -k * 0.9f); c.DrawPath(p, shade); c.Restore();
        }
        using (var rim = Stroke(Pal.A(SKColors.White, 0.5f * strength), k * 0.9f))
        {
            // Shifted the opposite way, down and right, to bring the bright line inside the upper
            // left edge. It is drawn after the shade, so it stays bright where the two meet.
            rim.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, k * 0.45f);
            c.Save(); c.Translate(k * 0.45f, k * 0.6f); c.DrawPath(p, rim); c.Restore();
        }
        c.Restore();
    }

    /// <summary>Fine fractal grain laid over a shape (wood, stone, cloth, painted metal), kept faint.</summary>
    public static void Grain(SKCanvas c, SKPath p, float freqX, float freqY, float alpha, int seed, SKBlendMode mode = SKBlendMode.Overlay)
    {
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        // Three octaves of noise. The same seed and frequencies repeat the same pattern, which
        // keeps renders reproducible.
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(freqX, freqY, 3, seed);
        // The first three rows average the coloured noise to grey. The last row ignores the
        // noise's own alpha and sets the constant alpha, so that parameter alone controls the
        // strength.
        using var grey = SKColorFilter.CreateColorMatrix([
            0.33f, 0.33f, 0.33f, 0, 0,
            0.33f, 0.33f, 0.33f, 0, 0,
            0.33f, 0.33f, 0.33f, 0, 0,
            0, 0, 0, 0, alpha,
        ]);
        using var paint = new SKPaint { Shader = noise, ColorFilter = grey, BlendMode = mode };
        c.DrawRect(p.Bounds, paint);
        c.Restore();
    }

    /// <summary>Wood: long stretched grain along x, with darker streaks.</summary>
    public static void WoodGrain(SKCanvas c, SKPath p, int seed, float alpha = 0.55f)
    {
        // Frequency is far lower along x than y, so features run about 250 units long and 11 high.
        // The multiply pass darkens; the finer second pass uses seed + 1 and half the strength.
        Grain(c, p, 0.004f, 0.09f, alpha, seed, SKBlendMode.Multiply);
        Grain(c, p, 0.02f, 0.3f, alpha * 0.5f, seed + 1);
    }

    /// <summary>Darkens toward the corners so a full-screen picture has a centre and depth.</summary>
    public static void Vignette(SKCanvas c, int w, int h, float strength = 0.6f)
    {
        // Half the diagonal: a 300 by 400 picture gives 250. The centre sits at 45% of the height,
        // so the bottom corners lie beyond r and clamp to full strength, while the inner 55% of
        // the radius stays untouched.
        float r = MathF.Sqrt(w * w + h * h) / 2;
        using var p = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.45f), r,
                [Pal.A(SKColors.Black, 0), Pal.A(SKColors.Black, 0), Pal.A(SKColors.Black, strength)], [0, 0.55f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, w, h, p);
    }

    /// <summary>A pool of lamp light added over what is painted.</summary>
    public static void LightPool(SKCanvas c, float x, float y, float rx, float ry, SKColor col, float alpha)
    {
        c.Save();
        // Squashing the y axis turns the circle and its gradient into an ellipse together: rx 200
        // and ry 50 scale y by 0.25. rx must not be zero.
        c.Translate(x, y); c.Scale(1, ry / rx);
        using var p = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), rx, [Pal.A(col, alpha), Pal.A(col, alpha * 0.35f), Pal.A(col, 0)], [0, 0.45f, 1], SKShaderTileMode.Clamp),
            BlendMode = SKBlendMode.Screen,
        };
        c.DrawCircle(0, 0, rx, p);
        c.Restore();
    }

    /// <summary>Night sky: stars of several sizes, fewer toward the horizon.</summary>
    public static void Stars(SKCanvas c, SKRect area, int count, ulong seed)
    {
        // Each star takes its random numbers in a fixed order, so adding, removing or reordering a
        // draw changes the whole sky for a given seed.
        var rng = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            float x = area.Left + (float)rng.Next() * area.Width;
            float t = (float)rng.Next();
            // Squaring t crowds stars toward the top: t = 0.5 lands a quarter of the way down.
            float y = area.Top + t * t * area.Height;
            float r = 0.8f + (float)rng.Next() * 2.2f;
            // Lower stars are dimmer as well: at t = 1 the random part vanishes and alpha is 0.35.
            float a = 0.35f + 0.65f * (1 - t) * (float)rng.Next();
            using var dot = Circle(x, y, r);
            // Radii start at 0.8 and span 2.2, so just the largest stars pay for a blurred halo.
            if (r > 2.4f) Halo(c, dot, Pal.A(new SKColor(0xB8, 0xD8, 0xFF), a * 0.6f), r * 1.5f);
            FillPath(c, dot, Pal.A(SKColors.White, a));
        }
    }

    /// <summary>
    /// Wraps the flat colour in a shader so that solid and gradient fills share one outline and
    /// bevel path.
    /// </summary>
    public static void Bold(SKCanvas c, SKPath p, SKColor fill, float outline)
    {
        using var sh = SKShader.CreateColor(fill);
        Bold(c, p, sh, outline);
    }

    /// <summary>
    /// The gradient is fitted to the path's own bounds, so light and dark ends meet the shape's top
    /// and bottom.
    /// </summary>
    public static void BoldBody(SKCanvas c, SKPath p, SKColor fill, float outline) => Bold(c, p, Body(p.Bounds, fill), outline);

    /// <summary>
    /// Plain fill without outline or bevel, for details that should not look like separate solid
    /// objects.
    /// </summary>
    public static void FillPath(SKCanvas c, SKPath p, SKColor col)
    {
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    public static void FillPath(SKCanvas c, SKPath p, SKShader sh)
    {
        using var f = new SKPaint { IsAntialias = true, Shader = sh };
        c.DrawPath(p, f);
    }

    /// <summary>
    /// An outline width here is the full stroke width, whereas Bold takes the part that shows
    /// outside the shape.
    /// </summary>
    public static void StrokePath(SKCanvas c, SKPath p, SKColor col, float w)
    {
        using var s = Stroke(col, w);
        c.DrawPath(p, s);
    }

    /// <summary>
    /// Set while a sprite that floats over the scene is painted: glows then fade out before its edges,
    /// so no halo is cut square by the canvas. Full-bleed pictures leave it off.
    /// </summary>
    [ThreadStatic] public static bool FadeGlowsAtEdges;

    /// <summary>Paints a glow; on a floating sprite it fades to nothing toward the canvas edges.</summary>
    public static void Glow(SKCanvas c, Action<SKCanvas> draw)
    {
        // Full-bleed pictures skip the layer, and their glows run right up to the border.
        if (!FadeGlowsAtEdges) { draw(c); return; }
        // The separate layer is essential: EdgeFade multiplies whatever its layer holds, so
        // without one it would also erase artwork already painted near the edges.
        c.SaveLayer();
        draw(c);
        EdgeFade(c);
        c.Restore();
    }

    /// <summary>Multiplies what the current layer holds by a ramp that is clear at the canvas edges.</summary>
    public static void EdgeFade(SKCanvas c)
    {
        // The clip's right and bottom serve as the canvas size in device pixels. The fading margin
        // is 9% of the shorter side, at least 3 pixels: 200 by 100 gives 9.
        var d = c.DeviceClipBounds;
        float w = d.Right, h = d.Bottom, m = Math.Max(3f, Math.Min(w, h) * 0.09f);
        c.Save();
        // Callers may have moved or scaled the canvas; the ramp has to line up with the real
        // edges, so it is drawn without their transform. The Restore below brings that back.
        c.ResetMatrix();
        // DstIn uses the ramp's alpha alone, so the black never shows; full means keep and clear
        // means erase.
        SKColor clear = SKColors.Transparent, full = SKColors.Black;
        SKColor[] ramp = [clear, Pal.A(full, 0.35f), Pal.A(full, 0.8f), full, full, Pal.A(full, 0.8f), Pal.A(full, 0.35f), clear];
        // One pass fades left and right, the other top and bottom. They multiply, so a corner
        // point at 0.8 on both axes keeps 0.64 of its glow.
        foreach (bool across in new[] { true, false })
        {
            float len = across ? w : h;
            // Stops are fractions of the side being faded, mirrored at the far end. With m = 9 and
            // len = 200 the glow reaches full strength at 0.045 and starts falling again at 0.955.
            float[] pos = [0, m * 0.3f / len, m * 0.65f / len, m / len, 1 - m / len, 1 - m * 0.65f / len, 1 - m * 0.3f / len, 1];
            using var p = new SKPaint
            {
                BlendMode = SKBlendMode.DstIn,
                Shader = across ? LinearAt(0, 0, w, 0, ramp, pos) : LinearAt(0, 0, 0, h, ramp, pos),
            };
            c.DrawRect(0, 0, w, h, p);
        }
        c.Restore();
    }

    /// <summary>Soft coloured halo behind a shape: the lamp light.</summary>
    public static void Halo(SKCanvas c, SKPath p, SKColor col, float sigma, float spread = 0) => Glow(c, cc =>
    {
        // A positive spread adds a stroke around the fill and grows the shape by half of it per
        // side before blurring: spread 4 adds 2. Call this before painting the shape, or the halo
        // covers it.
        using var f = new SKPaint
        {
            IsAntialias = true, Color = col, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
            Style = spread > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill, StrokeWidth = spread,
        };
        cc.DrawPath(p, f);
    });

    /// <summary>A blurred glow along an outline only (the inside stays clear, for windows and rims).</summary>
    public static void HaloLine(SKCanvas c, SKPath p, SKColor col, float sigma, float width) => Glow(c, cc =>
    {
        using var f = Stroke(col, width);
        // The blur reaches both ways from the line, so a sigma that is large for the shape will
        // creep into its interior.
        f.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        cc.DrawPath(p, f);
    });

    /// <summary>A glossy highlight on the upper part of a shape.</summary>
    public static void Gloss(SKCanvas c, SKPath p, float alpha = 0.55f)
    {
        var b = p.Bounds;
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using var g = new SKPaint
        {
            IsAntialias = true,
            Shader = Linear(b.Left, b.Top, b.Left, b.MidY, Pal.A(SKColors.White, alpha), Pal.A(SKColors.White, 0)),
        };
        using var oval = new SKPath();
        // The oval is inset 8% at the sides, starts 10% above the shape and ends at mid-height.
        // For a 100 by 100 box it spans 8 to 92 across and -10 to 50 down, and the clip trims what
        // sticks out.
        oval.AddOval(new SKRect(b.Left + b.Width * 0.08f, b.Top - b.Height * 0.1f, b.Right - b.Width * 0.08f, b.MidY));
        c.DrawPath(oval, g);
        c.Restore();
    }

    public static void Sparkle(SKCanvas c, float x, float y, float r, SKColor col)
    {
        // The waist setting of 18% of the radius keeps the arms thin; the halo goes down first so
        // the white star stays crisp.
        using var p = Star4(x, y, r, r * 0.18f);
        Halo(c, p, Pal.A(col, 0.8f), r * 0.25f);
        FillPath(c, p, SKColors.White);
    }

    /// <summary>
    /// Four curves join the tips, bending toward the centre; a smaller w gives thinner arms. The
    /// control points pull but are not reached: with r = 10 and w = 1.8 they sit 0.54 from the
    /// centre on each axis, while the curve passes at about 2.77.
    /// </summary>
    public static SKPath Star4(float x, float y, float r, float w)
    {
        var p = new SKPath();
        p.MoveTo(x, y - r);
        p.QuadTo(x + w * 0.3f, y - w * 0.3f, x + r, y);
        p.QuadTo(x + w * 0.3f, y + w * 0.3f, x, y + r);
        p.QuadTo(x - w * 0.3f, y + w * 0.3f, x - r, y);
        p.QuadTo(x - w * 0.3f, y - w * 0.3f, x, y - r);
        p.Close();
        return p;
    }

    /// <summary>
    /// Alternates outer and inner corners, so five points make ten vertices 36 degrees apart.
    /// Because y grows downward, the default rotation of -90 puts the first tip at the top.
    /// </summary>
    public static SKPath Star(float cx, float cy, float rOut, float rIn, int points, float rot = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? rOut : rIn;
            double a = (rot + i * 180.0 / points) * Math.PI / 180;
            float x = cx + (float)(r * Math.Cos(a)), y = cy + (float)(r * Math.Sin(a));
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Expects x, y pairs, with at least one pair; an odd count runs off the end of the array. The
    /// shape is closed, so the first point need not be repeated.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>
    /// Takes the same pairs as Poly but stays open, so a stroke ends in caps rather than returning
    /// to the start.
    /// </summary>
    public static SKPath Line(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        return p;
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    /// <summary>
    /// Takes the four edges, not a centre and radii as Circle does.
    /// </summary>
    public static SKPath Oval(float l, float t, float r, float b)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(l, t, r, b));
        return p;
    }

    /// <summary>
    /// Edges again, with one radius for both axes of the corners.
    /// </summary>
    public static SKPath RRect(float l, float t, float r, float b, float rad)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), rad, rad);
        return p;
    }

    /// <summary>A row of cabinet bulbs along a rounded rectangle; every other one lit when <paramref name="lit"/>.</summary>
    public static void BulbRow(SKCanvas c, SKRect r, float rad, int count, float bulb, bool lit, SKColor on, int phase = 0)
    {
        using var path = new SKPath();
        path.AddRoundRect(r, rad, rad);
        using var measure = new SKPathMeasure(path, true);
        float len = measure.Length;
        for (int i = 0; i < count; i++)
        {
            // Divides by count, not count - 1, because the outline is closed: a length of 400 with
            // 8 bulbs puts one every 50, and the last does not land on the first.
            measure.GetPosition(len * i / count, out var pt);
            // With lit set, every bulb has the full colour and glows. Otherwise bulbs where i +
            // phase is even keep the colour without a glow, and the rest are darkened by 70%.
            // Moving phase from 0 to 1 swaps the two groups, which gives a chase animation its
            // second frame.
            bool on1 = lit || (i + phase) % 2 == 0;
            Bulb(c, pt.X, pt.Y, bulb, on1 ? on : Pal.Darker(on, 0.7f), on1 && lit);
        }
    }

    public static void Bulb(SKCanvas c, float x, float y, float r, SKColor col, bool glow)
    {
        if (glow)
        {
            // The halo starts from a circle nearly twice the bulb's size, since the bulb itself
            // will cover the middle.
            using var h = Circle(x, y, r * 1.9f);
            Halo(c, h, Pal.A(col, 0.75f), r * 0.9f);
        }
        using var b = Circle(x, y, r);
        // The bright centre is moved up and left to match the lamp direction in Bevel. The far rim
        // lies about 1.42 r from it, past the 1.3 r gradient, so it takes the darkest colour.
        Bold(c, b, Radial(x - r * 0.3f, y - r * 0.3f, r * 1.3f, Pal.Lighter(col, 0.8f), col, Pal.Darker(col, 0.4f)), r * 0.18f);
    }

    /// <summary>Soft vertical ground shadow ellipse.</summary>
    public static void Shadow(SKCanvas c, float cx, float cy, float rx, float ry, float alpha = 0.45f)
    {
        // The blur follows the height, so flatter shadows are sharper. Going through Halo means a
        // floating sprite's shadow also fades at the canvas edges. Paint it before the object that
        // stands on it.
        using var p = Oval(cx - rx, cy - ry, cx + rx, cy + ry);
        Halo(c, p, Pal.A(SKColors.Black, alpha), ry * 0.5f);
    }

    /// <summary>
    /// sat = 1 keeps the colours and 0 turns them grey; bright then scales the result. The weights
    /// in each row add up to bright, so with the defaults a grey of 100 becomes 60, while pure red
    /// becomes roughly 78, 32, 32. Alpha passes through.
    /// </summary>
    public static SKColorFilter DimFilter(float bright = 0.6f, float sat = 0.3f)
    {
        // Luma-weighted desaturation, then darken.
        float lr = 0.299f, lg = 0.587f, lb = 0.114f;
        float s = sat, k = bright;
        float[] m =
        [
            k * (lr * (1 - s) + s), k * lg * (1 - s), k * lb * (1 - s), 0, 0,
            k * lr * (1 - s), k * (lg * (1 - s) + s), k * lb * (1 - s), 0, 0,
            k * lr * (1 - s), k * lg * (1 - s), k * (lb * (1 - s) + s), 0, 0,
            0, 0, 0, 1, 0,
        ];
        return SKColorFilter.CreateColorMatrix(m);
    }

    /// <summary>
    /// Multiplies each colour channel by gain, then adds lift, on a scale where full is 1: 0.5
    /// becomes 0.65 with the defaults, while 0.9 would reach 1.12 and is cut to 1. Lift raises even
    /// pure black, and alpha is unchanged.
    /// </summary>
    public static SKColorFilter BrightFilter(float gain = 1.18f, float lift = 0.06f)
    {
        float[] m =
        [
            gain, 0, 0, 0, lift,
            0, gain, 0, 0, lift,
            0, 0, gain, 0, lift,
            0, 0, 0, 1, 0,
        ];
        return SKColorFilter.CreateColorMatrix(m);
    }
}
