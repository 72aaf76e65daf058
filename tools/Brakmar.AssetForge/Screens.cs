/*
 * Paints the game's interface pictures and enters them in a SpriteSet. Register is the way in: it
 * gives each sprite a name, a pixel size, a description and a painter delegate, and the private
 * methods above and below it are the bodies of those painters. Painters receive a canvas with its
 * width and height and keep nothing between calls, with random details starting from fixed seeds
 * or from their arguments. Some work in pixels, others in a 100-unit box set up by SpriteSet.Unit
 * or by a translate and scale, so check which applies before changing a coordinate. Full-screen
 * scenes come from Scenery and are wrapped in its Backdrop.
 */
using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>Whole screens and their parts: splash, loading, selection, shop, daily bonus, popups, minigame backdrops.</summary>
public static class Screens
{
    /// <summary>
    /// Centred on cx and cy, with every size derived from w through h = 0.42 * w. The sprite
    /// version passes 900 - 20 = 880, which makes the plate about 370 high and leaves 10 pixels at
    /// the sides and 15 above and below it in a 900 by 400 picture.
    /// </summary>
    static void Logo(SKCanvas c, float cx, float cy, float w)
    {
        float h = w * 0.42f;
        var plate = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        using var shield = RRect(plate.Left, plate.Top, plate.Right, plate.Bottom, h * 0.3f);
        // The halo goes first so the plate covers its inner part and only the glow outside the
        // edge remains.
        Halo(c, shield, Pal.A(Pal.Pink, 0.6f), h * 0.08f);
        Bold(c, shield, LinearAt(0, plate.Top, 0, plate.Bottom, [Pal.Lighter(Pal.Plum, 0.3f), Pal.Plum, Pal.Night], [0, 0.5f, 1]), h * 0.02f);
        // Inset and corner radius add up to 0.3 * h, the plate's own radius, so the trim runs
        // parallel to the plate round the corners. The bulb row keeps the same rule with 0.03 and
        // 0.27.
        using var trim = RRect(plate.Left + h * 0.06f, plate.Top + h * 0.06f, plate.Right - h * 0.06f, plate.Bottom - h * 0.06f, h * 0.24f);
        // A wide ink stroke under a narrower coloured one gives an outlined line, a pattern used
        // throughout the class. Here 0.06 * h under 0.035 * h leaves 0.0125 * h of ink on each
        // side, and swapping the order would hide the gold.
        using (var t = Stroke(SKColors.White, h * 0.035f)) { t.Shader = GoldTrim(plate); StrokePath(c, trim, Pal.Ink, h * 0.06f); c.DrawPath(trim, t); }
        NeonFont.Block(c, "BRAKMAR", cx, cy - h * 0.04f, NeonFont.Fit("BRAKMAR", w * 0.8f, h * 0.42f), GoldTrim(new SKRect(0, cy - h * 0.25f, 0, cy + h * 0.18f)), 0.26f);
        NeonFont.Neon(c, "MÁQUINA DEL BAR", cx, cy + h * 0.3f, h * 0.1f, Pal.Cyan);
        BulbRow(c, new SKRect(plate.Left + h * 0.03f, plate.Top + h * 0.03f, plate.Right - h * 0.03f, plate.Bottom - h * 0.03f), h * 0.27f, 34, h * 0.022f, true, Pal.Amber);
    }

    /// <summary>
    /// The ship, ripples and logo use fixed pixel sizes that suit the registered 1080 by 1920. With
    /// those, the ship's 100-unit box is 660 wide (hence the 330 offset), its top is at 1113.6 and
    /// the waterline at 1641.6.
    /// </summary>
    static void Splash(SKCanvas c, int w, int h)
    {
        Scenery.NightHarbour(c, w, 0, h * 0.6f, h, 0x5E1A, 1.4f);
        LightPool(c, w / 2f, h * 0.72f, w * 0.5f, h * 0.12f, new SKColor(0xFF, 0xA8, 0x3A), 0.35f);
        // The longship afloat: the hull cut at the waterline, its reflection broken by the swell, ripples along it.
        float sx = w / 2f - 330, sy = h * 0.58f, k = 6.6f, water = sy + 80 * k;
        // The clip is set before the translate and scale because it is given in picture pixels. It
        // cuts the hull at unit 80, which is where the waterline was placed.
        c.Save(); c.ClipRect(new SKRect(0, 0, w, water)); c.Translate(sx, sy); c.Scale(k); Figures.Drakkar(c); c.Restore();
        // The mirrored ship is painted into a layer that is faded as a whole. Fading its shapes
        // one by one would let overlapping parts show through each other.
        using (var faint = new SKPaint { Color = Pal.A(SKColors.White, 0.28f) })
        {
            c.SaveLayer(faint);
            c.ClipRect(new SKRect(0, water, w, h));
            // The negative vertical scale turns the ship over and squashes it to 70%. The final
            // shift by -80 puts unit 80 exactly on the waterline, so the reflection meets the hull
            // there. Unit 0 lands 80 * 6.6 * 0.7 = 370 pixels below.
            c.Translate(sx, water); c.Scale(k, -k * 0.7f); c.Translate(0, -80); Figures.Drakkar(c);
            c.Restore();
        }
        var rr = new Rng(0x5A1);
        for (int i = 0; i < 14; i++)
        {
            // Ripples shrink as they come nearer: half width falls from 260 to 156 before the
            // random 30 either way, alpha from 0.5 to 0.11 and thickness from 3 to 1.44. With more
            // than 17 ripples the alpha would drop below zero.
            float y = water + 6 + i * 14, half = 260 - i * 8 + rr.Range(-30, 30), x = w / 2f + rr.Range(-40, 40);
            using var ripple = Line(x - half, y, x + half, y);
            StrokePath(c, ripple, Pal.A(i % 3 == 0 ? new SKColor(0xFF, 0xC8, 0x8A) : new SKColor(0x9A, 0xB0, 0xE8), 0.5f - i * 0.03f), 3 - i * 0.12f);
        }
        Logo(c, w / 2f, h * 0.24f, 900);
    }

    static void Loading(SKCanvas c, int w, int h)
    {
        Scenery.NightHarbour(c, w, 0, h * 0.66f, h, 0xCA26, 1.3f);
        Logo(c, w / 2f, h * 0.2f, 860);
        Crew.Figure(c, w * 0.3f, h * 0.78f, 700, true, new Pose(ArmL: 30, ArmR: 160, Item: Held.Oar));
        Crew.Figure(c, w * 0.7f, h * 0.79f, 730, false, new Pose(ArmL: 150, ArmR: 30, Item: Held.Mug));
        // The deck is painted after the two crew figures, so it hides whatever of them reaches
        // below 80% of the height.
        using var deck = new SKPath();
        deck.AddRect(new SKRect(0, h * 0.8f, w, h));
        FillPath(c, deck, Linear(0, h * 0.8f, 0, h, Pal.Wood, Pal.WoodDark));
        WoodGrain(c, deck, 9);
        // Nothing is written in this box, because the tip is added by the game. At 1080 by 1920 it
        // spans x 90 to 990 and y 1613 to 1824, and text placed over it depends on those bounds.
        using var tipBox = RRect(90, h * 0.84f, w - 90, h * 0.95f, 26);
        Bold(c, tipBox, Pal.A(Pal.Night, 0.85f), 3);
        StrokePath(c, tipBox, Pal.A(Pal.Cyan, 0.8f), 3);
    }

