/*
 * Draws the sprites and full-screen backgrounds of three minigames, the map, the loot and the ball
 * game, and registers them under three group names. Register is the way in: it pairs names and
 * sizes with painters, and the SpriteSet helpers wrap these into resting, lit and dimmed versions.
 * Monuments and loot icons are painted in a 100-unit box and scaled by UnitPainter or by an
 * explicit transform, while panels and backgrounds work in pixels from w and h. Shapes are painted
 * back to front, so the order of statements decides what covers what. The one shared field is a
 * fixed table of poses.
 */
using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>Map, Loot and ball-boarding minigames.</summary>
public static class Minigames
{
    // ---- Map monuments, painted in a 100-unit box ----
    static void Ground(SKCanvas c)
    {
        // Grass mound that has to be painted first, because the monuments stand on it with their
        // feet at about y = 84 to 86. Puente paints water in its place, and Register adds the
        // mound itself for the longship.
        using var g = Oval(8, 76, 92, 96);
        Bold(c, g, Linear(0, 76, 0, 96, new SKColor(0x7C, 0xC4, 0x4A), new SKColor(0x3A, 0x7A, 0x22)), 2);
    }

    static void Almacen(SKCanvas c)
    {
        Ground(c);
        using var wall = Poly(18, 46, 82, 46, 82, 84, 18, 84);
        BoldBody(c, wall, Pal.Wood, 2.4f);
        // Five joints 10.6 units apart split the 64-unit wall into six nearly equal planks. The
        // door and barrel come later and cover the joints behind them.
        for (int i = 1; i < 6; i++) using (var l = Line(18 + i * 10.6f, 47, 18 + i * 10.6f, 83)) StrokePath(c, l, Pal.A(Pal.WoodDark, 0.8f), 1.2f);
        using var roof = Poly(10, 48, 50, 18, 90, 48);
        BoldBody(c, roof, Pal.Red, 2.4f);
        using var door = RRect(40, 60, 60, 84, 3);
        Bold(c, door, Pal.WoodDark, 2);
        using var x = Line(40, 60, 60, 84, 60, 60, 40, 84); StrokePath(c, x, Pal.WoodLight, 1.6f);
        using var barrel = RRect(66, 66, 78, 84, 4); BoldBody(c, barrel, Pal.WoodLight, 1.6f);
    }

    static void Arboles(SKCanvas c)
    {
        Ground(c);
        // The side trees come first and the full-size middle one last, so it stands in front of
        // them.
        foreach (var (x, s) in new[] { (30f, 0.8f), (70f, 0.85f), (50f, 1f) })
        {
            using var trunk = RRect(x - 3, 70, x + 3, 86, 1); Bold(c, trunk, Pal.WoodDark, 1.5f);
            for (int k = 0; k < 3; k++)
            {
                // Tiers start 14 * s apart but are 22 * s tall, so each lower one overlaps the one
                // above by 8 * s. At full scale the tops are at 16, 30 and 44, with half widths of
                // 14, 20 and 26.
                float top = 86 - 70 * s + k * 14 * s, w = (14 + k * 6) * s;
                using var tier = Poly(x, top, x + w, top + 22 * s, x - w, top + 22 * s);
                BoldBody(c, tier, new SKColor(0x2A, 0x9A, 0x4A), 1.8f);
            }
        }
    }

    static void Caseta(SKCanvas c)
    {
        Ground(c);
        using var wall = RRect(24, 50, 76, 84, 3); BoldBody(c, wall, new SKColor(0xD8, 0xB0, 0x78), 2.2f);
        using var roof = new SKPath();
        roof.MoveTo(14, 54); roof.QuadTo(50, 8, 86, 54); roof.Close();
        BoldBody(c, roof, new SKColor(0xE8, 0xC0, 0x40), 2.2f);
        using var straw = new SKPath();
        // The strands run from 9 units apart at the eaves to 5 at the top, which makes them lean
        // toward the ridge. They share one path, so the half-transparent colour is laid down in a
        // single stroke.
        for (int i = 0; i < 7; i++) { straw.MoveTo(22 + i * 9, 52); straw.LineTo(34 + i * 5, 26); }
        StrokePath(c, straw, Pal.A(Pal.GoldDark, 0.7f), 1.2f);
        using var door = RRect(44, 62, 58, 84, 6); Bold(c, door, Pal.WoodDark, 1.8f);
        using var win = RRect(28, 60, 38, 70, 2); Bold(c, win, Pal.Amber, 1.6f);
    }

    static void Cuerno(SKCanvas c)
    {
        Ground(c);
        using var stand = Poly(40, 84, 60, 84, 54, 56, 46, 56); BoldBody(c, stand, Pal.Wood, 2);
        using var horn = new SKPath();
        // One closed shape: down the upper edge, a short step across the wide end, then back along
        // the lower edge.
        horn.MoveTo(18, 40); horn.CubicTo(30, 70, 70, 70, 86, 20); horn.LineTo(90, 30);
        horn.CubicTo(76, 78, 26, 80, 12, 46); horn.Close();
        Bold(c, horn, Linear(12, 0, 90, 0, new SKColor(0xF4, 0xEA, 0xD0), new SKColor(0xC8, 0xA8, 0x70), new SKColor(0x7A, 0x5A, 0x30)), 2.4f);
        foreach (var t in new[] { 0.3f, 0.55f })
            using (var band = Line(12 + t * 70, 40 + t * 30 - 6, 14 + t * 70, 52 + t * 20)) StrokePath(c, band, Pal.Gold, 3);
        // Painted last so that the oval hides the cut wide end of the horn, between (86, 20) and
        // (90, 30).
        using var mouth = Oval(84, 16, 94, 34); Bold(c, mouth, Pal.GoldDark, 1.6f);
    }

