/*
 * Draws the sprites for the ladder gamble, the double-or-bonus panel, the advances counter, the
 * boarding mode, the big win, and the planks and axe, as shapes on a Skia canvas. Register is the
 * entry point: it gives the sprite set a name, size, description and painter for each, and
 * Forge.Render later calls the painter with the canvas and its pixel size. Painters work back to
 * front, so the order of calls decides what covers what. Two and Mixed draw in a 100-unit design
 * box instead, which Rung scales and centres in the sprite. Random jitter comes from generators
 * seeded inside the painter that uses them.
 */
using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>The bar features: up-or-bonus ladder, double-or-bonus boxes, advances counter, boarding mode, big win, the wood and axe.</summary>
public static class Features
{
    /// <summary>
    /// Draws one figure twice inside the 100-unit design box. The second copy, to the right and
    /// slightly higher, is painted last and covers part of the first.
    /// </summary>
    static void Two(SKCanvas c, Action<SKCanvas> fig, float scale = 0.62f)
    {
        foreach (var (dx, dy) in new[] { (-26f, 4f), (26f, -2f) })
        {
            // Subtracting 50 * scale puts the centre of the shrunken figure, not its corner, at 50
            // + dx. At 0.62 the copies start at x -7 and 45 and are 62 units wide, so the pair
            // reaches from -7 to 107 and relies on the spare width Rung leaves at the sides. Save
            // and Restore keep the second copy from inheriting the transform of the first.
            c.Save(); c.Translate(50 + dx - 50 * scale, 50 + dy - 50 * scale); c.Scale(scale); fig(c); c.Restore();
        }
    }

    static void Mixed(SKCanvas c)
    {
        (Action<SKCanvas> f, float x, float y)[] figs = [(Figures.Orange, 20, 52), (Figures.Plum, 50, 42), (Figures.Pear, 80, 52)];
        // The coordinates are figure centres, and 24 is half of 100 * 0.48. The three cover x -4
        // to 44, 26 to 74 and 56 to 104, so each one overlaps the one before it.
        foreach (var (f, x, y) in figs) { c.Save(); c.Translate(x - 24, y - 24); c.Scale(0.48f); f(c); c.Restore(); }
    }

    /// <summary>Ladder rung figure in a 130 x 100 sprite (design box 100 wide centred).</summary>
    static Painter Rung(Action<SKCanvas> fig) => (c, w, h) =>
    {
        // For a 150 x 110 sprite s is 1.1 and the offset is (150 - 110) / 2 = 20, so the design
        // box covers x 20 to 130. A pair from Two, reaching from -7 to 107, then lies between
        // about 12 and 138 and is not cut off.
        float s = h / 100f;
        c.Translate((w - 100 * s) / 2, 0); c.Scale(s);
        fig(c);
    };

    /// <summary>The framed box used by both gambles; "in" is the lit state.</summary>
    public static void Box(SKCanvas c, int w, int h, SKColor neon, bool lit)
    {
        var r = new SKRect(10, 10, w - 10, h - 10);
        // The halo goes down first so that the plate hides its inner part and only the glow
        // outside the frame shows.
        if (lit) using (var g = RRect(r.Left, r.Top, r.Right, r.Bottom, 22)) Halo(c, g, Pal.A(neon, 0.9f), 10, 6);
        using var plate = RRect(r.Left, r.Top, r.Right, r.Bottom, 22);
        Bold(c, plate, Chrome(r), 3);
        // A second inset of 10 leaves a chrome frame of that width: in a 560 x 120 sprite the
        // plate is 540 x 100 and the glass 520 x 80.
        using var glass = RRect(r.Left + 10, r.Top + 10, r.Right - 10, r.Bottom - 10, 14);
        // Unlit glass ignores the neon colour and is nearly black, so in that state the darkened
        // rim below is what carries the hue.
        FillPath(c, glass, lit ? LinearAt(0, r.Top, 0, r.Bottom, [Pal.Lighter(neon, 0.25f), neon, Pal.Darker(neon, 0.4f)], [0, 0.5f, 1])
                               : Linear(0, r.Top, 0, r.Bottom, new SKColor(0x14, 0x10, 0x30), new SKColor(0x06, 0x06, 0x16)));
        StrokePath(c, glass, lit ? Pal.Lighter(neon, 0.7f) : Pal.Darker(neon, 0.4f), 3);
        if (lit) Gloss(c, glass, 0.35f);
    }