    /// <summary>
    /// One method paints both halves of the loading bar so they stay matched. The frame's groove is
    /// inset by 12, which in the 820 by 70 frame leaves 796 by 46, exactly the size registered for
    /// the fill. Change the inset and the fill's size together.
    /// </summary>
    static void LoadBar(SKCanvas c, int w, int h, bool fill)
    {
        if (!fill)
        {
            // A radius of half the height less the inset makes the ends full half circles, for the
            // frame, the groove and the fill alike.
            using var r = RRect(4, 4, w - 4, h - 4, h / 2f - 4);
            Bold(c, r, Chrome(new SKRect(0, 0, w, h)), 3);
            using var g = RRect(12, 12, w - 12, h - 12, h / 2f - 12);
            FillPath(c, g, new SKColor(0x06, 0x06, 0x18));
            return;
        }
        using var bar = RRect(2, 2, w - 2, h - 2, h / 2f - 2);
        FillPath(c, bar, LinearAt(0, 0, 0, h, [new SKColor(0xFF, 0xC0, 0xE0), Pal.Pink, new SKColor(0x90, 0x10, 0x50)], [0, 0.45f, 1]));
        Gloss(c, bar, 0.5f);
    }

    static void ShopRow(SKCanvas c, int w, int h, SKColor col)
    {
        using var r = RRect(6, 6, w - 6, h - 6, 30);
        Bold(c, r, LinearAt(0, 0, 0, h, [Pal.Lighter(col, 0.3f), col, Pal.Darker(col, 0.45f)], [0, 0.5f, 1]), 3);
        using var rim = RRect(16, 16, w - 16, h - 16, 22);
        StrokePath(c, rim, Pal.A(SKColors.White, 0.6f), 3);
        // The price window takes the right third, from 0.66 * w to 34 short of the edge: 634 to
        // 926 in a 960 wide row. It is left dark and empty, since price and coins are laid over
        // the row later.
        using var price = RRect(w * 0.66f, h * 0.22f, w - 34, h * 0.78f, 20);
        Bold(c, price, Chrome(new SKRect(0, h * 0.22f, 0, h * 0.78f)), 2);
        using var glass = RRect(w * 0.66f + 8, h * 0.22f + 8, w - 42, h * 0.78f - 8, 14);
        FillPath(c, glass, new SKColor(0x08, 0x0A, 0x1E));
        Gloss(c, r, 0.3f);
    }

    static void CoinPile(SKCanvas c, int w, int h, int n)
    {
        // Seeding from n gives each pack its own jitter and repeats it on the next run.
        var rng = new Rng((ulong)n * 7919);
        int coins = 2 + n * 2;
        float r = h * 0.2f;
        for (int i = 0; i < coins; i++)
        {
            // The pile widens with n through integer division. Pack 1 has 4 coins in 2 columns, so
            // 2 rows; pack 6 has 14 coins in 5 columns, so rows of 5, 5 and 4.
            int col = i % (2 + n / 2), row = i / (2 + n / 2);
            // Subtracting half of the last column's index centres the row: with 2 columns the
            // offsets are -0.5 and +0.5, before a jitter of up to 4 pixels. Rows climb by only 0.6
            // of the radius, so later coins overlap the ones beneath them.
            float x = w * 0.5f + (col - (1 + n / 2) / 2f) * r * 1.1f + rng.Range(-4, 4);
            float y = h * 0.78f - row * r * 0.6f;
            Figures.Coin(c, x, y, r);
        }
        if (n >= 5) Sparkle(c, w * 0.75f, h * 0.2f, h * 0.14f, Pal.Gold);
    }

    /// <summary>
    /// Draws one day card in one of three states. The kind strings must match those Register loops
    /// over; any other value gives a purple card with neither tick nor lock.
    /// </summary>
    static void Day(SKCanvas c, int w, int h, int d, string kind)
    {
        bool past = kind == "pasado", today = kind == "premio";
        var col = today ? Pal.Amber : past ? Pal.Green : Pal.Purple;
        var r = new SKRect(10, 10, w - 10, h - 10);
        // Painted before the card, which covers the glow's inner part. The card's 10 pixel margin
        // is the room it has to show in.
        if (today) using (var g = RRect(r.Left, r.Top, r.Right, r.Bottom, 24)) Halo(c, g, Pal.A(Pal.Gold, 0.9f), 10, 6);
        using var card = RRect(r.Left, r.Top, r.Right, r.Bottom, 24);
        Bold(c, card, LinearAt(0, r.Top, 0, r.Bottom, [Pal.Lighter(col, 0.4f), col, Pal.Darker(col, 0.5f)], [0, 0.45f, 1]), 3);
        using var head = RRect(r.Left + 10, r.Top + 10, r.Right - 10, r.Top + 56, 14);
        FillPath(c, head, Pal.A(Pal.Night, 0.7f));
        NeonFont.Neon(c, "DÍA " + d, w / 2f, r.Top + 33, 26, today ? Pal.Gold : SKColors.White, !past);
        c.Save();
        // Maps a 100-unit box to 55% of the card's width, centred at 52% of its height. On a 196
        // wide card s is 1.078. The restore below brings pixels back for the amount plate and the
        // marks.
        float s = w * 0.55f / 100f; c.Translate(w / 2f - 50 * s, h * 0.52f - 50 * s); c.Scale(s);
        // The two coins grow with the day, from radii 24 and 20 on day 1 to 30 and 26 on day 4.
        // From day 5 on a chest takes their place.
        if (d < 5) { Figures.Coin(c, 40, 60, 22 + d * 2); Figures.Coin(c, 62, 46, 18 + d * 2); }
        else Minigames_Chest(c);
        c.Restore();
        using var amount = RRect(r.Left + 14, h * 0.76f, r.Right - 14, r.Bottom - 12, 12);
        FillPath(c, amount, Pal.A(SKColors.Black, 0.5f));
        if (past)
        {
            // The veil dims the finished card, and the tick follows it so that it keeps its full
            // brightness.
            using var veil = RRect(r.Left, r.Top, r.Right, r.Bottom, 24);
            FillPath(c, veil, Pal.A(SKColors.Black, 0.45f));
            using var tick = Line(w * 0.3f, h * 0.5f, w * 0.45f, h * 0.64f, w * 0.74f, h * 0.34f);
            StrokePath(c, tick, Pal.Ink, 22); StrokePath(c, tick, new SKColor(0x7C, 0xFF, 0x8A), 12);
        }
        if (kind == "futuro")
        {
            using var lockBody = RRect(w * 0.66f, h * 0.62f, w * 0.86f, h * 0.76f, 6);
            Bold(c, lockBody, GoldTrim(lockBody.Bounds), 2);
            // Starting at 180 degrees and sweeping 180 more traces the upper half of the oval,
            // since angles run clockwise with y pointing down.
            using var shackle = new SKPath(); shackle.AddArc(new SKRect(w * 0.69f, h * 0.54f, w * 0.83f, h * 0.68f), 180, 180);
            StrokePath(c, shackle, Pal.Ink, 8); StrokePath(c, shackle, Pal.Steel, 4);
        }
        if (today) Sparkle(c, w * 0.8f, h * 0.3f, w * 0.1f, Pal.Gold);
    }

    /// <summary>
    /// Draws in whatever 100-unit box the caller has set up and leaves the canvas transform alone.
    /// Both the day 5 card and the loot minigame's selection card use it, so a change here shows in
    /// both. The coins go last to lie over the lid.
    /// </summary>
    static void Minigames_Chest(SKCanvas c)
    {
        using var box = RRect(12, 44, 88, 86, 6); BoldBody(c, box, Pal.Wood, 2.6f);
        using var lid = new SKPath(); lid.MoveTo(12, 46); lid.LineTo(12, 34); lid.QuadTo(50, 10, 88, 34); lid.LineTo(88, 46); lid.Close();
        BoldBody(c, lid, Pal.WoodLight, 2.6f);
        Figures.Coin(c, 34, 30, 9); Figures.Coin(c, 64, 27, 9); Figures.Coin(c, 50, 22, 9);
    }

