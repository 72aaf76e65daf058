/*
 * Paints the crew as vector shapes at whatever size the caller asks. Figure builds a whole body
 * from the feet up: legs, torso, arms, then the held item or carried load, and finally Head, which
 * can also be called alone and finishes with Mouth and Helmet. Measures are fractions of the
 * figure height h or head radius r, so proportions hold at different sizes. The order of painting
 * is the only depth there is: moving a step changes what covers what. Figure saves and restores
 * the canvas around its lean, clips and load.
 */
using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>
/// Figure draws the item in the hand on the picture's right only, and only when the pose has no
/// Carry; None draws nothing.
/// </summary>
public enum Held { None, Axe, Sack, Oar, Mug }

/// <summary>
/// A Brakling's pose. Arm angles in degrees: 0 hangs down, 90 points out to the side, 180 up. Mood: 1 smiles, -1 frets,
/// -2 cries out. LookX/LookY turn the eyes (-1 to 1: left or up). Carry is a load hugged in both arms, painted in its
/// 100-unit box, with the hands on its sides; ArmLen shortens arms that reach toward us.
/// </summary>
public sealed record Pose(float ArmL = 20, float ArmR = 20, float Stride = 0, float Lean = 0, Held Item = Held.None, int Mood = 1, bool Squeezed = false,
    float LookX = 0, float LookY = 0, Action<SKCanvas>? Carry = null, float CarryScale = 1, float ArmLen = 1);

/// <summary>The Braklings: a stout sea-going crew, a bearded man with a horned helmet and a braided woman with a winged one.</summary>
public static class Crew
{
    static readonly SKColor Beard = new(0xE0, 0x5A, 0x1A);
    static readonly SKColor Hair = new(0xFF, 0xD0, 0x4A);
    static readonly SKColor Horn = new(0xF4, 0xEA, 0xD0);