    /// <summary>
    /// Rung plates, figures and values are separate sprites, so this background leaves the space
    /// between the rails empty. The rails run from y 120 to h - 360, which is 1140 at the
    /// registered height of 1500.
    /// </summary>
    static void Ladder(SKCanvas c, int w, int h)
    {
        using var body = RRect(8, 8, w - 8, h - 8, 40);
        Bold(c, body, Linear(0, 0, 0, h, new SKColor(0x26, 0x0E, 0x4A), new SKColor(0x08, 0x06, 0x1E)), 4);
        using var trim = RRect(20, 20, w - 20, h - 20, 32);
        // The 13 px ink stroke goes under the 8 px gold one on the same path, leaving 2.5 px of
        // dark edge on each side. In the other order the ink would hide the gold.
        using (var t = Stroke(SKColors.White, 8)) { t.Shader = GoldTrim(new SKRect(0, 20, 0, h - 20)); StrokePath(c, trim, Pal.Ink, 13); c.DrawPath(trim, t); }
        NeonFont.Neon(c, "SUBE O BONO", w / 2f, 70, 46, Pal.Pink);
        // Rails of the ladder
        foreach (var x in new[] { 60f, w - 60f })
        {
            using var rail = Line(x, 120, x, h - 360);
            StrokePath(c, rail, Pal.Ink, 22);
            using var m = Stroke(SKColors.White, 14); m.Shader = Chrome(new SKRect(x - 7, 0, x + 7, h));
            // The gradient runs across the rail, from x - 7 to x + 7 to match the 14 px stroke, so
            // its bright stop at 0.4 reads as light on a round tube. The coordinates are absolute,
            // which is why each rail needs its own shader.
            m.Shader = LinearAt(x - 7, 0, x + 7, 0, [new SKColor(0x60, 0x66, 0x7A), SKColors.White, new SKColor(0x50, 0x56, 0x6A)], [0, 0.4f, 1]);
            c.DrawPath(rail, m);
        }
        BulbRow(c, new SKRect(30, 30, w - 30, h - 30), 30, 56, 6, false, Pal.Amber);
        // At h - 300 the caption sits 60 px below the ends of the rails.
        NeonFont.Neon(c, "BONOS", w / 2f, h - 300, 34, Pal.Cyan);
    }