    /// <summary>
    /// Borders and the title band have fixed pixel sizes, so panels of different sizes share the
    /// same frame. Only the title band takes the neon colour, and it runs from y 46 to 150, where
    /// the title text is expected.
    /// </summary>
    static void Popup(SKCanvas c, int w, int h, SKColor neon)
    {
        using var body = RRect(8, 8, w - 8, h - 8, 46);
        Bold(c, body, LinearAt(0, 0, 0, h, [new SKColor(0x2A, 0x12, 0x52), new SKColor(0x14, 0x0A, 0x34), new SKColor(0x08, 0x06, 0x1C)], [0, 0.3f, 1]), 5);
        using var trim = RRect(22, 22, w - 22, h - 22, 36);
        using (var t = Stroke(SKColors.White, 9)) { t.Shader = Chrome(new SKRect(0, 22, 0, h - 22)); StrokePath(c, trim, Pal.Ink, 15); c.DrawPath(trim, t); }
        using var head = RRect(46, 46, w - 46, 150, 26);
        Bold(c, head, LinearAt(0, 46, 0, 150, [Pal.Lighter(neon, 0.3f), neon, Pal.Darker(neon, 0.45f)], [0, 0.5f, 1]), 3);
        Gloss(c, head, 0.35f);
        // The number of bulbs follows the panel's size through integer division: 940 by 1180 gives
        // 2120 / 40 = 53, and 900 by 640 gives 1540 / 40 = 38.
        BulbRow(c, new SKRect(32, 32, w - 32, h - 32), 34, (int)((w + h) / 40), 5, false, Pal.Amber);
    }

    /// <summary>Planks side by side, each its own shade with grain along it and a dark seam between.</summary>
    static void Planks(SKCanvas c, int w, int h, int count)
    {
        // The fixed seed gives the same boards on each run. All planks draw from this one
        // sequence, so adding or removing a single draw changes every plank after it.
        var rnd = new Random(17);
        float pw = (float)w / count;
        for (int i = 0; i < count; i++)
        {
            var r = new SKRect(i * pw, 0, (i + 1) * pw, h);
            float t = (float)rnd.NextDouble();
            // Keeps the mix between 25% and 75% of the way from Wood to WoodLight, so neighbouring
            // planks differ without any reaching either pure tone.
            var tone = Pal.Mix(Pal.Wood, Pal.WoodLight, 0.25f + 0.5f * t);
            using (var fill = new SKPaint { IsAntialias = true, Shader = Linear(r.Left, 0, r.Right, 0, Pal.Lighter(tone, 0.08f), Pal.Darker(tone, 0.1f)) }) c.DrawRect(r, fill);
            // Grain: long, slightly wavering streaks along the plank.
            for (int g = 0; g < 9; g++)
            {
                float x = r.Left + pw * (0.08f + 0.84f * (float)rnd.NextDouble());
                float wave = 2 + 5 * (float)rnd.NextDouble(), phase = (float)(rnd.NextDouble() * Math.PI * 2);
                using var path = new SKPath();
                path.MoveTo(x, 0);
                // Steps of 8 end exactly on the lower edge when h is a multiple of 8, as with the
                // registered 512. Other heights would leave the streaks up to 7 pixels short.
                for (int y = 8; y <= h; y += 8) path.LineTo(x + wave * MathF.Sin(y / 60f + phase), y);
                using var pen = Stroke(Pal.A(Pal.Darker(tone, 0.35f), 0.25f + 0.25f * (float)rnd.NextDouble()), 1.5f + 1.5f * (float)rnd.NextDouble());
                c.DrawPath(path, pen);
            }
            // The seam sits on the left edge because the plank on that side is already painted. On
            // the right edge, the next plank's fill would cover half of its 4 pixels.
            using (var seam = Stroke(Pal.A(Pal.WoodDark, 0.9f), 4)) c.DrawLine(r.Left, 0, r.Left, h, seam);
            using (var lit = Stroke(Pal.A(Pal.WoodLight, 0.35f), 2)) c.DrawLine(r.Left + 3, 0, r.Left + 3, h, lit);
        }
    }