    /// <summary>
    /// The centre (cx, cy) and r describe the bare face circle; the painting reaches well beyond
    /// it. Horn tips rise to 1.55 r and wing tips to 1.65 r above the centre, while the beard ends
    /// 1.5 r and the braids 1.55 r below, so a caller must leave that room.
    /// </summary>
    public static void Head(SKCanvas c, float cx, float cy, float r, bool female, int mood, float lookX = 0, float lookY = 0)
    {
        float o = r * 0.09f;
        // Pupils rest slightly right of and below the eye centre. From there lookX moves them by
        // 0.08 r and lookY by 0.1 r: lookX -1 gives -0.04 r, and 1 gives 0.12 r.
        float px = r * (0.04f + 0.08f * lookX), py = r * (0.02f + 0.1f * lookY);
        if (female)
        {
            // Braids first, so the face overlaps them.
            foreach (int side in new[] { -1, 1 })
            {
                using var braid = new SKPath();
                float bx = cx + side * r * 0.88f;
                braid.MoveTo(bx, cy - r * 0.2f);
                braid.CubicTo(bx + side * r * 0.25f, cy + r * 0.6f, bx + side * r * 0.05f, cy + r * 1.2f, bx + side * r * 0.15f, cy + r * 1.55f);
                // The same path is stroked twice, wide in ink and then narrower in colour, which
                // leaves an ink edge of (0.5 - 0.34) / 2 = 0.08 r on both sides. Arms, legs and
                // the helmet band get their outlines the same way.
                StrokePath(c, braid, Pal.Ink, r * 0.5f);
                StrokePath(c, braid, Hair, r * 0.34f);
                for (int i = 0; i < 4; i++)
                {
                    // The four ties sit at t = 0.25, 0.47, 0.69 and 0.91, which puts the last
                    // about 1.35 r below the face centre, just above the bow at 1.55 r.
                    float t = 0.25f + i * 0.22f;
                    float yy = cy - r * 0.2f + t * r * 1.7f;
                    using var tie = Line(bx - r * 0.14f + side * r * 0.1f, yy, bx + r * 0.14f + side * r * 0.1f, yy + r * 0.08f);
                    StrokePath(c, tie, Pal.Darker(Hair, 0.35f), r * 0.05f);
                }
                using var bow = Circle(bx + side * r * 0.15f, cy + r * 1.55f, r * 0.12f);
                Bold(c, bow, Pal.Red, o * 0.6f);
            }
        }
        using var face = Circle(cx, cy, r);
        Bold(c, face, Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.5f, Pal.Lighter(Pal.Skin, 0.35f), Pal.Skin, Pal.SkinDark), o);
        // Eyes
        float ey = cy - r * 0.05f, ex = r * 0.36f;
        foreach (int side in new[] { -1, 1 })
        {
            float x = cx + side * ex;
            using var white = Oval(x - r * 0.2f, ey - r * 0.27f, x + r * 0.2f, ey + r * 0.25f);
            Bold(c, white, SKColors.White, o * 0.6f);
            using var pupil = Circle(x + px, ey + py, r * 0.11f);
            FillPath(c, pupil, female ? new SKColor(0x1A, 0x6A, 0xC8) : new SKColor(0x3A, 0x22, 0x10));
            using var core = Circle(x + px, ey + py, r * 0.055f);
            FillPath(c, core, Pal.Ink);
            using var glint = Circle(x + px - r * 0.06f, ey + py - r * 0.08f, r * 0.04f);
            FillPath(c, glint, SKColors.White);
            if (female)
            {
                using var lash = Line(x - r * 0.2f, ey - r * 0.22f, x - r * 0.28f, ey - r * 0.32f);
                StrokePath(c, lash, Pal.Ink, o * 0.7f);
                // The product side * side is 1 for both eyes, so this lash sits at the right
                // corner of each eye, as the first one sits at the left corner.
                using var lash2 = Line(x + r * 0.2f * side * side, ey - r * 0.24f, x + r * 0.26f, ey - r * 0.34f);
                StrokePath(c, lash2, Pal.Ink, o * 0.7f);
            }
            using var blush = Circle(cx + side * r * 0.55f, cy + r * 0.32f, r * 0.14f);
            Halo(c, blush, Pal.A(Pal.Pink, 0.45f), r * 0.06f);
        }
        // Brows
        foreach (int side in new[] { -1, 1 })
        {
            using var brow = new SKPath();
            float x = cx + side * ex;
            // Tilt is subtracted from the height of the brow's left end and added to its right
            // end, and y grows downwards. With mood below 0 the right brow has tilt 0.08, so its
            // inner end rises and its outer end drops, and the left brow mirrors it: a worried
            // look. Otherwise the inner ends dip by 0.03 r. Mood -2 also lifts the whole brow, its
            // middle control point most.
            float tilt = mood < 0 ? 0.08f * side : -0.03f * side, lift = mood == -2 ? r * 0.1f : 0;
            brow.MoveTo(x - r * 0.2f, ey - r * 0.36f + tilt * r * -1 - lift);
            brow.QuadTo(x, ey - r * 0.46f - lift * 1.4f, x + r * 0.2f, ey - r * 0.36f + tilt * r - lift);
            StrokePath(c, brow, female ? Pal.Darker(Hair, 0.4f) : Pal.Darker(Beard, 0.3f), r * 0.08f);
        }
        // The beard goes over the face and under the mouth, and the moustache comes after the
        // mouth so that it can overlap the upper lip.
        if (!female)
        {
            using var beard = new SKPath();
            beard.MoveTo(cx - r * 0.95f, cy + r * 0.05f);
            beard.CubicTo(cx - r * 1.05f, cy + r * 0.9f, cx - r * 0.5f, cy + r * 1.45f, cx, cy + r * 1.5f);
            beard.CubicTo(cx + r * 0.5f, cy + r * 1.45f, cx + r * 1.05f, cy + r * 0.9f, cx + r * 0.95f, cy + r * 0.05f);
            beard.CubicTo(cx + r * 0.6f, cy + r * 0.45f, cx - r * 0.6f, cy + r * 0.45f, cx - r * 0.95f, cy + r * 0.05f);
            beard.Close();
            Bold(c, beard, Radial(cx, cy + r * 0.5f, r * 1.2f, Pal.Lighter(Beard, 0.3f), Beard, Pal.Darker(Beard, 0.3f)), o);
            using var curls = new SKPath();
            for (int i = -2; i <= 2; i++) { curls.MoveTo(cx + i * r * 0.3f, cy + r * 0.75f); curls.QuadTo(cx + i * r * 0.3f + r * 0.1f, cy + r * 1.0f, cx + i * r * 0.26f, cy + r * 1.2f); }
            StrokePath(c, curls, Pal.Darker(Beard, 0.35f), r * 0.05f);
            // Mouth inside the beard
            Mouth(c, cx, cy, r, o, mood, new SKColor(0x7A, 0x10, 0x20), top: 0.5f, half: 0.22f, smile: 0.78f, frown: 0.4f, frownEnd: 0.56f);
            // Moustache
            foreach (int side in new[] { -1, 1 })
            {
                using var m = new SKPath();
                m.MoveTo(cx, cy + r * 0.36f);
                m.CubicTo(cx + side * r * 0.3f, cy + r * 0.22f, cx + side * r * 0.55f, cy + r * 0.4f, cx + side * r * 0.62f, cy + r * 0.55f);
                m.CubicTo(cx + side * r * 0.4f, cy + r * 0.5f, cx + side * r * 0.2f, cy + r * 0.5f, cx, cy + r * 0.46f);
                m.Close();
                Bold(c, m, Pal.Darker(Beard, 0.1f), o * 0.5f);
            }
        }
        else
        {
            Mouth(c, cx, cy, r, o, mood, new SKColor(0xC8, 0x20, 0x40), top: 0.42f, half: 0.24f, smile: 0.72f, frown: 0.32f, frownEnd: 0.48f);
            for (int i = 0; i < 5; i++)
            {
                // Even i shift left and odd i shift right, so the five freckles split into three
                // at -0.65, -0.45 and -0.25 r and two at 0.35 and 0.55 r, the right-hand pair 0.05
                // r lower.
                using var fr = Circle(cx + (i - 2) * r * 0.1f + (i % 2 == 0 ? -r * 0.45f : r * 0.45f), cy + r * 0.18f + (i % 2) * r * 0.05f, r * 0.025f);
                FillPath(c, fr, Pal.SkinDark);
            }
        }
        // Nose and helmet come last: the nose hides the join of the moustache halves, and the
        // helmet's rim lies over the forehead.
        using var nose = Oval(cx - r * 0.15f, cy + r * 0.08f, cx + r * 0.15f, cy + r * 0.34f);
        Bold(c, nose, Pal.Lighter(Pal.SkinDark, 0.35f), o * 0.5f);
        Helmet(c, cx, cy, r, female);
    }

    /// <summary>The mouth by mood: a smile, a fretful twist, or (mood -2) wide open; heights in head radii below the centre.</summary>
    static void Mouth(SKCanvas c, float cx, float cy, float r, float o, int mood, SKColor lips, float top, float half, float smile, float frown, float frownEnd)
    {
        // The open mouth is an oval rather than a curve, centred 0.125 r below the line the other
        // moods start from, and narrower than they are. The smile and frown heights play no part
        // in it.
        if (mood == -2) { Shout(c, cx, cy + r * (top + 0.125f), r * half * 0.7f, r * half * 0.85f, o); return; }
        using var mouth = new SKPath();
        mouth.MoveTo(cx - r * half, cy + r * top);
        // Mood 0 smiles too. The curve passes halfway between its ends and its control point: for
        // the man, ends at 0.5 and control at 0.78 give a lowest point of 0.64 r. Closing the path
        // makes the straight upper lip. The fretful mouth instead ends lower on the right than it
        // began, which twists it.
        if (mood >= 0) mouth.QuadTo(cx, cy + r * smile, cx + r * half, cy + r * top);
        else mouth.QuadTo(cx, cy + r * frown, cx + r * half, cy + r * frownEnd);
        mouth.Close();
        Bold(c, mouth, lips, o * 0.5f);
    }

    /// <summary>A mouth wide open in alarm: dark inside, a tongue at the bottom.</summary>
    static void Shout(SKCanvas c, float x, float y, float rx, float ry, float o)
    {
        using var mouth = Oval(x - rx, y - ry, x + rx, y + ry);
        Bold(c, mouth, new SKColor(0x4A, 0x06, 0x14), o * 0.5f);
        // The tongue reaches 1.3 ry below the centre, past the mouth's edge at 1 ry, so the clip
        // trims it to the opening. Restore must follow, or the clip would swallow everything
        // painted later.
        c.Save(); c.ClipPath(mouth, antialias: true);
        using var tongue = Oval(x - rx * 0.7f, y + ry * 0.2f, x + rx * 0.7f, y + ry * 1.3f);
        FillPath(c, tongue, new SKColor(0xE0, 0x5A, 0x6A));
        c.Restore();
    }

    static void Helmet(SKCanvas c, float cx, float cy, float r, bool female)
    {
        float o = r * 0.09f;
        if (!female)
        {
            // Horns, like the wings below, are painted before the dome so that it covers their
            // roots.
            foreach (int side in new[] { -1, 1 })
            {
                using var horn = new SKPath();
                horn.MoveTo(cx + side * r * 0.7f, cy - r * 0.55f);
                horn.CubicTo(cx + side * r * 1.25f, cy - r * 0.65f, cx + side * r * 1.4f, cy - r * 1.1f, cx + side * r * 1.25f, cy - r * 1.55f);
                horn.CubicTo(cx + side * r * 1.1f, cy - r * 1.15f, cx + side * r * 0.95f, cy - r * 0.95f, cx + side * r * 0.6f, cy - r * 0.85f);
                horn.Close();
                Bold(c, horn, Linear(cx, cy - r * 1.5f, cx, cy - r * 0.5f, SKColors.White, Horn, Pal.Darker(Horn, 0.25f)), o);
            }
        }
        else
        {
            foreach (int side in new[] { -1, 1 })
            {
                using var wing = new SKPath();
                float bx = cx + side * r * 0.78f, by = cy - r * 0.6f;
                wing.MoveTo(bx, by);
                wing.CubicTo(bx + side * r * 0.5f, by - r * 0.2f, bx + side * r * 0.75f, by - r * 0.7f, bx + side * r * 0.6f, by - r * 1.05f);
                wing.LineTo(bx + side * r * 0.42f, by - r * 0.78f);
                wing.LineTo(bx + side * r * 0.3f, by - r * 0.95f);
                wing.LineTo(bx + side * r * 0.2f, by - r * 0.66f);
                wing.LineTo(bx + side * r * 0.05f, by - r * 0.72f);
                wing.Close();
                Bold(c, wing, Linear(bx, by - r, bx, by, SKColors.White, new SKColor(0xD8, 0xE4, 0xF4)), o * 0.8f);
            }
        }
        using var dome = new SKPath();
        dome.MoveTo(cx - r * 1.0f, cy - r * 0.32f);
        dome.CubicTo(cx - r * 1.02f, cy - r * 1.35f, cx + r * 1.02f, cy - r * 1.35f, cx + r * 1.0f, cy - r * 0.32f);
        dome.CubicTo(cx + r * 0.6f, cy - r * 0.45f, cx - r * 0.6f, cy - r * 0.45f, cx - r * 1.0f, cy - r * 0.32f);
        dome.Close();
        Bold(c, dome, Chrome(new SKRect(cx - r, cy - r * 1.3f, cx + r, cy - r * 0.3f)), o);
        using var band = new SKPath();
        band.MoveTo(cx - r * 1.0f, cy - r * 0.36f);
        band.CubicTo(cx - r * 0.6f, cy - r * 0.5f, cx + r * 0.6f, cy - r * 0.5f, cx + r * 1.0f, cy - r * 0.36f);
        StrokePath(c, band, Pal.Ink, r * 0.2f);
        StrokePath(c, band, female ? Pal.Cyan : Pal.Gold, r * 0.12f);
        // The dome's curve peaks near 1.09 r above the centre (a quarter of 0.32 plus three
        // quarters of 1.35), so the ridge starts just under the crown.
        using var ridge = Line(cx, cy - r * 1.08f, cx, cy - r * 0.46f);
        StrokePath(c, ridge, Pal.A(Pal.Ink, 0.55f), r * 0.06f);
        if (!female)
        {
            using var guard = RRect(cx - r * 0.07f, cy - r * 0.45f, cx + r * 0.07f, cy + r * 0.05f, r * 0.05f);
            Bold(c, guard, Pal.Steel, o * 0.5f);
        }
        using var gem = Circle(cx, cy - r * 0.42f, r * 0.09f);
        Bold(c, gem, female ? Pal.Pink : Pal.Red, o * 0.4f);
    }

    /// <summary>A whole Brakling, feet on (cx, foot), <paramref name="h"/> tall.</summary>
    public static void Figure(SKCanvas c, float cx, float foot, float h, bool female, Pose pose)
    {
        h *= 0.9f; // the helmet's horns and wings rise above the nominal top
        float top = foot - h;
        float hr = h * 0.19f;
        // For a requested height of 100, h is now 90 and the head centre lies 70.2 above the feet
        // with a radius of 17.1. Wing tips at 1.65 radii then reach 98.4, and horn tips 96.7, so
        // both stay within the requested height when the figure stands upright.
        float headY = top + h * 0.22f;
        float o = h * 0.012f;
        c.Save();
        // Turning about the feet keeps them planted while the rest leans; a positive Lean tips the
        // figure to the right. Everything down to the final Restore is drawn in this turned frame,
        // head and load included.
        c.RotateDegrees(pose.Lean, cx, foot);
        SKColor shirtA = female ? Pal.Red : Pal.Blue, shirtB = SKColors.White;
        SKColor trousers = female ? new SKColor(0x2A, 0x2A, 0x5A) : new SKColor(0x3A, 0x2A, 0x22);
        float bodyTop = top + h * 0.42f, bodyBot = top + h * 0.75f;
        float bw = h * (female ? 0.2f : 0.24f);
        // Legs begin slightly above the hem, so the torso painted later hides their upper ends.
        float legY = bodyBot - h * 0.02f;
        // A squeezed figure loses its legs and boots only; the torso keeps its place above the
        // foot line.
        if (!pose.Squeezed)
        {
            // Legs and boots
            foreach (int side in new[] { -1, 1 })
            {
                float step = pose.Stride * side;
                float lx = cx + side * bw * 0.45f;
                // A positive Stride spreads both feet and lifts the left one. With Stride 1 and h
                // = 100, each foot moves 18 outwards and the left also rises 6. A negative Stride
                // moves the feet inwards and lifts the right one.
                float fx = lx + step * h * 0.18f, fy = foot - h * 0.06f - Math.Max(0, -step) * h * 0.06f;
                using var leg = Line(lx, legY, fx, fy);
                StrokePath(c, leg, Pal.Ink, h * 0.11f + o * 2);
                StrokePath(c, leg, trousers, h * 0.11f);
                using var boot = RRect(fx - h * 0.075f + (side > 0 ? h * 0.01f : -h * 0.02f), fy - h * 0.03f, fx + h * 0.085f + (side > 0 ? h * 0.02f : 0), fy + h * 0.055f, h * 0.03f);
                BoldBody(c, boot, Pal.WoodDark, o);
            }
        }
        // Arms behind the body on the far side are drawn after the body for simplicity; both in front here.
        using var body = new SKPath();
        body.MoveTo(cx - bw * 0.8f, bodyTop);
        body.CubicTo(cx - bw * 1.25f, bodyTop + h * 0.1f, cx - bw * 1.2f, bodyBot, cx - bw * 0.9f, bodyBot);
        body.LineTo(cx + bw * 0.9f, bodyBot);
        body.CubicTo(cx + bw * 1.2f, bodyBot, cx + bw * 1.25f, bodyTop + h * 0.1f, cx + bw * 0.8f, bodyTop);
        body.Close();
        Bold(c, body, shirtB, o);
        // Stripes and shade are wider than the torso and rely on this clip for their shape. The
        // six stripes, 0.056 h apart, end 0.328 h below the shoulders on a torso 0.33 h tall.
        c.Save(); c.ClipPath(body, antialias: true);
        for (int i = 0; i < 6; i++)
        {
            float y = bodyTop + h * 0.02f + i * h * 0.056f;
            using var st = RRect(cx - bw * 1.4f, y, cx + bw * 1.4f, y + h * 0.028f, 0);
            FillPath(c, st, shirtA);
        }
        using (var shade = RRect(cx + bw * 0.3f, bodyTop, cx + bw * 1.4f, bodyBot, 0)) FillPath(c, shade, Pal.A(Pal.Ink, 0.18f));
        c.Restore();
        // The outline is stroked again because the stripes and shade have painted over its inner
        // half.
        StrokePath(c, body, Pal.Ink, o * 2);
        if (female)
        {
            using var skirt = Poly(cx - bw * 1.0f, bodyBot - h * 0.05f, cx + bw * 1.0f, bodyBot - h * 0.05f, cx + bw * 1.25f, bodyBot + h * 0.06f, cx - bw * 1.25f, bodyBot + h * 0.06f);
            BoldBody(c, skirt, new SKColor(0x2A, 0x2A, 0x6A), o);
        }
        // The belt comes after the skirt, whose top edge it covers, and the buckle after the belt.
        using var belt = RRect(cx - bw * 1.08f, bodyBot - h * 0.075f, cx + bw * 1.08f, bodyBot - h * 0.035f, h * 0.01f);
        Bold(c, belt, Pal.WoodDark, o);
        using var buckle = RRect(cx - h * 0.03f, bodyBot - h * 0.082f, cx + h * 0.03f, bodyBot - h * 0.028f, h * 0.008f);
        Bold(c, buckle, GoldTrim(buckle.Bounds), o * 0.6f);
        // Arms
        Span<SKPoint> hands = stackalloc SKPoint[2];
        foreach (int side in new[] { -1, 1 })
        {
            float ang = side < 0 ? pose.ArmL : pose.ArmR;
            float sx = cx + side * bw * 0.9f, sy = bodyTop + h * 0.05f;
            double a = ang * Math.PI / 180;
            float len = h * 0.24f * pose.ArmLen;
            // Sine gives the reach outwards and cosine the drop, with side mirroring the left arm.
            // At 20 degrees and h = 100 the arm is 24 long, and the hand lands about 8.2 out and
            // 22.6 below the shoulder.
            float hx = sx + side * (float)Math.Sin(a) * len, hy = sy + (float)Math.Cos(a) * len;
            // The curve's control point is the arm's midpoint nudged towards the body and down,
            // which gives a slight bend at the elbow.
            float ex = sx + side * (float)Math.Sin(a) * len * 0.5f - side * h * 0.02f, ey = sy + (float)Math.Cos(a) * len * 0.5f + h * 0.015f;
            using var arm = new SKPath();
            arm.MoveTo(sx, sy); arm.QuadTo(ex, ey, hx, hy);
            StrokePath(c, arm, Pal.Ink, h * 0.085f + o * 2);
            StrokePath(c, arm, shirtA, h * 0.085f);
            hands[side < 0 ? 0 : 1] = new SKPoint(hx, hy);
            // With a load, the hands must wait until it is painted, so here only their positions
            // are kept; this also skips the held item.
            if (pose.Carry is not null) continue;
            using var hand = Circle(hx, hy, h * 0.045f);
            Bold(c, hand, Pal.Skin, o);
            if (side > 0 && pose.Item != Held.None) HeldItem(c, hx, hy, h, pose.Item, ang);
        }
        if (pose.Carry is { } load)
        {
            // The load sits between the hands, against the belly; the hands grip its sides.
            float span = hands[1].X - hands[0].X, size = span / 0.7f * pose.CarryScale;
            // Dividing by 0.7 makes the load wider than the gap between the hands: at CarryScale
            // 1, a gap of 70 gives a box of 100 with the hands at 15 and 85. The box is centred
            // between them, then lowered by 8% of its size.
            float lx = (hands[0].X + hands[1].X) / 2, ly = (hands[0].Y + hands[1].Y) / 2 + size * 0.08f;
            // Moves the origin to the box's top left corner and scales so that 100 units fill it;
            // the load can then draw in its own coordinates, without knowing the figure's size.
            c.Save(); c.Translate(lx - size / 2, ly - size / 2); c.Scale(size / 100f); load(c); c.Restore();
            foreach (var p in hands)
                using (var hand = Circle(p.X, p.Y, h * 0.045f)) Bold(c, hand, Pal.Skin, o);
        }
        // The head follows the arms and load, so the beard or braids hang in front of them.
        Head(c, cx, headY, hr, female, pose.Mood, pose.LookX, pose.LookY);
        c.Restore();
    }

    /// <summary>
    /// Here (x, y) is the centre of the hand, already painted, so the item covers it; h is the
    /// reduced height from Figure, which keeps line widths in step with the body.
    /// </summary>
    static void HeldItem(SKCanvas c, float x, float y, float h, Held item, float ang)
    {
        float o = h * 0.012f;
        switch (item)
        {
            case Held.Axe:
            {
                using var haft = Line(x, y + h * 0.12f, x, y - h * 0.28f);
                StrokePath(c, haft, Pal.Ink, h * 0.05f); StrokePath(c, haft, Pal.WoodLight, h * 0.03f);
                using var blade = new SKPath();
                blade.MoveTo(x, y - h * 0.26f);
                blade.CubicTo(x + h * 0.16f, y - h * 0.34f, x + h * 0.2f, y - h * 0.18f, x + h * 0.16f, y - h * 0.1f);
                blade.CubicTo(x + h * 0.1f, y - h * 0.14f, x + h * 0.04f, y - h * 0.15f, x, y - h * 0.14f);
                blade.Close();
                Bold(c, blade, Chrome(blade.Bounds), o);
                break;
            }
            case Held.Oar:
            {
                using var shaft = Line(x - h * 0.05f, y + h * 0.2f, x + h * 0.05f, y - h * 0.32f);
                StrokePath(c, shaft, Pal.Ink, h * 0.045f); StrokePath(c, shaft, Pal.WoodLight, h * 0.028f);
                // The paddle's lower edge, 0.3 h above the hand, overlaps the shaft's end at 0.32
                // h, so no gap shows between them.
                using var paddle = RRect(x + h * 0.02f, y - h * 0.48f, x + h * 0.1f, y - h * 0.3f, h * 0.03f);
                BoldBody(c, paddle, Pal.Wood, o);
                break;
            }
            case Held.Sack:
            {
                using var sack = new SKPath();
                // The sack's neck is at the hand and its bulk hangs below and to the right.
                sack.MoveTo(x - h * 0.02f, y - h * 0.02f);
                sack.CubicTo(x + h * 0.2f, y - h * 0.05f, x + h * 0.26f, y + h * 0.22f, x + h * 0.1f, y + h * 0.24f);
                sack.CubicTo(x - h * 0.06f, y + h * 0.26f, x - h * 0.08f, y + h * 0.08f, x - h * 0.02f, y - h * 0.02f);
                sack.Close();
                BoldBody(c, sack, new SKColor(0xC8, 0x9A, 0x5A), o);
                Figures.Coin(c, x + h * 0.1f, y + h * 0.12f, h * 0.05f);
                break;
            }
            case Held.Mug:
            {
                using var mug = RRect(x - h * 0.02f, y - h * 0.1f, x + h * 0.08f, y + h * 0.02f, h * 0.012f);
                BoldBody(c, mug, Pal.Wood, o);
                // The foam is painted after the mug, straddles its rim and sticks out 0.01 h on
                // either side, so it seems to spill over.
                using var foam = Oval(x - h * 0.03f, y - h * 0.13f, x + h * 0.09f, y - h * 0.08f);
                Bold(c, foam, SKColors.White, o * 0.7f);
                break;
            }
        }
    }
}
