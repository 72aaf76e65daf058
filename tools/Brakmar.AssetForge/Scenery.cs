/*
 * Paints the night harbour and the bar interior as vector drawings on a caller's Skia canvas.
 * NightHarbour builds the outdoor scene back to front by calling the sky, fjord, town, water and
 * ship methods, which can also be called alone. Order is the only depth there is: whatever is
 * drawn later covers what came before. The methods keep no state between calls, and random
 * placement comes from generators seeded by the caller, so equal arguments lay out the same
 * picture. Backdrop wraps a finished painter and darkens its edges last.
 */
using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>
/// The places behind the machine, all lit the same way: a Viking harbour at night under the northern lights, a cold moon
/// up left, and warm lamp and torch light where people are. Far things are paler and bluer, near things darker and warmer.
/// </summary>
public static class Scenery
{
    /// <summary>
    /// The four stops of the NightSky gradient from top to horizon; Dusk is blended in only over
    /// the lowest 18% of the sky.
    /// </summary>
    static readonly SKColor SkyTop = new(0x05, 0x06, 0x1C), SkyMid = new(0x1C, 0x10, 0x44), SkyLow = new(0x5A, 0x22, 0x5E), Dusk = new(0xE8, 0x6A, 0x5A);
    /// <summary>
    /// Shared by the window glow, quay torches, church door and ship lantern, so a change here
    /// shifts the lamplight of the whole harbour.
    /// </summary>
    static readonly SKColor Torch = new(0xFF, 0xA8, 0x3A);