    /// <summary>Two carved rune stones: a tall one with a serpent band of runes round a carved warrior, a shorter one beside it.</summary>
    static void Estatuas(SKCanvas c)
    {
        Ground(c);
        var stone = new SKColor(0x8A, 0x8C, 0x98);
        // Each entry gives the centre x, the top, half the base width and whether the stone
        // carries the warrior. The outline and the band scale with wid, so a stone can be resized
        // from here.
        foreach (var (x, top, wid, big) in new[] { (38f, 14f, 20f, true), (72f, 40f, 14f, false) })
        {
            using var slab = new SKPath();
            slab.MoveTo(x - wid, 86); slab.LineTo(x - wid * 0.92f, top + wid * 0.8f);
            slab.CubicTo(x - wid * 0.85f, top, x + wid * 0.85f, top, x + wid * 0.92f, top + wid * 0.8f);
            slab.LineTo(x + wid, 86); slab.Close();
            BoldBody(c, slab, stone, 2.2f);
            Grain(c, slab, 0.25f, 0.25f, 0.5f, (int)x);
            // The serpent band, painted red as rune stones were, with rune marks along it.
            using var band = new SKPath();
            band.MoveTo(x - wid * 0.7f, 84); band.LineTo(x - wid * 0.66f, top + wid * 0.9f);
            band.CubicTo(x - wid * 0.6f, top + wid * 0.2f, x + wid * 0.6f, top + wid * 0.2f, x + wid * 0.66f, top + wid * 0.9f);
            band.LineTo(x + wid * 0.7f, 84);
            // The wide dark stroke goes under a narrower red one to give an inked edge. On the
            // tall stone the widths are 5.6 and 3.6, which leaves 1 unit of ink on each side.
            StrokePath(c, band, Pal.A(Pal.Ink, 0.7f), wid * 0.28f);
            StrokePath(c, band, new SKColor(0xC0, 0x30, 0x28), wid * 0.18f);
            using var runes = new SKPathMeasure(band);
            // Steps along the length of the band, keeping 4 units clear at the start and 3 at the
            // end so that no mark sits on a cut end.
            for (float d = 4; d < runes.Length - 3; d += 4.5f)
            {
                runes.GetPositionAndTangent(d, out var p, out var t);
                // The tangent turned by a quarter gives a line straight across the band. It
                // reaches 0.07 * wid to each side, 2.8 units in total on the tall stone, and so
                // stays inside the red.
                using var mark = Line(p.X - t.Y * wid * 0.07f, p.Y + t.X * wid * 0.07f, p.X + t.Y * wid * 0.07f, p.Y - t.X * wid * 0.07f);
                StrokePath(c, mark, new SKColor(0xF8, 0xE0, 0xC0), 0.8f);
            }
            // The figure has fixed sizes and does not scale with wid. It needs the tall stone,
            // where the band leaves about 10 units free on each side of the centre.
            if (big)
            {
                // A warrior in relief: horned helmet, round shield, spear.
                float hy = top + wid * 1.5f;
                using var head = Circle(x, hy, 4.2f); Bold(c, head, Pal.Darker(stone, 0.2f), 1);
                foreach (int sd in new[] { -1, 1 })
                    using (var horn = Line(x + sd * 3.5f, hy - 2.5f, x + sd * 6.5f, hy - 7.5f)) StrokePath(c, horn, Pal.Ink, 1.8f);
                using var body = Poly(x - 5, hy + 4, x + 5, hy + 4, x + 6, hy + 22, x - 6, hy + 22); Bold(c, body, Pal.Darker(stone, 0.2f), 1);
                using var shield = Circle(x - 5, hy + 12, 5); Bold(c, shield, Pal.Darker(stone, 0.3f), 1);
                using var spear = Line(x + 7, hy - 6, x + 7, hy + 26); StrokePath(c, spear, Pal.Ink, 1.4f);
            }
        }
    }

    static void Hacha(SKCanvas c)
    {
        Ground(c);
        using var stump = RRect(30, 62, 70, 86, 6); BoldBody(c, stump, Pal.Wood, 2.2f);
        using var top = Oval(30, 56, 70, 68); Bold(c, top, new SKColor(0xE0, 0xB8, 0x80), 2);
        using var ring = Oval(40, 59, 60, 65); StrokePath(c, ring, Pal.WoodDark, 1.2f);
        // The axe is drawn upright and then tilted about the point where the haft meets the stump,
        // so that point stays put. The haft's upper end moves from (50, 10) to about (33, 13).
        c.Save(); c.RotateDegrees(-20, 50, 60);
        using var haft = Line(50, 60, 50, 10); StrokePath(c, haft, Pal.Ink, 7); StrokePath(c, haft, Pal.WoodLight, 4);
        using var blade = new SKPath();
        blade.MoveTo(46, 64); blade.CubicTo(30, 62, 24, 46, 30, 38); blade.CubicTo(38, 44, 44, 46, 50, 46); blade.Close();
        Bold(c, blade, Chrome(new SKRect(24, 38, 50, 64)), 2);
        c.Restore();
    }

    /// <summary>A stave church: dark tarred timber, stacked shingled roofs, dragon heads curling off every gable, a spire.</summary>
    static void Iglesia(SKCanvas c)
    {
        Ground(c);
        var timber = new SKColor(0x5A, 0x32, 0x1C); var roofCol = new SKColor(0x3A, 0x20, 0x14);
        using var wall = RRect(26, 62, 74, 86, 1); BoldBody(c, wall, timber, 2); WoodGrain(c, wall, 3);
        for (int i = 1; i < 8; i++) using (var stave = Line(26 + i * 6, 63, 26 + i * 6, 85)) StrokePath(c, stave, Pal.A(Pal.Ink, 0.45f), 0.8f);
        (float hw, float bottom, float hgt)[] tiers = [(32, 64, 14), (24, 50, 12), (16, 38, 11), (10, 27, 10)];
        // Tiers run from the lowest and widest up. Each bottom equals the previous bottom less its
        // height (64 - 14 = 50, 50 - 12 = 38, 38 - 11 = 27), so changing one height means moving
        // the tiers above it.
        foreach (var (hw, bottom, hgt) in tiers)
        {
            using var roof = Poly(50 - hw, bottom, 50 - hw * 0.55f, bottom - hgt, 50 + hw * 0.55f, bottom - hgt, 50 + hw, bottom);
            BoldBody(c, roof, roofCol, 1.8f);
            // Shingle rows run from x = 30 to 70 whatever the tier, so the clip is needed to cut
            // them off at the sloping sides of the narrow roofs.
            c.Save(); c.ClipPath(roof, antialias: true);
            for (float y = bottom - hgt + 2.5f; y < bottom; y += 3) using (var row = Line(30, y, 70, y)) StrokePath(c, row, Pal.A(Pal.Ink, 0.4f), 0.7f);
            c.Restore();
            // Skips the two middle tiers: 12 and 11 are within the height limit and their bottoms,
            // 50 and 38, are above 30. The lowest tier passes by its height of 14 and the top one
            // by its bottom of 27, so those two carry the dragon heads.
            if (hgt <= 12 && bottom > 30) continue;
            foreach (int sd in new[] { -1, 1 })
            {
                float gx = 50 + sd * hw * 0.55f, gy = bottom - hgt;
                using var dragon = new SKPath();
                dragon.MoveTo(gx, gy); dragon.CubicTo(gx + sd * 3, gy - 6, gx + sd * 8, gy - 7, gx + sd * 9, gy - 3);
                StrokePath(c, dragon, Pal.Ink, 3.2f); StrokePath(c, dragon, Pal.Gold, 1.5f);
            }
        }
        // The base at y = 18 reaches one unit into the top roof, which ends at 17, so no gap shows
        // between them.
        using var spire = Poly(46, 18, 50, 5, 54, 18); BoldBody(c, spire, roofCol, 1.6f);
        using var cross = Line(50, 5, 50, 3); StrokePath(c, cross, Pal.Gold, 1.2f);
        using var door = new SKPath(); door.MoveTo(44, 86); door.LineTo(44, 74); door.QuadTo(50, 66, 56, 74); door.LineTo(56, 86); door.Close();
        Bold(c, door, Pal.Amber, 1.6f);
        LightPool(c, 50, 80, 14, 10, Pal.Amber, 0.45f);
    }

