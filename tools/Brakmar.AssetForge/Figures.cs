/*
 * Paints the reel symbols, coins and shields as vector shapes and registers them as sprites. The
 * reel painters work in a 100 x 100 design box and know nothing of pixels; Register wraps them
 * with SpriteSet.UnitPainter and Fitted, while Features places some of them under its own
 * transforms. A typical figure goes down as shadow, filled body, inner details and then the ink
 * outline again, because the details paint over the inner half of the first outline. Shield and
 * Coin instead take a centre and radius, so they serve as whole sprites and as parts of larger
 * pictures. Painters that clip restore the canvas before returning, which lets callers draw
 * several in a row.
 */
using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>Reel figures, drawn in a 100 x 100 box with room left round the edge for the glow.</summary>
public static class Figures
{
    /// <summary>
    /// It scales with the figure: in Features.Two, at 0.62, it comes out at about 1.6 units.
    /// </summary>
    const float O = 2.6f; // outline half-width in design units

    // Three gems of different cuts, so they differ by shape as well as colour.
    public static void GemBrilliant(SKCanvas c, SKColor col)
    {
        Shadow(c, 50, 90, 30, 4);
        // The widest line, at y 38, divides the stone into a crown above and a pavilion below that
        // narrows to the point (50, 88). The facets reuse these corners, so moving one means
        // moving it in each polygon that shares it.
        using var body = Poly(34, 16, 66, 16, 88, 38, 50, 88, 12, 38);
        BoldBody(c, body, col, O);
        var lite = Pal.Lighter(col, 0.55f); var dark = Pal.Darker(col, 0.45f);
        using (var crown = Poly(34, 16, 66, 16, 88, 38, 12, 38)) FillPath(c, crown, Linear(0, 16, 0, 38, Pal.Lighter(col, 0.75f), lite));
        // Three triangles share the bottom point and tile the width from 12 to 88, split at 36 and
        // 64. Light, dark and plain tones put the light on the left.
        using (var f1 = Poly(12, 38, 36, 38, 50, 88)) FillPath(c, f1, Pal.Lighter(col, 0.2f));
        using (var f2 = Poly(64, 38, 88, 38, 50, 88)) FillPath(c, f2, dark);
        using (var f3 = Poly(36, 38, 64, 38, 50, 88)) FillPath(c, f3, col);
        using (var lines = Line(34, 16, 26, 38, 42, 16, 50, 38, 58, 16, 74, 38, 66, 16)) StrokePath(c, lines, Pal.A(SKColors.White, 0.55f), 1.2f);
        using (var g = Line(12, 38, 88, 38)) StrokePath(c, g, Pal.A(Pal.Ink, 0.6f), 1.4f);
        // Repeats the body's points to restore the outline that the crown and facets have partly
        // covered; keep the two lists equal.
        using (var body2 = Poly(34, 16, 66, 16, 88, 38, 50, 88, 12, 38)) StrokePath(c, body2, Pal.Ink, O);
        Sparkle(c, 30, 26, 7, col);
    }

    public static void GemHeart(SKCanvas c, SKColor col)
    {
        Shadow(c, 50, 90, 28, 4);
        using var heart = new SKPath();
        // Starts at the bottom tip, climbs the left side to the notch at (50, 26) and comes down
        // the right. The right half mirrors the left about x 50, each x becoming 100 - x (12 and
        // 88, 38 and 62), so edit points in pairs.
        heart.MoveTo(50, 88);
        heart.CubicTo(30, 72, 10, 56, 12, 36);
        heart.CubicTo(13, 20, 28, 12, 38, 14);
        heart.CubicTo(45, 15, 49, 20, 50, 26);
        heart.CubicTo(51, 20, 55, 15, 62, 14);
        heart.CubicTo(72, 12, 87, 20, 88, 36);
        heart.CubicTo(90, 56, 70, 72, 50, 88);
        heart.Close();
        BoldBody(c, heart, col, O);
        // Keeps facets and light lines inside the curved edge. The restore must come before the
        // outline, since half of that stroke lies outside the path and would be cut off.
        c.Save(); c.ClipPath(heart, antialias: true);
        using (var f = Poly(50, 26, 88, 36, 50, 88)) FillPath(c, f, Pal.Darker(col, 0.35f));
        using (var f = Poly(50, 26, 12, 36, 50, 88)) FillPath(c, f, Pal.Lighter(col, 0.18f));
        // The bright centre facet goes over the two side facets, hiding where they meet along the
        // upper middle.
        using (var f = Poly(50, 26, 30, 40, 50, 70, 70, 40)) FillPath(c, f, Pal.Lighter(col, 0.45f));
        using (var l = Line(12, 36, 30, 40, 50, 26, 70, 40, 88, 36)) StrokePath(c, l, Pal.A(SKColors.White, 0.5f), 1.2f);
        using (var l = Line(30, 40, 50, 88, 70, 40)) StrokePath(c, l, Pal.A(Pal.Ink, 0.35f), 1.2f);
        c.Restore();
        StrokePath(c, heart, Pal.Ink, O);
        Sparkle(c, 28, 28, 7, col);
    }

