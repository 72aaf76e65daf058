/*
 * Paints the artwork of a slot machine with SkiaSharp and registers it as named sprites. Register
 * is the way in: it gives the SpriteSet a name, a size, a description and a painter callback for
 * each picture, and the callbacks call the drawing methods here with a canvas and a pixel size.
 * The methods share no mutable state, only layout constants and one colour, so a picture depends
 * on its arguments. Within a method the order of calls is the layering: glow first, then body,
 * then ink lines and shine. Sprites that belong together, such as frame and drum or dark and lit
 * lamp, line up because they use the same constants or the same geometry.
 */
using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>The machine itself: cabinet background, reel frames, reel strips, lamps, marquee, paytables.</summary>
public static class Table
{
    /// <summary>
    /// The window openings cut by ReelFrame and the sizes of the drum, blur and shade sprites come
    /// from these numbers. Changing one resizes both sides together, but the frame sprites' own
    /// sizes in Register, 960 x 720 and 1000 x 790, are separate literals and must still leave room
    /// for three windows.
    /// </summary>
    public const int BottomReelW = 220, BottomReelH = 620, TopReelW = 240, TopReelH = 690;

    /// <summary>Cabinet background: night-sea gradient, chrome pillars, neon bands. Mostly horizontal bands so it packs small.</summary>
    public static void Cabinet(SKCanvas c, int w, int h, SKColor top, SKColor bottom, SKColor neon)
    {
        using (var bg = new SKPaint { Shader = LinearAt(0, 0, 0, h, [top, Pal.Mix(top, bottom, 0.5f), bottom], [0, 0.5f, 1]) })
            c.DrawRect(0, 0, w, h, bg);
        // Chrome side pillars
        foreach (var x in new[] { 0f, w - 56f })
        {
            // The gradient runs across the pillar from x to x + 56, so it has to be rebuilt for
            // each pillar; its bright stop at 0.35 lies left of the middle and makes the flat
            // strip look round.
            using var p = new SKPaint { Shader = LinearAt(x, 0, x + 56, 0, [new SKColor(0x30, 0x34, 0x44), new SKColor(0xE8, 0xEC, 0xF4), new SKColor(0x70, 0x78, 0x90), new SKColor(0x24, 0x28, 0x34)], [0, 0.35f, 0.6f, 1]) };
            c.DrawRect(x, 0, 56, h, p);
        }
        // Neon bands across the cabinet
        for (int i = 1; i < h / 640 + 1; i++)
        {
            // Bands fall 40 px above each multiple of 640. With h = 1920 the loop runs i = 1 to 3
            // and gives y = 600, 1240 and 1880; below h = 640 the integer division gives 0 and no
            // band is drawn.
            float y = i * 640 - 40;
            using var band = Line(56, y, w - 56, y);
            using var g = Stroke(Pal.A(neon, 0.5f), 18);
            // The wide stroke is blurred to make the glow, and the thin, lighter stroke that
            // follows is left sharp as the tube. In the other order the glow would wash over the
            // tube.
            g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawPath(band, g);
            StrokePath(c, band, Pal.Lighter(neon, 0.4f), 4);
        }
    }

    /// <summary>Rays of two close tints from a centre, fading out; flat wedges pack small.</summary>
    public static void Sunburst(SKCanvas c, float cx, float cy, float radius, SKColor a, SKColor b, int rays = 28, float alpha = 1)
    {
        for (int i = 0; i < rays; i++)
        {
            // Wedge i covers the angle from i to i + 1 parts of a full turn, about 12.9 degrees
            // for 28 rays. Keep the count even: with an odd one the last and first wedges both
            // take tint a and merge into one broad ray.
            double a0 = i * 2 * Math.PI / rays, a1 = (i + 1) * 2 * Math.PI / rays;
            // The outer edge of a wedge is a straight chord, not an arc, so few rays give a
            // visibly angular rim; at 28 rays the chord's middle is still at about 0.99 of the
            // radius.
            using var wedge = Poly(cx, cy, cx + (float)Math.Cos(a0) * radius, cy + (float)Math.Sin(a0) * radius,
                cx + (float)Math.Cos(a1) * radius, cy + (float)Math.Sin(a1) * radius);
            FillPath(c, wedge, Pal.A(i % 2 == 0 ? a : b, alpha));
        }
    }

