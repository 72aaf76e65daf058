/*
 * Draws the still and animated sprites of the Kraken minigame with SkiaSharp and registers them by
 * name, size and description. Register is the way in: it gives the SpriteSet a painter lambda per
 * sprite, and the lambda calls the drawing methods with the canvas, the size in pixels and, for
 * animations, the step to show. The class holds no fields, so a frame depends on its arguments and
 * nothing carries over from the frame before. Drawing order is depth order, because later shapes
 * cover earlier ones. Canvas transforms sit between Save and Restore so that they end with the
 * shape they belong to.
 */
using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>The Kraken minigame: the dancing beast, its tentacle, the grabbed crew, the splash and the shields.</summary>
public static class Kraken
{
    /// <summary>A tapered, curling tentacle with suckers on its inner side.</summary>
    public static void Tentacle(SKCanvas c, float x, float y, float angle, float len, float width, float curl, float wobble, float phase, SKColor col, bool suckers = true)
    {
        // The limb is built from a centre line of 41 points, stored with their normals so that the
        // outline and the suckers can both be offset from the same spine.
        const int N = 40;
        var pts = new SKPoint[N + 1];
        var nrm = new SKPoint[N + 1];
        // Angles are in degrees and y grows downward, so 90 points down the canvas, -90 up and 0
        // to the right.
        float a = angle * MathF.PI / 180, px = x, py = y;
        for (int i = 0; i <= N; i++)
        {
            float t = i / (float)N;
            // Curl grows with the square of t and wobble with t, so the root keeps the requested
            // angle and the bending gathers toward the tip. With curl 1 the tip is turned by 2.2
            // radians, about 126 degrees, before wobble.
            float ang = a + curl * t * t * 2.2f + wobble * MathF.Sin(phase + t * 4.2f) * t;
            pts[i] = new SKPoint(px, py);
            // The normal is the direction turned a quarter to the side that a positive curl bends
            // toward; the sucker side below relies on this.
            nrm[i] = new SKPoint(-MathF.Sin(ang), MathF.Cos(ang));
            px += MathF.Cos(ang) * len / N; py += MathF.Sin(ang) * len / N;
        }
        using var path = new SKPath();
        for (int i = 0; i <= N; i++)
        {
            // Half the width at this point, falling from width / 2 at the root to 6 % of width at
            // the tip: 50 down to 6 for a width of 100. The same formula is repeated for the
            // return edge and for the suckers, so the three must change together.
            float w = width * (1 - 0.88f * i / N) / 2;
            var p = new SKPoint(pts[i].X + nrm[i].X * w, pts[i].Y + nrm[i].Y * w);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        // Walks back from tip to root on the other side, so that the points form one closed
        // outline that does not cross itself between the edges.
        for (int i = N; i >= 0; i--)
        {
            float w = width * (1 - 0.88f * i / N) / 2;
            path.LineTo(pts[i].X - nrm[i].X * w, pts[i].Y - nrm[i].Y * w);
        }
        path.Close();
        Bold(c, path, Radial(x, y, len, Pal.Lighter(col, 0.25f), col, Pal.Darker(col, 0.35f)), width * 0.06f + 1.5f);
        if (!suckers) return;
        // Suckers go on the inside of the bend. A positive curl turns toward the positive normal,
        // a negative one away from it, and zero counts as positive.
        float side = curl >= 0 ? 1 : -1;
        // Every third point from 3 to 36 gets a sucker, twelve in total, which leaves the root and
        // the thin tip bare.
        for (int i = 3; i < N - 2; i += 3)
        {
            float w = width * (1 - 0.88f * i / N) / 2;
            float sx = pts[i].X + nrm[i].X * w * 0.55f * side, sy = pts[i].Y + nrm[i].Y * w * 0.55f * side;
            // The floor of 1.5 pixels keeps suckers near the tip from vanishing as the limb
            // narrows.
            float r = Math.Max(1.5f, w * 0.32f);
            using var s = Circle(sx, sy, r);
            Bold(c, s, new SKColor(0xF8, 0xC0, 0xE0), r * 0.2f);
            using var hole = Circle(sx, sy, r * 0.45f);
            FillPath(c, hole, Pal.Darker(Pal.KrakenLight, 0.3f));
        }
    }

    /// <summary>
    /// One frame of the dance; <paramref name="f"/> runs over one lap of 26. The body sways, leans and bobs twice a lap
    /// with a squash on each landing, the tentacles sweep in waves that travel from one to the next, the outer front
    /// pair waves up and down like arms, and the eyes follow the sway and blink twice.
    /// </summary>
    public static void Beast(SKCanvas c, int w, int h, int f)
    {
        // Frame 26 would give the same phase as frame 0, so frames 0 to 25 loop without a jump.
        // That holds because the motion below uses ph or ph * 2; a multiple that is not whole
        // would make the loop jerk.
        float ph = f / 26f * MathF.PI * 2;
        // The negated absolute sine lifts the body twice a lap and returns it to rest at ph = 0
        // and half a lap later. At 720 by 700 the sway reaches 32.4 pixels and the lift 24.5.
        float sway = MathF.Sin(ph) * w * 0.045f, bob = -MathF.Abs(MathF.Sin(ph)) * h * 0.035f;
        // Doubling the phase puts the widest shape, 1.07, where the bob is zero, and the
        // narrowest, 0.93, at the top of the lift.
        float squash = 1 + 0.07f * MathF.Cos(ph * 2);
        float cx = w / 2f + sway, hr = w * 0.2f;
        float headY = h * 0.36f + bob;
        float lean = MathF.Sin(ph) * 7;
        // Painted before the rotation so that the shadow stays flat on the ground; it follows half
        // the sway and shrinks while the body is up.
        Shadow(c, w / 2f + sway * 0.5f, h * 0.93f, w * (0.3f - 0.03f * MathF.Abs(MathF.Sin(ph))), h * 0.03f, 0.4f);
        c.Save();
        c.RotateDegrees(lean, cx, headY + hr);
        // Back tentacles: a wave runs along them from left to right.
        for (int i = 0; i < 4; i++)
        {
            // The index packs two things: its parity picks left or right, and i / 2 in whole
            // numbers picks the inner pair (0) or the outer pair (1). Before sweep, the angles for
            // i = 0 to 3 are 142, 38, 162 and 18 degrees.
            int side = i % 2 == 0 ? -1 : 1;
            float spread = 0.35f + 0.25f * (i / 2);
            float sweep = 22 * MathF.Sin(ph + i * 0.9f);
            Tentacle(c, cx + side * hr * spread, headY + hr * 0.7f, 90 - side * (52 + 20 * (i / 2)) + sweep, h * 0.34f, w * 0.09f,
                side * -(1.2f + 0.4f * MathF.Sin(ph * 2 + i)), 0.7f, ph * 2 + i * 1.3f, Pal.Darker(Pal.Kraken, 0.3f), false);
        }
        // Mantle, squashed on each landing and stretched on the way up.
        using var mantle = new SKPath();
        // The height takes the inverse of the width factor, so the mantle seems to keep its
        // volume. The spots use the same pair of factors and therefore stay in place on the skin.
        float sx = squash, sy = 1 / squash;
        mantle.MoveTo(cx - hr * 1.0f * sx, headY + hr * 0.6f);
        mantle.CubicTo(cx - hr * 1.25f * sx, headY - hr * 0.6f * sy, cx - hr * 0.6f * sx, headY - hr * 1.45f * sy, cx + sway * 0.15f, headY - hr * 1.4f * sy);
        mantle.CubicTo(cx + hr * 0.6f * sx, headY - hr * 1.45f * sy, cx + hr * 1.25f * sx, headY - hr * 0.6f * sy, cx + hr * 1.0f * sx, headY + hr * 0.6f);
        mantle.CubicTo(cx + hr * 0.7f * sx, headY + hr * 1.0f, cx - hr * 0.7f * sx, headY + hr * 1.0f, cx - hr * 1.0f * sx, headY + hr * 0.6f);
        mantle.Close();
        Bold(c, mantle, Radial(cx - hr * 0.35f, headY - hr * 0.6f, hr * 2.2f, Pal.KrakenLight, Pal.Kraken, Pal.KrakenDark), w * 0.012f);
        Grain(c, mantle, 0.05f, 0.05f, 0.35f, 7);
        foreach (var (dx, dy, r) in new[] { (-0.5f, -0.8f, 0.12f), (0.3f, -1.0f, 0.09f), (0.62f, -0.5f, 0.1f), (-0.75f, -0.25f, 0.08f), (0.05f, -0.6f, 0.07f) })
            using (var sp = Circle(cx + dx * hr * sx, headY + dy * hr * sy, r * hr)) FillPath(c, sp, Pal.A(Pal.KrakenDark, 0.6f));
        Gloss(c, mantle, 0.4f);
        // Eyes: big, angry, lamp-yellow; the pupils follow the sway.
        float blink = f is 6 or 19 ? 0.12f : f is 5 or 7 or 18 or 20 ? 0.55f : 1f;
        float look = MathF.Sin(ph) * hr * 0.1f;
        foreach (int side in new[] { -1, 1 })
        {
            float ex = cx + side * hr * 0.45f * sx, ey = headY + hr * 0.05f;
            using var socket = Oval(ex - hr * 0.3f, ey - hr * 0.3f * blink - 2, ex + hr * 0.3f, ey + hr * 0.3f * blink + 2);
            Halo(c, socket, Pal.A(Pal.Gold, 0.6f), hr * 0.08f);
            Bold(c, socket, Radial(ex, ey, hr * 0.3f, new SKColor(0xFF, 0xF8, 0xB0), Pal.Gold, Pal.Orange), w * 0.008f);
            if (blink > 0.5f)
            {
                using var pupil = Oval(ex + look - hr * 0.06f, ey - hr * 0.22f * blink, ex + look + hr * 0.06f, ey + hr * 0.22f * blink);
                FillPath(c, pupil, Pal.Ink);
            }
            // The inner end of the brow sits lower than the outer end, which makes the scowl; the
            // sine moves just the inner end.
            using var brow = Line(ex - side * hr * 0.38f, ey - hr * (0.2f + 0.06f * MathF.Sin(ph * 2)), ex + side * hr * 0.3f, ey - hr * 0.44f);
            StrokePath(c, brow, Pal.Ink, hr * 0.1f);
        }
        // Mouth: opens on each landing.
        using var mouth = new SKPath();
        // A quadratic curve reaches half way to its control point, so a control at open * 2 drops
        // the lip by exactly open. That is 0.28 of hr on landing and 0.12 at the top of the lift.
        float my = headY + hr * 0.62f, open = hr * (0.12f + 0.16f * (0.5f + 0.5f * MathF.Cos(ph * 2)));
        mouth.MoveTo(cx - hr * 0.3f, my); mouth.QuadTo(cx, my + open * 2, cx + hr * 0.3f, my); mouth.Close();
        Bold(c, mouth, new SKColor(0x40, 0x04, 0x20), w * 0.006f);
        foreach (int k in new[] { -1, 1 })
            using (var fang = Poly(cx + k * hr * 0.18f, my + 1, cx + k * hr * 0.12f, my + hr * 0.14f, cx + k * hr * 0.06f, my + 1)) Bold(c, fang, SKColors.White, 1);
        // Front tentacles: the inner pair paddles, the outer pair waves like arms, half a lap apart.
        for (int i = 0; i < 4; i++)
        {
            // Same index packing as for the back tentacles. The half-turn added for the right side
            // makes left and right move in opposition, and the 1.2 sets the inner pair off from
            // the outer one.
            int side = i % 2 == 0 ? -1 : 1;
            bool outer = i / 2 == 1;
            float spread = 0.15f + 0.55f * (i / 2);
            float wave = MathF.Sin(ph + (side < 0 ? 0 : MathF.PI) + (outer ? 0 : 1.2f));
            // On the right the outer arm swings between -15 and 75 degrees, from just above level
            // to nearly straight down, while the inner one stays between 62 and 90. The left side
            // mirrors these angles.
            float ang = outer ? 90 - side * (60 + 45 * wave) : 90 - side * (14 + 14 * wave);
            float curl = side * (outer ? 1.3f + 0.5f * wave : 1.0f + 0.3f * wave);
            Tentacle(c, cx + side * hr * spread * sx, headY + hr * 0.8f, ang, h * (outer ? 0.34f : 0.38f), w * 0.11f, curl, 0.8f, ph * 2 + i * 0.9f + 2, Pal.Kraken);
        }
        c.Restore();
    }

    /// <summary>
    /// Paints one step of the splash, where f runs from 1 to 6 and t reaches 1 on the last step.
    /// The pool widens and fades, the jets rise and collapse, and the drops fly out and fall.
    /// </summary>
    public static void Splash(SKCanvas c, int w, int h, int f)
    {
        float t = f / 6f;
        float cx = w / 2f, base_ = h * 0.8f;
        // The seed is the same for each step, so a given jet or drop draws the same numbers
        // throughout and seems to move instead of being scattered anew. Numbers are taken in
        // order, one per jet and then three per drop, so changing the jet count reshuffles the
        // drops.
        var rng = new Rng(0x5A11);
        using var pool = Oval(cx - w * (0.25f + 0.2f * t), base_ - h * 0.05f, cx + w * (0.25f + 0.2f * t), base_ + h * 0.08f);
        Bold(c, pool, Pal.A(Pal.Cyan, 0.9f - 0.4f * t), 3);
        int jets = 7;
        for (int i = 0; i < jets; i++)
        {
            float a = -MathF.PI / 2 + (i - (jets - 1) / 2f) * 0.32f;
            // The sine peaks near step 2, and Math.Min holds its argument at pi so that it cannot
            // go negative. From step 5 on, the jets have sunk back to the pool: 5 / 6 * 1.3 is
            // already above 1.
            float hgt = h * 0.65f * MathF.Sin(MathF.PI * Math.Min(1, t * 1.3f)) * (0.7f + 0.3f * (float)rng.Next());
            using var jet = new SKPath();
            float bx = cx + MathF.Cos(a) * w * 0.12f, tx = cx + MathF.Cos(a) * w * 0.42f * (0.4f + t * 0.5f), ty = base_ - hgt;
            jet.MoveTo(bx - 12, base_); jet.QuadTo((bx + tx) / 2, ty, tx, ty + 10); jet.QuadTo((bx + tx) / 2 + 8, ty + 30, bx + 12, base_); jet.Close();
            Bold(c, jet, Linear(0, ty, 0, base_, SKColors.White, Pal.Cyan, Pal.Sea), 2.5f);
        }
        for (int i = 0; i < 14; i++)
        {
            float a = (float)(rng.Next() * Math.PI) + MathF.PI;
            float d = w * (0.1f + 0.4f * t) * (0.5f + (float)rng.Next());
            // The angle covers the upper half circle, so drops start upward; the term in t squared
            // is the fall, which adds up to 0.4 of the height by the last step.
            float dx = cx + MathF.Cos(a) * d, dy = base_ + MathF.Sin(a) * d * 1.1f + h * 0.4f * t * t;
            // A drop's radius is at most about 17 pixels, on step 1, so these margins keep the
            // disc and its outline off the bottom and side edges.
            dy = Math.Min(dy, h - 22f); dx = Math.Clamp(dx, 24f, w - 24f);
            float r = 10 * (1.2f - t * 0.8f) * (0.6f + (float)rng.Next());
            using var drop = Circle(dx, dy, r);
            Bold(c, drop, Radial(dx - r * 0.3f, dy - r * 0.3f, r * 1.3f, SKColors.White, Pal.Cyan), 2);
        }
    }

    /// <summary>The Kraken shield standing face on (the pick target).</summary>
    static void ShieldFace(SKCanvas c, int w, int h) => Figures.Shield(c, w / 2f, h / 2f, Math.Min(w, h) * 0.44f, Pal.Kraken, Pal.Gold);

    /// <summary>The turning shield: front shrinks to an edge, then the gold back grows (where the value is written).</summary>
    static void Turn(SKCanvas c, int w, int h, int k)
    {
        float t = (k - 1) / 10f; // 0..1 over frames 01..11
        float sx = MathF.Abs(MathF.Cos(t * MathF.PI));
        float r = Math.Min(w, h) * 0.44f;
        c.Save();
        c.Translate(w / 2f, h / 2f);
        // At frame 6 the cosine is zero, and the floor of 0.06 keeps the scale from flattening the
        // shield to nothing. The front is used for frames 1 to 5 and the back from 6 on, so the
        // swap happens while the disc is thinnest.
        c.Scale(Math.Max(0.06f, sx), 1);
        if (t < 0.5f) Figures.Shield(c, 0, 0, r, Pal.Kraken, Pal.Gold);
        else Back(c, 0, 0, r);
        c.Restore();
        // True just for frame 6, as frames 5 and 7 still have a width factor of about 0.31. The
        // rim is drawn after Restore, so its 12 pixels are not squeezed.
        if (sx < 0.3f)
            using (var edge = RRect(w / 2f - 6, h / 2f - r, w / 2f + 6, h / 2f + r, 6)) Bold(c, edge, Pal.Steel, 2);
    }

    /// <summary>
    /// The gold reverse, with its middle left clear for a value or for Skull to be painted over it.
    /// Turn and the game-over skull sprite share it and must pass the same radius ratio for the
    /// discs to match.
    /// </summary>
    static void Back(SKCanvas c, float cx, float cy, float r)
    {
        using var disc = Circle(cx, cy, r);
        Bold(c, disc, Radial(cx - r * 0.3f, cy - r * 0.3f, r * 1.5f, new SKColor(0xFF, 0xF6, 0xC8), Pal.Gold, Pal.GoldDark), r * 0.07f);
        using var ring = Circle(cx, cy, r * 0.8f);
        StrokePath(c, ring, Pal.A(Pal.GoldDark, 0.9f), r * 0.05f);
        using var ring2 = Circle(cx, cy, r * 0.93f);
        StrokePath(c, ring2, Pal.Steel, r * 0.08f);
    }

    static void Skull(SKCanvas c, float cx, float cy, float r, SKColor bone)
    {
        using var skull = new SKPath();
        skull.AddCircle(cx, cy - r * 0.1f, r * 0.62f);
        using var jaw = RRect(cx - r * 0.36f, cy + r * 0.2f, cx + r * 0.36f, cy + r * 0.72f, r * 0.12f);
        // Joining cranium and jaw into one path gives a single outline and one shading across
        // both, with no seam where they overlap.
        using var head = skull.Op(jaw, SKPathOp.Union);
        Bold(c, head, Radial(cx - r * 0.2f, cy - r * 0.3f, r, SKColors.White, bone, Pal.Darker(bone, 0.3f)), r * 0.06f);
        foreach (int s in new[] { -1, 1 })
            using (var eye = Oval(cx + s * r * 0.26f - r * 0.17f, cy - r * 0.2f, cx + s * r * 0.26f + r * 0.17f, cy + r * 0.12f)) FillPath(c, eye, Pal.Ink);
        using var nose = Poly(cx, cy + r * 0.16f, cx - r * 0.08f, cy + r * 0.3f, cx + r * 0.08f, cy + r * 0.3f);
        FillPath(c, nose, Pal.Ink);
        for (int i = -2; i <= 2; i++)
            using (var tooth = Line(cx + i * r * 0.12f, cy + r * 0.42f, cx + i * r * 0.12f, cy + r * 0.66f)) StrokePath(c, tooth, Pal.Ink, r * 0.04f);
    }

    static void FallingShield(SKCanvas c, int w, int h, int k)
    {
        float r = Math.Min(w, h) * 0.4f;
        // Motion streaks above a tilted shield.
        for (int i = -2; i <= 2; i++)
        {
            using var streak = Line(w / 2f + i * r * 0.35f, h * 0.02f, w / 2f + i * r * 0.35f, h * 0.3f);
            StrokePath(c, streak, Pal.A(SKColors.White, 0.5f - Math.Abs(i) * 0.1f), 5);
        }
        c.Save();
        c.Translate(w / 2f, h * 0.56f);
        // For k = 1, 2, 3 the tilt is -18, 0 and 18 degrees and the height factor 0.7, 0.85 and 1.
        // The scale is set after the rotation, so it squashes the shield along its own axis and
        // not the screen's.
        c.RotateDegrees((k - 2) * 18);
        c.Scale(1, 0.55f + 0.15f * k);
        Figures.Shield(c, 0, 0, r, Pal.Kraken, Pal.Gold);
        c.Restore();
    }

    /// <summary>
    /// Hanging wooden sign with one or two lines of text. An empty b drops the second line, but the
    /// first keeps its place at 0.4 of the height.
    /// </summary>
    static void Sign(SKCanvas c, int w, int h, string a, string b)
    {
        using var board = RRect(10, 30, w - 10, h - 10, 26);
        Bold(c, board, Body(new SKRect(0, 30, 0, h), Pal.Wood), 4);
        using var inner = RRect(26, 46, w - 26, h - 26, 18);
        StrokePath(c, inner, Pal.WoodDark, 4);
        foreach (var x in new[] { 40f, w - 40f })
        {
            using var rope = Line(x, 6, x, 40); StrokePath(c, rope, Pal.Ink, 8); StrokePath(c, rope, Pal.WoodLight, 4);
        }
        NeonFont.Block(c, a, w / 2f, h * 0.4f, NeonFont.Fit(a, w - 100, h * 0.26f), Linear(0, 0, 0, h, new SKColor(0xFF, 0x80, 0x80), Pal.Red), 0.26f);
        if (b.Length > 0) NeonFont.Block(c, b, w / 2f, h * 0.72f, NeonFont.Fit(b, w - 100, h * 0.2f), GoldTrim(new SKRect(0, h * 0.6f, 0, h * 0.84f)), 0.26f);
    }

    /// <summary>
    /// Two separate scenes chosen by thrown: the pair held in a coil, or the pair tumbling apart.
    /// </summary>
    static void Grabbed(SKCanvas c, int w, int h, bool thrown)
    {
        if (!thrown)
        {
            Crew.Figure(c, w * 0.36f, h * 0.82f, h * 0.62f, true, new Pose(ArmL: 170, ArmR: 175, Mood: -1, Squeezed: true));
            Crew.Figure(c, w * 0.64f, h * 0.84f, h * 0.64f, false, new Pose(ArmL: 175, ArmR: 165, Mood: -1, Squeezed: true));
            // The tentacle wrapped round both
            using var coil = new SKPath();
            coil.MoveTo(-10, h * 0.98f);
            coil.CubicTo(w * 0.1f, h * 0.6f, w * 0.9f, h * 0.88f, w * 0.9f, h * 0.66f);
            coil.CubicTo(w * 0.9f, h * 0.5f, w * 0.2f, h * 0.62f, w * 0.16f, h * 0.52f);
            using var tube = Stroke(SKColors.White, h * 0.09f);
            using var body = new SKPath();
            // GetFillPath turns the stroked centre line into a closed outline that Bold can shade
            // and edge. The white of the stroke paint is not seen, as that paint supplies just the
            // width.
            tube.GetFillPath(coil, body);
            Bold(c, body, Linear(0, h * 0.5f, 0, h, Pal.KrakenLight, Pal.Kraken), 3);
            for (int i = 1; i < 8; i++)
            {
                using var m = new SKPathMeasure(coil);
                // Measuring along the curve spaces the seven suckers evenly by length, which equal
                // steps of the curve parameter would not do.
                m.GetPosition(m.Length * i / 8f, out var p);
                using var s = Circle(p.X, p.Y + h * 0.02f, h * 0.016f);
                Bold(c, s, new SKColor(0xF8, 0xC0, 0xE0), 1.5f);
            }
        }
        else
        {
            // Each figure has its own Save and Restore, so the second turns by 30 degrees and not
            // by 30 on top of -25.
            c.Save(); c.RotateDegrees(-25, w * 0.36f, h * 0.5f);
            Crew.Figure(c, w * 0.36f, h * 0.86f, h * 0.6f, true, new Pose(ArmL: 160, ArmR: 120, Stride: 0.8f, Mood: -1));
            c.Restore();
            c.Save(); c.RotateDegrees(30, w * 0.66f, h * 0.5f);
            Crew.Figure(c, w * 0.66f, h * 0.8f, h * 0.62f, false, new Pose(ArmL: 120, ArmR: 170, Stride: -0.8f, Mood: -1));
            c.Restore();
            for (int i = 0; i < 5; i++)
                using (var swoosh = Line(w * (0.15f + i * 0.17f), h * 0.95f, w * (0.2f + i * 0.17f), h * 0.78f)) StrokePath(c, swoosh, Pal.A(SKColors.White, 0.6f), 4);
        }
    }

    public static void Register(SpriteSet s)
    {
        s.Group = "Kraken";
        for (int f = 0; f < 26; f++)
        {
            // A for loop has one variable for the whole loop, so the lambda needs this copy; a
            // painter run after the loop would otherwise see 26. The other numbered sprites below
            // copy their counter for the same reason.
            int k = f;
            s.Add("kraken-pulpo_" + f.ToString("00"), 720, 700, "Kraken dance frame " + f + " (0.1 s each, placed by the frame table, native size)", (c, w, h) => Beast(c, w, h, k));
        }
        // The root lies 10 pixels below the picture so that its cut end is hidden. From -100
        // degrees, curl adds about 139 and wobble takes off 14, so the tip ends near 25 degrees,
        // hooked over to the right.
        s.Add("kraken-tentaculo-cogiendo", 460, 760, "the tentacle rising to grab the crew (at -265.2, 87.6); it rises from below the deck", (c, w, h) =>
            Tentacle(c, w * 0.34f, h + 10, -100, h * 0.76f, w * 0.28f, 1.1f, 0.25f, 0.3f, Pal.Kraken), "b");
        s.Add("kraken-tripulacion", 420, 480, "both Braklings on the deck, alarmed, looking up at the Kraken before the tentacle grabs them", SpriteSet.Fitted((c, w, h) =>
        {
            Shadow(c, w / 2f, h - 22, w * 0.42f, 14);
            Crew.Figure(c, w * 0.32f, h - 24, h * 0.86f, true, new Pose(ArmL: 148, ArmR: 140, Mood: -2, LookX: 0.5f, LookY: -1, Lean: -3));
            Crew.Figure(c, w * 0.66f, h - 18, h * 0.9f, false, new Pose(ArmL: 105, ArmR: 168, Item: Held.Axe, Mood: -2, LookX: 0.3f, LookY: -1, Stride: 0.3f));
        }));
        s.Add("kraken-cogidos-01", 420, 480, "both Braklings caught in the tentacle", SpriteSet.Fitted((c, w, h) => Grabbed(c, w, h, false)));
        s.Add("kraken-cogidos-sombra", 380, 90, "shadow under the caught crew (at -262.47, -483.5)", (c, w, h) => Shadow(c, w / 2f, h / 2f, w * 0.4f, h * 0.24f, 0.6f));
        s.Add("kraken-cogidos-lanzamiento", 420, 480, "the crew thrown into the air", SpriteSet.Fitted((c, w, h) => Grabbed(c, w, h, true)));
        for (int i = 1; i <= 6; i++)
        {
            int k = i;
            s.Add("kraken-salp" + i, 600, 420, "splash frame " + i + " of 6 (0.1 s each)", (c, w, h) => Splash(c, w, h, k));
        }
        s.Add("kraken-escudo-1", 240, 240, "shield standing, can be picked", (c, w, h) => ShieldFace(c, w, h));
        s.Add("kraken-escudo-1-blink", 240, 240, "shield lit (blinks with the plain form)", SpriteSet.Lit((c, w, h) => ShieldFace(c, w, h), Pal.Gold, "kraken-escudo-1-blink"));
        s.Add("kraken-escudo-1-off", 240, 240, "shield already picked (dimmed)", SpriteSet.Off((c, w, h) => ShieldFace(c, w, h)));
        s.Add("kraken-escudo-1-fin", 240, 240, "shield at game over (grey, cracked)", (c, w, h) =>
        {
            // The dimming wrapper is called on the spot and the crack is painted afterwards, so
            // the crack keeps its full ink colour.
            SpriteSet.Off((cc, ww, hh) => ShieldFace(cc, ww, hh))(c, w, h);
            using var crack = Line(w * 0.3f, h * 0.12f, w * 0.46f, h * 0.4f, w * 0.38f, h * 0.55f, w * 0.56f, h * 0.88f);
            StrokePath(c, crack, Pal.Ink, 6);
        });
        s.Add("kraken-escudo-1-BLANCO", 240, 240, "shield as a white silhouette (flash)", (c, w, h) =>
        {
            // Five pixels more than the radius ShieldFace uses, so the flash also covers the
            // shield's outline.
            using var d = Circle(w / 2f, h / 2f, Math.Min(w, h) * 0.44f + 5);
            FillPath(c, d, SKColors.White);
        });
        for (int k = 1; k <= 3; k++)
        {
            int kk = k;
            s.Add("kraken-escudo-caida-" + k, 240, 240, "shield falling to its place, step " + k, (c, w, h) => FallingShield(c, w, h, kk));
        }
        for (int k = 1; k <= 11; k++)
        {
            int kk = k;
            s.Add("kraken-escudo-giro-" + k.ToString("00"), 300, 300, "picked shield turning, frame " + k + " of 11 (0.04 s each; 11 shows the gold back for the value)", (c, w, h) => Turn(c, w, h, kk));
        }
        s.Add("kraken-escudo-skull", 300, 300, "turned shield showing the skull (game over)", (c, w, h) =>
        {
            Back(c, w / 2f, h / 2f, Math.Min(w, h) * 0.44f);
            Skull(c, w / 2f, h / 2f, Math.Min(w, h) * 0.34f, new SKColor(0xF0, 0xE8, 0xD8));
        });
        s.Add("kraken-fin-juego", 640, 300, "game-over sign (shown at scale 1.5 over the skull)", (c, w, h) => Sign(c, w, h, "FIN DEL JUEGO", ""));
        s.Add("kraken-calavera", 120, 120, "skull mark in the Kraken paytable", (c, w, h) => Skull(c, w / 2f, h / 2f, w * 0.42f, new SKColor(0xF0, 0xE8, 0xD8)));
        s.Add("kraken-paytable", 980, 260, "Kraken paytable background (six slots, slot 2 the skull)", (c, w, h) =>
        {
            using var p = RRect(6, 6, w - 6, h - 6, 26);
            Bold(c, p, Linear(0, 0, 0, h, new SKColor(0x2A, 0x0A, 0x34), new SKColor(0x0A, 0x04, 0x14)), 4);
            StrokePath(c, p, Pal.A(Pal.KrakenLight, 0.9f), 3);
            for (int i = 0; i < 6; i++)
            {
                // Slots are spaced by a sixth of the width inside 26-pixel margins: 154.7 pixels
                // at 980, less 6 on each side, gives a slot of 142.7.
                float x = 26 + i * (w - 52) / 6f;
                using var slot = RRect(x + 6, 30, x + (w - 52) / 6f - 6, h - 30, 14);
                FillPath(c, slot, Pal.A(SKColors.Black, 0.45f));
                StrokePath(c, slot, Pal.A(Pal.Pink, 0.5f), 2);
            }
        });
        s.Add("kraken-acumulador", 640, 220, "Kraken accumulator: coins label, bonos label and the collect button below", (c, w, h) =>
        {
            Features.Box(c, w, h, Pal.KrakenLight, false);
            NeonFont.Neon(c, "ACUMULADO", w / 2f, 40, 24, Pal.Gold);
        });
        s.Add("kraken-max-escudos", 700, 200, "sign: pick up to three shields", (c, w, h) => Sign(c, w, h, "ELIGE HASTA", "3 ESCUDOS"));
    }
}