    public static void GemEmerald(SKCanvas c, SKColor col)
    {
        Shadow(c, 50, 90, 30, 4);
        // The gem is three nested octagons, each 10 units further in: 14 to 86, 24 to 76 and 34 to
        // 66. Stepped lightness from one to the next gives the look of a flat-topped cut.
        using var outer = Poly(28, 14, 72, 14, 86, 28, 86, 72, 72, 86, 28, 86, 14, 72, 14, 28);
        BoldBody(c, outer, col, O);
        using (var mid = Poly(34, 24, 66, 24, 76, 34, 76, 66, 66, 76, 34, 76, 24, 66, 24, 34))
            FillPath(c, mid, Linear(0, 24, 0, 76, Pal.Lighter(col, 0.35f), Pal.Darker(col, 0.2f)));
        using (var table = Poly(38, 34, 62, 34, 66, 38, 66, 62, 62, 66, 38, 66, 34, 62, 34, 38))
            FillPath(c, table, Linear(0, 34, 0, 66, Pal.Lighter(col, 0.7f), Pal.Lighter(col, 0.15f)));
        // Joins the top left corners of the outer and middle octagons, slightly brighter than the
        // seven lines below. Together the eight lines cover the eight corners, so they must move
        // with either octagon.
        using (var l = Line(28, 14, 34, 24)) StrokePath(c, l, Pal.A(SKColors.White, 0.5f), 1.2f);
        foreach (var (x0, y0, x1, y1) in new[] { (72f, 14f, 66f, 24f), (86f, 72f, 76f, 66f), (14f, 72f, 24f, 66f), (72f, 86f, 66f, 76f), (28f, 86f, 34f, 76f), (86f, 28f, 76f, 34f), (14f, 28f, 24f, 34f) })
            using (var l = Line(x0, y0, x1, y1)) StrokePath(c, l, Pal.A(SKColors.White, 0.45f), 1.2f);
        using (var t = Poly(34, 24, 66, 24, 76, 34, 76, 66, 66, 76, 34, 76, 24, 66, 24, 34)) StrokePath(c, t, Pal.A(Pal.Ink, 0.4f), 1.2f);
        StrokePath(c, outer, Pal.Ink, O);
        Sparkle(c, 40, 38, 7, col);
    }

    public static void Watermelon(SKCanvas c)
    {
        // The slice is built from three similar curves hanging from y 36: green, pale rind and red
        // flesh. Each is painted over the last, so what shows of the outer two is the strip the
        // next one leaves.
        Shadow(c, 50, 90, 34, 4);
        using var rind = new SKPath();
        rind.MoveTo(8, 34);
        rind.ArcTo(new SKRect(8, -8, 92, 76), 180, -180, false);
        rind.Close();
        // Arc from left to right under the centre: a slice seen with its cut side up.
        using var slice = new SKPath();
        slice.MoveTo(8, 36);
        // With both control points at the same height, the curve drops three quarters of the way
        // to them: 36 + 0.75 * 42 = 67.5. By the same sum the pale layer ends at 61.5 and the
        // flesh at 57, which leaves 6 units of green and 4.5 of pale rind at the bottom.
        slice.CubicTo(10, 78, 90, 78, 92, 36);
        slice.Close();
        BoldBody(c, slice, Pal.Green, O);
        using var white = new SKPath();
        white.MoveTo(14, 36); white.CubicTo(16, 70, 84, 70, 86, 36); white.Close();
        FillPath(c, white, new SKColor(0xE8, 0xF8, 0xD0));
        using var flesh = new SKPath();
        flesh.MoveTo(18, 36); flesh.CubicTo(20, 64, 80, 64, 82, 36); flesh.Close();
        FillPath(c, flesh, Linear(0, 36, 0, 62, new SKColor(0xFF, 0x5A, 0x6E), Pal.Red));
        using (var stripes = new SKPath())
        {
            for (int i = 0; i < 5; i++)
            {
                // For i from 0 to 4, Math.Abs(2 - i) is 2, 1, 0, 1, 2, so the marks start at y 56,
                // 62, 68, 62, 56 and rise towards the ends like the rind.
                float x = 18 + i * 16;
                stripes.MoveTo(x, 64 - Math.Abs(2 - i) * 6 + 4); stripes.LineTo(x + 2, 70 - Math.Abs(2 - i) * 7);
            }
            StrokePath(c, stripes, Pal.GreenDark, 2.2f);
        }
        using (var top = Line(8, 36, 92, 36)) StrokePath(c, top, Pal.Ink, O);
        // Seed centres are placed by hand within the flesh; each seed is 4 wide and 6.4 high, so
        // leave that margin when moving them.
        foreach (var (x, y) in new[] { (30f, 42f), (42f, 48f), (50f, 40f), (58f, 48f), (70f, 42f), (38f, 40f), (62f, 40f) })
        {
            using var seed = Oval(x - 2, y - 3.2f, x + 2, y + 3.2f);
            FillPath(c, seed, Pal.Ink);
        }
        using (var gl = Line(22, 39, 78, 39)) StrokePath(c, gl, Pal.A(SKColors.White, 0.45f), 1.6f);
        StrokePath(c, slice, Pal.Ink, O);
    }