    static void Puente(SKCanvas c)
    {
        // Water takes the place of the mound, and the bridge painted over it rests its ends on the
        // near shore line.
        using var water = Oval(6, 72, 94, 96);
        Bold(c, water, Linear(0, 72, 0, 96, Pal.Cyan, Pal.Sea), 2);
        using var bridge = new SKPath();
        bridge.MoveTo(6, 70); bridge.QuadTo(50, 30, 94, 70); bridge.LineTo(94, 80); bridge.LineTo(78, 80);
        bridge.QuadTo(50, 50, 22, 80); bridge.LineTo(6, 80); bridge.Close();
        BoldBody(c, bridge, new SKColor(0xA8, 0x9A, 0x8A), 2.4f);
        using var stones = new SKPath();
        // This is the same parabola as the upper edge of the bridge, so the joints begin 2 units
        // under it along the whole span. At x = 50 the term in brackets is 1 and y is 50, which is
        // where the curve from 70 with its control at 30 peaks.
        for (int i = 1; i < 8; i++) { float x = 6 + i * 11; float y = 70 - 40 * (1 - MathF.Pow((x - 50) / 44, 2)) * 0.5f; stones.MoveTo(x, y + 2); stones.LineTo(x, y + 10); }
        StrokePath(c, stones, Pal.A(Pal.Ink, 0.5f), 1.2f);
        using var rail = new SKPath(); rail.MoveTo(8, 62); rail.QuadTo(50, 22, 92, 62);
        StrokePath(c, rail, Pal.Ink, 3.4f); StrokePath(c, rail, Pal.WoodLight, 1.8f);
    }