    /// <summary>
    /// The double-or-bonus panel. The game stacks its boxes in one column over the centre (prize left at 150 px from the
    /// top, the doubled coins at 355, the stake at 500, bonos at 660, buttons at 880) and writes each caption inside its
    /// box, so the panel carries only the title and, beside the two choices, what each one pays: coins or bonos.
    /// </summary>
    static void DoublePanel(SKCanvas c, int w, int h)
    {
        using var body = RRect(8, 8, w - 8, h - 8, 40);
        Bold(c, body, LinearAt(0, 0, 0, h, [new SKColor(0x16, 0x24, 0x5E), new SKColor(0x0C, 0x12, 0x3A), new SKColor(0x06, 0x06, 0x1E)], [0, 0.45f, 1]), 4);
        // The sunburst is given a radius of h * 1.1, more than the panel can hold, so it is
        // clipped to the rounded body. The clip is lifted again before the trim, title and bulbs.
        c.Save(); c.ClipPath(body, antialias: true);
        Table.Sunburst(c, w / 2f, 300, h * 1.1f, SKColors.White, SKColors.Black, 32, 0.045f);
        LightPool(c, w / 2f, 110, w * 0.55f, 150, Pal.Cyan, 0.22f);
        c.Restore();
        using var trim = RRect(20, 20, w - 20, h - 20, 32);
        using (var t = Stroke(SKColors.White, 8)) { t.Shader = Chrome(new SKRect(0, 20, 0, h - 20)); StrokePath(c, trim, Pal.Ink, 13); c.DrawPath(trim, t); }
        NeonFont.Neon(c, "DOBLA O BONO", w / 2f, 60, 50, Pal.Cyan);
        BulbRow(c, new SKRect(30, 30, w - 30, h - 30), 30, 48, 6, false, Pal.Pink);
        // Beside the doubled coins: coins; beside the bonos box: bonos tickets.
        foreach (var x in new[] { 104f, w - 104f })
        {
            // In a 900 px panel the pairs stand at x 104 and 796. With a radius of 42 the left one
            // ends at 104 + 14 + 42 = 160, clear of a centred 560 px box, which begins at 170. The
            // heights 374 and 338 straddle the row at 355, so these numbers move together if the
            // row moves.
            LightPool(c, x, 355, 90, 90, Pal.Gold, 0.3f);
            Figures.Coin(c, x - 14, 374, 42); Figures.Coin(c, x + 14, 338, 42);
        }
        foreach (var x in new[] { 200f, w - 200f })
        {
            LightPool(c, x, 660, 110, 90, Pal.Cyan, 0.25f);
            // The figure uses the 100-unit box, so at 1.4 it is 140 px wide and x - 70 centres it
            // on x. At x 200 it covers 130 to 270, just short of a centred 340 px bonos box, which
            // begins at 280.
            c.Save(); c.Translate(x - 70, 660 - 72); c.Scale(1.4f); Figures.Bonos(c, new SKColor(0x1E, 0xB8, 0x6A), Pal.Gold); c.Restore();
        }
    }

    static void AdvancesCounter(SKCanvas c, int w, int h)
    {
        using var plate = RRect(6, 6, w - 6, h - 6, 24);
        Bold(c, plate, Chrome(new SKRect(0, 0, w, h)), 3);
        NeonFont.Neon(c, "AVANCES", w / 2f, 30, 22, Pal.Green);
        // At 320 x 130 the slot covers x 24 to 296 and y 65 to 112. Its width of 272 equals that
        // of the avances-contador-barra sprite, so the side margin here and the width of that
        // sprite have to change together.
        using var slot = RRect(24, h * 0.5f, w - 24, h - 18, 12);
        FillPath(c, slot, new SKColor(0x04, 0x10, 0x08));
        StrokePath(c, slot, Pal.Ink, 3);
        // Counting from 1 to 3 marks the inner quarters and leaves out the ends: x 92, 160 and 228
        // for a slot from 24 to 296.
        for (int i = 1; i < 4; i++)
        {
            float x = 24 + (w - 48) * i / 4f;
            using var tick = Line(x, h * 0.5f + 4, x, h - 22);
            StrokePath(c, tick, Pal.A(Pal.Green, 0.35f), 2);
        }
    }

    static void AdvancesBar(SKCanvas c, int w, int h)
    {
        // The radius is half the height of the inset shape, so the ends are half circles: an h of
        // 48 gives a 44 px bar and a radius of 22.
        using var bar = RRect(2, 2, w - 2, h - 2, h / 2f - 2);
        Halo(c, bar, Pal.A(Pal.Green, 0.6f), 3);
        FillPath(c, bar, LinearAt(0, 0, 0, h, [new SKColor(0xB8, 0xFF, 0xC0), Pal.Green, Pal.GreenDark], [0, 0.45f, 1]));
        Gloss(c, bar, 0.5f);
    }