    public static void Strawberry(SKCanvas c)
    {
        Shadow(c, 50, 92, 24, 4);
        using var berry = new SKPath();
        // Runs from the tip at (50, 90) up the left side, through a dip at (50, 30) and back down
        // the right, mirrored about x 50. The leaves are centred on that dip and cover it.
        berry.MoveTo(50, 90);
        berry.CubicTo(24, 80, 12, 50, 20, 36);
        berry.CubicTo(28, 24, 42, 30, 50, 30);
        berry.CubicTo(58, 30, 72, 24, 80, 36);
        berry.CubicTo(88, 50, 76, 80, 50, 90);
        berry.Close();
        Bold(c, berry, Radial(40, 42, 56, new SKColor(0xFF, 0x6A, 0x6A), Pal.Red, Pal.RedDark), O);
        var rng = new Rng(7);
        // The rows hold 5, 5, 5, 4 and 3 seeds as the berry tapers.
        for (int row = 0; row < 5; row++)
            for (int k = 0; k < 5 - (row > 2 ? row - 2 : 0); k++)
            {
                float y = 42 + row * 9.5f;
                float span = 52 - row * 8f;
                // Repeats the inner loop's limit, since the spacing below needs the row's seed
                // count; change both together, or the row will no longer be centred.
                int n = 5 - (row > 2 ? row - 2 : 0);
                // Each seed sits in the middle of an equal share of the span, and odd rows move
                // right by 2 to break up the columns. In the last row the span is 20 and n is 3,
                // giving x 43.3, 50 and 56.7.
                float x = 50 - span / 2 + span * (k + 0.5f) / n + (row % 2) * 2;
                using var seed = Oval(x - 1.6f, y - 2.6f, x + 1.6f, y + 2.6f);
                FillPath(c, seed, new SKColor(0xFF, 0xE0, 0x6A));
                _ = rng.Next();
            }
        Gloss(c, berry, 0.35f);
        StrokePath(c, berry, Pal.Ink, O);
        // Leaves and stem follow the berry's final outline, so they overlap it instead of being
        // crossed by it.
        using var leaves = Star(50, 30, 22, 8, 6, -90);
        BoldBody(c, leaves, Pal.Green, 2f);
        using var stem = Line(50, 26, 53, 12);
        // The same line is stroked wide in ink and then narrow in colour, which leaves an ink
        // border on both sides. Pear and Plum build their stems the same way.
        StrokePath(c, stem, Pal.Ink, 7f);
        StrokePath(c, stem, Pal.GreenDark, 3.4f);
    }

    public static void Pear(SKCanvas c)
    {
        Shadow(c, 50, 92, 28, 4);
        using var pear = new SKPath();
        // Runs clockwise from the top of the neck, narrowing to x 34 and 66 at y 46 before the
        // belly swells. The two sides mirror each other about x 50.
        pear.MoveTo(50, 20);
        pear.CubicTo(61, 20, 62, 36, 66, 46);
        pear.CubicTo(86, 56, 84, 90, 50, 90);
        pear.CubicTo(16, 90, 14, 56, 34, 46);
        pear.CubicTo(38, 36, 39, 20, 50, 20);
        pear.Close();
        Bold(c, pear, Radial(40, 50, 58, new SKColor(0xF6, 0xF0, 0x7A), new SKColor(0xC4, 0xD8, 0x2E), new SKColor(0x6E, 0x8A, 0x10)), O);
        // The blush is a soft halo with no filled circle, so it has no edge. It comes after the
        // body, which would hide it, and before the gloss and outline.
        using (var blush = Circle(64, 70, 12)) Halo(c, blush, Pal.A(Pal.Orange, 0.45f), 5);
        Gloss(c, pear, 0.35f);
        StrokePath(c, pear, Pal.Ink, O);
        // Starts 2 units below the top of the pear, at y 20, so no gap opens between stem and
        // fruit.
        using var stem = Line(50, 22, 54, 8);
        StrokePath(c, stem, Pal.Ink, 7f);
        StrokePath(c, stem, Pal.WoodDark, 3.4f);
        Leaf(c, 54, 13, 20, 12, Pal.Green);
    }