    /// <summary>Sky from <paramref name="top"/> to the horizon: gradient, stars, aurora ribbons, the moon and lit clouds.</summary>
    public static void NightSky(SKCanvas c, float w, float top, float horizon, ulong seed, bool aurora = true, float moonX = 0.76f)
    {
        // Heights in the sky are fractions of this value, so the horizon must lie below top.
        float hh = horizon - top;
        using (var sky = new SKPaint { Shader = LinearAt(0, top, 0, horizon, [SkyTop, SkyMid, SkyLow, Dusk], [0, 0.45f, 0.82f, 1]) })
            c.DrawRect(0, top, w, hh, sky);
        // The count follows the area to keep the density even: 1920 by 540 gives 199 stars. They
        // stop at 80% of the sky's height, clear of the bright dusk band.
        Stars(c, new SKRect(0, top, w, top + hh * 0.8f), (int)(w * hh / 5200), seed);
        if (aurora)
        {
            // Ribbons of green and violet light, brightest at their lower hem, hanging in curtains.
            var rng = new Rng(seed ^ 0xA0A0);
            // The ribbons sit at 22%, 36% and 50% of the sky, and each lower one is fainter (0.22,
            // 0.17, 0.12). They draw from their own generator, so switching the aurora off does
            // not move the clouds.
            for (int k = 0; k < 3; k++)
            {
                float baseY = top + hh * (0.22f + 0.14f * k), amp = hh * 0.06f;
                var col = k == 1 ? new SKColor(0xB0, 0x5A, 0xFF) : new SKColor(0x3A, 0xFF, 0xA8);
                using var path = new SKPath();
                float ph = (float)rng.Next() * 6;
                path.MoveTo(-40, baseY);
                for (float x = -40; x <= w + 40; x += 40)
                    path.LineTo(x, baseY + amp * MathF.Sin(x / w * 5 + ph) + amp * 0.4f * MathF.Sin(x / w * 13 + ph * 2));
                using var curtain = new SKPaint
                {
                    IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = hh * 0.16f, BlendMode = SKBlendMode.Screen,
                    Shader = Linear(0, baseY - hh * 0.1f, 0, baseY + hh * 0.08f, Pal.A(col, 0), Pal.A(col, 0.22f - 0.05f * k), Pal.A(col, 0)),
                    MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, hh * 0.02f),
                };
                c.DrawPath(path, curtain);
                using var hem = Stroke(Pal.A(Pal.Lighter(col, 0.4f), 0.3f - 0.06f * k), 5);
                hem.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6); hem.BlendMode = SKBlendMode.Screen;
                // The hem reuses the ribbon's path, shifted down by 5% of the sky to light its
                // lower edge; Save and Restore keep that shift away from the next ribbon and the
                // moon.
                c.Save(); c.Translate(0, hh * 0.05f); c.DrawPath(path, hem); c.Restore();
            }
        }
        // Sizing by the shorter side keeps the moon in proportion on wide or tall canvases: 1920
        // by 540 gives a radius of 37.8.
        float mx = w * moonX, my = top + hh * 0.3f, mr = Math.Min(w, hh) * 0.07f;
        LightPool(c, mx, my, mr * 6, mr * 6, new SKColor(0xA8, 0xC0, 0xFF), 0.35f);
        using (var moon = Circle(mx, my, mr))
        {
            FillPath(c, moon, Radial(mx - mr * 0.3f, my - mr * 0.3f, mr * 1.3f, new SKColor(0xFF, 0xFC, 0xEE), new SKColor(0xE8, 0xE4, 0xD0), new SKColor(0xB8, 0xB4, 0xA8)));
            c.Save(); c.ClipPath(moon, antialias: true);
            // Offsets and sizes are in moon radii. The outermost crater, at (0.4, -0.4), reaches
            // about 0.57 + 0.1 = 0.67, so the clip only starts to cut if one is moved or enlarged
            // past the rim.
            foreach (var (dx, dy, r) in new[] { (-0.3f, -0.2f, 0.22f), (0.25f, 0.15f, 0.16f), (-0.05f, 0.45f, 0.12f), (0.4f, -0.4f, 0.1f) })
                using (var crater = Circle(mx + dx * mr, my + dy * mr, r * mr)) FillPath(c, crater, Pal.A(new SKColor(0x90, 0x8C, 0x84), 0.45f));
            c.Restore();
        }
        // Clouds drifting low, lit from below by the town and from above by the moon.
        var cr = new Rng(seed ^ 0xC10D);
        for (int i = 0; i < 7; i++)
        {
            // Three draws per cloud, in the order x, y, width; adding a draw or reordering them
            // rearranges the whole cloud bank. x is the centre, so clouds may run off either side.
            float x = (float)cr.Next() * w, y = top + hh * (0.5f + 0.35f * (float)cr.Next()), rx = w * (0.12f + 0.1f * (float)cr.Next()), ry = hh * 0.025f;
            using var cloud = Oval(x - rx, y - ry, x + rx, y + ry);
            using var cp = new SKPaint
            {
                IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, ry * 0.8f),
                Shader = Linear(0, y - ry, 0, y + ry, Pal.A(new SKColor(0x8A, 0x78, 0xB8), 0.5f), Pal.A(new SKColor(0x2A, 0x14, 0x40), 0.7f))
            };
            c.DrawPath(cloud, cp);
        }
    }

    /// <summary>Mountains of the fjord in layers, paler with distance.</summary>
    public static void Fjord(SKCanvas c, float w, float horizon, float height, ulong seed)
    {
        var rng = new Rng(seed);
        SKColor[] layers = [new(0x3A, 0x2A, 0x6A), new(0x24, 0x1A, 0x4A), new(0x12, 0x0E, 0x2C)];
        for (int l = 0; l < layers.Length; l++)
        {
            using var ridge = new SKPath();
            ridge.MoveTo(0, horizon);
            // Nearer layers are lower (100%, 75%, 50% of height), which leaves the paler ridges
            // visible behind them.
            float peak = height * (1 - 0.25f * l);
            for (float x = 0; x <= w + 60; x += 60)
            {
                // The sine term runs from 0.35 to 1 and the jitter from 0.8 to 1, so a ridge stays
                // between 0.28 and 1 times its peak: with a peak of 150, 42 to 150 above the
                // horizon. Frequency and phase change with the layer so that the summits do not
                // line up.
                float y = horizon - peak * (0.35f + 0.65f * MathF.Pow(MathF.Abs(MathF.Sin(x / w * (2.2f + l) + l * 1.7f)), 1.5f)) * (0.8f + 0.2f * (float)rng.Next());
                ridge.LineTo(x, y);
            }
            ridge.LineTo(w, horizon); ridge.Close();
            FillPath(c, ridge, Linear(0, horizon - peak, 0, horizon, Pal.Lighter(layers[l], 0.12f), layers[l]));
            // Only the farthest ridge gets snow. It is stroked inside the loop so that the nearer
            // layers paint over its lower parts, including the base line of the closed path.
            if (l == 0)
                using (var snow = Stroke(Pal.A(new SKColor(0xC8, 0xD0, 0xFF), 0.25f), 3)) { snow.PathEffect = SKPathEffect.CreateCorner(30); c.DrawPath(ridge, snow); }
        }
    }

    /// <summary>The harbour front: turf-roofed longhouses with lit windows, a stave church, torches, piers with longships.</summary>
    public static void Harbour(SKCanvas c, float w, float shore, float scale, ulong seed)
    {
        var rng = new Rng(seed);
        var wall = new SKColor(0x1A, 0x10, 0x22);
        float x = -20 * scale;
        int n = 0;
        while (x < w)
        {
            // Both sizes are drawn before the church test, so the church's turn uses up two
            // numbers as well. Scale must be above zero, because x advances by multiples of it and
            // the loop would otherwise not end.
            float hw = (70 + 50 * (float)rng.Next()) * scale, hh = (40 + 24 * (float)rng.Next()) * scale;
            if (n == 3)
            {
                // The fourth building is the church. At 1.1 scale its half-width is 66 units
                // around x + 60, so it reaches 6 units left of x, which the smallest gap between
                // buildings just allows, and ends well inside its 150-unit slot.
                StaveChurch(c, x + 60 * scale, shore, scale * 1.1f, wall);
                x += 150 * scale; n++; continue;
            }
            using var house = new SKPath();
            house.MoveTo(x, shore); house.LineTo(x, shore - hh); house.LineTo(x + hw / 2, shore - hh - hw * 0.45f); house.LineTo(x + hw, shore - hh); house.LineTo(x + hw, shore); house.Close();
            FillPath(c, house, wall);
            using (var ridgeBeam = Line(x + hw / 2 - 10 * scale, shore - hh - hw * 0.45f - 10 * scale, x + hw / 2, shore - hh - hw * 0.45f, x + hw / 2 + 10 * scale, shore - hh - hw * 0.45f - 10 * scale))
                StrokePath(c, ridgeBeam, wall, 4 * scale);
            for (int k = 0; k < 2; k++)
            {
                // About a third of the windows stay dark. The positions fit even the smallest
                // house, 70 by 40 units: the second window spans 44.8 to 56.8 and its sill is 8
                // above the shore.
                if (rng.Next() < 0.35) continue;
                float wx = x + hw * (0.22f + 0.42f * k), wy = shore - hh * 0.55f;
                using var win = RRect(wx, wy, wx + 12 * scale, wy + 14 * scale, 2 * scale);
                LightPool(c, wx + 6 * scale, wy + 7 * scale, 26 * scale, 26 * scale, Torch, 0.5f);
                FillPath(c, win, new SKColor(0xFF, 0xC8, 0x6A));
            }
            x += hw + (6 + 18 * (float)rng.Next()) * scale; n++;
        }
        // Torches on the quay.
        for (float tx = 90 * scale; tx < w; tx += 260 * scale)
        {
            using var pole = Line(tx, shore + 4, tx, shore - 46 * scale);
            StrokePath(c, pole, wall, 5 * scale);
            // The pool goes down before the flame so that the glow does not wash over it; the
            // flame's foot meets the pole's top at 46 units.
            LightPool(c, tx, shore - 50 * scale, 90 * scale, 90 * scale, Torch, 0.6f);
            using var flame = new SKPath();
            flame.MoveTo(tx, shore - 66 * scale); flame.QuadTo(tx + 7 * scale, shore - 52 * scale, tx, shore - 46 * scale); flame.QuadTo(tx - 7 * scale, shore - 52 * scale, tx, shore - 66 * scale);
            FillPath(c, flame, Linear(0, shore - 66 * scale, 0, shore - 46 * scale, new SKColor(0xFF, 0xF4, 0xB0), Torch));
        }
        // Drawn last so that it covers the feet of the torch poles, which reach 4 below the shore
        // line.
        using var quay = new SKPaint { Shader = Linear(0, shore, 0, shore + 16 * scale, new SKColor(0x2A, 0x1A, 0x24), new SKColor(0x0C, 0x08, 0x12)) };
        c.DrawRect(0, shore, w, 16 * scale, quay);
    }

    /// <summary>A stave church in silhouette: stacked roofs with dragon heads on the gables.</summary>
    public static void StaveChurch(SKCanvas c, float cx, float ground, float s, SKColor col)
    {
        // Each row is half-width, height and base above the ground, in units of s: the second tier
        // spans 38 to 72.
        float[][] tiers = [[60, 40, 0], [44, 34, 38], [30, 26, 70], [16, 40, 98]];
        foreach (var t in tiers)
        {
            float hw = t[0] * s, hgt = t[1] * s, bottom = ground - t[2] * s;
            // At half height the roof is still 0.7 of its half-width, where a straight slope would
            // be at 0.5, so its sides bulge outward.
            using var roof = Poly(cx - hw, bottom, cx - hw * 0.7f, bottom - hgt * 0.5f, cx, bottom - hgt, cx + hw * 0.7f, bottom - hgt * 0.5f, cx + hw, bottom);
            FillPath(c, roof, col);
            // The heads grow from that bend, mirrored by side. Their length depends on s alone, so
            // small upper tiers carry heads as large as the lowest one.
            foreach (int side in new[] { -1, 1 })
                using (var head = Line(cx + side * hw * 0.7f, bottom - hgt * 0.5f, cx + side * (hw * 0.7f + 8 * s), bottom - hgt * 0.5f - 10 * s, cx + side * (hw * 0.7f + 13 * s), bottom - hgt * 0.5f - 8 * s))
                    StrokePath(c, head, col, 3.5f * s);
        }
        // Starts 2 units below the top tier's point at 98 + 40 = 138, so the two silhouettes join
        // without a gap.
        using var spire = Poly(cx - 5 * s, ground - 136 * s, cx, ground - 170 * s, cx + 5 * s, ground - 136 * s);
        FillPath(c, spire, col);
        using var door = RRect(cx - 8 * s, ground - 22 * s, cx + 8 * s, ground, 8 * s);
        LightPool(c, cx, ground - 10 * s, 40 * s, 30 * s, Torch, 0.5f);
        FillPath(c, door, new SKColor(0xFF, 0xC0, 0x60));
    }

    /// <summary>A longship at anchor in silhouette, its sail furled, a lantern at the stern.</summary>
    public static void ShipSilhouette(SKCanvas c, float x, float water, float s, SKColor col)
    {
        using var hull = new SKPath();
        hull.MoveTo(x - 110 * s, water - 30 * s);
        hull.CubicTo(x - 120 * s, water - 60 * s, x - 100 * s, water - 80 * s, x - 92 * s, water - 84 * s);
        hull.CubicTo(x - 96 * s, water - 60 * s, x - 90 * s, water - 34 * s, x - 70 * s, water - 26 * s);
        hull.LineTo(x + 70 * s, water - 26 * s);
        hull.CubicTo(x + 90 * s, water - 34 * s, x + 96 * s, water - 60 * s, x + 92 * s, water - 84 * s);
        hull.CubicTo(x + 108 * s, water - 78 * s, x + 112 * s, water - 60 * s, x + 110 * s, water - 30 * s);
        // The control points lie on the water line but the curve does not reach it: at its middle
        // the keel is a quarter of 30, or 7.5 units, above water.
        hull.CubicTo(x + 80 * s, water, x - 80 * s, water, x - 110 * s, water - 30 * s);
        hull.Close();
        FillPath(c, hull, col);
        using var mast = Line(x, water - 26 * s, x, water - 100 * s);
        StrokePath(c, mast, col, 5 * s);
        using var sail = new SKPath();
        sail.MoveTo(x - 55 * s, water - 92 * s); sail.LineTo(x + 55 * s, water - 92 * s); sail.QuadTo(x + 50 * s, water - 70 * s, x + 46 * s, water - 52 * s);
        sail.LineTo(x - 46 * s, water - 52 * s); sail.QuadTo(x - 50 * s, water - 70 * s, x - 55 * s, water - 92 * s); sail.Close();
        FillPath(c, sail, Pal.Lighter(col, 0.08f));
        // Five shields at -56, -28, 0, 28 and 56 units, centred on the mast and overlapping the
        // hull's upper edge.
        for (int i = 0; i < 5; i++)
            using (var shield = Circle(x - 56 * s + i * 28 * s, water - 30 * s, 8 * s)) { FillPath(c, shield, Pal.Lighter(col, 0.15f)); StrokePath(c, shield, Pal.A(new SKColor(0xFF, 0xA8, 0x3A), 0.35f), 1.5f * s); }
        LightPool(c, x - 86 * s, water - 70 * s, 40 * s, 40 * s, Torch, 0.55f);
        using var lamp = Circle(x - 86 * s, water - 70 * s, 4 * s); FillPath(c, lamp, new SKColor(0xFF, 0xE0, 0x90));
    }

    /// <summary>Night water from <paramref name="top"/> to <paramref name="bottom"/>: deepening colour, wave bands, the moon's path and lamp reflections.</summary>
    public static void Water(SKCanvas c, float w, float top, float bottom, float moonX, ulong seed)
    {
        using (var sea = new SKPaint { Shader = LinearAt(0, top, 0, bottom, [new SKColor(0x3A, 0x2A, 0x5A), new SKColor(0x12, 0x22, 0x4A), new SKColor(0x04, 0x0A, 0x1C)], [0, 0.35f, 1]) })
            c.DrawRect(0, top, w, bottom - top, sea);
        var rng = new Rng(seed);
        float hh = bottom - top;
        for (int i = 0; i < 60; i++)
        {
            // Squaring t crowds the crests towards the horizon, as perspective would: the 30th
            // step, t = 0.5, lies only a quarter of the way down.
            float t = i / 60f, y = top + hh * t * t;
            float len = w * (0.05f + 0.1f * (float)rng.Next()) * (0.4f + t);
            float x = (float)rng.Next() * w;
            // Near the moon's path the wave crests catch its light.
            bool lit = Math.Abs(x - w * moonX) < w * (0.06f + 0.12f * t);
            using var crest = Line(x - len / 2, y, x + len / 2, y);
            StrokePath(c, crest, Pal.A(lit ? new SKColor(0xE8, 0xF0, 0xFF) : new SKColor(0x6A, 0x8A, 0xD0), lit ? 0.7f : 0.18f + 0.1f * t), 1.5f + 3 * t);
        }
    }

    /// <summary>The whole harbour scene: sky, fjord, town, ships, water. Horizon at <paramref name="shore"/>.</summary>
    public static void NightHarbour(SKCanvas c, float w, float top, float shore, float bottom, ulong seed, float scale = 1f, bool aurora = true)
    {
        NightSky(c, w, top, shore, seed, aurora);
        // Seeds are offset per part, so extra draws in one do not disturb the others. The
        // mountains' base lies 10 units above the shore, where the quay will hide it.
        Fjord(c, w, shore - 10 * scale, (shore - top) * 0.22f, seed + 1);
        Harbour(c, w, shore - 12 * scale, scale, seed + 2);
        // The quay starts 12 units above the shore and is 16 deep, so it ends exactly where this
        // water begins; change these offsets together. 0.76 must match NightSky's default moonX,
        // or the reflection leaves the moon.
        Water(c, w, shore + 4 * scale, bottom, 0.76f, seed + 3);
        var hull = new SKColor(0x0C, 0x08, 0x14);
        ShipSilhouette(c, w * 0.24f, shore + 40 * scale, scale * 0.9f, hull);
        // The second ship is lower and larger, so it reads as nearer.
        ShipSilhouette(c, w * 0.82f, shore + 70 * scale, scale * 1.1f, hull);
        // The fog is clear at both ends of its gradient, which matches the rectangle's height, so
        // no edge shows; it comes last to soften the waterline, town and ships alike.
        using var fog = new SKPaint { Shader = Linear(0, shore - 40 * scale, 0, shore + 60 * scale, Pal.A(new SKColor(0x8A, 0x6A, 0xB8), 0), Pal.A(new SKColor(0x8A, 0x6A, 0xB8), 0.22f), Pal.A(new SKColor(0x8A, 0x6A, 0xB8), 0)) };
        c.DrawRect(0, shore - 40 * scale, w, 100 * scale, fog);
    }

    /// <summary>The bar inside: dark wood panelling with grain, a brass rail, and lamps throwing warm pools on the wall.</summary>
    public static void BarWall(SKCanvas c, int w, int h, SKColor lamp, ulong seed)
    {
        using (var wall = new SKPaint { Shader = Linear(0, 0, 0, h, new SKColor(0x2A, 0x14, 0x10), new SKColor(0x12, 0x08, 0x08)) }) c.DrawRect(0, 0, w, h, wall);
        float pw = w / 6f;
        for (int i = 0; i < 6; i++)
        {
            using var panel = RRect(i * pw + 10, 40, (i + 1) * pw - 10, h - 40, 10);
            FillPath(c, panel, Linear(0, 0, 0, h, new SKColor(0x4A, 0x26, 0x16), new SKColor(0x26, 0x12, 0x0A)));
            // Each panel gets its own grain seed; the counter uses an offset of 9, outside the
            // panels' 0 to 5, so it does not repeat one of them.
            WoodGrain(c, panel, (int)seed + i, 0.7f);
            Bevel(c, panel, 0.8f);
        }
        for (int k = 0; k < 3; k++)
            LightPool(c, w * (0.2f + 0.3f * k), h * 0.12f, w * 0.3f, h * 0.3f, lamp, 0.35f);
        // The bar counter along the foot of the wall, its edge in brass (kept low, under what the screens put on the wall).
        float top = h * 0.93f;
        using (var counter = new SKPath())
        {
            counter.AddRect(new SKRect(0, top, w, h));
            FillPath(c, counter, LinearAt(0, top, 0, h, [new SKColor(0x6A, 0x36, 0x1A), new SKColor(0x3A, 0x1A, 0x0A), new SKColor(0x1A, 0x0A, 0x04)], [0, 0.25f, 1]));
            WoodGrain(c, counter, (int)seed + 9, 0.8f);
        }
        using (var shadow = new SKPaint { Shader = Linear(0, top - 40, 0, top, Pal.A(SKColors.Black, 0), Pal.A(SKColors.Black, 0.5f)) }) c.DrawRect(0, top - 40, w, 40, shadow);
        // The dark line is 18 wide and the brass 10, leaving a 4-unit outline on each side; the
        // gold gradient spans just those 10 units.
        using (var rail = Line(0, top, w, top)) { StrokePath(c, rail, Pal.Ink, 18); using var brass = Stroke(SKColors.White, 10); brass.Shader = GoldTrim(new SKRect(0, top - 5, 0, top + 5)); c.DrawPath(rail, brass); }
    }

    /// <summary>Finishing pass of every full-screen picture: a vignette, so it has a centre and depth.</summary>
    public static Painter Backdrop(Painter paint, float vignette = 0.55f) => (c, w, h) =>
    {
        // Nothing is drawn until the returned painter is called. The picture must come first,
        // since the vignette darkens what is already on the canvas.
        paint(c, w, h);
        Vignette(c, w, h, vignette);
    };
}