    /// <summary>The boarding title in neon script; off is an unlit tube, on glows.</summary>
    static void BoardingTitle(SKCanvas c, int w, int h, bool on)
    {
        // The on flag changes colours and glow but none of the positions computed here, so the lit
        // sprite can fade in over the unlit one without a jump.
        using var plate = RRect(10, 20, w - 10, h - 20, 40);
        Bold(c, plate, Linear(0, 0, 0, h, new SKColor(0x24, 0x0A, 0x2A), new SKColor(0x0A, 0x04, 0x14)), 4);
        using var rim = RRect(22, 32, w - 22, h - 32, 30);
        if (on) Halo(c, rim, Pal.A(Pal.Amber, 0.8f), 8);
        StrokePath(c, rim, on ? Pal.Lighter(Pal.Amber, 0.3f) : Pal.Darker(Pal.Amber, 0.6f), 5);
        c.Save();
        // Skew moves a point left by 0.12 times its y, and the translation moves everything right
        // by 0.06 * h. The two cancel at h / 2, where the text is placed: for h 220 both are 13.2
        // px. The title therefore leans but stays in the middle.
        c.Translate(h * 0.06f, 0); c.Skew(-0.12f, 0);
        // The text may take w - 150, which is 630 of 780 px, so it stays between about x 75 and
        // 705 and clear of the round studs at 40 and 740.
        NeonFont.Neon(c, "¡AL ABORDAJE!", w / 2f, h / 2f, NeonFont.Fit("¡AL ABORDAJE!", w - 150, h * 0.36f), Pal.Amber, on);
        c.Restore();
        foreach (var x in new[] { 40f, w - 40f })
            using (var skull = Circle(x, h / 2f, 12)) Bold(c, skull, on ? Pal.Lighter(Pal.Amber, 0.4f) : Pal.Darker(Pal.Amber, 0.6f), 2);
    }