    public static void Plum(SKCanvas c)
    {
        Shadow(c, 50, 92, 30, 4);
        using var plum = new SKPath();
        // Both ends of the path meet in the dip at (50, 26), where the stem enters. The sides are
        // not mirrored: the shape leans a little, so left and right points can be edited
        // separately.
        plum.MoveTo(50, 26);
        plum.CubicTo(70, 16, 90, 40, 86, 62);
        plum.CubicTo(82, 84, 62, 90, 50, 90);
        plum.CubicTo(30, 90, 14, 80, 14, 58);
        plum.CubicTo(14, 36, 34, 18, 50, 26);
        plum.Close();
        Bold(c, plum, Radial(38, 44, 60, new SKColor(0xC4, 0x7A, 0xF0), new SKColor(0x6A, 0x22, 0xB0), new SKColor(0x2A, 0x0A, 0x50)), O);
        using (var cleft = new SKPath())
        {
            // The crease starts just under the dip, bows left and ends close to the bottom edge,
            // inside the outline drawn later.
            cleft.MoveTo(50, 28); cleft.CubicTo(40, 44, 40, 70, 48, 88);
            StrokePath(c, cleft, Pal.A(Pal.Ink, 0.6f), 2f);
        }
        Gloss(c, plum, 0.4f);
        StrokePath(c, plum, Pal.Ink, O);
        using var stem = Line(50, 27, 46, 10);
        StrokePath(c, stem, Pal.Ink, 7f);
        StrokePath(c, stem, Pal.WoodDark, 3.4f);
        Leaf(c, 48, 15, 22, 12, Pal.Green);
    }

    public static void Orange(SKCanvas c)
    {
        Shadow(c, 50, 92, 30, 4);
        using var o = Circle(50, 56, 35);
        Bold(c, o, Radial(40, 44, 52, new SKColor(0xFF, 0xC8, 0x5A), Pal.Orange, new SKColor(0xB0, 0x40, 0x00)), O);
        var rng = new Rng(11);
        for (int i = 0; i < 26; i++)
        {
            // Distance runs from 8 to 32 for draws between 0 and 1, so the pores stay inside the
            // fruit's radius of 35. The angle is drawn before the distance, and swapping them
            // would change the fixed pattern.
            double a = rng.Next() * Math.PI * 2, r = 8 + rng.Next() * 24;
            float x = 50 + (float)(Math.Cos(a) * r), y = 56 + (float)(Math.Sin(a) * r);
            using var dot = Circle(x, y, 0.9f);
            FillPath(c, dot, Pal.A(new SKColor(0x9A, 0x3A, 0x00), 0.55f));
        }
        using (var navel = Star(50, 24, 3.5f, 1.5f, 5)) FillPath(c, navel, Pal.WoodDark);
        Gloss(c, o, 0.4f);
        StrokePath(c, o, Pal.Ink, O);
        Leaf(c, 52, 22, 26, 13, Pal.Green);
    }

    /// <summary>
    /// Draws a leaf growing right from its base at (x, y), with the tip at x + len and raised by
    /// 0.3 * wid. The pear's call (54, 13, 20, 12) puts the tip at (74, 9.4). Callers draw it last
    /// so that its base covers the join with the fruit.
    /// </summary>
    public static void Leaf(SKCanvas c, float x, float y, float len, float wid, SKColor col)
    {
        using var leaf = new SKPath();
        leaf.MoveTo(x, y);
        // The upper edge bends towards a point a full wid above the base and the lower edge half a
        // wid below, so the leaf bulges more on top.
        leaf.QuadTo(x + len * 0.5f, y - wid, x + len, y - wid * 0.3f);
        leaf.QuadTo(x + len * 0.5f, y + wid * 0.5f, x, y);
        leaf.Close();
        BoldBody(c, leaf, col, 1.8f);
        using var vein = Line(x + 2, y - 0.5f, x + len * 0.85f, y - wid * 0.3f);
        StrokePath(c, vein, Pal.GreenDark, 1.1f);
    }