    /// <summary>
    /// The loot map: an old chart on parchment laid on the bar's table. Sea and land are washes of colour over the
    /// paper with inked coasts, contour rings and hatched hills, so the monuments painted on it stand out.
    /// </summary>
    static void MapBackground(SKCanvas c, int w, int h)
    {
        var ink = new SKColor(0x4A, 0x2A, 0x12);
        using (var paper = new SKPaint { Shader = Radial(w * 0.45f, h * 0.45f, h * 0.7f, new SKColor(0xF4, 0xE4, 0xC0), new SKColor(0xE2, 0xC8, 0x94), new SKColor(0xB8, 0x92, 0x5A)) })
            c.DrawRect(0, 0, w, h, paper);
        using (var all = new SKPath()) { all.AddRect(new SKRect(0, 0, w, h)); Grain(c, all, 0.012f, 0.012f, 0.35f, 91, SKBlendMode.Multiply); Grain(c, all, 0.08f, 0.08f, 0.25f, 92); }
        // A single generator serves the stains, the coast, the waves and the meadows in that
        // order. An extra draw in one step changes what comes after it, including the island's
        // shape.
        var rng = new Rng(0xA11A);
        for (int i = 0; i < 9; i++)
        {
            float x = (float)rng.Next() * w, y = (float)rng.Next() * h, r = 60 + 120 * (float)rng.Next();
            using var stain = Circle(x, y, r);
            using var sp = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Multiply, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.4f), Color = Pal.A(new SKColor(0xC8, 0xA0, 0x68), 0.35f) };
            c.DrawPath(stain, sp);
        }
        float cx = w / 2f, cy = h * 0.52f;
        using var island = new SKPath();
        int n = 14;
        var radii = new float[n];
        // Fourteen radii between 470 and 540, later stretched by 1.25 in y, give an uneven island
        // taller than it is wide.
        for (int i = 0; i < n; i++) radii[i] = (float)(470 + rng.Next() * 70);
        for (int i = 0; i < n; i++)
        {
            double a = i * 2 * Math.PI / n;
            float x = cx + (float)Math.Cos(a) * radii[i], y = cy + (float)Math.Sin(a) * radii[i] * 1.25f;
            if (i == 0) island.MoveTo(x, y); else island.LineTo(x, y);
        }
        island.Close();
        using var round = new SKPaint { PathEffect = SKPathEffect.CreateCorner(120) };
        using var coast = new SKPath();
        // The paint is used for its corner effect and draws nothing itself: GetFillPath writes the
        // rounded polygon into coast. Sea, rings, land, clip and ink lines are built on that one
        // path, so they agree on where the shore is.
        round.GetFillPath(island, coast);
        // The sea: a blue-green wash, deeper toward the paper's edges, with contour rings round the coast.
        using (var all = new SKPath())
        {
            all.AddRect(new SKRect(0, 0, w, h));
            // Cutting the island out keeps the blue wash and its grain off the land area.
            using var sea = all.Op(coast, SKPathOp.Difference);
            FillPath(c, sea, Radial(cx, cy, h * 0.62f, Pal.A(new SKColor(0x4A, 0xA8, 0xA8), 0.42f), Pal.A(new SKColor(0x2A, 0x7A, 0x94), 0.5f), Pal.A(new SKColor(0x1A, 0x4A, 0x6A), 0.62f)));
            Grain(c, sea, 0.02f, 0.05f, 0.3f, 93);
        }
        for (int k = 1; k <= 4; k++)
        {
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f - k * 0.5f, Color = Pal.A(new SKColor(0x1A, 0x4A, 0x5A), 0.55f - k * 0.1f) };
            // Scaling about the island's centre needs the move there and back; scaling from the
            // corner would push the rings sideways. The rings are 4.5 to 18 % wider than the coast
            // and grow thinner and fainter outward.
            c.Save(); c.Translate(cx, cy); c.Scale(1 + k * 0.045f, 1 + k * 0.04f); c.Translate(-cx, -cy);
            c.DrawPath(coast, ring);
            c.Restore();
        }
        for (int i = 0; i < 40; i++)
        {
            // Both numbers are drawn before the skip below, so a rejected wave uses up as many as
            // a painted one. The range from 180 down to 80 above the bottom edge keeps waves clear
            // of the title.
            float wx = (float)(rng.Next() * w), wy = 180 + (float)(rng.Next() * (h - 260));
            float dx = (wx - cx) / 560, dy = (wy - cy) / 700;
            // An ellipse test that drops waves on or close to the land. The bound of 1.1 puts its
            // half axes at about 587 by 734 pixels, a little beyond the largest possible island.
            if (dx * dx + dy * dy < 1.1f) continue;
            using var wv = new SKPath(); wv.MoveTo(wx - 26, wy); wv.QuadTo(wx - 13, wy - 11, wx, wy); wv.QuadTo(wx + 13, wy - 11, wx + 26, wy);
            StrokePath(c, wv, Pal.A(new SKColor(0x1A, 0x3A, 0x5A), 0.55f), 3);
        }
        // The land: sand, then a green and ochre wash with an inked coast and a shaded southern cliff.
        using (var sand = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 30, Color = new SKColor(0xF0, 0xD8, 0x98) })
            c.DrawPath(coast, sand);
        // The opaque land hides the inner half of the 30-pixel sand stroke painted just before, so
        // a beach 15 pixels wide is left outside the shore.
        FillPath(c, coast, Radial(cx - 120, cy - 200, 760, new SKColor(0xB8, 0xC8, 0x72), new SKColor(0x8E, 0xAE, 0x52), new SKColor(0x7A, 0x8A, 0x3E)));
        Grain(c, coast, 0.03f, 0.03f, 0.4f, 94, SKBlendMode.Multiply);
        // The meadows and the two blurred shore strokes would spill over the sea without this
        // clip, which lasts until the Restore ahead of the ink line.
        c.Save(); c.ClipPath(coast, antialias: true);
        // Meadows and fields in patches, so the land is not one flat green.
        for (int i = 0; i < 10; i++)
        {
            float px = cx + (float)(rng.Next() * 2 - 1) * 420, py = cy + (float)(rng.Next() * 2 - 1) * 560, pr = 70 + 90 * (float)rng.Next();
            using var patch = Oval(px - pr * 1.3f, py - pr * 0.8f, px + pr * 1.3f, py + pr * 0.8f);
            using var pp = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, pr * 0.35f), Color = i % 3 == 0 ? Pal.A(new SKColor(0xD8, 0xB8, 0x60), 0.45f) : Pal.A(new SKColor(0xC8, 0xE0, 0x80), 0.35f) };
            c.DrawPath(patch, pp);
        }
        using (var cliff = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 60, Color = Pal.A(new SKColor(0x4A, 0x3A, 0x1A), 0.35f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 16) })
        { c.Save(); c.Translate(-14, -22); c.DrawPath(coast, cliff); c.Restore(); }
        using (var lit = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 40, Color = Pal.A(new SKColor(0xFF, 0xF4, 0xC8), 0.3f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) })
        { c.Save(); c.Translate(12, 18); c.DrawPath(coast, lit); c.Restore(); }
        c.Restore();
        StrokePath(c, coast, ink, 5);
        // A second, fainter line just inside the shore, made by shrinking the coast by 3 to 3.5 %
        // about the centre.
        using (var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Pal.A(ink, 0.5f) })
        { c.Save(); c.Translate(cx, cy); c.Scale(0.965f, 0.97f); c.Translate(-cx, -cy); c.DrawPath(coast, inner); c.Restore(); }
        // Inked hills with hatching on their shaded side, and small trees.
        foreach (var (hx, hy, hr) in new[] { (cx - 180f, cy - 420f, 110f), (cx + 200f, cy + 200f, 90f), (cx - 300f, cy + 120f, 80f), (cx + 60f, cy - 160f, 70f), (cx + 330f, cy - 120f, 60f) })
        {
            using var hill = new SKPath();
            hill.MoveTo(hx - hr, hy); hill.CubicTo(hx - hr * 0.6f, hy - hr * 0.7f, hx + hr * 0.4f, hy - hr * 0.8f, hx + hr, hy);
            // The copy is closed for filling, while the stroke uses the open curve so that no ink
            // line runs along the foot of the hill.
            using var fill = new SKPath(); fill.AddPath(hill); fill.Close();
            FillPath(c, fill, Linear(hx - hr, 0, hx + hr, 0, Pal.A(new SKColor(0xD8, 0xE0, 0x98), 0.7f), Pal.A(new SKColor(0x6A, 0x7A, 0x34), 0.7f)));
            StrokePath(c, hill, ink, 3);
            using var hatch = new SKPath();
            // Six strokes on the right-hand side, the darker end of the gradient. They get shorter
            // toward the foot, with upper ends from 0.5 down to 0.15 of hr, so they stay under the
            // slope.
            for (int k = 0; k < 6; k++) { float x = hx + hr * (0.15f + k * 0.13f); hatch.MoveTo(x, hy - hr * 0.05f); hatch.LineTo(x - hr * 0.12f, hy - hr * (0.5f - k * 0.07f)); }
            StrokePath(c, hatch, Pal.A(ink, 0.6f), 1.8f);
        }
        foreach (var (tx, ty) in new[] { (cx + 380f, cy - 420f), (cx - 420f, cy - 80f), (cx + 420f, cy + 380f), (cx - 200f, cy + 560f), (cx + 120f, cy + 620f), (cx - 60f, cy - 640f), (cx - 360f, cy + 420f), (cx + 300f, cy + 560f) })
        {
            // The listed positions are pulled to 72 % of their distance from the centre, so (cx +
            // 380, cy - 420) lands at about (cx + 274, cy - 302). The tree is centred on x = 50
            // and scaled by 0.8, which is why 40 is taken off.
            c.Save(); c.Translate(cx + (tx - cx) * 0.72f - 40, cy + (ty - cy) * 0.72f - 60); c.Scale(0.8f);
            using var trunk = RRect(47, 60, 53, 90, 2); Bold(c, trunk, Pal.WoodDark, 2);
            for (int k = 0; k < 3; k++) using (var tier = Poly(50, 10 + k * 16, 74 + k * 4, 44 + k * 16, 26 - k * 4, 44 + k * 16)) BoldBody(c, tier, new SKColor(0x3A, 0x7A, 0x3A), 2);
            c.Restore();
        }
        using var trail = new SKPath();
        // The trail ends at (cx - 440, cy - 400), the centre of the red cross painted below. Move
        // the two together.
        trail.MoveTo(cx - 330, cy + 320); trail.CubicTo(cx + 300, cy + 300, cx - 400, cy - 60, cx + 310, cy + 10);
        trail.CubicTo(cx + 100, cy - 300, cx - 300, cy - 200, cx - 440, cy - 400);
        using var dash = Stroke(new SKColor(0x9A, 0x22, 0x14), 9);
        dash.PathEffect = SKPathEffect.CreateDash([24, 20], 0);
        c.DrawPath(trail, dash);
        // The gold gradient spans 88 to 152, which is the text size of 64 centred on y = 120;
        // moving the title means moving this range too.
        NeonFont.Block(c, "MAPA DEL BOTÍN", cx, 120, 64, GoldTrim(new SKRect(0, 88, 0, 152)), 0.24f);
        using (var xm = Line(cx - 440 - 24, cy - 424, cx - 440 + 24, cy - 376)) { StrokePath(c, xm, Pal.Ink, 22); StrokePath(c, xm, Pal.Red, 12); }
        using (var xm2 = Line(cx - 440 + 24, cy - 424, cx - 440 - 24, cy - 376)) { StrokePath(c, xm2, Pal.Ink, 22); StrokePath(c, xm2, Pal.Red, 12); }
        // A longship and a sea serpent drawn in the margins, as old charts have.
        c.Save(); c.Translate(70, h - 330); c.Scale(1.6f);
        // The ship is painted into a layer and then blended as a whole at 80 %. Fading its parts
        // one by one would let overlapping pieces show through each other.
        using (var faint = new SKPaint { Color = Pal.A(SKColors.White, 0.8f) }) { c.SaveLayer(faint); Figures.Drakkar(c); c.Restore(); }
        c.Restore();
        SeaSerpent(c, w - 190, 330, ink);
        // Compass rose, inked with gold points.
        float rx = w - 150, ry = h - 200;
        using (var dial = Circle(rx, ry, 70)) { StrokePath(c, dial, ink, 3); }
        // The smaller star is turned by 45 degrees and painted first, so its points show between
        // those of the large star. The large one has a point straight up, toward the N.
        using var rose2 = Star(rx, ry, 64, 14, 4, -45);
        Bold(c, rose2, Pal.A(new SKColor(0xE8, 0xD0, 0x98), 1), 2);
        using var rose = Star(rx, ry, 90, 22, 4, -90);
        Bold(c, rose, GoldTrim(new SKRect(rx - 90, ry - 90, rx + 90, ry + 90)), 3);
        NeonFont.Block(c, "N", rx, ry - 120, 40, SKShader.CreateColor(new SKColor(0xF0, 0xE0, 0xB0)), 0.24f, ink);
        // The chart's double ruled border.
        using (var rule = RRect(26, 26, w - 26, h - 26, 10)) StrokePath(c, rule, Pal.A(ink, 0.8f), 4);
        using (var rule2 = RRect(38, 38, w - 38, h - 38, 6)) StrokePath(c, rule2, Pal.A(ink, 0.6f), 1.6f);
        // Burnt, darkened paper edges.
        using var burn = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), h * 0.62f, [Pal.A(new SKColor(0x3A, 0x1A, 0x08), 0), Pal.A(new SKColor(0x3A, 0x1A, 0x08), 0), Pal.A(new SKColor(0x3A, 0x1A, 0x08), 0.55f)], [0, 0.7f, 1], SKShaderTileMode.Clamp),
        };
        // The middle stays clear out to 70 % of the gradient radius, about 833 pixels at a height
        // of 1920. The sides at mid-height are therefore untouched, while the corners, some 1100
        // pixels out, darken to about 0.41 alpha. Being last, it also tones the border and the
        // drawings in the margin.
        c.DrawRect(0, 0, w, h, burn);
    }

    /// <summary>A sea serpent looping through the waves, inked in the chart's margin.</summary>
    static void SeaSerpent(SKCanvas c, float x, float y, SKColor ink)
    {
        // The x and y given are a reference point on the waterline, not a corner: the drawing
        // reaches from about x - 174 to x + 160 and up to some 60 units above y.
        var body = new SKColor(0x3A, 0x8A, 0x6A);
        for (int k = 0; k < 3; k++)
        {
            float bx = x - 110 + k * 70;
            using var hump = new SKPath();
            hump.MoveTo(bx - 26, y + 20); hump.CubicTo(bx - 24, y - 30, bx + 24, y - 30, bx + 26, y + 20);
            using var tube = Stroke(SKColors.White, 18);
            // The arch is a bare centre line; GetFillPath gives it an 18-unit body with an outline
            // that can be shaded and edged like the head.
            using var shape = new SKPath(); tube.GetFillPath(hump, shape);
            Bold(c, shape, Linear(0, y - 30, 0, y + 20, Pal.Lighter(body, 0.3f), body), 2.5f);
        }
        using var head = new SKPath();
        head.MoveTo(x + 90, y + 18); head.CubicTo(x + 92, y - 40, x + 130, y - 60, x + 150, y - 44); head.LineTo(x + 160, y - 30); head.CubicTo(x + 130, y - 34, x + 116, y - 10, x + 112, y + 18); head.Close();
        Bold(c, head, Linear(0, y - 60, 0, y + 18, Pal.Lighter(body, 0.3f), body), 2.5f);
        using var eye = Circle(x + 138, y - 42, 3.5f); FillPath(c, eye, ink);
        // The waves come after the body, so their crests cross in front of the places where humps
        // and neck enter the water.
        for (int k = 0; k < 4; k++)
        {
            float wx = x - 150 + k * 80;
            using var wave = new SKPath(); wave.MoveTo(wx - 24, y + 24); wave.QuadTo(wx - 12, y + 12, wx, y + 24); wave.QuadTo(wx + 12, y + 12, wx + 24, y + 24);
            StrokePath(c, wave, Pal.A(new SKColor(0x1A, 0x3A, 0x5A), 0.7f), 3);
        }
    }

    // ---- Loot icons ----
    internal static void Barril(SKCanvas c)
    {
        // Staves are painted over the body, then the hoops over the staves, and the lid last so
        // that it covers their upper ends.
        using var b = new SKPath();
        b.MoveTo(28, 14); b.CubicTo(16, 34, 16, 66, 28, 86); b.LineTo(72, 86); b.CubicTo(84, 66, 84, 34, 72, 14); b.Close();
        BoldBody(c, b, Pal.Wood, 2.6f);
        for (int i = 1; i < 5; i++) using (var st = Line(28 + i * 9, 15, 28 + i * 9, 85)) StrokePath(c, st, Pal.A(Pal.WoodDark, 0.7f), 1.4f);
        foreach (var y in new[] { 24f, 76f })
            using (var hoop = Line(20, y, 80, y)) { StrokePath(c, hoop, Pal.Ink, 7); StrokePath(c, hoop, Pal.Steel, 4); }
        using var top = Oval(30, 8, 70, 20); Bold(c, top, new SKColor(0xE0, 0xB8, 0x80), 2);
    }

    /// <summary>A wild boar in profile: bristly ridge, big pink snout, white tusks, hooves, a curly tail.</summary>
    internal static void Chancho(SKCanvas c)
    {
        var hide = new SKColor(0xA8, 0x70, 0x48); var dark = new SKColor(0x5A, 0x34, 0x1E);
        foreach (var x in new[] { 26f, 38f, 60f, 70f })
        {
            // Legs at 38 and 70 are darkened to read as the far pair. They start at y = 66, above
            // the belly line of 72, so the body painted later hides where they join.
            using var leg = RRect(x - 4.5f, 66, x + 4.5f, 86, 3); BoldBody(c, leg, x is 38f or 70f ? Pal.Darker(hide, 0.25f) : hide, 1.8f);
            using var hoof = RRect(x - 5, 83, x + 5, 89, 2); Bold(c, hoof, Pal.Ink, 1);
        }
        using var tail = new SKPath(); tail.MoveTo(14, 48); tail.CubicTo(6, 44, 6, 36, 12, 38); tail.CubicTo(16, 40, 12, 46, 9, 42);
        StrokePath(c, tail, Pal.Ink, 3.4f); StrokePath(c, tail, hide, 1.8f);
        using var body = new SKPath();
        body.MoveTo(16, 56); body.CubicTo(14, 36, 34, 26, 56, 28); body.CubicTo(70, 29, 76, 36, 80, 44);
        body.CubicTo(86, 52, 80, 72, 64, 72); body.LineTo(28, 72); body.CubicTo(18, 72, 16, 64, 16, 56); body.Close();
        Bold(c, body, Radial(44, 38, 46, Pal.Lighter(hide, 0.35f), hide, dark), 2.4f);
        Grain(c, body, 0.3f, 0.12f, 0.55f, 17);
        // Bristles along the ridge.
        using var ridge = new SKPath();
        // Eleven bristles follow the arch of the back: the squared term lifts y from 34 at both
        // ends to 28 in the middle. Each one leans 2 units toward the head.
        for (int i = 0; i < 11; i++) { float t = i / 10f, x = 24 + t * 48, y = 30 + MathF.Pow(2 * t - 1, 2) * 6 - 2; ridge.MoveTo(x, y + 3); ridge.LineTo(x + 2, y - 4); }
        StrokePath(c, ridge, Pal.Ink, 2.2f);
        using var head = new SKPath();
        head.MoveTo(66, 34); head.CubicTo(76, 30, 86, 38, 90, 48); head.LineTo(92, 58); head.CubicTo(84, 64, 72, 62, 66, 54); head.Close();
        Bold(c, head, Radial(74, 40, 24, Pal.Lighter(hide, 0.3f), hide, dark), 2.2f);
        using var snout = Oval(85, 46, 95.5f, 60); Bold(c, snout, new SKColor(0xF0, 0x9A, 0x90), 1.8f);
        foreach (var y in new[] { 51f, 56f }) using (var nos = Oval(91, y - 1.4f, 94, y + 1.4f)) FillPath(c, nos, Pal.Ink);
        using var tusk = new SKPath(); tusk.MoveTo(84, 58); tusk.CubicTo(88, 60, 90, 56, 89, 50); tusk.CubicTo(87, 54, 85, 55, 82, 55); tusk.Close();
        Bold(c, tusk, new SKColor(0xFF, 0xF8, 0xE8), 1.2f);
        using var eye = Circle(76, 42, 2.6f); Bold(c, eye, SKColors.White, 0.8f);
        using var pupil = Circle(76.6f, 42.2f, 1.4f); FillPath(c, pupil, Pal.Ink);
        using var brow = Line(72, 38, 80, 39); StrokePath(c, brow, Pal.Ink, 1.6f);
        // The ear is painted after the head, so that its base overlaps the skull instead of
        // disappearing behind it.
        using var ear = Poly(68, 34, 70, 22, 76, 32); BoldBody(c, ear, dark, 1.6f);
    }

    internal static void Caja(SKCanvas c)
    {
        // The chest is more than a loot icon: Display and BallPrize scale the same painter into
        // the ball game's sprites, so a change here shows there as well. It must stay inside the
        // 100-unit box for their centring to hold.
        using var box = RRect(12, 44, 88, 86, 6); BoldBody(c, box, Pal.Wood, 2.6f);
        using var lid = new SKPath(); lid.MoveTo(12, 46); lid.LineTo(12, 34); lid.QuadTo(50, 10, 88, 34); lid.LineTo(88, 46); lid.Close();
        BoldBody(c, lid, Pal.WoodLight, 2.6f);
        foreach (var x in new[] { 22f, 78f }) using (var band = RRect(x - 4, 22, x + 4, 86, 1)) Bold(c, band, GoldTrim(new SKRect(0, 22, 0, 86)), 1.6f);
        using var lockp = RRect(43, 40, 57, 56, 3); Bold(c, lockp, GoldTrim(new SKRect(0, 40, 0, 56)), 1.8f);
        using var key = Circle(50, 47, 2); FillPath(c, key, Pal.Ink);
        Figures.Coin(c, 34, 30, 7); Figures.Coin(c, 64, 27, 7);
    }

    internal static void Jamon(SKCanvas c)
    {
        using var ham = new SKPath();
        ham.MoveTo(20, 70); ham.CubicTo(10, 40, 40, 12, 66, 22); ham.CubicTo(84, 30, 84, 52, 70, 62); ham.CubicTo(56, 72, 36, 86, 20, 70); ham.Close();
        Bold(c, ham, Radial(44, 40, 50, new SKColor(0xE0, 0x5A, 0x4A), new SKColor(0xA8, 0x2A, 0x22), new SKColor(0x5A, 0x12, 0x10)), 2.6f);
        using var fat = new SKPath(); fat.MoveTo(62, 24); fat.CubicTo(80, 32, 80, 52, 68, 60); StrokePath(c, fat, new SKColor(0xF8, 0xE8, 0xD0), 5);
        // Painted after the meat so that the bone emerges in front. The ink stroke of 9 under a
        // pale one of 5.5 leaves an edge of 1.75 on each side.
        using var bone = Line(70, 62, 88, 84); StrokePath(c, bone, Pal.Ink, 9); StrokePath(c, bone, new SKColor(0xF4, 0xEA, 0xD0), 5.5f);
        using var knob = Circle(88, 86, 6); Bold(c, knob, new SKColor(0xF4, 0xEA, 0xD0), 2);
        using var tie = Line(64, 58, 74, 66); StrokePath(c, tie, Pal.Red, 3);
        Gloss(c, ham, 0.3f);
    }

    internal static void CuernoBebida(SKCanvas c)
    {
        using var horn = new SKPath();
        horn.MoveTo(16, 24); horn.LineTo(40, 20); horn.CubicTo(44, 50, 62, 74, 88, 84); horn.CubicTo(60, 86, 30, 66, 16, 24); horn.Close();
        Bold(c, horn, Linear(16, 0, 88, 0, new SKColor(0xF4, 0xEA, 0xD0), new SKColor(0xC8, 0xA8, 0x70), new SKColor(0x6A, 0x4A, 0x28)), 2.6f);
        using var rim = Line(16, 24, 40, 20); StrokePath(c, rim, Pal.Ink, 7); StrokePath(c, rim, Pal.Gold, 4);
        // The foam starts and ends on the two ends of the rim line, so moving the mouth of the
        // horn means moving the rim, the foam and the outline together.
        using var foam = new SKPath(); foam.MoveTo(16, 24); foam.QuadTo(20, 10, 28, 16); foam.QuadTo(34, 8, 40, 20); foam.Close();
        Bold(c, foam, SKColors.White, 2);
        using var band = Line(30, 48, 48, 42); StrokePath(c, band, Pal.Gold, 3.4f);
    }

    internal static void Salmon(SKCanvas c)
    {
        using var fish = new SKPath();
        // Body and tail form one closed outline, entered and left at (76, 46) and (76, 56), so the
        // colour gradient runs on into the tail.
        fish.MoveTo(10, 50); fish.CubicTo(26, 26, 60, 24, 76, 46); fish.LineTo(92, 32); fish.LineTo(88, 52); fish.LineTo(94, 70);
        fish.LineTo(76, 56); fish.CubicTo(60, 76, 26, 74, 10, 50); fish.Close();
        Bold(c, fish, Linear(0, 28, 0, 72, new SKColor(0x8A, 0x9A, 0xB0), new SKColor(0xFF, 0x9A, 0x7A), new SKColor(0xE8, 0x6A, 0x4A)), 2.6f);
        using var gill = new SKPath(); gill.MoveTo(28, 38); gill.QuadTo(34, 50, 28, 62); StrokePath(c, gill, Pal.A(Pal.Ink, 0.6f), 1.6f);
        using var eye = Circle(20, 46, 3); Bold(c, eye, SKColors.White, 1); using var p = Circle(20, 46, 1.4f); FillPath(c, p, Pal.Ink);
        // The remainder of i / 2 moves alternate spots down by 3 units, which gives a zigzag
        // instead of a straight row.
        for (int i = 0; i < 5; i++) using (var spot = Circle(40 + i * 7, 40 + (i % 2) * 3, 1.5f)) FillPath(c, spot, Pal.A(Pal.Ink, 0.5f));
        Gloss(c, fish, 0.3f);
    }

    static void Trail(SKCanvas c, int w, int h)
    {
        // With a fixed seed the puffs get the same jitter in each run of the painter. They grow
        // and become denser to the right, from a radius of 20 pixels to 52 and from 0.4 to 0.88
        // alpha at a height of 200.
        var rng = new Rng(0xD057);
        for (int i = 0; i < 9; i++)
        {
            float x = w * (0.1f + 0.09f * i), y = h * (0.7f - 0.03f * i + 0.1f * (float)rng.Next());
            float r = h * (0.1f + 0.02f * i);
            using var puff = Circle(x, y, r);
            Bold(c, puff, Pal.A(new SKColor(0xE8, 0xDC, 0xC8), 0.4f + 0.06f * i), 2);
        }
        for (int i = 0; i < 4; i++)
            using (var l = Line(w * 0.05f, h * (0.3f + 0.12f * i), w * (0.45f + 0.1f * i), h * (0.3f + 0.12f * i))) StrokePath(c, l, Pal.A(SKColors.White, 0.7f), 4);
    }

    /// <summary>
    /// The stride changes sign between frames to swap the legs, and the lean grows from 0 to 16 as
    /// the run speeds up. Register reads entries 0 to 3, so its loop count has to follow the length
    /// of this table.
    /// </summary>
    static readonly Pose[] EscapePoses =
    [
        new(ArmL: 40, ArmR: 140, Stride: 0.2f, Lean: 0, Item: Held.Sack),
        new(ArmL: 120, ArmR: 150, Stride: 0.9f, Lean: 8, Item: Held.Sack),
        new(ArmL: 40, ArmR: 150, Stride: -0.9f, Lean: 12, Item: Held.Sack),
        new(ArmL: 130, ArmR: 160, Stride: 1.0f, Lean: 16, Item: Held.Sack),
    ];

    // ---- Ball game ----
    static void Display(SKCanvas c, int w, int h, int loot)
    {
        // The loot argument has three states: 0 is the empty slot with a cyan rim, 1 shows the
        // chest with an amber rim, and 2 adds a warm background and a glow behind the chest.
        var r = new SKRect(8, 8, w - 8, h - 8);
        using var plate = RRect(r.Left, r.Top, r.Right, r.Bottom, 18);
        Bold(c, plate, Chrome(r), 3);
        using var glass = RRect(r.Left + 10, r.Top + 10, r.Right - 10, r.Bottom - 10, 12);
        FillPath(c, glass, loot == 2 ? Linear(0, r.Top, 0, r.Bottom, new SKColor(0x5A, 0x2A, 0x00), new SKColor(0x2A, 0x10, 0x00))
                                      : Linear(0, r.Top, 0, r.Bottom, new SKColor(0x06, 0x08, 0x1A), new SKColor(0x14, 0x10, 0x30)));
        StrokePath(c, glass, loot > 0 ? Pal.Amber : Pal.A(Pal.Cyan, 0.7f), 3);
        if (loot > 0)
        {
            if (loot == 2) using (var g = Circle(w / 2f, h / 2f, h * 0.3f)) Halo(c, g, Pal.A(Pal.Gold, 0.8f), h * 0.12f);
            // Centres a 100-unit drawing: the origin moves to the middle less half the scaled box.
            // At a height of 160 the scale is 0.992, so the box begins 49.6 pixels left of the
            // centre and above it.
            c.Save(); float s = h * 0.62f / 100f; c.Translate(w / 2f - 50 * s, h / 2f - 50 * s); c.Scale(s); Caja(c); c.Restore();
            NeonFont.Neon(c, "BOTÍN", w / 2f, h - 26, 16, Pal.Gold, loot == 2);
        }
    }

    static void BallPrize(SKCanvas c, int w, int h, bool lit)
    {
        float cx = w / 2f, cy = h / 2f;
        // Fourteen points lie 25.7 degrees apart, so the 13-degree difference between the two
        // frames puts the points of one about where the gaps of the other are. Alternating the
        // frames makes the burst twinkle.
        using var burst = Star(cx, cy, w * 0.48f, w * 0.34f, 14, lit ? -90 : -77);
        if (lit) Halo(c, burst, Pal.A(Pal.Gold, 0.9f), 14);
        Bold(c, burst, Radial(cx, cy, w * 0.48f, lit ? new SKColor(0xFF, 0xF4, 0xB0) : new SKColor(0xE8, 0xB0, 0x40), lit ? Pal.Amber : Pal.GoldDark), 3);
        c.Save(); float s = w * 0.6f / 100f; c.Translate(cx - 50 * s, cy - 50 * s); c.Scale(s); Caja(c); c.Restore();
        NeonFont.Block(c, "BOTÍN", cx, h * 0.86f, h * 0.12f, Linear(0, h * 0.8f, 0, h * 0.92f, SKColors.White, Pal.Gold), 0.26f);
        if (lit) { Sparkle(c, w * 0.22f, h * 0.24f, w * 0.08f, Pal.Gold); Sparkle(c, w * 0.8f, h * 0.3f, w * 0.06f, Pal.Gold); }
    }

    static void Ball(SKCanvas c, int w, int h)
    {
        float r = w * 0.44f;
        using var b = Circle(w / 2f, h / 2f, r);
        // The gradient is centred up and to the left of the ball's middle, and the white spot is
        // placed there too, so both suggest the same light.
        Bold(c, b, Radial(w / 2f - r * 0.35f, h / 2f - r * 0.4f, r * 1.6f, SKColors.White, new SKColor(0xC0, 0xC8, 0xD8), new SKColor(0x40, 0x48, 0x60)), r * 0.06f);
        using var hi = Circle(w / 2f - r * 0.35f, h / 2f - r * 0.38f, r * 0.2f); FillPath(c, hi, Pal.A(SKColors.White, 0.9f));
    }

    static void BallBoard(SKCanvas c, int w, int h)
    {
        using (var bg = new SKPaint { Shader = Linear(0, 0, 0, h, new SKColor(0x0E, 0x1A, 0x44), new SKColor(0x20, 0x0A, 0x36)) }) c.DrawRect(0, 0, w, h, bg);
        using var deck = RRect(60, 160, w - 60, h - 120, 40);
        Bold(c, deck, LinearAt(0, 160, 0, h, [Pal.WoodLight, Pal.Wood, Pal.WoodDark], [0, 0.6f, 1]), 5);
        for (int i = 1; i < 10; i++) using (var l = Line(60 + i * (w - 120) / 10f, 170, 60 + i * (w - 120) / 10f, h - 130)) StrokePath(c, l, Pal.A(Pal.WoodDark, 0.6f), 3);
        // Has the same rectangle and corner radius as the deck. The 16-pixel ink stroke under the
        // 10-pixel chrome one leaves 3 pixels of dark edge on each side.
        using var rim = RRect(60, 160, w - 60, h - 120, 40);
        StrokePath(c, rim, Pal.Ink, 16);
        using (var t = Stroke(SKColors.White, 10)) { t.Shader = Chrome(new SKRect(0, 160, 0, h - 120)); c.DrawPath(rim, t); }
        BulbRow(c, new SKRect(80, 180, w - 80, h - 140), 30, 40, 7, false, Pal.Amber);
        NeonFont.Neon(c, "¡AL ABORDAJE!", w / 2f, 86, 64, Pal.Amber);
        // Slot lane separators at the foot of the board
        for (int i = 0; i <= 7; i++)
        {
            // Eight posts, numbered 0 to 7, bound seven lanes. At a width of 1080 they stand 125.7
            // pixels apart, and as each is 16 wide, a lane is about 110 pixels clear.
            float x = 100 + i * (w - 200) / 7f;
            using var post = RRect(x - 8, h - 420, x + 8, h - 150, 6);
            Bold(c, post, Chrome(new SKRect(0, h - 420, 0, h - 150)), 2);
        }
    }

    public static void Register(SpriteSet s)
    {
        s.Group = "Map minigame";
        // Each entry yields two sprites, name-normal and name-blink. A new monument needs just a
        // painter for the 100-unit box and a line here.
        var mon = new (string Name, Action<SKCanvas> Paint)[]
        {
            ("mapa-almacen", Almacen), ("mapa-arboles", Arboles), ("mapa-caseta", Caseta), ("mapa-cuerno", Cuerno),
            ("mapa-drakkar", c => { Ground(c); Figures.Drakkar(c); }), ("mapa-estatuas", Estatuas), ("mapa-hacha", Hacha),
            ("mapa-iglesia", Iglesia), ("mapa-puente", Puente),
        };
        foreach (var (name, paint) in mon)
        {
            var p = SpriteSet.UnitPainter(paint);
            // The resting and lit sprites share one painter and one size, so the monument does not
            // shift when the two alternate.
            s.Add(name + "-normal", 260, 260, "map monument, resting", p);
            s.AddLit(name + "-blink", 260, 260, "map monument, lit (blinks while it can be picked)", p, Pal.Gold);
        }
        s.AddFull("fondo-mapa", 1080, 1920, "Map minigame background: the loot map, an island inked on old parchment", Scenery.Backdrop((c, w, h) => MapBackground(c, w, h)));
        s.Add("mapa-acumulador", 640, 220, "Map accumulator panel (coins label, multiplier label)", (c, w, h) => { Features.Box(c, w, h, Pal.Gold, false); NeonFont.Neon(c, "BOTÍN", w / 2f, 40, 24, Pal.Gold); });
        s.Add("mapa-marca-stop", 220, 140, "STOP mark shown on a monument", (c, w, h) => Mark(c, w, h, "STOP", Pal.Red));
        s.Add("mapa-marca-stop-x2", 220, 140, "STOP X2 mark shown on a monument", (c, w, h) => Mark(c, w, h, "STOP X2", Pal.Orange));
        s.Add("mapa-marca-stop-mitad", 220, 140, "STOP /2 mark shown on a monument (the prize is halved)", (c, w, h) => Mark(c, w, h, "STOP /2", new SKColor(0x2A, 0x8C, 0xE8)));
        // An empty text makes Mark leave the tag blank, which keeps the middle free for a value.
        s.Add("mapa-marca-premio", 220, 140, "prize mark shown on a monument (value written on it)", (c, w, h) => Mark(c, w, h, "", Pal.Green));

        s.Group = "Loot minigame";
        var loot = new (string Name, Action<SKCanvas> Paint)[]
        {
            ("saqueo-icon-barril", Barril), ("saqueo-icon-chancho", Chancho), ("saqueo-icon-caja", Caja),
            ("saqueo-icon-jamon", Jamon), ("saqueo-icon-cuerno", CuernoBebida), ("saqueo-icon-salmon", Salmon),
        };
        foreach (var (name, paint) in loot)
        {
            // The shadow is added here and not in the icon painters, so that uses such as the
            // chest in the ball game come without it. It goes first to lie under the icon.
            var p = SpriteSet.UnitPainter(c => { Shadow(c, 50, 90, 34, 4); paint(c); });
            s.Add(name, 220, 220, "loot icon of the Loot minigame", p);
            s.AddOff(name + "-off", 220, 220, "loot icon, already taken or not chosen (dimmed)", p);
        }
        s.Add("saqueo-escape-estela", 320, 200, "dust trail where the Brakling runs off", (c, w, h) => Trail(c, w, h));
        for (int i = 0; i < 4; i++)
        {
            // Declared inside the loop, so each lambda captures its own pose. Reading
            // EscapePoses[i] within the lambda would use the loop's final i of 4 if it ran later,
            // which is past the end of the table.
            var pose = EscapePoses[i];
            s.Add("escape-brakling-0" + (i + 1), 280, 320, "Brakling running off with the loot, frame " + (i + 1), (c, w, h) =>
            {
                Shadow(c, w / 2f, h - 14, w * 0.26f, 10);
                // The feet are placed at h - 30, a little above the shadow's centre at h - 14.
                Crew.Figure(c, w * 0.46f, h - 30, h * 0.68f, false, pose);
            });
        }

        s.Group = "Ball boarding minigame";
        s.Add("multiplicador-empty", 180, 160, "prize-slot display, empty (the multiplier label is written on it)", (c, w, h) => Display(c, w, h, 0));
        s.Add("multiplicador-botin-01", 180, 160, "prize-slot display holding the loot", (c, w, h) => Display(c, w, h, 1));
        s.Add("multiplicador-botin-02", 180, 160, "prize-slot display holding the loot, lit", (c, w, h) => Display(c, w, h, 2));
        s.Add("bolita-botin-01", 240, 240, "loot prize image, frame 1", (c, w, h) => BallPrize(c, w, h, false));
        s.Add("bolita-botin-02", 240, 240, "loot prize image, frame 2 (lit)", (c, w, h) => BallPrize(c, w, h, true));
        s.Add("bola", 96, 96, "the ball", (c, w, h) => Ball(c, w, h));
        // The peg is small enough to be painted in place: a chrome disc with a radius of 0.36 of
        // the width, which leaves room for its outline.
        s.Add("clavo", 48, 48, "a peg of the board", (c, w, h) => { using var p = Circle(w / 2f, h / 2f, w * 0.36f); Bold(c, p, Chrome(new SKRect(0, 0, w, h)), 2); });
        s.AddFull("fondo-bola", 1080, 1920, "ball game board background", Scenery.Backdrop((c, w, h) => BallBoard(c, w, h)));
    }

    static void Mark(SKCanvas c, int w, int h, string text, SKColor col)
    {
        // The tag is filled from col, then gets a pale line over its dark edge. Text is limited to
        // w - 40, so it keeps 12 pixels clear of the tag on each side.
        using var tag = RRect(8, 8, w - 8, h - 8, 20);
        Bold(c, tag, Body(new SKRect(0, 8, 0, h - 8), col), 3);
        StrokePath(c, tag, Pal.A(SKColors.White, 0.7f), 3);
        if (text.Length > 0) NeonFont.Label(c, text, w / 2f, h / 2f, w - 40, h * 0.4f);
    }
}