    static void TableBackground(SKCanvas c, int w, int h)
    {
        // y = (22.6 - world y) * 100: the top game (and the home screen) shows 0..1920, the bottom game 1300..3220.
        // The machine stands on the quay at night: the harbour and the northern lights behind the top game, the water
        // and the bar's own wooden counter behind the bottom game.
        const float shore = 1640, counter = 2260;
        // By the formula above, the shore at 1640 is world y 6.2 and the counter at 2260 is world
        // y 0. The scenery goes down first because the counter, rail and deck are painted over it.
        Scenery.NightHarbour(c, w, 0, shore, counter, 0xBA5E, 1.6f);
        using (var front = new SKPath())
        {
            front.AddRect(new SKRect(0, counter, w, h - 300));
            // The wood reaches from the counter's top to the deck, which takes the last 300 px:
            // 2260 to 2920 when h is 3220. The value h - 300 recurs below for lamps, deck and lip,
            // so all of them must change together.
            FillPath(c, front, LinearAt(0, counter, 0, h - 300, [new SKColor(0x6A, 0x34, 0x1A), new SKColor(0x4A, 0x22, 0x10), new SKColor(0x24, 0x0E, 0x06)], [0, 0.3f, 1]));
            WoodGrain(c, front, 21, 0.8f);
            // Five seams divide the front into six equal planks; at w = 1080 they stand at x =
            // 180, 360, 540, 720 and 900.
            for (int i = 1; i < 6; i++)
                using (var seam = Line(i * w / 6f, counter, i * w / 6f, h - 300)) StrokePath(c, seam, Pal.A(SKColors.Black, 0.45f), 5);
        }
        LightPool(c, w / 2f, counter + 120, w * 0.7f, 320, Scenery_Warm, 0.3f);
        using (var rail = Line(0, counter, w, counter))
        {
            StrokePath(c, rail, Pal.Ink, 24);
            // The gradient box spans the 16 px thickness of the stroke, so the gold shades across
            // the rail and not along it. White is only a carrier: once a shader is set, Skia takes
            // nothing but the alpha from the paint's colour. The other metal strokes in this class
            // work the same way.
            using var brass = Stroke(SKColors.White, 16); brass.Shader = GoldTrim(new SKRect(0, counter - 8, 0, counter + 8)); c.DrawPath(rail, brass);
        }
        // Lamp rows along the cabinet sides
        for (float y = 80; y < h - 300; y += 120)
            foreach (var x in new[] { 30f, w - 30f })
                Bulb(c, x, y, 11, ((int)(y / 120)) % 2 == 0 ? Pal.Amber : Pal.Pink, false);
        // Button deck at the foot of the bottom game
        using (var deckPath = new SKPath())
        {
            deckPath.AddRect(new SKRect(0, h - 300, w, h));
            FillPath(c, deckPath, LinearAt(0, h - 300, 0, h, [new SKColor(0x3A, 0x3E, 0x52), new SKColor(0x1A, 0x1C, 0x28), new SKColor(0x0A, 0x0A, 0x12)], [0, 0.2f, 1]));
            // Brushed steel: fine grain drawn out along the deck.
            Grain(c, deckPath, 0.002f, 0.35f, 0.35f, 33);
            LightPool(c, w / 2f, h - 300, w * 0.6f, 90, Pal.Cyan, 0.18f);
        }
        // Speaker grilles in the deck's bottom corners.
        foreach (var x0 in new[] { 28f, w - 148f })
        {
            // The right grille starts at w - 148 and is 120 wide, so it ends 28 px from the edge,
            // as far as the left one starts from its own.
            using var grille = RRect(x0, h - 150, x0 + 120, h - 40, 18);
            Bold(c, grille, Linear(0, h - 150, 0, h - 40, new SKColor(0x14, 0x14, 0x1E), new SKColor(0x06, 0x06, 0x0C)), 3);
            StrokePath(c, grille, Pal.A(SKColors.White, 0.18f), 2);
            // Six columns at a 17 px pitch and five rows at 18 px put hole centres from 18 to 103
            // across and from h - 132 to h - 60 down, which keeps them inside the 120 x 110
            // grille.
            for (int gy = 0; gy < 5; gy++)
                for (int gx = 0; gx < 6; gx++)
                    using (var hole = Circle(x0 + 18 + gx * 17, h - 132 + gy * 18, 4.5f)) FillPath(c, hole, Pal.A(SKColors.Black, 0.85f));
        }
        using var lip = Line(0, h - 300, w, h - 300);
        // The lip is drawn after the deck because it straddles the deck's top edge. Ink 14 wide
        // under chrome 10 wide leaves a 2 px dark line on both sides.
        StrokePath(c, lip, Pal.Ink, 14);
        using (var chrome = Stroke(SKColors.White, 10)) { chrome.Shader = Chrome(new SKRect(0, h - 306, 0, h - 294)); c.DrawPath(lip, chrome); }
        // Chrome pillars last so they frame everything
        foreach (var x in new[] { 0f, w - 14f })
        {
            // These pillars are 14 px wide, and the side lamps, centred 30 px in with radius 11,
            // begin at 19 px, so painting the pillars last does not cut into the lamps.
            using var p = new SKPaint { Shader = LinearAt(x, 0, x + 14, 0, [new SKColor(0x50, 0x54, 0x64), new SKColor(0xF0, 0xF4, 0xFA), new SKColor(0x40, 0x44, 0x54)], [0, 0.4f, 1]) };
            c.DrawRect(x, 0, 14, h, p);
        }
    }