    /// <summary>The bonos token: a notched ticket with a big B, shaped unlike any fruit.</summary>
    public static void Bonos(SKCanvas c, SKColor face, SKColor rim)
    {
        Shadow(c, 50, 88, 34, 4);
        using var t = new SKPath();
        t.AddRoundRect(new SKRect(10, 24, 90, 80), 8, 8);
        // The notches are centred on the ticket's side edges, so half of each circle bites 8 units
        // in, at the ticket's mid height of 52.
        using var notchL = Circle(10, 52, 8);
        using var notchR = Circle(90, 52, 8);
        // Cuts the notches out of the path itself, one after the other, with the second working on
        // the first's result. Body, gloss and outline then follow the bites, and what lies behind
        // shows through them.
        using var t1 = t.Op(notchL, SKPathOp.Difference);
        using var ticket = t1.Op(notchR, SKPathOp.Difference);
        Bold(c, ticket, Linear(0, 24, 0, 80, Pal.Lighter(face, 0.5f), face, Pal.Darker(face, 0.4f)), O);
        // The frame starts at x 22, clear of the notches, which reach in to 18 on the left and 82
        // on the right.
        using (var inner = RRect(22, 31, 78, 73, 5)) StrokePath(c, inner, Pal.A(rim, 0.9f), 2.2f);
        using (var dots = new SKPath())
        {
            // Six dots from x 26 to 74, in the strip between the ticket's top edge at 24 and the
            // frame at 31.
            for (int i = 0; i < 6; i++) dots.AddCircle(26 + i * 9.6f, 28, 1.2f);
            FillPath(c, dots, Pal.A(SKColors.White, 0.7f));
        }
        NeonFont.Block(c, "B", 50, 52, 30, GoldTrim(new SKRect(0, 37, 0, 67)), 0.3f);
        Gloss(c, ticket, 0.35f);
        StrokePath(c, ticket, Pal.Ink, O);
    }

