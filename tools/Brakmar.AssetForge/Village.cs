using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>
/// The Loot minigame's harbour village at dusk: the sky still warm low in the west (left), the water on the left, the
/// quay and the ground across the lower half; the longhouse the crew loots, the longship moored at the quay, the smoke,
/// the Braklings carrying the loot, and the wood splinters the axe throws. Lit from the sunset at the left.
/// </summary>
public static class Village
{
    static readonly SKColor Torch = new(0xFF, 0xA8, 0x3A), Window = new(0xFF, 0xC8, 0x6A);
    static readonly SKColor Timber = new(0x6A, 0x3E, 0x22), TimberDark = new(0x3A, 0x20, 0x10), Turf = new(0x4E, 0x7A, 0x2E);

    // Where the scene's pieces stand, in the background's pixels (the scene's origin is its centre, y up).
    const float Horizon = 820, QuayTop = 1380, QuayFront = 1660;

    public static void Background(SKCanvas c, int w, int h)
    {
        // Sky: calm in the top 300 px (the marquee and the title sit there), the afterglow low over the water.
        using (var sky = new SKPaint { Shader = LinearAt(0, 0, 0, Horizon, [new SKColor(0x14, 0x12, 0x3A), new SKColor(0x2E, 0x1E, 0x5A), new SKColor(0x8A, 0x3E, 0x6A), new SKColor(0xF0, 0x8A, 0x5A), new SKColor(0xFF, 0xC8, 0x7A)], [0, 0.38f, 0.7f, 0.9f, 1]) })
            c.DrawRect(0, 0, w, Horizon, sky);
        LightPool(c, w * 0.12f, Horizon - 10, w * 0.6f, 260, new SKColor(0xFF, 0xB0, 0x60), 0.55f);
        // The first stars and a young moon in the east, below the calm band at the top.
        Stars(c, new SKRect(0, 320, w, 620), 46, 0xD05D);
        float mx = w * 0.8f, my = 430, mr = 34;
        LightPool(c, mx, my, mr * 5, mr * 5, new SKColor(0xC8, 0xC0, 0xFF), 0.3f);
        using (var disc = Circle(mx, my, mr))
        using (var bite = Circle(mx + mr * 0.45f, my - mr * 0.2f, mr * 0.9f))
        using (var crescent = disc.Op(bite, SKPathOp.Difference))
            FillPath(c, crescent, Radial(mx - mr * 0.4f, my, mr * 1.2f, new SKColor(0xFF, 0xFA, 0xE8), new SKColor(0xE8, 0xDC, 0xB8)));
        var rng = new Rng(0xD05C);
        for (int i = 0; i < 9; i++)
        {
            float x = (float)rng.Next() * w, y = 380 + (float)rng.Next() * 340, rx = w * (0.1f + 0.12f * (float)rng.Next()), ry = 10 + 10 * (float)rng.Next();
            using var cloud = Oval(x - rx, y - ry, x + rx, y + ry);
            using var cp = new SKPaint
            {
                IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, ry * 0.7f),
                Shader = Linear(0, y - ry, 0, y + ry, Pal.A(new SKColor(0x6A, 0x3A, 0x7A), 0.75f), Pal.A(new SKColor(0xFF, 0x9A, 0x6A), 0.85f)),
            };
            c.DrawPath(cloud, cp);
        }
        // The far shore of the fjord, cold and pale with distance, with a few lit windows.
        Ridge(c, w, Horizon, 200, 0x11, new SKColor(0x6A, 0x4A, 0x7E), new SKColor(0x4A, 0x34, 0x62));
        Ridge(c, w, Horizon, 120, 0x12, new SKColor(0x3E, 0x2A, 0x52), new SKColor(0x2A, 0x1C, 0x3C));
        for (int i = 0; i < 7; i++)
        {
            float x = 60 + i * 150 + (float)rng.Next() * 50;
            using var hut = Poly(x, Horizon, x, Horizon - 14, x + 16, Horizon - 26, x + 32, Horizon - 14, x + 32, Horizon);
            FillPath(c, hut, new SKColor(0x22, 0x16, 0x30));
            if (i % 2 == 0) { LightPool(c, x + 16, Horizon - 8, 18, 18, Torch, 0.5f); using var win = RRect(x + 13, Horizon - 11, x + 19, Horizon - 5, 1); FillPath(c, win, Window); }
        }