    /// <summary>A frame with window openings; lit adds the bulb chase and the glow.</summary>
    public static void ReelFrame(SKCanvas c, int w, int h, int windows, float winW, float winH, bool lit, SKColor neon)
    {
        // The 14 px inset leaves transparent room around the frame for the ink line and the lit
        // glow, which would otherwise be cut off at the sprite's edge.
        var outer = new SKRect(14, 14, w - 14, h - 14);
        using var frame = new SKPath();
        frame.AddRoundRect(outer, 46, 46);
        // What remains after the windows and a 30 px margin at both ends is shared between the
        // inner gaps, so at least two windows are needed. The bottom frame gives (932 - 60 - 660)
        // / 2 = 106 px, the top one (972 - 60 - 720) / 2 = 96 px. If the windows are too wide the
        // gap turns negative and they overlap.
        float gap = (outer.Width - 60 - windows * winW) / (windows - 1);
        float wy = (h - winH) / 2f;
        using var holes = new SKPath();
        for (int i = 0; i < windows; i++)
        {
            float wx = outer.Left + 30 + i * (winW + gap);
            holes.AddRoundRect(new SKRect(wx, wy, wx + winW, wy + winH), 18, 18);
        }
        // Subtracting the windows makes real openings, left transparent so that a drum and its
        // figures placed behind the frame can be seen. The halo below uses the uncut frame because
        // only the outer contour should glow there.
        using var body = frame.Op(holes, SKPathOp.Difference);
        if (lit) HaloLine(c, frame, Pal.A(neon, 0.6f), 10, 16);
        Bold(c, body, Chrome(outer), 4);
        // Inner neon rim around each window
        for (int i = 0; i < windows; i++)
        {
            // Must stay the same formula as in the loop that cuts the holes, or the rims drift off
            // their openings.
            float wx = outer.Left + 30 + i * (winW + gap);
            using var rim = RRect(wx - 5, wy - 5, wx + winW + 5, wy + winH + 5, 22);
            if (lit) HaloLine(c, rim, Pal.A(neon, 0.9f), 6, 14);
            StrokePath(c, rim, Pal.Ink, 9);
            StrokePath(c, rim, lit ? Pal.Lighter(neon, 0.5f) : Pal.Darker(neon, 0.5f), 4.5f);
        }
        // Top and bottom bulb rows
        int n = (int)(outer.Width / 48);
        for (int i = 0; i < n; i++)
        {
            // Spreads the bulbs evenly from 40 px inside the left edge to 40 px inside the right;
            // for the bottom frame that is 852 / 18, about 47.3 px apart.
            float x = outer.Left + 40 + i * (outer.Width - 80) / (n - 1);
            // At rest every second bulb is shown dimmed, while the lit picture has all of them on,
            // so swapping the two sprites makes the row flash.
            bool on = lit ? true : i % 2 == 0;
            Bulb(c, x, outer.Top + 15, 8, on ? Pal.Amber : Pal.Darker(Pal.Amber, 0.65f), lit);
            Bulb(c, x, outer.Bottom - 15, 8, on ? Pal.Amber : Pal.Darker(Pal.Amber, 0.65f), lit);
        }
        Gloss(c, body, 0.25f);
    }

    /// <summary>Reel drum behind the figures: a lit white cylinder.</summary>
    public static void Drum(SKCanvas c, int w, int h)
    {
        // The stops mirror each other about the middle, as on a horizontal cylinder seen from the
        // front: on a 620 px drum the darkening takes up about 112 px at the top and at the
        // bottom.
        using var p = new SKPaint { Shader = LinearAt(0, 0, 0, h, [new SKColor(0x70, 0x74, 0x88), new SKColor(0xF4, 0xF2, 0xEA), SKColors.White, new SKColor(0xF4, 0xF2, 0xEA), new SKColor(0x70, 0x74, 0x88)], [0, 0.18f, 0.5f, 0.82f, 1]) };
        c.DrawRect(0, 0, w, h, p);
        // A second, translucent pass darkens the left and right 12 percent, about 26 px of 220, as
        // if the window's sides cast a shadow; the middle stays untouched.
        using var side = new SKPaint { Shader = LinearAt(0, 0, w, 0, [Pal.A(SKColors.Black, 0.25f), Pal.A(SKColors.Black, 0), Pal.A(SKColors.Black, 0), Pal.A(SKColors.Black, 0.25f)], [0, 0.12f, 0.88f, 1]) };
        c.DrawRect(0, 0, w, h, side);
    }