    /// <summary>The wild figure: a ship's wheel with a neon star hub.</summary>
    public static void Wheel(SKCanvas c)
    {
        Shadow(c, 50, 92, 30, 4);
        // Eight spokes, 45 degrees apart, run from radius 12 to 42 round (50, 52). Their inner
        // ends are hidden later by the hub of radius 15, and the ring crosses over them, so the
        // spokes must come first.
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            float x = 50 + (float)Math.Cos(a) * 42, y = 52 + (float)Math.Sin(a) * 42;
            float x0 = 50 + (float)Math.Cos(a) * 12, y0 = 52 + (float)Math.Sin(a) * 12;
            using var spoke = Line(x0, y0, x, y);
            StrokePath(c, spoke, Pal.Ink, 11);
            StrokePath(c, spoke, Pal.WoodLight, 5.5f);
            using var knob = Circle(x, y, 5.5f);
            Bold(c, knob, Radial(x - 2, y - 2, 7, Pal.Lighter(Pal.Gold, 0.6f), Pal.Gold, Pal.GoldDark), 2f);
        }
        using var ring = new SKPath();
        ring.AddCircle(50, 52, 32);
        using var ringIn = Circle(50, 52, 24);
        // Taking the inner circle out leaves a band between radius 24 and 32. A filled disc would
        // hide the spokes between hub and ring.
        using var band = ring.Op(ringIn, SKPathOp.Difference);
        Bold(c, band, GoldTrim(new SKRect(0, 20, 0, 84)), O);
        using var hub = Circle(50, 52, 15);
        Bold(c, hub, Radial(46, 48, 16, Pal.Lighter(Pal.Plum, 0.4f), Pal.Plum, Pal.Night), 2f);
        using var star = Star(50, 52, 12, 5, 5);
        // The glow goes under the star's fill and over the hub; painted earlier, the hub would
        // cover it.
        Halo(c, star, Pal.A(Pal.Pink, 0.9f), 3);
        FillPath(c, star, Pal.Lighter(Pal.Pink, 0.35f));
        StrokePath(c, star, Pal.Ink, 1.2f);
    }

    /// <summary>Top-game seven; each colour carries its own back plate so the three differ by shape.</summary>
    public static void Seven(SKCanvas c, SKColor col, int plate)
    {
        // Takes plate 0, 1 or 2. Another value would still draw the bar plate, but the seven would
        // keep its full height and overlap it, because the shift below tests for exactly 2.
        Shadow(c, 50, 92, 30, 4);
        switch (plate)
        {
            case 0:
                using (var ring = Circle(50, 52, 40)) Bold(c, ring, Radial(50, 40, 44, Pal.Lighter(Pal.Navy, 0.3f), Pal.Night), 2.2f);
                using (var ring2 = Circle(50, 52, 34)) StrokePath(c, ring2, Pal.A(Pal.Cyan, 0.8f), 2f);
                break;
            case 1:
                using (var star = Star(50, 52, 44, 30, 8, -90)) Bold(c, star, Radial(50, 45, 44, new SKColor(0xFF, 0xE7, 0x8A), Pal.Amber, Pal.GoldDark), 2.2f);
                break;
            default:
                using (var bar = RRect(10, 62, 90, 86, 6))
                {
                    Bold(c, bar, Chrome(new SKRect(10, 62, 90, 86)), 2.2f);
                    NeonFont.Block(c, "BAR", 50, 74, 13, SKShader.CreateColor(Pal.Ink), 0.26f, Pal.A(SKColors.White, 0.6f));
                }
                break;
        }
        // On the bar plate the seven moves up 4 and its foot rises from 86 to 60, so it ends just
        // above the plate's top edge at 62.
        float dy = plate == 2 ? -4 : 0, foot = plate == 2 ? 60 : 86;
        // A shorter stem also moves its foot left: with foot at 60 the shift is 26 * 0.3 = 7.8,
        // which takes the foot corners from x 58 and 38 to 50.2 and 30.2. At foot 86 the shift is
        // zero.
        using var seven = Poly(20, 16 + dy, 82, 16 + dy, 82, 30 + dy, 58 - (86 - foot) * 0.3f, foot, 38 - (86 - foot) * 0.3f, foot, 62, 32 + dy, 20, 32 + dy);
        Bold(c, seven, LinearAt(0, 16, 0, 86, [Pal.Lighter(col, 0.7f), Pal.Lighter(col, 0.15f), col, Pal.Darker(col, 0.45f)], [0, 0.3f, 0.6f, 1]), O * 1.1f);
        if (plate == 1)
            using (var bar = Poly(38, 54, 64, 54, 62, 61, 36, 61)) Bold(c, bar, Pal.Lighter(col, 0.2f), 1.4f);
        using (var hi = Line(24, 20 + dy, 78, 20 + dy)) StrokePath(c, hi, Pal.A(SKColors.White, 0.7f), 2);
        using (var edge = Line(78, 22 + dy, 58 - (86 - foot) * 0.3f, foot - 10)) StrokePath(c, edge, Pal.A(SKColors.White, 0.35f), 1.6f);
    }

    /// <summary>Round wooden shield with an iron rim and a boss.</summary>
    public static void Shield(SKCanvas c, float cx, float cy, float r, SKColor paintA, SKColor paintB)
    {
        // Dimensions are fractions of r, so the same drawing works at radius 5.4 on the ship and
        // 44 in the particle sprite.
        using var disc = Circle(cx, cy, r);
        Bold(c, disc, Radial(cx - r * 0.3f, cy - r * 0.3f, r * 1.4f, Pal.Lighter(Pal.WoodLight, 0.2f), Pal.Wood, Pal.WoodDark), r * 0.07f);
        c.Save(); c.ClipPath(disc, antialias: true);
        for (int q = 0; q < 4; q++)
        {
            using var wedge = new SKPath();
            wedge.MoveTo(cx, cy);
            // Starting at -45 degrees centres the quarters on right, bottom, left and top for q 0
            // to 3. Even ones take paintA, so right and left share a colour. Passing false joins
            // the arc to the centre by a line and so closes a proper wedge.
            wedge.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), q * 90 - 45, 90, false);
            wedge.Close();
            // The slight transparency lets the wood's shading show through the paint.
            FillPath(c, wedge, Pal.A(q % 2 == 0 ? paintA : paintB, 0.92f));
        }
        // Seven board lines at steps of 0.28 * r reach 0.84 * r either side. They are drawn at
        // full height, and the clip trims them to the disc.
        for (int i = -3; i <= 3; i++)
        {
            using var plank = Line(cx + i * r * 0.28f, cy - r, cx + i * r * 0.28f, cy + r);
            StrokePath(c, plank, Pal.A(Pal.Ink, 0.25f), r * 0.025f);
        }
        c.Restore();
        // The rim is stroked after the clip is lifted, because its ink reaches just past the
        // disc's edge. It also hides the ends of the paint and board lines.
        using var rim = Circle(cx, cy, r * 0.93f);
        StrokePath(c, rim, Pal.Ink, r * 0.16f);
        StrokePath(c, rim, Pal.Steel, r * 0.1f);
        using (var rimHi = new SKPath())
        {
            // Angles grow clockwise from the right, so 200 to 300 degrees is the upper left and
            // top, where the light falls.
            rimHi.AddArc(new SKRect(cx - r * 0.93f, cy - r * 0.93f, cx + r * 0.93f, cy + r * 0.93f), 200, 100);
            StrokePath(c, rimHi, Pal.A(SKColors.White, 0.75f), r * 0.035f);
        }
        for (int i = 0; i < 12; i++)
        {
            // Twelve rivets, 30 degrees apart, sit on the rim's centre line at 0.93 * r; keep that
            // factor equal to the rim's.
            double a = i * Math.PI / 6;
            using var rivet = Circle(cx + (float)Math.Cos(a) * r * 0.93f, cy + (float)Math.Sin(a) * r * 0.93f, r * 0.035f);
            FillPath(c, rivet, Pal.Lighter(Pal.Steel, 0.5f));
        }
        // The boss comes last and covers the point where the four quarters meet.
        using var boss = Circle(cx, cy, r * 0.26f);
        Bold(c, boss, Radial(cx - r * 0.1f, cy - r * 0.1f, r * 0.3f, SKColors.White, Pal.Steel, Pal.SteelDark), r * 0.05f);
    }

    public static void TopShield(SKCanvas c)
    {
        Shadow(c, 50, 92, 30, 4);
        Shield(c, 50, 52, 38, Pal.Red, new SKColor(0xF4, 0xEC, 0xD8));
    }

    /// <summary>The longship: dragon prow, shields along the side, striped sail.</summary>
    public static void Drakkar(SKCanvas c, float alpha = 1)
    {
        Shadow(c, 50, 90, 36, 4);
        // The ship is stacked from back to front: mast, sail, hull, shields, wave. The sail hides
        // the middle of the mast, and the hull covers its foot.
        using var mast = Line(50, 12, 50, 66);
        StrokePath(c, mast, Pal.Ink, 6); StrokePath(c, mast, Pal.WoodDark, 3);
        using var sail = new SKPath();
        sail.MoveTo(26, 18); sail.LineTo(74, 18); sail.QuadTo(80, 40, 72, 58); sail.LineTo(28, 58); sail.QuadTo(20, 40, 26, 18); sail.Close();
        Bold(c, sail, Pal.White, 2.2f);
        c.Save(); c.ClipPath(sail, antialias: true);
        // Steps of two give red bands at x 20 to 32, 44 to 56 and 68 to 80, with white sail
        // between them. The clip trims the outer bands to the sail's curved sides, which is why
        // the sail is outlined again afterwards.
        for (int i = 0; i < 5; i += 2)
            using (var st = RRect(20 + i * 12, 10, 32 + i * 12, 66, 0)) FillPath(c, st, Pal.Red);
        c.Restore();
        StrokePath(c, sail, Pal.Ink, 2.2f);
        using var hull = new SKPath();
        // Goes from the waterline at the left up the stern post, along the deck at y 60, up the
        // prow and its head, then back underneath through the lowest point at (50, 82).
        hull.MoveTo(8, 58);
        hull.CubicTo(10, 50, 12, 44, 16, 40); // stern post
        hull.CubicTo(20, 40, 18, 50, 20, 60);
        hull.LineTo(80, 60);
        hull.CubicTo(82, 50, 80, 38, 86, 30); // prow neck
        hull.CubicTo(90, 26, 96, 30, 94, 34);
        hull.CubicTo(90, 36, 90, 46, 92, 58);
        hull.CubicTo(88, 76, 70, 82, 50, 82);
        hull.CubicTo(28, 82, 12, 76, 8, 58);
        hull.Close();
        BoldBody(c, hull, Pal.Wood, O);
        using (var planks = new SKPath())
        {
            planks.MoveTo(14, 66); planks.CubicTo(30, 72, 70, 72, 88, 66);
            planks.MoveTo(20, 74); planks.CubicTo(36, 79, 64, 79, 82, 74);
            StrokePath(c, planks, Pal.A(Pal.Ink, 0.5f), 1.4f);
        }
        for (int i = 0; i < 5; i++)
        {
            // Shields stand at x 28, 39, 50, 61 and 72, red and gold in turn. With centre 64 and
            // radius 5.4 their tops reach 58.6, just over the deck line, so they seem to hang on
            // the side.
            float x = 28 + i * 11;
            Shield(c, x, 64, 5.4f, i % 2 == 0 ? Pal.Red : Pal.Gold, Pal.White);
        }
        using var eye = Circle(90, 31, 1.4f);
        FillPath(c, eye, Pal.Gold);
        using var wave = new SKPath();
        wave.MoveTo(4, 86); wave.QuadTo(16, 80, 28, 86); wave.QuadTo(40, 92, 52, 86); wave.QuadTo(64, 80, 76, 86); wave.QuadTo(88, 92, 96, 86);
        StrokePath(c, wave, Pal.Ink, 5); StrokePath(c, wave, Pal.Cyan, 2.4f);
    }

    /// <summary>The Brakling head used as a figure: horned helmet, big eyes, beard.</summary>
    public static void BraklingHead(SKCanvas c)
    {
        Shadow(c, 50, 92, 30, 4);
        Crew.Head(c, 50, 60, 25, female: false, mood: 1);
    }

    public static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        // The dark edge reaches down to cy + r while the face, raised by 0.04 * r, ends at cy +
        // 0.88 * r. The 0.12 * r left showing gives the coin its thickness: about 5.3 units at
        // radius 44.
        using var edge = Oval(cx - r, cy - r * 0.92f + r * 0.08f, cx + r, cy + r * 1.0f);
        Bold(c, edge, Pal.GoldDark, r * 0.09f);
        using var face = Circle(cx, cy - r * 0.04f, r * 0.92f);
        FillPath(c, face, Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.5f, new SKColor(0xFF, 0xF8, 0xC8), Pal.Gold, Pal.GoldDark));
        StrokePath(c, face, Pal.Ink, r * 0.07f);
        using var inner = Circle(cx, cy - r * 0.04f, r * 0.7f);
        StrokePath(c, inner, Pal.A(Pal.GoldDark, 0.9f), r * 0.07f);
        NeonFont.Block(c, "B", cx, cy - r * 0.04f, r * 0.8f, Linear(0, cy - r * 0.4f, 0, cy + r * 0.4f, new SKColor(0xFF, 0xF0, 0xA0), new SKColor(0xE0, 0x90, 0x10)), 0.3f, Pal.A(Pal.GoldDark, 1));
        using var arc = new SKPath();
        // This box shares the face's raised centre and has a radius of 0.8 * r, so the shine runs
        // between the inner ring at 0.7 and the rim at 0.92. Its sweep from 200 to 270 degrees
        // covers the upper left.
        arc.AddArc(new SKRect(cx - r * 0.8f, cy - r * 0.84f, cx + r * 0.8f, cy + r * 0.76f), 200, 70);
        StrokePath(c, arc, Pal.A(SKColors.White, 0.8f), r * 0.08f);
    }

    /// <summary>
    /// Each reel figure is entered twice from one painter, plain and as "-light" with its glow
    /// colour, so the two line up when the game swaps them. Ten bottom and seven top figures make
    /// 34 sprites, and the two particles follow.
    /// </summary>
    public static void Register(SpriteSet s)
    {
        s.Group = "Reel figures";
        const int B = 200, T = 220;
        var bottom = new (string Name, Action<SKCanvas> Paint, SKColor Glow)[]
        {
            ("figura-diamante-azul", c => GemBrilliant(c, Pal.Blue), Pal.Cyan),
            ("figura-diamante-rojo", c => GemHeart(c, Pal.Red), Pal.Pink),
            ("figura-diamante-verde", c => GemEmerald(c, Pal.Green), new SKColor(0x7C, 0xFF, 0x8A)),
            ("figura-watermelon", Watermelon, Pal.Pink),
            ("figura-strawberry", Strawberry, Pal.Pink),
            ("figura-pear", Pear, Pal.Gold),
            ("figura-plum", Plum, Pal.Purple),
            ("figura-orange", Orange, Pal.Amber),
            ("figura-bonos", c => Bonos(c, new SKColor(0x1E, 0xB8, 0x6A), Pal.Gold), Pal.Cyan),
            ("figura-comodin", Wheel, Pal.Pink),
        };
        foreach (var (name, paint, glow) in bottom)
        {
            var p = SpriteSet.Fitted(SpriteSet.UnitPainter(paint));
            s.Add(name, B, B, "bottom reel figure, 3 reels x 8 slots, paying row in the middle", p);
            s.AddLit(name + "-light", B, B, "bottom reel figure lit on a prize line", p, glow);
        }
        // Drakkar needs a lambda because a method with an optional parameter does not convert
        // directly to Action<SKCanvas>; TopShield and BraklingHead take just the canvas and can be
        // named as they are.
        var top = new (string Name, Action<SKCanvas> Paint, SKColor Glow)[]
        {
            ("figura-top-siete-azul", c => Seven(c, Pal.Blue, 0), Pal.Cyan),
            ("figura-top-siete-rojo", c => Seven(c, Pal.Red, 1), Pal.Amber),
            ("figura-top-siete-verde", c => Seven(c, Pal.Green, 2), new SKColor(0x7C, 0xFF, 0x8A)),
            ("figura-top-escudo", TopShield, Pal.Amber),
            ("figura-top-drakkar", c => Drakkar(c), Pal.Cyan),
            ("figura-top-brakling", BraklingHead, Pal.Gold),
            ("figura-top-bonos", c => Bonos(c, Pal.Purple, Pal.Cyan), Pal.Pink),
        };
        foreach (var (name, paint, glow) in top)
        {
            var p = SpriteSet.Fitted(SpriteSet.UnitPainter(paint));
            s.Add(name, T, T, "top reel figure, 3 x 3 grid", p);
            s.AddLit(name + "-light", T, T, "top reel figure lit on a prize line", p, glow);
        }

        s.Group = "Coins";
        // Radius 44 round (50, 50) leaves 6 design units on each side, so the outline stays within
        // the sprite. The shield below uses the same margin.
        s.AddUnit("moneda", 96, 96, "coin particle thrown to the bank (drawn at scale 0.5 to 1)", c => Coin(c, 50, 50, 44));
        s.AddUnit("paytable-shield", 96, 96, "shield particle thrown to the bonos counter", c => Shield(c, 50, 50, 44, Pal.Red, Pal.White));
    }
}