        // The water: the sky's colours again, a glitter path under the afterglow, and the land coming down on the right.
        using (var sea = new SKPaint { Shader = LinearAt(0, Horizon, 0, QuayTop, [new SKColor(0xC8, 0x7A, 0x6A), new SKColor(0x5A, 0x3A, 0x6A), new SKColor(0x1E, 0x1A, 0x40), new SKColor(0x0E, 0x10, 0x2A)], [0, 0.25f, 0.7f, 1]) })
            c.DrawRect(0, Horizon, w, QuayTop - Horizon, sea);
        for (int i = 0; i < 70; i++)
        {
            float t = i / 70f, y = Horizon + 6 + (QuayTop - Horizon) * t * t;
            float x = (float)rng.Next() * w * 0.7f, len = w * (0.03f + 0.08f * (float)rng.Next()) * (0.4f + t);
            bool glint = Math.Abs(x - w * 0.14f) < w * (0.04f + 0.16f * t);
            using var crest = Line(x - len / 2, y, x + len / 2, y);
            StrokePath(c, crest, Pal.A(glint ? new SKColor(0xFF, 0xD8, 0x9A) : new SKColor(0xB0, 0x8A, 0xC8), glint ? 0.7f : 0.22f), 1.5f + 3 * t);
        }
        using var land = new SKPath();
        land.MoveTo(w, Horizon + 40);
        land.CubicTo(w * 0.82f, Horizon + 60, w * 0.62f, Horizon + 150, w * 0.56f, Horizon + 320);
        land.CubicTo(w * 0.52f, Horizon + 430, w * 0.5f, QuayTop - 60, w * 0.48f, QuayTop);
        land.LineTo(w, QuayTop); land.Close();
        FillPath(c, land, LinearAt(0, Horizon + 40, 0, QuayTop, [new SKColor(0x4A, 0x5A, 0x3A), new SKColor(0x3A, 0x4A, 0x28), new SKColor(0x2A, 0x30, 0x1A)], [0, 0.4f, 1]));
        Grain(c, land, 0.05f, 0.12f, 0.35f, 61);
        // Stones along the water's edge, and the path the crew wears down to the quay.
        using (var edge = new SKPath())
        {
            edge.MoveTo(w, Horizon + 40);
            edge.CubicTo(w * 0.82f, Horizon + 60, w * 0.62f, Horizon + 150, w * 0.56f, Horizon + 320);
            edge.CubicTo(w * 0.52f, Horizon + 430, w * 0.5f, QuayTop - 60, w * 0.48f, QuayTop);
            using var stones = new SKPathMeasure(edge);
            var sr = new Rng(0x57E5);
            for (float d = 0; d < stones.Length; d += 34)
            {
                stones.GetPosition(d, out var p);
                float r = 8 + 10 * (d / stones.Length) + 6 * (float)sr.Next();
                using var stone = Oval(p.X - r * 1.3f, p.Y - r * 0.7f, p.X + r * 1.3f, p.Y + r * 0.7f);
                Bold(c, stone, Linear(0, p.Y - r, 0, p.Y + r, new SKColor(0x8A, 0x84, 0x8E), new SKColor(0x3A, 0x34, 0x42)), 1.5f);
            }
        }
        using (var path = new SKPath())
        {
            path.MoveTo(w * 0.86f, Horizon + 120); path.CubicTo(w * 0.8f, Horizon + 300, w * 0.9f, QuayTop - 200, w * 0.72f, QuayTop);
            using var dirt = Stroke(Pal.A(new SKColor(0x8A, 0x6A, 0x48), 0.55f), 70);
            dirt.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
            c.DrawPath(path, dirt);
        }
        // Far houses of the village up the slope, turf roofs and warm windows.
        foreach (var (x, y, s) in new[] { (w * 0.7f, Horizon + 86, 0.6f), (w * 0.93f, Horizon + 70, 0.7f), (w * 0.6f, Horizon + 190, 0.8f) })
            FarHouse(c, x, y, s);
        // Torches at the quay's back edge.
        foreach (var x in new[] { w * 0.56f, w * 0.96f })
        {
            LightPool(c, x, QuayTop - 80, 160, 140, Torch, 0.5f);
            using var pole = Line(x, QuayTop + 6, x, QuayTop - 70);
            StrokePath(c, pole, Pal.Ink, 9); StrokePath(c, pole, Timber, 5);
            using var flame = new SKPath();
            flame.MoveTo(x, QuayTop - 104); flame.QuadTo(x + 12, QuayTop - 80, x, QuayTop - 68); flame.QuadTo(x - 12, QuayTop - 80, x, QuayTop - 104);
            FillPath(c, flame, Linear(0, QuayTop - 104, 0, QuayTop - 68, new SKColor(0xFF, 0xF6, 0xC0), Torch));
        }
        Quay(c, w, h);
    }

    static void Ridge(SKCanvas c, float w, float horizon, float height, ulong seed, SKColor top, SKColor bottom)
    {
        var rng = new Rng(seed);
        using var ridge = new SKPath();
        ridge.MoveTo(0, horizon);
        for (float x = 0; x <= w + 40; x += 40)
            ridge.LineTo(x, horizon - height * (0.3f + 0.7f * MathF.Pow(MathF.Abs(MathF.Sin(x / w * 2.6f + seed)), 1.6f)) * (0.85f + 0.15f * (float)rng.Next()));
        ridge.LineTo(w, horizon); ridge.Close();
        FillPath(c, ridge, Linear(0, horizon - height, 0, horizon, top, bottom));
        using var rim = Stroke(Pal.A(new SKColor(0xFF, 0xB8, 0x8A), 0.35f), 2.5f);
        rim.PathEffect = SKPathEffect.CreateCorner(20);
        c.DrawPath(ridge, rim);
    }

    static void FarHouse(SKCanvas c, float x, float y, float s)
    {
        using var wall = Poly(x - 60 * s, y, x - 60 * s, y - 34 * s, x + 60 * s, y - 34 * s, x + 60 * s, y);
        FillPath(c, wall, new SKColor(0x2A, 0x1A, 0x16));
        using var roof = Poly(x - 72 * s, y - 30 * s, x - 40 * s, y - 78 * s, x + 40 * s, y - 78 * s, x + 72 * s, y - 30 * s);
        FillPath(c, roof, Linear(0, y - 78 * s, 0, y - 30 * s, new SKColor(0x4A, 0x5A, 0x2E), new SKColor(0x2A, 0x34, 0x1A)));
        LightPool(c, x + 20 * s, y - 16 * s, 40 * s, 40 * s, Torch, 0.55f);
        using var win = RRect(x + 12 * s, y - 24 * s, x + 28 * s, y - 10 * s, 2 * s);
        FillPath(c, win, Window);
    }

    /// <summary>The quay across the foot of the scene: boards that widen toward us, mooring posts, then plain dark below.</summary>
    static void Quay(SKCanvas c, int w, int h)
    {
        float y = QuayTop;
        int i = 0;
        while (y < QuayFront)
        {
            float bh = 22 + (y - QuayTop) * 0.14f;
            float yb = Math.Min(QuayFront, y + bh);
            using var board = new SKPath();
            board.AddRect(new SKRect(0, y, w, yb));
            var col = (i % 3) switch { 0 => Pal.Wood, 1 => Pal.Mix(Pal.Wood, Pal.WoodDark, 0.35f), _ => Pal.Mix(Pal.Wood, Pal.WoodLight, 0.3f) };
            FillPath(c, board, LinearAt(0, y, 0, yb, [Pal.Lighter(col, 0.15f), col, Pal.Darker(col, 0.3f)], [0, 0.5f, 1]));
            WoodGrain(c, board, 80 + i, 0.6f);
            using var gap = Line(0, yb, w, yb);
            StrokePath(c, gap, Pal.A(Pal.Ink, 0.7f), 2 + bh * 0.06f);
            var rng = new Rng((ulong)(i + 1) * 131);
            float joint = w * rng.Range(0.15f, 0.85f);
            using var j = Line(joint, y + 2, joint, yb - 2);
            StrokePath(c, j, Pal.A(Pal.Ink, 0.6f), 3);
            y = yb; i++;
        }
        // The evening light on the boards: warm from the torches, dusk on the left.
        LightPool(c, w * 0.56f, QuayTop + 60, 300, 140, Torch, 0.3f);
        LightPool(c, w * 0.96f, QuayTop + 60, 300, 140, Torch, 0.3f);
        using (var shade = new SKPaint { Shader = Linear(0, QuayTop, 0, QuayFront, Pal.A(SKColors.Black, 0.35f), Pal.A(SKColors.Black, 0)) })
            c.DrawRect(0, QuayTop, w, QuayFront - QuayTop, shade);
        foreach (var x in new[] { 70f, 330f })
        {
            using var post = RRect(x - 20, QuayTop - 44, x + 20, QuayTop + 24, 8);
            Bold(c, post, Body(post.Bounds, Pal.WoodDark), 3);
            using var cap = Oval(x - 20, QuayTop - 52, x + 20, QuayTop - 36);
            Bold(c, cap, Pal.Wood, 2);
            using var rope = new SKPath(); rope.MoveTo(x - 20, QuayTop - 20); rope.CubicTo(x - 12, QuayTop - 6, x + 12, QuayTop - 6, x + 20, QuayTop - 20);
            StrokePath(c, rope, Pal.Ink, 8); StrokePath(c, rope, new SKColor(0xC8, 0xA8, 0x70), 4);
        }
        // The front beam, then the plain band under it where the items bar sits.
        using (var beam = RRect(-10, QuayFront - 6, w + 10, QuayFront + 34, 6))
        {
            Bold(c, beam, Body(beam.Bounds, Pal.WoodDark), 4);
            WoodGrain(c, beam, 97);
        }
        using var foot = new SKPaint { Shader = Linear(0, QuayFront + 34, 0, h, new SKColor(0x1A, 0x10, 0x14), new SKColor(0x08, 0x06, 0x0C)) };
        c.DrawRect(0, QuayFront + 34, w, h - QuayFront - 34, foot);
    }

    /// <summary>
    /// A longhouse seen from the front left: the long side wall recedes on the left, the gable end faces us on the
    /// right with its door standing open (centred 350 px from the left, where the figures come out), a turf roof with
    /// crossed dragon boards at the gable, and a smoke hole on the ridge at x 270 (the smoke rises from the top edge).
    /// </summary>
    public static void House(SKCanvas c, int w, int h)
    {
        float ground = h - 22;
        Shadow(c, w * 0.52f, ground + 2, w * 0.44f, 8, 0.5f);
        // The side wall (left, in shade) and the gable end (right, lit by the sunset).
        using var side = Poly(24, 258, 236, 232, 236, ground, 24, ground - 22);
        Bold(c, side, Linear(24, 0, 236, 0, new SKColor(0x3E, 0x24, 0x14), new SKColor(0x5A, 0x34, 0x1C)), 3);
        WoodGrain(c, side, 201, 0.7f);
        using (var staves = new SKPath())
        {
            for (int i = 1; i < 9; i++) { float x = 24 + i * 23.5f; staves.MoveTo(x, 258 - i * 2.9f); staves.LineTo(x, ground - 22 + i * 2.4f); }
            StrokePath(c, staves, Pal.A(Pal.Ink, 0.5f), 2);
        }
        using var front = Poly(236, 232, 335, 150, 446, 232, 446, ground, 236, ground);
        Bold(c, front, LinearAt(236, 0, 446, 0, [new SKColor(0x8A, 0x54, 0x2C), Timber, new SKColor(0x4E, 0x2C, 0x16)], [0, 0.5f, 1]), 3);
        WoodGrain(c, front, 202, 0.7f);
        using (var boards = new SKPath())
        {
            for (int i = 1; i < 9; i++) { float x = 236 + i * 23.4f; boards.MoveTo(x, Math.Max(232 - (x < 335 ? (x - 236) : (446 - x)) * 0.82f, 156)); boards.LineTo(x, ground); }
            StrokePath(c, boards, Pal.A(Pal.Ink, 0.45f), 2);
        }
        // Stone footing.
        using (var footing = Poly(20, ground - 26, 236, ground - 8, 450, ground - 8, 450, ground + 4, 236, ground + 4, 20, ground - 12))
            Bold(c, footing, Linear(0, ground - 26, 0, ground + 4, new SKColor(0x9A, 0x94, 0x9E), new SKColor(0x4A, 0x44, 0x52)), 2.5f);
        // A lit window in the side wall, and a shield hung beside it.
        using (var win = Poly(88, 318, 132, 313, 132, 352, 88, 358))
        {
            LightPool(c, 110, 336, 70, 60, Torch, 0.6f);
            Bold(c, win, Linear(0, 313, 0, 358, new SKColor(0xFF, 0xE4, 0x9A), Window), 2.5f);
            using var bar = Line(110, 315, 110, 356); StrokePath(c, bar, TimberDark, 4);
        }
        Figures.Shield(c, 186, 330, 26, Pal.Red, new SKColor(0xF4, 0xEC, 0xD8));
        // The doorway, open: firelight inside, the door leaf swung back against the wall.
        const float dl = 298, dr = 402, dt = 300;
        using var doorway = new SKPath();
        doorway.MoveTo(dl, ground); doorway.LineTo(dl, dt + 20); doorway.QuadTo(350, dt - 14, dr, dt + 20); doorway.LineTo(dr, ground); doorway.Close();
        FillPath(c, doorway, Radial(350, ground - 40, 150, new SKColor(0xFF, 0xB8, 0x5A), new SKColor(0xB0, 0x4A, 0x14), new SKColor(0x2A, 0x0C, 0x04)));
        c.Save(); c.ClipPath(doorway, antialias: true);
        LightPool(c, 350, ground - 30, 90, 70, new SKColor(0xFF, 0xE0, 0x90), 0.6f);
        c.Restore();
        StrokePath(c, doorway, Pal.Ink, 5);
        using (var frame = new SKPath())
        {
            frame.MoveTo(dl - 6, ground); frame.LineTo(dl - 6, dt + 18); frame.QuadTo(350, dt - 24, dr + 6, dt + 18); frame.LineTo(dr + 6, ground);
            StrokePath(c, frame, Pal.Ink, 14); StrokePath(c, frame, new SKColor(0xA8, 0x70, 0x3A), 8);
        }
        using (var leaf = Poly(dr + 8, dt + 22, dr + 34, dt + 34, dr + 34, ground - 4, dr + 8, ground))
        {
            Bold(c, leaf, Body(leaf.Bounds, Pal.WoodDark), 3);
            foreach (var y in new[] { dt + 60, ground - 50 }) using (var hinge = Line(dr + 10, y, dr + 32, y + 6)) StrokePath(c, hinge, Pal.SteelDark, 5);
        }
        LightPool(c, 350, ground, 120, 16, Torch, 0.45f);
        // The turf roof over the side wall and its edge over the gable; grass tufts along the eaves.
        using var roof = new SKPath();
        roof.MoveTo(8, 268); roof.LineTo(120, 110); roof.LineTo(335, 76); roof.LineTo(250, 240); roof.Close();
        Bold(c, roof, Linear(0, 80, 0, 268, new SKColor(0x7A, 0xA0, 0x44), Turf, new SKColor(0x2E, 0x4A, 0x1A)), 3);
        Grain(c, roof, 0.08f, 0.08f, 0.6f, 203);
        using (var tufts = new SKPath())
        {
            for (int i = 0; i < 14; i++)
            {
                float t = i / 13f, x = 10 + t * 238, y = 266 - t * 26;
                tufts.MoveTo(x, y); tufts.LineTo(x - 4, y + 12); tufts.MoveTo(x + 4, y); tufts.LineTo(x + 6, y + 11);
            }
            StrokePath(c, tufts, new SKColor(0x3A, 0x6A, 0x22), 3);
        }
        using var gable = new SKPath();
        gable.MoveTo(226, 244); gable.LineTo(335, 130); gable.LineTo(440, 240);
        StrokePath(c, gable, Pal.Ink, 26);
        StrokePath(c, gable, Turf, 18);
        using var barge = new SKPath();
        barge.MoveTo(230, 250); barge.LineTo(335, 140); barge.LineTo(438, 248);
        StrokePath(c, barge, Pal.Ink, 10); StrokePath(c, barge, new SKColor(0xB0, 0x78, 0x40), 5);
        // Crossed dragon boards over the gable's peak.
        foreach (int sd in new[] { -1, 1 })
        {
            using var head = new SKPath();
            head.MoveTo(335 - sd * 14, 150); head.LineTo(335 + sd * 26, 104); head.CubicTo(335 + sd * 36, 92, 335 + sd * 50, 96, 335 + sd * 46, 108);
            StrokePath(c, head, Pal.Ink, 11); StrokePath(c, head, new SKColor(0xC8, 0x8A, 0x44), 5);
        }
        // The smoke hole on the ridge: a little boxed vent whose top meets the smoke.
        using var vent = Poly(252, 98, 288, 92, 290, 46, 252, 50);
        Bold(c, vent, Body(vent.Bounds, TimberDark), 3);
        using var ventCap = Poly(246, 52, 296, 44, 292, 34, 250, 40);
        Bold(c, ventCap, Pal.WoodDark, 2.5f);
        LightPool(c, 270, 40, 26, 14, Torch, 0.4f);
        // Firewood stacked against the side wall.
        for (int r = 0; r < 3; r++)
            for (int k = 0; k < 4 - r; k++)
            {
                float x = 40 + k * 30 + r * 15, y = ground - 30 - r * 26;
                using var log = Circle(x, y, 14);
                Bold(c, log, Radial(x - 3, y - 3, 16, new SKColor(0xE8, 0xC0, 0x88), new SKColor(0xA8, 0x74, 0x40)), 2.5f);
                using var ring = Circle(x, y, 7); StrokePath(c, ring, Pal.A(Pal.WoodDark, 0.6f), 1.5f);
            }
    }

    /// <summary>
    /// The longship at the quay, seen side on with its bow to the left: dragon prow, shields along the rail, the sail
    /// furled on its yard, and a gangplank from the deck (x about 300, where the figures climb aboard) down to the quay
    /// at the bottom right. The sea laps the hull and fades out at the sprite's edges.
    /// </summary>
    public static void Ship(SKCanvas c, int w, int h)
    {
        float water = h - 70;
        // Mast, yard and the furled sail.
        using var mast = Line(250, water - 40, 250, 54);
        StrokePath(c, mast, Pal.Ink, 16); StrokePath(c, mast, Pal.WoodLight, 9);
        using var yard = Line(110, 104, 390, 96);
        StrokePath(c, yard, Pal.Ink, 14); StrokePath(c, yard, Pal.Wood, 8);
        using var furl = new SKPath();
        furl.MoveTo(120, 100); furl.CubicTo(180, 142, 320, 136, 384, 92); furl.CubicTo(320, 118, 180, 122, 120, 100); furl.Close();
        Bold(c, furl, Linear(0, 92, 0, 140, SKColors.White, new SKColor(0xE8, 0xD8, 0xC8), new SKColor(0xB0, 0x5A, 0x50)), 3);
        c.Save(); c.ClipPath(furl, antialias: true);
        for (int i = 0; i < 5; i++) using (var st = RRect(140 + i * 52, 80, 164 + i * 52, 150, 0)) FillPath(c, st, Pal.A(Pal.Red, 0.85f));
        c.Restore();
        foreach (var (x0, y0) in new[] { (110f, 104f), (390f, 96f) })
            using (var stay = Line(250, 58, x0 < 250 ? 40 : 470, water - 150)) StrokePath(c, stay, Pal.A(Pal.Ink, 0.7f), 2.5f);
        using (var flag = Poly(250, 54, 250, 30, 286, 40))
            Bold(c, flag, Pal.Red, 2);
        // The hull: a long low curve rising into the prow (left) and the stern post (right).
        using var hull = new SKPath();
        hull.MoveTo(54, water - 104);
        hull.CubicTo(40, water - 150, 30, water - 210, 56, water - 246);
        hull.CubicTo(74, water - 262, 96, water - 246, 88, water - 228);
        hull.CubicTo(76, water - 232, 66, water - 220, 72, water - 196);
        hull.CubicTo(80, water - 160, 104, water - 132, 140, water - 126);
        hull.LineTo(420, water - 126);
        hull.CubicTo(458, water - 134, 478, water - 170, 488, water - 214);
        hull.CubicTo(492, water - 232, 508, water - 236, 510, water - 220);
        hull.CubicTo(512, water - 180, 500, water - 110, 470, water - 60);
        hull.CubicTo(420, water + 10, 160, water + 14, 100, water - 40);
        hull.CubicTo(80, water - 60, 64, water - 84, 54, water - 104);
        hull.Close();
        Bold(c, hull, LinearAt(0, water - 250, 0, water + 10, [Pal.Lighter(Pal.Wood, 0.35f), Pal.Lighter(Pal.Wood, 0.1f), Pal.Wood, Pal.WoodDark], [0, 0.35f, 0.7f, 1]), 4);
        LightPool(c, 130, water - 150, 110, 100, new SKColor(0xFF, 0xB0, 0x70), 0.25f);
        WoodGrain(c, hull, 301, 0.7f);
        c.Save(); c.ClipPath(hull, antialias: true);
        for (int k = 0; k < 4; k++)
        {
            using var strake = new SKPath();
            float dy = k * 26;
            strake.MoveTo(60, water - 120 + dy * 0.5f); strake.CubicTo(140, water - 96 + dy, 380, water - 96 + dy, 500, water - 130 + dy * 0.6f);
            StrokePath(c, strake, Pal.A(Pal.Ink, 0.5f), 3);
        }
        c.Restore();
        // Shields along the rail, painted in turn.
        for (int i = 0; i < 8; i++)
            Figures.Shield(c, 130 + i * 38, water - 120, 19, i % 2 == 0 ? Pal.Red : Pal.Gold, new SKColor(0xF4, 0xEC, 0xD8));
        // The dragon head on the prow.
        using var eye = Circle(72, water - 240, 4); FillPath(c, eye, Pal.Gold);
        using var teeth = Line(84, water - 232, 90, water - 226); StrokePath(c, teeth, SKColors.White, 2.5f);
        using var curl = new SKPath(); curl.MoveTo(52, water - 230); curl.CubicTo(44, water - 214, 48, water - 196, 60, water - 196);
        StrokePath(c, curl, Pal.Ink, 6); StrokePath(c, curl, Pal.Gold, 3);
        // The gangplank down to the quay, with cleats, resting on the rail.
        using var plank = Poly(292, water - 136, 308, water - 148, 550, h - 22, 528, h - 14);
        Bold(c, plank, Body(plank.Bounds, Pal.WoodLight), 3);
        for (int i = 1; i < 8; i++)
        {
            float t = i / 8f, x = 300 + (540 - 300) * t, y = water - 142 + (h - 18 - (water - 142)) * t;
            using var cleat = Line(x - 8, y + 4, x + 8, y - 4); StrokePath(c, cleat, Pal.WoodDark, 4);
        }
        // The sea lapping the hull: the scene's water, fading out toward the sprite's edges.
        Glow(c, cc =>
        {
            using var sea = new SKPaint
            {
                Shader = LinearAt(0, water - 40, 0, h, [Pal.A(new SKColor(0x3A, 0x2A, 0x5A), 0.5f), Pal.A(new SKColor(0x2A, 0x22, 0x4E), 0.92f), Pal.A(new SKColor(0x14, 0x12, 0x30), 0.95f)], [0, 0.25f, 1]),
            };
            using var band = new SKPath();
            band.MoveTo(0, water - 40);
            for (float x = 0; x <= 470; x += 20) band.LineTo(x, water - 34 + 5 * MathF.Sin(x / 22f));
            band.LineTo(470, h); band.LineTo(0, h); band.Close();
            cc.DrawPath(band, sea);
            for (int i = 0; i < 6; i++)
            {
                float y = water - 28 + i * 10, x0 = 40 + (i * 37) % 120;
                using var crest = Line(x0, y, x0 + 120 + i * 20, y);
                StrokePath(cc, crest, Pal.A(new SKColor(0xFF, 0xC8, 0x9A), 0.45f - i * 0.05f), 2.5f);
            }
        });
    }

    /// <summary>One soft puff of chimney smoke, clear at its rim.</summary>
    public static void Smoke(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w * 0.22f;
        foreach (var (dx, dy, k) in new[] { (-0.5f, 0.25f, 0.8f), (0.45f, 0.3f, 0.85f), (0f, -0.35f, 0.9f), (0f, 0.1f, 1.1f) })
        {
            using var blob = Circle(cx + dx * r, cy + dy * r, r * k);
            using var p = new SKPaint
            {
                IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.3f),
                Shader = Radial(cx + dx * r - r * 0.3f, cy + dy * r - r * 0.35f, r * k * 1.3f, Pal.A(new SKColor(0xF4, 0xF2, 0xF0), 0.85f), Pal.A(new SKColor(0xB8, 0xB4, 0xBE), 0.7f), Pal.A(new SKColor(0x8A, 0x86, 0x94), 0.35f)),
            };
            c.DrawPath(blob, p);
        }
    }

    /// <summary>A wood splinter: pale split wood inside, bark-dark edges, pointed at both ends.</summary>
    public static void Splinter(SKCanvas c, int w, int h)
    {
        c.Save();
        c.RotateDegrees(-32, w / 2f, h / 2f);
        float cx = w / 2f, cy = h / 2f, len = w * 0.42f, th = h * 0.12f;
        using var body = new SKPath();
        body.MoveTo(cx - len, cy + th * 0.2f); body.LineTo(cx - len * 0.3f, cy - th); body.LineTo(cx + len * 0.6f, cy - th * 0.7f);
        body.LineTo(cx + len, cy); body.LineTo(cx + len * 0.2f, cy + th); body.LineTo(cx - len * 0.5f, cy + th * 0.8f); body.Close();
        Bold(c, body, Linear(0, cy - th, 0, cy + th, new SKColor(0xF4, 0xD8, 0xA8), new SKColor(0xD0, 0xA0, 0x60), new SKColor(0x6A, 0x3A, 0x18)), 1);
        using var grain = Line(cx - len * 0.6f, cy, cx + len * 0.7f, cy - th * 0.2f);
        StrokePath(c, grain, Pal.A(new SKColor(0x8A, 0x5A, 0x28), 0.8f), 0.9f);
        c.Restore();
    }

    public static void Register(SpriteSet s)
    {
        s.Group = "Loot minigame";
        s.AddFull("fondo-saqueo", 1080, 1920, "Loot minigame background: the harbour village at dusk; the water left, the quay across y 1380–1660, calm sky above 300 and a plain foot under 1660",
            Scenery.Backdrop((c, w, h) => Background(c, w, h), 0.45f));
        s.Add("saqueo-casa", 460, 520, "the longhouse the figures come out of (door centred 350 px from the left, the smoke hole's top at x 270 on the top edge)", (c, w, h) => House(c, w, h));
        s.Add("saqueo-barco", 560, 520, "the longship at the quay, bow left, a gangplank from its deck down to the bottom right (it rocks when a figure boards)", (c, w, h) => Ship(c, w, h));
        s.Add("saqueo-humo", 160, 160, "one puff of chimney smoke, clear at its rim", (c, w, h) => Smoke(c, w, h));
        var loot = new (string Kind, Action<SKCanvas> Paint, bool Female, float Scale)[]
        {
            ("barril", Minigames.Barril, false, 0.72f), ("chancho", c => { c.Scale(-1, 1, 50, 50); Minigames.Chancho(c); }, false, 0.85f), ("caja", Minigames.Caja, true, 0.78f),
            ("jamon", Minigames.Jamon, true, 0.75f), ("cuerno", Minigames.CuernoBebida, false, 0.75f), ("salmon", Minigames.Salmon, true, 0.85f),
        };
        foreach (var (kind, paint, female, scale) in loot)
            s.Add("saqueo-brakling-" + kind, 300, 360, "a Brakling walking left out of the house, carrying the " + kind + " in both arms", SpriteSet.Fitted((c, w, h) =>
            {
                Shadow(c, w / 2f, h - 22, w * 0.3f, 11);
                // Dust kicked up behind the heels (on the right: they walk left).
                foreach (var (dx, dy, r) in new[] { (0.3f, -0.05f, 0.06f), (0.4f, -0.1f, 0.045f), (0.36f, -0.02f, 0.035f) })
                    using (var puff = Circle(w * (0.5f + dx), h * (1 + dy) - 20, w * r)) Halo(c, puff, Pal.A(new SKColor(0xD8, 0xC8, 0xB0), 0.55f), w * r * 0.5f);
                Crew.Figure(c, w * 0.47f, h - 20, h * 0.86f, female, new Pose(ArmL: 50, ArmR: 50, Stride: 0.55f, Lean: -6, Mood: 1, LookX: -1, Carry: paint, CarryScale: scale, ArmLen: 0.55f));
            }));

        s.Group = "Wood and axe";
        s.Add("astilla", 48, 48, "a wood splinter thrown when the axe splits the planks", (c, w, h) => Splinter(c, w, h));
    }
}