    static void BigWin(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h * 0.45f;
        // Rays behind the burst, fading out from its heart.
        c.SaveLayer();
        // The rays need the layer because the DstIn paint below multiplies what it covers by its
        // own alpha. Straight on the canvas it would fade whatever had been painted there before
        // as well.
        Table.Sunburst(c, cx, cy, w * 0.46f, new SKColor(0xFF, 0xE0, 0x80), Pal.Orange, 28, 0.7f);
        // Only the alpha of the black matters here. It falls from 0.9 at the centre to 0 at w *
        // 0.46, the radius given to the rays, and Clamp holds 0 beyond that.
        using (var fade = new SKPaint
        {
            BlendMode = SKBlendMode.DstIn, Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), w * 0.46f,
                   [Pal.A(SKColors.Black, 0.9f), Pal.A(SKColors.Black, 0.45f), Pal.A(SKColors.Black, 0.1f), Pal.A(SKColors.Black, 0)], [0, 0.4f, 0.75f, 1], SKShaderTileMode.Clamp)
        })
            c.DrawRect(0, 0, w, h, fade);
        c.Restore();
        using var burst = Star(cx, cy, w * 0.48f, w * 0.3f, 16, -90);
        Halo(c, burst, Pal.A(Pal.Amber, 0.6f), 24);
        Bold(c, burst, Radial(cx, cy, w * 0.48f, new SKColor(0xFF, 0xF0, 0xA0), Pal.Amber, Pal.Orange), 4);
        // Sixteen points lie 22.5 degrees apart, so the extra 11.25 turns this paler star by half
        // a step and puts its points in the notches of the burst.
        using var ray = Star(cx, cy, w * 0.4f, w * 0.26f, 16, -90 + 11.25f);
        FillPath(c, ray, Pal.A(SKColors.White, 0.25f));
        var title = new SKRect(40, h * 0.14f, w - 40, h * 0.42f);
        using var ban = RRect(title.Left, title.Top, title.Right, title.Bottom, 30);
        Bold(c, ban, LinearAt(0, title.Top, 0, title.Bottom, [Pal.Lighter(Pal.Red, 0.3f), Pal.Red, Pal.RedDark], [0, 0.5f, 1]), 4);
        StrokePath(c, ban, Pal.Gold, 5);
        // Not "GRAN PREMIO": that is the first win tier's title, and this panel also closes smaller minigame prizes.
        NeonFont.Block(c, "¡PREMIO!", cx, title.MidY, NeonFont.Fit("¡PREMIO!", title.Width - 80, title.Height * 0.5f), GoldTrim(title), 0.24f);
        // The window covers y 364 to 546 in a 700 px sprite and is left blank, since the amount is
        // a label laid over it.
        var win = new SKRect(90, h * 0.52f, w - 90, h * 0.78f);
        using var wp = RRect(win.Left, win.Top, win.Right, win.Bottom, 24);
        Bold(c, wp, Chrome(win), 4);
        using var glass = RRect(win.Left + 12, win.Top + 12, win.Right - 12, win.Bottom - 12, 16);
        FillPath(c, glass, Linear(0, win.Top, 0, win.Bottom, new SKColor(0x06, 0x06, 0x18), new SKColor(0x18, 0x10, 0x36)));
        StrokePath(c, glass, Pal.Cyan, 3);
        // A heap of coins spilling under the window, and a few in the air.
        var rng = new Rng(0xB16);
        // The rows hold 9, 7 and 5 coins. The bottom row is painted first so that higher rows
        // overlap lower ones.
        for (int row = 0; row < 3; row++)
            for (int k = 0; k < 9 - row * 2; k++)
            {
                // Subtracting half of the row's last index centres it: row 0 counts from -4 to 4,
                // or 280 px to each side, and row 2 from -2 to 2, or 140 px. Each coin takes two
                // random draws, x before y, so an added draw would shift the coins after it.
                float x = w / 2f + (k - (8 - row * 2) / 2f) * 70 + rng.Range(-8, 8), y = h * 0.9f - row * 30 + rng.Range(-4, 4);
                Figures.Coin(c, x, y, 36 - row * 2);
            }
        foreach (var (x, y, r) in new[] { (70f, h * 0.7f, 40f), (w - 80f, h * 0.66f, 44f), (130f, h * 0.16f, 30f), (w - 150f, h * 0.2f, 26f) })
            Figures.Coin(c, x, y, r);
        Sparkle(c, w * 0.2f, h * 0.12f, 26, Pal.Gold); Sparkle(c, w * 0.84f, h * 0.1f, 20, Pal.Gold);
    }

    /// <summary>One horizontal line of ship's planks, full width, with nails and grain lines.</summary>
    public static void Planks(SKCanvas c, int w, int h, int variant)
    {
        int rows = 3;
        float rh = h / (float)rows;
        // The seed depends on variant alone, so equal variant and size give equal boards, which
        // the split halves of wood rely on. The + 1 keeps the seed from being 0 for variant 0.
        var rng = new Rng((ulong)(variant + 1) * 977);
        for (int r = 0; r < rows; r++)
        {
            float y = r * rh;
            // Each variant starts the colour cycle one step further: from the top, 0 gives Wood,
            // WoodLight and the mix, while 1 gives WoodLight, the mix and Wood.
            var col = ((r + variant) % 3) switch { 0 => Pal.Wood, 1 => Pal.WoodLight, _ => Pal.Mix(Pal.Wood, Pal.WoodDark, 0.3f) };
            using var board = RRect(0, y + 2, w, y + rh - 2, 10);
            Bold(c, board, Body(new SKRect(0, y, w, y + rh), col), 3);
            // With three rows, variant * 7 + r never repeats between variants: 0 to 2 for variant
            // 0, 7 to 9 for variant 1.
            WoodGrain(c, board, variant * 7 + r);
            using var grain = new SKPath();
            for (int g = 0; g < 3; g++)
            {
                // The lines start near 0.28, 0.50 and 0.72 of the board. On a 130 px board that is
                // 28.6 px apart, so a jitter of 4 cannot make the starting points change places.
                float gy = y + rh * (0.28f + 0.22f * g) + rng.Range(-4, 4);
                grain.MoveTo(20, gy);
                grain.CubicTo(w * 0.3f, gy + rng.Range(-8, 8), w * 0.6f, gy + rng.Range(-8, 8), w - 20, gy + rng.Range(-4, 4));
            }
            // The three lines share one path and one stroke, so the translucent colour does not
            // double where they cross.
            StrokePath(c, grain, Pal.A(Pal.WoodDark, 0.55f), 3);
            // The joint falls between 324 and 756 on a 1080 px line, so the nails 22 px beside it
            // stay well away from those 26 px from the ends.
            float joint = w * rng.Range(0.3f, 0.7f);
            using var j = Line(joint, y + 4, joint, y + rh - 4);
            StrokePath(c, j, Pal.Ink, 5);
            foreach (var nx in new[] { 26f, joint - 22, joint + 22, w - 26 })
                using (var nail = Circle(nx, y + rh / 2, 7)) Bold(c, nail, Chrome(new SKRect(nx - 7, y, nx + 7, y + rh)), 1.5f);
        }
    }

    /// <summary>
    /// The haft is painted first and the two parts of the head go over its top end. Blade and back
    /// both have their inner edge at cx - w * 0.02, so they meet on one line; move that edge in
    /// both or a gap opens.
    /// </summary>
    public static void Axe(SKCanvas c, int w, int h)
    {
        float cx = w * 0.42f;
        using var haft = Line(cx, h * 0.12f, cx + w * 0.06f, h * 0.96f);
        StrokePath(c, haft, Pal.Ink, w * 0.11f);
        // Wood of w * 0.075 over ink of w * 0.11 leaves a dark edge of about 7 px on each side
        // when w is 420.
        using (var hp = Stroke(SKColors.White, w * 0.075f)) { hp.Shader = LinearAt(cx - 20, 0, cx + 20, 0, [Pal.WoodDark, Pal.WoodLight, Pal.Wood], [0, 0.4f, 1]); c.DrawPath(haft, hp); }
        // The y * w * 0.06 term pushes lower wraps further right, following the haft, whose foot
        // stands w * 0.06 to the right of its top.
        foreach (var y in new[] { 0.62f, 0.7f, 0.78f })
            using (var wrap = Line(cx - w * 0.04f + y * w * 0.06f, h * y, cx + w * 0.1f + y * w * 0.06f, h * y + h * 0.02f)) StrokePath(c, wrap, Pal.RedDark, w * 0.03f);
        using var blade = new SKPath();
        blade.MoveTo(cx - w * 0.02f, h * 0.14f);
        blade.CubicTo(cx + w * 0.3f, h * 0.0f, cx + w * 0.55f, h * 0.1f, cx + w * 0.56f, h * 0.22f);
        blade.CubicTo(cx + w * 0.58f, h * 0.36f, cx + w * 0.4f, h * 0.46f, cx + w * 0.1f, h * 0.38f);
        blade.CubicTo(cx + w * 0.04f, h * 0.34f, cx + w * 0.02f, h * 0.3f, cx - w * 0.02f, h * 0.3f);
        blade.Close();
        // Bounds takes in the control points of the curves, one of which is at y 0, so the
        // rectangle given to Chrome reaches above the blade itself.
        Bold(c, blade, Chrome(blade.Bounds), w * 0.02f);
        using var edge = new SKPath();
        edge.MoveTo(cx + w * 0.5f, h * 0.08f); edge.CubicTo(cx + w * 0.6f, h * 0.2f, cx + w * 0.56f, h * 0.36f, cx + w * 0.42f, h * 0.44f);
        StrokePath(c, edge, SKColors.White, w * 0.02f);
        using var back = new SKPath();
        back.MoveTo(cx - w * 0.02f, h * 0.16f); back.LineTo(cx - w * 0.2f, h * 0.18f); back.LineTo(cx - w * 0.22f, h * 0.28f); back.LineTo(cx - w * 0.02f, h * 0.28f); back.Close();
        Bold(c, back, Chrome(back.Bounds), w * 0.015f);
        Sparkle(c, cx + w * 0.45f, h * 0.12f, w * 0.06f, Pal.Cyan);
    }

    /// <summary>
    /// Group is set ahead of the Add calls it labels, so moving a call can change its group.
    /// Forge.Run uses each name as a PNG file name and deletes PNGs that are not in the catalog, so
    /// renaming a sprite removes its old file.
    /// </summary>
    public static void Register(SpriteSet s)
    {
        s.Group = "Up or bonus, double or bonus";
        var ladder = new (string Name, Action<SKCanvas> Fig, SKColor Glow)[]
        {
            ("sube-mixto", Mixed, Pal.Gold),
            ("sube-naranjas", c => Two(c, Figures.Orange), Pal.Amber),
            ("sube-ciruelas", c => Two(c, Figures.Plum), Pal.Purple),
            ("sube-peras", c => Two(c, Figures.Pear), Pal.Gold),
            ("sube-fresas", c => Two(c, Figures.Strawberry), Pal.Pink),
            ("sube-sandias", c => Two(c, Figures.Watermelon), Pal.Pink),
            ("sube-diamante-verde", c => Figures.GemEmerald(c, Pal.Green), new SKColor(0x7C, 0xFF, 0x8A)),
            ("sube-diamante-rojo", c => Figures.GemHeart(c, Pal.Red), Pal.Pink),
            ("sube-diamante-azul", c => Figures.GemBrilliant(c, Pal.Blue), Pal.Cyan),
        };
        // Each of the nine figures gives three sprites from one painter, 27 in all: plain, -off
        // and -light. Sharing the painter keeps the figure the same in the three states, and only
        // AddLit takes the glow colour.
        foreach (var (name, fig, glow) in ladder)
        {
            var p = Rung(fig);
            s.Add(name, 150, 110, "up-or-bonus rung figure (the prize rung and possible prize)", p);
            s.AddOff(name + "-off", 150, 110, "up-or-bonus rung figure below the prize (dimmed)", p);
            s.AddLit(name + "-light", 150, 110, "up-or-bonus rung figure above the prize (lit)", p, glow);
        }
        s.Add("base-sube-premio", 720, 1500, "up-or-bonus panel behind the ladder (group background)", (c, w, h) => Ladder(c, w, h));
        // In these four sprites -in is painted with lit false and -out with lit true, so go by the
        // argument when choosing one.
        s.Add("posible-premio-in", 560, 120, "prize frame unlit (goes with the unlit coins labels): ladder rung frame, double-or-bonus coins box", (c, w, h) => Box(c, w, h, Pal.Amber, false));
        s.Add("posible-premio-out", 560, 120, "prize frame lit (goes with the lit coins labels)", (c, w, h) => Box(c, w, h, Pal.Amber, true));
        // The caption is placed at y 38, near the top of the glass that begins at y 20, which
        // leaves the lower part free for the label.
        s.Add("posible-bono-in", 340, 170, "bonos box unlit (the off label shows)", (c, w, h) => { Box(c, w, h, Pal.Cyan, false); NeonFont.Neon(c, "BONOS", w / 2f, 38, 22, Pal.Cyan, false); });
        s.Add("posible-bono-out", 340, 170, "bonos box lit (the on label shows)", (c, w, h) => { Box(c, w, h, Pal.Cyan, true); NeonFont.Neon(c, "BONOS", w / 2f, 38, 22, SKColors.White, true); });
        s.Add("sube-peldano", 560, 110, "ladder rung plate behind a rung figure and its value", (c, w, h) =>
        {
            using var r = RRect(8, 8, w - 8, h - 8, 20);
            Bold(c, r, Linear(0, 0, 0, h, new SKColor(0x30, 0x20, 0x58), new SKColor(0x12, 0x0A, 0x2A)), 3);
            StrokePath(c, r, Pal.A(Pal.Pink, 0.6f), 2.5f);
        });
        s.Add("sube-premio-obtenido", 560, 120, "the player's prize rung plate", (c, w, h) =>
        {
            using var r = RRect(8, 8, w - 8, h - 8, 22);
            Halo(c, r, Pal.A(Pal.Gold, 0.8f), 8);
            Bold(c, r, GoldTrim(new SKRect(0, 8, 0, h - 8)), 3);
            // Inset 10 px further than the plate, this dark field leaves a gold frame of that
            // width. Both gradients start and end at the edges of their own shape.
            using var inner = RRect(18, 18, w - 18, h - 18, 14);
            FillPath(c, inner, Linear(0, 18, 0, h - 18, new SKColor(0x3A, 0x14, 0x08), new SKColor(0x1A, 0x06, 0x02)));
        });
        s.Add("doble-panel", 900, 980, "double-or-bonus panel background: title band 0–90 px, the boxes in one column (their captions inside them), coins and bonos beside the two choices", (c, w, h) => DoublePanel(c, w, h));

        s.Group = "Advances";
        s.Add("avances-contador", 320, 130, "advances counter (DisplayAdvances), drawn at scale 1", (c, w, h) => AdvancesCounter(c, w, h));
        s.AddFull("avances-contador-barra", 272, 48, "advances counter fill bar (greenDisplay, filled by nudges left)", (c, w, h) => AdvancesBar(c, w, h));

        s.Group = "Boarding mode";
        s.Add("brakling-mujer", 420, 640, "the woman Brakling sliding in from the left (shown at x -503.5)", SpriteSet.Fitted((c, w, h) =>
        {
            Shadow(c, w / 2f, h - 24, w * 0.3f, 14);
            Crew.Figure(c, w / 2f, h - 20, h * 0.95f, true, new Pose(ArmL: 150, ArmR: 160, Item: Held.Oar));
        }));
        s.Add("brakling-hombre", 460, 660, "the man Brakling sliding in from the right (shown at x 375)", SpriteSet.Fitted((c, w, h) =>
        {
            Shadow(c, w / 2f, h - 24, w * 0.3f, 14);
            Crew.Figure(c, w / 2f, h - 20, h * 0.95f, false, new Pose(ArmL: 150, ArmR: 165, Item: Held.Axe));
        }));
        s.Add("titulo-abordaje-off", 780, 220, "boarding title, unlit", (c, w, h) => BoardingTitle(c, w, h, false));
        s.Add("titulo-abordaje-on", 780, 220, "boarding title, lit (fades in and out once a second)", (c, w, h) => BoardingTitle(c, w, h, true));

        s.Group = "Big win";
        s.Add("gran-premio", 900, 700, "big-win panel; the amount label sits in the window", SpriteSet.Fitted((c, w, h) => BigWin(c, w, h)));

        s.Group = "Wood and axe";
        s.AddFull("tablon-1", 1080, 390, "closing plank (even planks slide in from x -1800)", (c, w, h) => Planks(c, w, h, 0));
        s.AddFull("tablon-2", 1080, 390, "closing plank (odd planks slide in from x 1800)", (c, w, h) => Planks(c, w, h, 1));
        // Both halves paint a whole line of w * 2 = 1080 px in variant 0, and the 540 px canvas
        // cuts off the rest; the right half first moves it left by w. Equal size and variant give
        // the same joint, nails and grain, so the halves meet at the cut and match tablon-1. A
        // change to one has to be made in all three.
        s.AddFull("madera-izquierda", 540, 390, "left half of a wood line split by the axe (fill goes to 0)", (c, w, h) => Planks(c, w * 2, h, 0));
        s.AddFull("madera-derecha", 540, 390, "right half of a wood line split by the axe", (c, w, h) => { c.Translate(-w, 0); Planks(c, w * 2, h, 0); });
        s.Add("hacha", 420, 620, "the axe that falls and splits the wood", SpriteSet.Fitted((c, w, h) => Axe(c, w, h)));
    }
}