    /// <summary>
    /// Shade over the cells of a bottom reel beside the paying row; the game sets its overall alpha. Black, 0.95 at the
    /// edge away from the row easing to nothing at the row, along a smooth curve so no band shows.
    /// </summary>
    public static void ReelShadow(SKCanvas c, int w, int h, bool darkAtTop)
    {
        const int n = 12;
        var cols = new SKColor[n + 1]; var pos = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, k = 1 - t; // k: 1 at the far edge, 0 at the paying row
            pos[i] = t;
            // The factor k * k * (3 - 2 * k) is flat at both ends: k = 1 gives alpha 0.95, k = 0.5
            // gives 0.475 and k = 0 gives 0. Thirteen stops approximate the curve, since a
            // gradient is linear between stops.
            cols[i] = Pal.A(SKColors.Black, 0.95f * k * k * (3 - 2 * k));
        }
        // Only the colours are turned round. The positions are evenly spaced and must stay
        // ascending for the gradient, so they fit either direction as they are.
        if (!darkAtTop) { Array.Reverse(cols); }
        // Dithering breaks up the steps that 8-bit alpha would show in such a slow fade.
        using var p = new SKPaint { Shader = LinearAt(0, 0, 0, h, cols, pos), IsDither = true };
        c.DrawRect(0, 0, w, h, p);
    }

    /// <summary>Motion blur strip moved over a spinning reel: smeared figure colours.</summary>
    public static void Blur(SKCanvas c, int w, int h, ulong seed)
    {
        Drum(c, w, h);
        var rng = new Rng(seed);
        SKColor[] cols = [Pal.Red, Pal.Blue, Pal.Green, Pal.Orange, Pal.Purple, Pal.Gold, Pal.Pink];
        // Starting above the top edge lets the first smear be cut off by it, so the strip does not
        // open with a clean gap.
        float y = -40;
        while (y < h)
        {
            float len = rng.Range(70, 150);
            // Relies on Next() staying below 1; a value of 1 would index past the last colour.
            var col = cols[(int)(rng.Next() * cols.Length)];
            // Length, colour, left edge, right edge and then the gap are drawn from one generator
            // in that order. Adding, removing or reordering a draw changes everything after it in
            // the strip, even with the same seed.
            using var smear = RRect(w * 0.2f + rng.Range(-8, 8), y, w * 0.8f + rng.Range(-8, 8), y + len, w * 0.25f);
            using var f = Fill(Pal.A(col, 0.55f));
            f.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12);
            c.DrawPath(smear, f);
            // Steps past the smear plus a gap, so smears do not overlap apart from their blurred
            // edges, and y always grows, which ends the loop.
            y += len + rng.Range(40, 90);
        }
        using var streaks = new SKPath();
        for (int i = 0; i < 9; i++) { float x = w * (0.1f + 0.1f * i); streaks.MoveTo(x, 0); streaks.LineTo(x, h); }
        StrokePath(c, streaks, Pal.A(SKColors.White, 0.25f), 3);
    }

    /// <summary>
    /// Paints the numbered lamp of one prize line. Dark and lit pictures share all their geometry
    /// and differ only in colours and halo, so one can replace the other without a jump. Odd
    /// numbers are amber, even ones cyan.
    /// </summary>
    public static void LineLamp(SKCanvas c, int w, int h, int n, bool lit)
    {
        // At 90 x 90 the radius is 36, which leaves 9 px around the bezel for the halo.
        float r = Math.Min(w, h) * 0.4f, cx = w / 2f, cy = h / 2f;
        var col = n % 2 == 1 ? Pal.Amber : Pal.Cyan;
        if (lit) using (var g = Circle(cx, cy, r)) Halo(c, g, Pal.A(col, 0.95f), r * 0.25f, r * 0.15f);
        using var bezel = Circle(cx, cy, r);
        Bold(c, bezel, Chrome(new SKRect(cx - r, cy - r, cx + r, cy + r)), r * 0.08f);
        using var glass = Circle(cx, cy, r * 0.78f);
        // The centre of the gradient is moved up and left, so the bright spot sits off-centre and
        // the glass looks domed.
        FillPath(c, glass, lit ? Radial(cx - r * 0.2f, cy - r * 0.25f, r, SKColors.White, Pal.Lighter(col, 0.3f), col)
                               : Radial(cx - r * 0.2f, cy - r * 0.25f, r, Pal.Darker(col, 0.35f), Pal.Darker(col, 0.65f), Pal.Darker(col, 0.8f)));
        StrokePath(c, glass, Pal.Ink, r * 0.06f);
        NeonFont.Block(c, n.ToString(), cx, cy, r * 0.95f, SKShader.CreateColor(lit ? Pal.Ink : Pal.Darker(col, 0.3f)), 0.26f, lit ? SKColors.White : Pal.Darker(col, 0.85f));
        Gloss(c, glass, 0.45f);
    }

    /// <summary>
    /// Draws a row of links, alternately broad and edge-on. The count follows from the proportions,
    /// so the same method serves the long chain and the short connecting piece.
    /// </summary>
    public static void Chain(SKCanvas c, int w, int h, bool horizontalLinks)
    {
        // Links are roughly 0.9 times the height long. For 240 x 90 the quotient is 2.96 and is
        // cut to 2; for 120 x 70 it is 1.9 and the minimum raises it to 2, so both kinds of link
        // appear.
        int links = Math.Max(2, (int)(w / (h * 0.9f)));
        float lw = w / (float)links;
        for (int i = 0; i < links; i++)
        {
            float x = i * lw;
            bool flat = i % 2 == 0;
            // Links run past their own cell, to 1.16 or 1.1 cell widths, so that neighbours
            // overlap and look threaded together. The broad ones are 0.64 of the height, the
            // edge-on ones 0.28.
            var r = flat ? new SKRect(x + lw * 0.02f, h * 0.18f, x + lw * 1.16f, h * 0.82f) : new SKRect(x + lw * 0.05f, h * 0.36f, x + lw * 1.1f, h * 0.64f);
            // The last link has no neighbour to overlap and would leave the sprite: at w = 240 the
            // second link would end at 252 and is pulled back to 238.
            if (r.Right > w - 2) r.Right = w - 2;
            using var link = new SKPath();
            link.AddRoundRect(r, r.Height / 2, r.Height / 2);
            StrokePath(c, link, Pal.Ink, h * 0.2f);
            using var metal = Stroke(SKColors.White, h * 0.12f);
            metal.Shader = Chrome(r);
            c.DrawPath(link, metal);
        }
        _ = horizontalLinks;
    }

    /// <summary>
    /// Paints one display of the marquee: a chrome plate with a dark glass pane and a caption above
    /// it. The pane is left empty.
    /// </summary>
    public static void Window(SKCanvas c, SKRect r, string caption, SKColor neon)
    {
        using var plate = RRect(r.Left, r.Top, r.Right, r.Bottom, 18);
        Bold(c, plate, Chrome(r), 3);
        // The pane starts 34 px down, not 10 as on the other sides; that strip of chrome holds the
        // caption, centred at 18 px. The caption's size is fixed at 21 and not fitted, so a longer
        // word needs a wider window.
        using var glass = RRect(r.Left + 10, r.Top + 34, r.Right - 10, r.Bottom - 10, 12);
        FillPath(c, glass, Linear(0, r.Top, 0, r.Bottom, new SKColor(0x05, 0x08, 0x18), new SKColor(0x12, 0x16, 0x30)));
        StrokePath(c, glass, Pal.A(neon, 0.9f), 3);
        // Block letters on the chrome band: thin neon tubes blur into the band at the marquee's drawn size.
        NeonFont.Block(c, caption, r.MidX, r.Top + 18, 21, Linear(0, r.Top + 8, 0, r.Top + 28, SKColors.White, Pal.Lighter(neon, 0.35f)), 0.28f, Pal.Darker(neon, 0.75f));
    }

    /// <summary>
    /// Paints the whole strip. The trim follows w and h, but the windows and the button socket have
    /// fixed x positions laid out for a width of 1080.
    /// </summary>
    public static void Marquee(SKCanvas c, int w, int h)
    {
        using var body = RRect(4, 4, w - 4, h - 4, 30);
        Bold(c, body, LinearAt(0, 0, 0, h, [Pal.Lighter(Pal.Plum, 0.2f), Pal.Plum, Pal.Night], [0, 0.5f, 1]), 4);
        using var trim = RRect(14, 14, w - 14, h - 14, 24);
        StrokePath(c, trim, Pal.Ink, 10);
        using var t2 = Stroke(SKColors.White, 6); t2.Shader = GoldTrim(new SKRect(0, 14, 0, h - 14)); c.DrawPath(trim, t2);
        float top = 40, bottom = h - 30;
        // The three windows are 364, 240 and 200 px wide with 16 px between them and end at x =
        // 872; the socket, 78 px around x = 975, starts at 897.
        Window(c, new SKRect(36, top, 400, bottom), "BANCO", Pal.Cyan);
        Window(c, new SKRect(416, top, 656, bottom), "BOTÍN", Pal.Amber);
        Window(c, new SKRect(672, top, 872, bottom), "BONOS", Pal.Pink);
        // Socket for the shop button
        using var socket = Circle(975, h / 2f, 78);
        Bold(c, socket, Radial(975, h / 2f, 78, new SKColor(0x06, 0x04, 0x10), new SKColor(0x1A, 0x10, 0x2A)), 3);
        using (var ring = Stroke(SKColors.White, 8)) { ring.Shader = Chrome(new SKRect(0, h / 2f - 78, 0, h / 2f + 78)); c.DrawPath(socket, ring); }
        // Where the shop button is hidden (in the shop itself) the socket shows an engraved coin, not a hole.
        using (var faint = new SKPaint { Color = Pal.A(SKColors.White, 0.3f) })
        {
            // The coin is painted at full strength into a separate layer, and Restore lays that
            // layer down at 0.3 alpha as one picture. Fading its parts one by one would let the
            // overlapping shapes show through each other.
            c.SaveLayer(faint);
            Figures.Coin(c, 975, h / 2f, 52);
            c.Restore();
        }
        Gloss(c, socket, 0.25f);
        BulbRow(c, new SKRect(22, 22, w - 22, h - 22), 22, 44, 4.5f, false, Pal.Amber);
    }

    // Paytable faces share one grid with the game, which writes each row's value: a title band 0–90 px, the rows
    // evenly over the next 520 px, the figures inside x 20–235 and a dark value slot at x 265–435 on every row.
    public const float PayBand = 90, PayRows = 520, PayFigL = 20, PayFigR = 235, PaySlotL = 265, PaySlotR = 435;

    /// <summary>A paytable face: one row per entry, each a list of figures painted in their 100-unit box.</summary>
    /// <summary>
    /// A paytable face. With <paramref name="notes"/> the rows end that many <see cref="PayNoteBand"/>s above the bottom,
    /// and each band, sunk into the face, carries its note's figure at its left; the game writes the note's words beside it.
    /// </summary>
    public static void Paytable(SKCanvas c, int w, int h, string title, Action<SKCanvas>[][] rows, SKColor neon, Action<SKCanvas, float, float>? ornament = null,
        params Action<SKCanvas>[] notes)
    {
        using var body = RRect(4, 4, w - 4, h - 4, 26);
        Bold(c, body, LinearAt(0, 0, 0, h, [new SKColor(0x2A, 0x16, 0x4E), new SKColor(0x16, 0x0C, 0x34), new SKColor(0x08, 0x06, 0x1C)], [0, 0.35f, 1]), 3);
        Grain(c, body, 0.6f, 0.6f, 0.12f, 77);
        using (var trim = RRect(11, 11, w - 11, h - 11, 20))
        {
            StrokePath(c, trim, Pal.Ink, 7);
            using var gold = Stroke(SKColors.White, 4); gold.Shader = GoldTrim(new SKRect(0, 11, 0, h - 11)); c.DrawPath(trim, gold);
        }
        // The title on a lit glass band, in block letters that still read at half size.
        var band = new SKRect(20, 18, w - 20, PayBand - 8);
        using (var head = RRect(band.Left, band.Top, band.Right, band.Bottom, 16))
        {
            Bold(c, head, LinearAt(0, band.Top, 0, band.Bottom, [Pal.Lighter(neon, 0.35f), neon, Pal.Darker(neon, 0.5f)], [0, 0.5f, 1]), 2.5f);
            Gloss(c, head, 0.4f);
        }
        // The title may use the band less 30 px at either end, 360 px on a 460 px face;
        // NeonFont.Fit picks the letter size from that width and 34.
        NeonFont.Block(c, title, w / 2f, band.MidY + 1, NeonFont.Fit(title, band.Width - 60, 34), Linear(0, band.Top, 0, band.Bottom, SKColors.White, new SKColor(0xFF, 0xF0, 0xC0)), 0.24f);
        // Without notes a 620 px face leaves 620 - 90 - 10 = 520 for the rows, which equals
        // PayRows; another height breaks the shared grid. With notes, 560 px and two bands leave
        // 238, and 620 px and one band leave 408.
        float rowsH = notes.Length == 0 ? h - PayBand - 10 : h - PayBand - notes.Length * PayNoteBand - 12;
        float rowH = rowsH / rows.Length;
        for (int i = 0; i < rows.Length; i++)
        {
            float top = PayBand + i * rowH, mid = top + rowH / 2;
            if (i % 2 == 1)
                using (var stripe = RRect(20, top + 1, w - 20, top + rowH - 1, 8)) FillPath(c, stripe, Pal.A(SKColors.White, 0.05f));
            if (i < rows.Length - 1)
                using (var sep = Line(28, top + rowH, w - 28, top + rowH)) StrokePath(c, sep, Pal.A(neon, 0.3f), 1.5f);
            var figs = rows[i];
            // Tall rows take bigger figures, which may overlap a little like a fanned hand of tickets.
            float size = Math.Min(rowH * 1.08f, rowH > 120 ? 98 : 84), span = PayFigR - PayFigL;
            // Figures stand 0.92 of their size apart, or closer if they must fit the 215 px span.
            // Nine rows give size 62.4 and pitch 57.4; six rows give size 84 and pitch 65.5, so
            // the boxes overlap by 18.5. A single figure takes 0, which avoids dividing by zero.
            float pitch = figs.Length > 1 ? Math.Min(size * 0.92f, (span - size) / (figs.Length - 1)) : 0;
            // Centres the whole group in the span: three figures of 62.4 at pitch 57.4 are about
            // 177 wide and start near x = 39.
            float x = PayFigL + (span - (size + pitch * (figs.Length - 1))) / 2;
            foreach (var fig in figs)
            {
                // Moves to the box's corner first and scales after, so the offset stays in face
                // pixels while the figure draws in its 100-unit box. Save and Restore keep one
                // figure's transform from adding to the next.
                c.Save(); c.Translate(x, mid - size / 2); c.Scale(size / 100f); fig(c); c.Restore();
                x += pitch;
            }
            // The arrow sits in the 30 px between PayFigR and PaySlotL, but its x values are
            // literals and must be moved by hand if those constants change.
            using (var arrow = Poly(243, mid - 7, 256, mid, 243, mid + 7)) FillPath(c, arrow, Pal.A(neon, 0.7f));
            // The slot fills most of its row, so the value written in it can be large.
            float sh = Math.Min(rowH * 0.86f, 78);
            var slot = new SKRect(PaySlotL, mid - sh / 2, PaySlotR, mid + sh / 2);
            using var well = RRect(slot.Left, slot.Top, slot.Right, slot.Bottom, Math.Min(12, sh / 3));
            FillPath(c, well, Linear(0, slot.Top, 0, slot.Bottom, new SKColor(0x02, 0x02, 0x0A), new SKColor(0x10, 0x0C, 0x26)));
            // Sunk into the face: the lamp's light catches the slot's lower lip.
            using (var lip = Line(slot.Left + 10, slot.Bottom - 1.5f, slot.Right - 10, slot.Bottom - 1.5f)) StrokePath(c, lip, Pal.A(SKColors.White, 0.22f), 2);
            StrokePath(c, well, Pal.A(neon, 0.55f), 2);
        }
        for (int n = 0; n < notes.Length; n++)
        {
            // Bands are counted up from the bottom edge, each 100 px tall with 10 px between. On a
            // 560 px face with two notes they cover 330 to 430 and 440 to 540, just below the
            // rows, which end at 328. The 16 and 6 here and the 12 in rowsH have to agree to keep
            // that clearance.
            float top = h - 16 - (notes.Length - n) * PayNoteBand + 6, bottom = top + PayNoteBand - 10;
            using (var well = RRect(24, top, w - 24, bottom, 12))
            {
                FillPath(c, well, Linear(0, top, 0, bottom, new SKColor(0x06, 0x04, 0x14), new SKColor(0x14, 0x0E, 0x2C)));
                StrokePath(c, well, Pal.A(neon, 0.45f), 2);
            }
            // A band's inner height of 84 is capped to 80, so the figure covers x 34 to 114 and
            // the rest of the band stays free for the words.
            float size = Math.Min(bottom - top - 16, 80);
            c.Save(); c.Translate(34, (top + bottom) / 2 - size / 2); c.Scale(size / 100f); notes[n](c); c.Restore();
        }
        // Runs last, so an ornament lies over rows and notes, and in plain face pixels because
        // each transform above has been restored.
        ornament?.Invoke(c, w, h);
    }

    /// <summary>The height of each note band at the bottom of a face.</summary>
    public const float PayNoteBand = 110;

    /// <summary>The eight prize lines of the top game over a small 3 x 3 grid (the machine's own): what "a line of three" means.</summary>
    static void LinesBadge(SKCanvas c, float cx, float cy, float size)
    {
        float cell = size / 3, x0 = cx - size / 2, y0 = cy - size / 2;
        using (var plate = RRect(x0 - 10, y0 - 10, x0 + size + 10, y0 + size + 10, 14))
        {
            Bold(c, plate, Chrome(plate.Bounds), 2);
            using var glass = RRect(x0 - 3, y0 - 3, x0 + size + 3, y0 + size + 3, 9);
            FillPath(c, glass, new SKColor(0x08, 0x06, 0x1C));
        }
        for (int r = 0; r < 3; r++)
            for (int k = 0; k < 3; k++)
                using (var sq = RRect(x0 + k * cell + 3, y0 + r * cell + 3, x0 + (k + 1) * cell - 3, y0 + (r + 1) * cell - 3, 4))
                    FillPath(c, sq, Pal.A(SKColors.White, 0.1f));
        // Paired by index with the lines below, so there must be at least as many colours as
        // lines.
        SKColor[] cols = [Pal.Amber, Pal.Cyan, Pal.Pink, Pal.Green, Pal.Gold, Pal.Purple, Pal.Orange, Pal.Red];
        // Cx and Cy turn a column or row number from 0 to 2 into the centre of its square; with a
        // badge of 120 centred at x = 230, Cx(0) is 190 and Cx(2) is 270.
        float Cx(int k) => x0 + (k + 0.5f) * cell;
        float Cy(int r) => y0 + (r + 0.5f) * cell;
        (float, float, float, float, float, float)[] lines =
        [
            (Cx(0), Cy(0), Cx(1), Cy(0), Cx(2), Cy(0)), (Cx(0), Cy(1), Cx(1), Cy(1), Cx(2), Cy(1)), (Cx(0), Cy(2), Cx(1), Cy(2), Cx(2), Cy(2)),
            (Cx(0), Cy(0), Cx(1), Cy(1), Cx(2), Cy(2)), (Cx(0), Cy(2), Cx(1), Cy(1), Cx(2), Cy(0)),
            // The machine's lines 6 to 8: top, dip, top; bottom, rise, bottom; middle, up, middle.
            (Cx(0), Cy(0), Cx(1), Cy(1), Cx(2), Cy(0)), (Cx(0), Cy(2), Cx(1), Cy(1), Cx(2), Cy(2)), (Cx(0), Cy(1), Cx(1), Cy(0), Cx(2), Cy(1)),
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            var (a, b, d, e, f, g) = lines[i];
            using var l = Line(a, b, d, e, f, g);
            // Lines share squares and cross, so a later one covers an earlier one where they meet;
            // the array's order decides which colour ends on top.
            HaloLine(c, l, Pal.A(cols[i], 0.6f), 3, 6);
            StrokePath(c, l, Pal.Lighter(cols[i], 0.3f), 2.4f);
        }
    }

    /// <summary>A small gold scroll ornament, for the empty part of a short paytable.</summary>
    static void Flourish(SKCanvas c, float cx, float cy, float half, SKColor neon)
    {
        foreach (int side in new[] { -1, 1 })
        {
            using var curl = new SKPath();
            // Both halves start 14 px from the centre, leaving a gap for the star. Only x is
            // multiplied by side, so the right curl is a mirror image of the left.
            curl.MoveTo(cx + side * 14, cy);
            curl.CubicTo(cx + side * half * 0.4f, cy - 14, cx + side * half * 0.7f, cy + 14, cx + side * half, cy);
            StrokePath(c, curl, Pal.Ink, 6);
            // The curve cannot leave the band of its control points, cy - 14 to cy + 14, so this
            // gradient box covers its full height.
            using var gold = Stroke(SKColors.White, 3); gold.Shader = GoldTrim(new SKRect(0, cy - 14, 0, cy + 14)); c.DrawPath(curl, gold);
        }
        using var gem = Star(cx, cy, 11, 5, 4);
        Halo(c, gem, Pal.A(neon, 0.7f), 4);
        Bold(c, gem, Pal.Lighter(neon, 0.3f), 1.5f);
    }

    static readonly SKColor Scenery_Warm = new(0xFF, 0xA8, 0x3A);

    /// <summary>
    /// Lists the sprites with their names, sizes and painters. The callbacks get the size back as w
    /// and h, so a size is written once, here, and the painter follows it.
    /// </summary>
    public static void Register(SpriteSet s)
    {
        s.Group = "Table";
        s.AddFull("bg", 1080, 3220, "table background (Sprites/bg): spans world y -9.6 to 22.6, both camera stops; its centre sits at world y 6.5", Scenery.Backdrop((c, w, h) => TableBackground(c, w, h), 0.35f));
        s.Add("marco-rodillos", 960, 720, "bottom reels frame at rest (three windows 220 x 620)", (c, w, h) => ReelFrame(c, w, h, 3, BottomReelW, BottomReelH, false, Pal.Pink));
        s.Add("marco-rodillos-light", 960, 720, "bottom reels frame lit: blinks during advances and holds", (c, w, h) => ReelFrame(c, w, h, 3, BottomReelW, BottomReelH, true, Pal.Pink));
        s.Add("marco-rodillos-top", 1000, 790, "top reels frame at rest (three windows 240 x 690)", (c, w, h) => ReelFrame(c, w, h, 3, TopReelW, TopReelH, false, Pal.Cyan));
        s.Add("marco-rodillos-top-light", 1000, 790, "top reels frame lit", (c, w, h) => ReelFrame(c, w, h, 3, TopReelW, TopReelH, true, Pal.Cyan));
        s.AddFull("fondo-rodillo", BottomReelW, BottomReelH, "bottom reel drum behind the figures", (c, w, h) => Drum(c, w, h));
        s.AddFull("fondo-rodillo-top", TopReelW, TopReelH, "top reel drum behind the figures", (c, w, h) => Drum(c, w, h));
        for (int i = 1; i <= 3; i++)
        {
            // The callback captures variables, not values, and a for loop has a single i for all
            // its rounds. The copy gives each callback its own number; with i itself, callbacks
            // run after the loop would all see 4.
            ulong seed = (ulong)i;
            // The strips are twice as tall as their windows, 1240 for 620 and 1380 for 690, which
            // leaves room to move them. Seeds are 1 to 3 here and 11 to 13 for the top reels, so
            // all six strips start from different seeds.
            s.AddFull("blur-rodillo-" + i, BottomReelW, 1240, "blur image moved over bottom reel " + i + " while it spins", (c, w, h) => Blur(c, w, h, seed));
            s.AddFull("blur-rodillo-top-" + i, TopReelW, 1380, "blur image moved over top reel " + i + " while it spins", (c, w, h) => Blur(c, w, h, seed + 10));
        }
        s.AddFull("sombra-rodillo-top", BottomReelW, 240, "shade over the cells above the paying row of a bottom reel: black 0.95 at the top edge to clear at the bottom", (c, w, h) => ReelShadow(c, w, h, true));
        s.AddFull("sombra-rodillo", BottomReelW, 240, "shade over the cells below the paying row of a bottom reel: clear at the top edge to black 0.95 at the bottom", (c, w, h) => ReelShadow(c, w, h, false));
        for (int n = 1; n <= 8; n++)
        {
            // A copy per round for the same reason as the seed above. The names may use n directly
            // because those strings are built at once.
            int k = n;
            s.Add("lampara-linea-" + n, 90, 90, "top prize line lamp " + n + ", off", (c, w, h) => LineLamp(c, w, h, k, false));
            s.Add("lampara-linea-" + n + "-light", 90, 90, "top prize line lamp " + n + ", on", (c, w, h) => LineLamp(c, w, h, k, true));
        }
        s.Add("cadena-rodillo", 240, 90, "hold chain across a held bottom reel (chains 0, 2, 4)", (c, w, h) => Chain(c, w, h, true), "lr");
        s.Add("cadena-enlace", 120, 70, "hold chain link between two reels (chains 1, 3)", (c, w, h) => Chain(c, w, h, true), "lr");
        s.Add("marquee", 1080, 250, "marquee strip: bank, loot and bonos windows, shop button on the right", SpriteSet.Fitted((c, w, h) => Marquee(c, w, h), 0.01f));
        s.Add("flechas-avances", 160, 120, "advances arrows (built hidden)", (c, w, h) =>
        {
            // Two chevrons, one above the other: the first covers y 10 to 50, the second 60 to
            // 100, both inside the 120 px height.
            foreach (var dy in new[] { 10f, 60f })
                using (var a = Poly(20, dy + 40, 80, dy, 140, dy + 40, 110, dy + 40, 80, dy + 20, 50, dy + 40)) Bold(c, a, Pal.Gold, 3);
        });
        foreach (var (name, col) in new[] { ("bombilla-ambar", Pal.Amber), ("bombilla-rosa", Pal.Pink), ("bombilla-cian", Pal.Cyan) })
        {
            var cc = col;
            // A radius of a quarter of the width, 16 px of 64, leaves another 16 px on every side
            // for the lit version's glow.
            s.Add(name, 64, 64, "cabinet lamp round the reels (Main-ReelsLights), off", (c, w, h) => Bulb(c, w / 2f, h / 2f, w * 0.25f, Pal.Darker(cc, 0.6f), false));
            s.Add(name + "-light", 64, 64, "cabinet lamp round the reels, on", (c, w, h) => Bulb(c, w / 2f, h / 2f, w * 0.25f, cc, true));
        }
        s.AddFull("pixel-blanco", 16, 16, "plain white for tinted panels and the black fade overlay", (c, w, h) => c.Clear(SKColors.White));

        static Action<SKCanvas>[] Three(Action<SKCanvas> f) => [f, f, f];
        static Action<SKCanvas>[] Times(Action<SKCanvas> f, int n) => Enumerable.Repeat(f, n).ToArray();
        // Kept as shared callbacks so that a face shows the same bonos figure in its prize rows
        // and in its note band.
        Action<SKCanvas> bonoInf = c => Figures.Bonos(c, new SKColor(0x1E, 0xB8, 0x6A), Pal.Gold), bonoSup = c => Figures.Bonos(c, Pal.Purple, Pal.Cyan);
        // The order of the entries is the order of the rows, and the game writes its values by
        // row, so reordering them here would put prizes beside the wrong figures. Row centres run
        // from y 118.9 to 581.1 in steps of 57.8.
        s.Add("paytable-premios-inferior", 460, 620, "bottom paytable, prizes face: nine rows over 90–610 px, the value written centred at x 350 in each row's slot", (c, w, h) => Paytable(c, w, h, "PREMIOS",
        [
            Three(c => Figures.GemBrilliant(c, Pal.Blue)), Three(c => Figures.GemHeart(c, Pal.Red)), Three(c => Figures.GemEmerald(c, Pal.Green)),
            Three(Figures.Watermelon), Three(Figures.Strawberry), Three(Figures.Pear), Three(Figures.Plum), Three(Figures.Orange),
            [Figures.Orange, Figures.Plum, Figures.Pear],
        ], Pal.Cyan));
        // The null stands for the ornament, which has to be given before the notes can follow as
        // trailing arguments. Rows are 79.3 px high here, with centres near y 130, 209 and 288.
        s.Add("paytable-bonos-inferior", 460, 560, "bottom paytable, bonos face: three, two and one bonos figures; below them two note bands, the wild's and a bonos figure's", (c, w, h) => Paytable(c, w, h, "BONOS",
            [Times(bonoInf, 3), Times(bonoInf, 2), Times(bonoInf, 1)], Pal.Pink, null, Figures.Wheel, bonoInf));
        s.Add("paytable-premios-superior", 460, 620, "top paytable, prizes face: six rows over 90–610 px", (c, w, h) => Paytable(c, w, h, "PREMIOS",
        [
            Three(c => Figures.Seven(c, Pal.Blue, 0)), Three(c => Figures.Seven(c, Pal.Red, 1)), Three(c => Figures.Seven(c, Pal.Green, 2)),
            Three(Figures.TopShield), Three(c => Figures.Drakkar(c)), Three(Figures.BraklingHead),
        ], Pal.Cyan));
        s.Add("paytable-bonos-superior", 460, 620, "top paytable, bonos face: one row (a line of three bonos figures) centred at y 294; a bonos figure in the note band below", (c, w, h) => Paytable(c, w, h, "BONOS",
            [Times(bonoSup, 3)], Pal.Pink, (cc, ww, hh) =>
            {
                // The single row is 408 px high but its figures take only 98 px around y 294. The
                // badge fills the space above and the scroll the space below, clear of the note
                // band that starts at 500; both y values are tied to this face's height.
                LinesBadge(cc, ww / 2f, 185, 120);
                Flourish(cc, ww / 2f, 400, 150, Pal.Pink);
            }, bonoSup));
    }
}