    /// <summary>Blue baize: an even cloth with a fine fleck of lighter and darker fibres.</summary>
    static void FeltCloth(SKCanvas c, int w, int h)
    {
        var baize = new SKColor(0x1F, 0x33, 0x6E);
        // Clear replaces the whole canvas, so it has to come before the flecks, and this painter
        // cannot be laid over another picture.
        c.Clear(baize);
        var rnd = new Random(5);
        using var dot = Fill(SKColors.White);
        // The count does not depend on the size. On the registered 256 by 256 it means about one
        // fleck per 25 square pixels, and a larger cloth would look sparser.
        for (int i = 0; i < 2600; i++)
        {
            bool light = rnd.Next(2) == 0;
            dot.Color = Pal.A(light ? Pal.Lighter(baize, 0.35f) : Pal.Darker(baize, 0.4f), 0.35f);
            c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, 0.6f + (float)rnd.NextDouble(), dot);
        }
    }

    /// <summary>
    /// A selection card: a chrome frame round a little window onto the game's own place, its emblem in front and its
    /// name on a plate. Lit, the frame glows in the game's colour; unlit, the window is veiled.
    /// </summary>
    static void Option(SKCanvas c, int w, int h, Action<SKCanvas> icon, string label, SKColor col, bool lit, Action<SKCanvas, SKRect> place)
    {
        // The 12 pixel margin is the room for the glow of the lit version. Lit and unlit cards use
        // the same geometry, so one can replace the other without anything shifting.
        var r = new SKRect(12, 12, w - 12, h - 12);
        float rad = Math.Min(w, h) * 0.09f;
        if (lit) using (var g = RRect(r.Left, r.Top, r.Right, r.Bottom, rad)) { Halo(c, g, Pal.A(col, 0.95f), 12, 8); HaloLine(c, g, Pal.A(Pal.Lighter(col, 0.5f), 0.9f), 5, 10); }
        using var card = RRect(r.Left, r.Top, r.Right, r.Bottom, rad);
        Bold(c, card, lit ? GoldTrim(r) : Chrome(r), 4);
        var win = new SKRect(r.Left + 14, r.Top + 14, r.Right - 14, r.Bottom - 14);
        using var glass = RRect(win.Left, win.Top, win.Right, win.Bottom, rad * 0.7f);
        // The clip holds the place, the light and the icon inside the rounded glass, so none of
        // them needs to respect its edge. The place painter gets the window's rectangle in picture
        // pixels, while the icon is called only after the scale to 100 units.
        c.Save(); c.ClipPath(glass, antialias: true);
        place(c, win);
        LightPool(c, win.MidX, win.Top + win.Height * 0.42f, win.Width * 0.65f, win.Height * 0.5f, Pal.Lighter(col, 0.3f), lit ? 0.32f : 0.16f);
        // Uses 84% of the smaller of the window's width and 78% of its height, which keeps the
        // emblem largely clear of the name plate. A 620 by 420 card has a 568 by 368 window, so s
        // = 287 * 0.84 / 100, about 2.41.
        float s = Math.Min(win.Width, win.Height * 0.78f) * 0.84f / 100f;
        // Shifting by 50 * s before scaling lands the icon's centre (50, 50) on the window's
        // middle line at 42% of its height, the same point the light pool uses.
        c.Translate(win.MidX - 50 * s, win.Top + win.Height * 0.42f - 50 * s); c.Scale(s); icon(c);
        c.Restore();
        // Stroked after the restore because the clip would cut away the outer half of the line.
        StrokePath(c, glass, Pal.Ink, 4);
        // The name plate across the foot of the window.
        float ph = Math.Min(64, h * 0.17f);
        // The plate's height is capped at 64: a 420 high card would give 71 and gets 64, a 320
        // high one gets 54. It keeps 10 pixels off the window's sides and foot.
        var plate = new SKRect(win.Left + 10, win.Bottom - ph - 10, win.Right - 10, win.Bottom - 10);
        using (var pl = RRect(plate.Left, plate.Top, plate.Right, plate.Bottom, ph * 0.3f))
        {
            Bold(c, pl, LinearAt(0, plate.Top, 0, plate.Bottom, [Pal.Lighter(col, lit ? 0.35f : 0.1f), lit ? col : Pal.Darker(col, 0.4f), Pal.Darker(col, 0.6f)], [0, 0.5f, 1]), 2.5f);
            Gloss(c, pl, 0.35f);
        }
        NeonFont.Block(c, label, plate.MidX, plate.MidY, NeonFont.Fit(label, plate.Width - 30, ph * 0.5f),
            Linear(0, plate.Top, 0, plate.Bottom, SKColors.White, lit ? new SKColor(0xFF, 0xF0, 0xB0) : new SKColor(0xC8, 0xC0, 0xD0)), 0.26f);
        // Falls after the plate and the lettering, so an unlit card dims its name along with the
        // window.
        if (!lit) using (var veil = RRect(win.Left, win.Top, win.Right, win.Bottom, rad * 0.7f)) FillPath(c, veil, Pal.A(SKColors.Black, 0.3f));
        Gloss(c, glass, lit ? 0.3f : 0.15f);
    }

    // The places seen through the selection cards' windows.
    static void PlaceSea(SKCanvas c, SKRect r)
    {
        // The right edge is passed as the width because the scenery painters start at x = 0; the
        // card's clip removes the strip left of the window. Sky and water both get 0.78, which
        // puts the reflection beneath the moon.
        Scenery.NightSky(c, r.Right, r.Top, r.Top + r.Height * 0.55f, 0x5E1, aurora: true, moonX: 0.78f);
        Scenery.Water(c, r.Right, r.Top + r.Height * 0.55f, r.Bottom, 0.78f, 0x5E2);
    }

    static void PlaceStorm(SKCanvas c, SKRect r)
    {
        using (var sky = new SKPaint { Shader = Linear(0, r.Top, 0, r.Bottom, new SKColor(0x1A, 0x0A, 0x2A), new SKColor(0x4A, 0x14, 0x4A), new SKColor(0x0A, 0x10, 0x2A)) }) c.DrawRect(r, sky);
        // The bolt is measured in fixed pixels from the window's right edge, so it keeps its size
        // and stays in the corner on any card width. The water comes afterwards and would cover a
        // bolt long enough to reach it.
        using var bolt = Line(r.Right - 40, r.Top, r.Right - 60, r.Top + 60, r.Right - 44, r.Top + 66, r.Right - 70, r.Top + 120);
        HaloLine(c, bolt, Pal.A(Pal.Cyan, 0.7f), 6, 12); StrokePath(c, bolt, SKColors.White, 3);
        Scenery.Water(c, r.Right, r.Top + r.Height * 0.62f, r.Bottom, 0.2f, 0x5E3);
    }

    static void PlaceDusk(SKCanvas c, SKRect r)
    {
        // The last two stops lie close together at 0.62 and 0.66, so the bright band drops to
        // brown almost at once and reads as a horizon. The ground starts at the same 0.66.
        using (var sky = new SKPaint { Shader = LinearAt(0, r.Top, 0, r.Bottom, [new SKColor(0x2E, 0x1E, 0x5A), new SKColor(0xC0, 0x5A, 0x6A), new SKColor(0xFF, 0xB8, 0x70), new SKColor(0x4A, 0x3A, 0x2A)], [0, 0.45f, 0.62f, 0.66f]) }) c.DrawRect(r, sky);
        using (var ground = new SKPaint { Shader = Linear(0, r.Top + r.Height * 0.66f, 0, r.Bottom, new SKColor(0x5A, 0x3A, 0x22), new SKColor(0x2A, 0x1A, 0x10)) })
            c.DrawRect(r.Left, r.Top + r.Height * 0.66f, r.Width, r.Height * 0.34f, ground);
    }

    static void PlaceParchment(SKCanvas c, SKRect r)
    {
        using (var paper = new SKPaint { Shader = Radial(r.MidX, r.MidY, r.Height * 0.7f, new SKColor(0xF4, 0xE4, 0xC0), new SKColor(0xD8, 0xB8, 0x80)) }) c.DrawRect(r, paper);
        using var all = new SKPath(); all.AddRect(r);
        // Grain needs a path, hence the rectangle wrapped in one. Multiply can only darken, so the
        // grain reads as stains on the paper.
        Grain(c, all, 0.03f, 0.03f, 0.35f, 95, SKBlendMode.Multiply);
    }

    /// <summary>
    /// The picture is stacked in bands: sky down to 36% of the height, water down to 64%, deck
    /// below. Moving a boundary means changing it in each layer that uses it, including the fog,
    /// the posts and the rails.
    /// </summary>
    static void KrakenSea(SKCanvas c, int w, int h)
    {
        Scenery.NightSky(c, w, 0, h * 0.36f, 0x57, aurora: false, moonX: 0.2f);
        Scenery.Water(c, w, h * 0.36f, h * 0.64f, 0.2f, 0x58);
        using (var fog = new SKPaint { Shader = Linear(0, h * 0.2f, 0, h * 0.36f, Pal.A(Pal.Kraken, 0), Pal.A(Pal.Kraken, 0.35f)) }) c.DrawRect(0, h * 0.2f, w, h * 0.16f, fog);
        // The bolt starts at the very top and is painted before the clouds, so its upper end can
        // disappear behind them.
        using var bolt = Line(w * 0.8f, 0, w * 0.74f, h * 0.1f, w * 0.8f, h * 0.12f, w * 0.7f, h * 0.26f);
        HaloLine(c, bolt, Pal.A(Pal.Cyan, 0.8f), 12, 26); StrokePath(c, bolt, SKColors.White, 7);
        var rng = new Rng(0xC10D);
        for (int i = 0; i < 16; i++)
        {
            // Cloud centres stay in the top 12% of the picture, up to about y 230 of 1920, while
            // their half widths reach 180 * 1.4 = 252, so they merge into one ceiling.
            float x = (float)(rng.Next() * w), y = (float)(rng.Next() * h * 0.12f), r = 90 + (float)rng.Next() * 90;
            using var cloud = Oval(x - r * 1.4f, y - r * 0.6f, x + r * 1.4f, y + r * 0.6f);
            FillPath(c, cloud, Pal.A(new SKColor(0x1A, 0x10, 0x2E), 0.9f));
            // From 20 degrees through a sweep of 140 covers the lower side only, so the clouds
            // look lit from the sea beneath.
            using var rim = new SKPath(); rim.AddArc(new SKRect(x - r * 1.4f, y - r * 0.6f, x + r * 1.4f, y + r * 0.6f), 20, 140);
            StrokePath(c, rim, Pal.A(Pal.KrakenLight, 0.35f), 4);
        }
        // Ship's deck at the foot where the shields land
        using var deck = new SKPaint { Shader = Linear(0, h * 0.62f, 0, h, Pal.WoodLight, Pal.WoodDark) };
        using var deckPath = Poly(0, h * 0.64f, w, h * 0.64f, w, h, 0, h);
        c.DrawPath(deckPath, deck);
        WoodGrain(c, deckPath, 12);
        // Seven seams fan out from the middle one to give depth: 60 pixels apart at the deck's far
        // edge and 220 at the foot. At 1080 wide the first runs from x 360 to -120, off the
        // picture.
        for (int i = 1; i < 8; i++) using (var l = Line(w / 2f + (i - 4) * 60, h * 0.64f, w / 2f + (i - 4) * 220, h)) StrokePath(c, l, Pal.A(Pal.WoodDark, 0.7f), 4);
        // Thirteen posts stand w / 12 apart, 90 pixels at 1080, with the first and last cut in
        // half by the borders. The two rails are painted after them and cover their top and bottom
        // ends.
        for (int i = 0; i <= 12; i++)
        {
            float x = i * w / 12f;
            using var post = RRect(x - 10, h * 0.6f, x + 10, h * 0.645f, 4); BoldBody(c, post, Pal.Wood, 2);
        }
        using var rail = Line(0, h * 0.6f, w, h * 0.6f); StrokePath(c, rail, Pal.Ink, 26); StrokePath(c, rail, Pal.WoodLight, 16);
        using var foot = Line(0, h * 0.645f, w, h * 0.645f); StrokePath(c, foot, Pal.Ink, 18); StrokePath(c, foot, Pal.Wood, 10);
        // Comes last so that the props lie over planks, seams and rails.
        DeckProps(c, w, h);
    }

    /// <summary>What lies about a longship's deck, kept to the bottom corners (the middle is the game's): a coiled rope, an anchor, barrels and a crate.</summary>
    static void DeckProps(SKCanvas c, int w, int h)
    {
        // Rope coil, bottom left.
        float rx = 150, ry = h * 0.9f;
        Shadow(c, rx, ry + 46, 120, 22, 0.5f);
        // Rings go from the largest inwards, with radii 110, 90, 70, 50 and 30, flattened to 42%
        // for the view from above. They are 20 apart at the sides under a 24 wide ink line, so
        // each ring overlaps the one outside it.
        for (int k = 0; k < 5; k++)
        {
            float r = 110 - k * 20;
            using var coil = Oval(rx - r, ry - r * 0.42f, rx + r, ry + r * 0.42f);
            StrokePath(c, coil, Pal.Ink, 24);
            using var rope = Stroke(SKColors.White, 16); rope.Shader = Linear(0, ry - r * 0.42f, 0, ry + r * 0.42f, new SKColor(0xE8, 0xD0, 0x98), new SKColor(0x9A, 0x74, 0x40));
            c.DrawPath(coil, rope);
            // The dash pattern starts 3 further along on each ring, so the twists do not line up
            // across the coil.
            using var twist = Stroke(Pal.A(new SKColor(0x6A, 0x4A, 0x22), 0.7f), 3); twist.PathEffect = SKPathEffect.CreateDash([6, 8], k * 3);
            c.DrawPath(coil, twist);
        }
        // An anchor leaning beside it.
        c.Save(); c.RotateDegrees(-18, 330, h * 0.9f);
        // The anchor is described upright around x = 330, and the rotation set just before turns
        // all of it 18 degrees anticlockwise about its middle. Its parts can be edited without
        // working out any slant, as long as they stay before the restore.
        using (var shank = Line(330, h * 0.82f, 330, h * 0.96f)) { StrokePath(c, shank, Pal.Ink, 22); StrokePath(c, shank, Pal.SteelDark, 14); }
        using (var ring = Circle(330, h * 0.81f, 16)) { StrokePath(c, ring, Pal.Ink, 14); StrokePath(c, ring, Pal.Steel, 7); }
        using (var stock = Line(300, h * 0.845f, 360, h * 0.845f)) { StrokePath(c, stock, Pal.Ink, 18); StrokePath(c, stock, Pal.Wood, 10); }
        using (var arms = new SKPath()) { arms.MoveTo(280, h * 0.93f); arms.QuadTo(330, h * 0.985f, 380, h * 0.93f); StrokePath(c, arms, Pal.Ink, 22); StrokePath(c, arms, Pal.SteelDark, 14); }
        c.Restore();
        // Barrels and a crate, bottom right.
        Shadow(c, w - 200, h * 0.975f, 190, 24, 0.5f);
        using (var crate = RRect(w - 360, h * 0.88f, w - 200, h * 0.975f, 8))
        {
            Bold(c, crate, Body(crate.Bounds, Pal.WoodLight), 4); WoodGrain(c, crate, 71);
            // One open line of four points makes the bracing: a diagonal, back along the bottom,
            // then the other diagonal.
            using var x = Line(w - 350, h * 0.89f, w - 210, h * 0.965f, w - 350, h * 0.965f, w - 210, h * 0.89f); StrokePath(c, x, Pal.A(Pal.WoodDark, 0.8f), 8);
        }
        foreach (var (bx, by, s) in new[] { (w - 110f, h * 0.92f, 1f), (w - 230f, h * 0.84f, 0.8f) })
        {
            using var barrel = new SKPath();
            // Control points 80 out bulge the sides from 60 at the ends to (60 + 240 + 240 + 60) /
            // 8 = 75 units at the middle, all times s.
            barrel.MoveTo(bx - 60 * s, by - 80 * s); barrel.CubicTo(bx - 80 * s, by - 30 * s, bx - 80 * s, by + 30 * s, bx - 60 * s, by + 80 * s);
            barrel.LineTo(bx + 60 * s, by + 80 * s); barrel.CubicTo(bx + 80 * s, by + 30 * s, bx + 80 * s, by - 30 * s, bx + 60 * s, by - 80 * s); barrel.Close();
            // The horizontal position doubles as grain seed, which gives the two barrels different
            // wood, 970 and 850 at a width of 1080.
            Bold(c, barrel, Body(barrel.Bounds, Pal.Wood), 4); WoodGrain(c, barrel, (int)bx);
            foreach (var hy in new[] { by - 52 * s, by + 52 * s })
                using (var hoop = Line(bx - 72 * s, hy, bx + 72 * s, hy)) { StrokePath(c, hoop, Pal.Ink, 12 * s); StrokePath(c, hoop, Pal.Steel, 6 * s); }
            // The lid is painted last because it overlaps the barrel's upper edge and has to hide
            // it.
            using var lid = Oval(bx - 58 * s, by - 92 * s, bx + 58 * s, by - 70 * s); Bold(c, lid, new SKColor(0xC8, 0x94, 0x58), 3);
        }
    }

    public static void Register(SpriteSet s)
    {
        // Group is state on the set, so it is assigned before the run of sprites it should label.
        // Moving an Add across one of these assignments puts that sprite under another heading.
        s.Group = "Screens";
        s.AddFull("fondo-splash", 1080, 1920, "Splash scene", Scenery.Backdrop((c, w, h) => Splash(c, w, h)));
        s.Add("logo-brakmar", 900, 400, "game logo (loading scene, menus)", (c, w, h) => Logo(c, w / 2f, h / 2f, w - 20));
        s.AddFull("fondo-carga", 1080, 1920, "loading scene background (the tip is written in the box at the foot)", Scenery.Backdrop((c, w, h) => Loading(c, w, h)));
        s.Add("barra-carga", 820, 70, "loading bar frame", (c, w, h) => LoadBar(c, w, h, false));
        s.Add("texto-cargando", 620, 100, "the loading lettering, revealed by its fill while the scene loads", (c, w, h) => NeonFont.Neon(c, "CARGANDO...", w / 2f, h / 2f, NeonFont.Fit("CARGANDO...", w - 60, h * 0.6f), Pal.Cyan));
        s.AddFull("barra-carga-relleno", 796, 46, "loading bar fill (fill amount shows progress)", (c, w, h) => LoadBar(c, w, h, true));
        s.AddFull("fondo-selector", 1080, 1920, "minigame selection screen background (behind the wood)", Scenery.Backdrop((c, w, h) =>
        {
            Scenery.BarWall(c, w, h, Pal.Amber, 41);
            LightPool(c, w / 2f, 320, 520, 200, Pal.Amber, 0.35f);
            NeonFont.Neon(c, "ESCOGE JUEGO", w / 2f, 320, 80, Pal.Amber);
        }));
        // This card and the lit one below must differ only in the lit flag, so that swapping them
        // changes the light and nothing else.
        s.Add("selector-abordaje", 620, 420, "selection screen: boarding option, unlit", (c, w, h) => Option(c, w, h, cc => Figures.Drakkar(cc), "AL ABORDAJE", Pal.Red, false, PlaceSea));
        s.Add("selector-abordaje-light", 620, 420, "selection screen: boarding option, lit", (c, w, h) => Option(c, w, h, cc => Figures.Drakkar(cc), "AL ABORDAJE", Pal.Red, true, PlaceSea));
        // Each row feeds two sprites, the plain name and the name with "-light". Icons must fit a
        // 100-unit box: the Kraken is drawn 720 wide, so it is scaled by 0.9 / 7.2 = 0.125 to 90
        // units and shifted by 5 to centre it.
        var games = new (string Name, Action<SKCanvas> Icon, string Label, SKColor Col, Action<SKCanvas, SKRect> Place)[]
        {
            ("selector-kraken", cc => { cc.Save(); cc.Translate(5, 5); cc.Scale(0.9f / 7.2f); Kraken.Beast(cc, 720, 700, 0); cc.Restore(); }, "KRAKEN", Pal.Kraken, PlaceStorm),
            ("selector-saqueo", cc => { using var _ = new SKAutoCanvasRestore(cc); Minigames_Chest(cc); }, "SAQUEO", Pal.Amber, PlaceDusk),
            ("selector-mapa", MapThumb, "MAPA", Pal.Green, PlaceParchment),
        };
        // The deconstructed variables are new on each pass, so the painters can capture them
        // directly, unlike the counters of the for loops further down.
        foreach (var (name, icon, label, col, place) in games)
        {
            s.Add(name, 300, 320, "selection screen: minigames option image, unlit", (c, w, h) => Option(c, w, h, icon, label, col, false, place));
            s.Add(name + "-light", 300, 320, "selection screen: minigames option image, lit (the roulette)", (c, w, h) => Option(c, w, h, icon, label, col, true, place));
        }
        // White, tinted by the game; drawn at half size it meets bars 10 thick round a corner of radius 40.
        s.Add("foco-esquina", 90, 90, "focus frame corner: the top-left quarter of a ring (centre at the bottom-right, centre line radius 80, 20 thick)", (c, w, h) =>
        {
            using var arc = new SKPath();
            // The oval is centred on the bottom right corner (90, 90) with radius 80, and the
            // quarter runs from (10, 90) to (90, 10). Half of the 20 wide pen falls outside it, so
            // the ring just touches the left and top borders.
            arc.AddArc(new SKRect(w - 80, h - 80, w + 80, h + 80), 180, 90);
            using var pen = Stroke(SKColors.White, 20);
            // Butt ends stop flush at the arc's ends, where the bars continue the frame. A round
            // or square cap would push the ends further.
            pen.StrokeCap = SKStrokeCap.Butt;
            c.DrawPath(arc, pen);
        }, "tblr"); // the ring meets the frame's bars at two edges and fills the corner at the other two

        s.Group = "Minigame backgrounds";
        s.AddFull("fondo-kraken", 1080, 1920, "Kraken minigame background: stormy sea and the deck", Scenery.Backdrop((c, w, h) => KrakenSea(c, w, h)));
        s.AddFull("tablero-madera", 512, 512, "ball game: the ramp's and the deck's top, planks running up the picture (a box face shows all of it)", (c, w, h) => Planks(c, w, h, 7));
        s.AddFull("tapete-fieltro", 256, 256, "ball game: the pockets' felt floor", (c, w, h) => FeltCloth(c, w, h));

        s.Group = "Shop";
        s.AddFull("fondo-tienda", 1080, 1920, "shop scene background", Scenery.Backdrop((c, w, h) =>
        {
            Scenery.BarWall(c, w, h, Pal.Gold, 43);
            LightPool(c, w / 2f, 150, 600, 240, Pal.Gold, 0.35f);
            Figures.Coin(c, 150, 150, 60); Figures.Coin(c, w - 150, 150, 60);
            NeonFont.Neon(c, "TIENDA", w / 2f, 150, 96, Pal.Gold);
        }));
        s.Add("tienda-bt-oferta-azul", 960, 210, "shop pack row background (btOfertaAzul); coins left, price right", (c, w, h) => ShopRow(c, w, h, Pal.Blue));
        s.Add("tienda-bt-oferta-lila", 960, 210, "hourly-bonus row when free (btOfertaLila)", (c, w, h) => ShopRow(c, w, h, Pal.Purple));
        for (int n = 1; n <= 6; n++)
        {
            // A for loop has one n shared by all its lambdas, so each painter needs its own copy.
            // Without it, a painter run after the loop would see 7.
            int k = n;
            s.Add("tienda-monedas-" + n, 220, 170, "coin pile for shop pack " + n, SpriteSet.Fitted((c, w, h) => CoinPile(c, w, h, k)));
        }
        s.Add("tienda-badge-extra", 190, 190, "extra-coins badge (its label on top)", (c, w, h) =>
        {
            // A 16-pointed star with inner radius 0.38 and outer 0.47 of the width reads as a
            // seal. The word sits at 30% of the height, which leaves the middle and lower part
            // free.
            using var st = Star(w / 2f, h / 2f, w * 0.47f, w * 0.38f, 16); Bold(c, st, Radial(w / 2f, h / 2f, w * 0.5f, Pal.Lighter(Pal.Green, 0.4f), Pal.Green, Pal.GreenDark), 3);
            NeonFont.Neon(c, "EXTRA", w / 2f, h * 0.3f, 20, SKColors.White);
        });
        s.Add("tienda-badge-descuento", 190, 190, "discount badge (its label on top)", (c, w, h) =>
        {
            using var st = Star(w / 2f, h / 2f, w * 0.47f, w * 0.38f, 16); Bold(c, st, Radial(w / 2f, h / 2f, w * 0.5f, Pal.Lighter(Pal.Red, 0.4f), Pal.Red, Pal.RedDark), 3);
            NeonFont.Neon(c, "OFERTA", w / 2f, h * 0.3f, 18, SKColors.White);
        });
        s.Add("tienda-banner-oferta", 960, 170, "offers banner with its countdown label", (c, w, h) =>
        {
            // The caption is centred at 28% of the width, so the right side stays free for the
            // countdown.
            Features.Box(c, w, h, Pal.Pink, true);
            NeonFont.Neon(c, "¡OFERTA!", w * 0.28f, h / 2f, 60, SKColors.White);
        });

        s.Group = "Daily bonus";
        // Produces 3 * 5 = 15 cards, with names such as "daily-dia3-premio". The kind strings go
        // unchanged into both the name and Day, so renaming one changes the sprite's name as well
        // as needing the same change in Day.
        foreach (var kind in new[] { "pasado", "premio", "futuro" })
            for (int d = 1; d <= 5; d++)
            {
                // The copy of d is needed because the loop counter is shared by the lambdas; a
                // painter run after the loop would otherwise paint day 6.
                int dd = d; string k = kind;
                s.Add("daily-dia" + d + "-" + kind, 196, 270, "daily bonus day " + d + ", " + kind switch { "pasado" => "already collected", "premio" => "today's prize (lit)", _ => "still to come" }, (c, w, h) => Day(c, w, h, dd, k));
            }

        s.Group = "App";
        s.Add("app-icon", 256, 256, "the window icon of the desktop program", (c, w, h) => AppIcon(c, w, h));

        s.Group = "Popups";
        // The panels here and below share one painter and differ in size and band colour, so a
        // change in Popup touches them all.
        s.Add("popup-fondo", 940, 1180, "large popup panel (menu, help, shop messages); title in the band at the top", (c, w, h) => Popup(c, w, h, Pal.Pink));
        s.Add("popup-fondo-pequeno", 900, 640, "small popup panel (errors, confirmations)", (c, w, h) => Popup(c, w, h, Pal.Cyan));
        s.Add("popup-fondo-error", 900, 640, "connection and error popup panel", (c, w, h) => Popup(c, w, h, Pal.Red));
        s.Add("popup-fondo-diario", 1000, 760, "daily bonus popup panel (five day cards in a row)", (c, w, h) => Popup(c, w, h, Pal.Amber));
        s.Add("popup-boton-menu", 720, 112, "a menu entry plate (the caption is written on it)", (c, w, h) =>
        {
            var r = new SKRect(6, 6, w - 6, h - 6);
            using var plate = RRect(r.Left, r.Top, r.Right, r.Bottom, h * 0.3f);
            Bold(c, plate, GoldTrim(r), 2.5f);
            // Seven pixels of the gold plate stay visible round the face as its frame. The face is
            // left without lettering because the caption comes later.
            using var face = RRect(r.Left + 7, r.Top + 7, r.Right - 7, r.Bottom - 7, h * 0.24f);
            FillPath(c, face, LinearAt(0, r.Top, 0, r.Bottom, [new SKColor(0x6A, 0x2A, 0x8A), new SKColor(0x3A, 0x12, 0x5C), new SKColor(0x1E, 0x08, 0x34)], [0, 0.5f, 1]));
            Bevel(c, face);
            Gloss(c, face, 0.3f);
        });
        s.Add("popup-fondo-exito", 900, 640, "success popup panel (a purchase went through)", (c, w, h) => Popup(c, w, h, Pal.Green));
        s.Add("popup-icono-exito", 220, 220, "success icon: a tick on a gold medal", (c, w, h) => Medal(c, w, h, Pal.Green, cc =>
        {
            // Medal hands over a canvas already scaled to 100 units, so these points are in that
            // box and not in pixels.
            using var tick = Line(30, 52, 45, 67, 72, 36);
            StrokePath(cc, tick, Pal.Ink, 18); StrokePath(cc, tick, SKColors.White, 10);
        }));
        s.Add("popup-icono-error", 220, 220, "warning icon for refused plays and failed purchases", (c, w, h) =>
        {
            // From here on coordinates are in a 100-unit box, not in the sprite's 220 pixels.
            SpriteSet.Unit(c, w, h);
            Shadow(c, 50, 90, 36, 4);
            using var tri = new SKPath(); tri.MoveTo(50, 10); tri.LineTo(92, 84); tri.LineTo(8, 84); tri.Close();
            using var round = new SKPaint { IsAntialias = true, PathEffect = SKPathEffect.CreateCorner(10) };
            // The corner effect belongs to a paint, while Bold and Gloss take a path. GetFillPath
            // bakes the rounded corners into a new path that both can use, so the fill and the
            // shine follow the same outline.
            using var soft = new SKPath(); round.GetFillPath(tri, soft);
            Bold(c, soft, LinearAt(0, 10, 0, 84, [new SKColor(0xFF, 0xE0, 0x70), Pal.Amber, Pal.Orange], [0, 0.5f, 1]), 3);
            Gloss(c, soft, 0.4f);
            NeonFont.Block(c, "!", 50, 56, 40, Linear(0, 36, 0, 76, Pal.Red, Pal.RedDark), 0.34f, Pal.Ink);
        });
        s.Add("popup-icono-servicio", 220, 220, "service-down icon: a spanner across a gear", (c, w, h) => Medal(c, w, h, Pal.Steel, cc =>
        {
            using var gear = Star(50, 50, 26, 19, 10, -90);
            using var hole = Circle(50, 50, 8);
            // Cuts a real hole in the gear, so the enamel behind it shows through and the outline
            // follows the inner edge too.
            using var ring = gear.Op(hole, SKPathOp.Difference);
            Bold(cc, ring, Chrome(new SKRect(24, 24, 76, 76)), 2);
            using var spanner = Line(28, 74, 70, 32);
            StrokePath(cc, spanner, Pal.Ink, 13); StrokePath(cc, spanner, Pal.Red, 7);
            using var jaw = Circle(72, 30, 9); Bold(cc, jaw, Pal.Red, 2);
            // The spanner's mouth is not cut out but painted over the jaw in a darkened version of
            // the medal's colour. If the enamel passed to Medal changes, this colour has to
            // follow.
            using var mouth = Circle(77, 25, 4.5f); FillPath(cc, mouth, Pal.Darker(Pal.Steel, 0.2f));
        }));
        s.Add("popup-icono-actualizar", 220, 220, "update icon: two arrows turning round", (c, w, h) => Medal(c, w, h, Pal.Cyan, cc =>
        {
            // The same arrow is painted twice, the second time turned by 180 degrees about the
            // centre. Two arcs of 130 degrees leave gaps of 50 between them, which the arrowheads
            // partly fill.
            foreach (int k in new[] { 0, 1 })
            {
                cc.Save(); cc.RotateDegrees(180 * k, 50, 50);
                using var arc = new SKPath(); arc.AddArc(new SKRect(26, 26, 74, 74), 200, 130);
                StrokePath(cc, arc, Pal.Ink, 13); StrokePath(cc, arc, SKColors.White, 7);
                // The arc ends at 200 + 130 = 330 degrees, near (71, 38), and the head is placed
                // by hand over that point. Changing the arc's angles or radius means moving the
                // head too.
                using var head = Poly(64, 20, 80, 30, 64, 40); Bold(cc, head, SKColors.White, 2);
                cc.Restore();
            }
        }));
        s.Add("popup-icono-monedas", 220, 220, "not-enough-coins icon: an empty purse and a last coin", (c, w, h) =>
        {
            SpriteSet.Unit(c, w, h);
            Shadow(c, 50, 90, 34, 4);
            using var bag = new SKPath();
            bag.MoveTo(34, 34); bag.CubicTo(12, 52, 16, 86, 50, 86); bag.CubicTo(84, 86, 88, 52, 66, 34); bag.Close();
            Bold(c, bag, Radial(42, 50, 44, new SKColor(0xE0, 0xB8, 0x80), new SKColor(0xB0, 0x80, 0x48), new SKColor(0x6A, 0x44, 0x20)), 2.6f);
            Grain(c, bag, 0.2f, 0.2f, 0.5f, 31);
            using var neck = RRect(36, 24, 64, 36, 5); Bold(c, neck, Pal.Red, 2.2f);
            using var patch = RRect(44, 54, 60, 70, 3); Bold(c, patch, new SKColor(0x8A, 0x5A, 0x30), 1.5f);
            // The stitching runs 2 units inside the patch on all four sides, so moving the patch
            // means moving both rectangles.
            using var stitch = new SKPath(); stitch.AddRoundRect(new SKRect(46, 56, 58, 68), 2, 2);
            using (var dash = Stroke(Pal.A(SKColors.White, 0.7f), 1)) { dash.PathEffect = SKPathEffect.CreateDash([2, 2], 0); c.DrawPath(stitch, dash); }
            Figures.Coin(c, 80, 76, 12);
        });
        s.Add("popup-icono-conexion", 220, 220, "no-connection icon for the error popups", (c, w, h) =>
        {
            float cx = w / 2f, cy = h * 0.62f;
            // This icon works in pixels. The arcs have radii 90, 60 and 30, and a start of 225
            // with a sweep of 90 centres the fan straight up. They are 30 apart under ink 20 wide,
            // so 10 pixels stay open between them.
            for (int i = 3; i >= 1; i--)
            {
                using var arc = new SKPath(); arc.AddArc(new SKRect(cx - i * 30, cy - i * 30, cx + i * 30, cy + i * 30), 225, 90);
                StrokePath(c, arc, Pal.Ink, 20); StrokePath(c, arc, Pal.Cyan, 11);
            }
            using var dot = Circle(cx, cy, 12); Bold(c, dot, Pal.Cyan, 3);
            // Painted last, so the strike crosses the arcs. In the 220 square it runs from (40,
            // 26) to (180, 166).
            using var x = Line(cx - 70, cy - 110, cx + 70, cy + 30); StrokePath(c, x, Pal.Ink, 22); StrokePath(c, x, Pal.Red, 12);
        });
    }

    /// <summary>A round enamelled medal in a gold rim, with an icon painted in its 100-unit box.</summary>
    static void Medal(SKCanvas c, int w, int h, SKColor enamel, Action<SKCanvas> icon)
    {
        // The scale set here also serves the icon delegate, which relies on being called after it.
        // The icon is not clipped, so it has to keep within the face by itself, a circle of radius
        // 32 around (50, 50).
        SpriteSet.Unit(c, w, h);
        Shadow(c, 50, 91, 34, 4);
        using var rim = Circle(50, 50, 40);
        Bold(c, rim, GoldTrim(new SKRect(0, 10, 0, 90)), 2.4f);
        using var face = Circle(50, 50, 32);
        Bold(c, face, Radial(40, 38, 44, Pal.Lighter(enamel, 0.45f), enamel, Pal.Darker(enamel, 0.5f)), 1.6f);
        // The icon comes between the enamel and the gloss, so the shine passes over both and the
        // icon looks set under glaze.
        icon(c);
        Gloss(c, face, 0.35f);
    }

    /// <summary>The program's icon: the Brakmar coin with a Brakling's horned helmet over it, on a night-blue tile.</summary>
    static void AppIcon(SKCanvas c, int w, int h)
    {
        SpriteSet.Unit(c, w, h);
        using var tile = RRect(5, 5, 95, 95, 20);
        Bold(c, tile, Radial(40, 30, 80, new SKColor(0x4A, 0x22, 0x7A), Pal.Plum, Pal.Night), 1.2f);
        // The light reaches 46 units from (50, 60), to y = 106, while the tile ends at 95, so it
        // is clipped. The clip is lifted again before the coin and helmet, whose horn tips at y =
        // 4 rise above the tile's top at 5.
        c.Save(); c.ClipPath(tile, antialias: true);
        LightPool(c, 50, 60, 46, 46, Pal.Amber, 0.45f);
        c.Restore();
        Figures.Coin(c, 50, 58, 31);
        using var dome = new SKPath();
        dome.MoveTo(26, 32); dome.CubicTo(26, 8, 74, 8, 74, 32); dome.CubicTo(60, 28, 40, 28, 26, 32); dome.Close();
        Bold(c, dome, Chrome(new SKRect(26, 12, 74, 32)), 1.6f);
        // Side mirrors the horn about x = 50: the tips lie at x 88 and 12. The horns come after
        // the dome and so overlap it at their roots.
        foreach (int side in new[] { -1, 1 })
        {
            using var horn = new SKPath();
            horn.MoveTo(50 + side * 20, 22); horn.CubicTo(50 + side * 34, 22, 50 + side * 40, 14, 50 + side * 38, 4);
            horn.CubicTo(50 + side * 33, 12, 50 + side * 28, 16, 50 + side * 18, 16); horn.Close();
            Bold(c, horn, Linear(0, 4, 0, 22, SKColors.White, new SKColor(0xE8, 0xDC, 0xC0)), 1.4f);
        }
        // The band lies over the dome's lower edge and finishes the helmet against the coin.
        using var band = Line(27, 31, 73, 31); StrokePath(c, band, Pal.Ink, 5); StrokePath(c, band, Pal.Gold, 3);
        Gloss(c, tile, 0.25f);
    }

    /// <summary>A rolled-open loot map in a 100-unit box: an island, a dashed trail and the red X.</summary>
    static void MapThumb(SKCanvas c)
    {
        // Expects the caller to have scaled the canvas to a 100-unit box, as Option does, and
        // leaves the transform as it found it.
        using var sheet = new SKPath();
        sheet.MoveTo(12, 20); sheet.QuadTo(50, 12, 88, 20); sheet.LineTo(86, 82); sheet.QuadTo(50, 74, 14, 82); sheet.Close();
        Bold(c, sheet, Radial(46, 44, 60, new SKColor(0xF6, 0xE8, 0xC8), new SKColor(0xE0, 0xC0, 0x88), new SKColor(0xB8, 0x8A, 0x50)), 2.4f);
        // The rolls are painted over the sheet's left and right edges, which hides the slight
        // slant of its sides.
        foreach (var x in new[] { 12f, 86f })
            using (var roll = RRect(x - 5, 16, x + 5, 86, 5)) Bold(c, roll, Linear(x - 5, 0, x + 5, 0, new SKColor(0xE8, 0xD0, 0xA0), new SKColor(0xA0, 0x70, 0x40)), 1.6f);
        using var isle = new SKPath();
        isle.MoveTo(30, 36); isle.CubicTo(44, 26, 70, 30, 72, 44); isle.CubicTo(76, 60, 62, 70, 48, 68); isle.CubicTo(30, 66, 22, 50, 30, 36); isle.Close();
        FillPath(c, isle, Pal.A(new SKColor(0x8E, 0xAE, 0x52), 0.9f));
        StrokePath(c, isle, new SKColor(0x4A, 0x2A, 0x12), 1.6f);
        // The trail ends at (62, 42), beside the centre of the X at (63, 41). The X is painted
        // afterwards and covers the end, so the two have to be moved together.
        using var trail = new SKPath(); trail.MoveTo(34, 60); trail.CubicTo(44, 50, 52, 62, 62, 42);
        using (var dash = Stroke(new SKColor(0x9A, 0x22, 0x14), 2)) { dash.PathEffect = SKPathEffect.CreateDash([4, 3], 0); c.DrawPath(trail, dash); }
        using var x1 = Line(58, 36, 68, 46); using var x2 = Line(68, 36, 58, 46);
        foreach (var l in new[] { x1, x2 }) { StrokePath(c, l, Pal.Ink, 5); StrokePath(c, l, Pal.Red, 3); }
    }
}
