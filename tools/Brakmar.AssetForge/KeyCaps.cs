using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>
/// Key plates: small engraved brass plates on the cabinet beside a control, naming the key that presses it.
/// The game writes the key's name on the plate (dark, as if cut into the brass); the arrow keys have the arrow cut in.
/// Three widths, painted at twice the size they show, so a plate is never stretched out of its corners.
/// </summary>
public static class KeyCaps
{
    public static readonly SKColor Brass = new(0xE0, 0xB0, 0x4A), BrassLight = new(0xFF, 0xEC, 0xA8), BrassDark = new(0x7A, 0x4C, 0x0E);
    public static readonly SKColor Engraving = new(0x3A, 0x22, 0x06);

    public static void Register(SpriteSet s)
    {
        s.Group = "Key plates";
        s.Add("tecla", 116, 104, "key plate for a one-letter key (the game writes the letter)", (c, w, h) => Plate(c, w, h));
        s.Add("tecla-media", 192, 104, "key plate for a short key name (Esc)", (c, w, h) => Plate(c, w, h));
        s.Add("tecla-ancha", 300, 104, "key plate for a long key name (Intro, Espacio)", (c, w, h) => Plate(c, w, h));
        foreach (var (name, angle) in new[] { ("arriba", 0f), ("abajo", 180f), ("izquierda", -90f), ("derecha", 90f) })
            s.Add("tecla-" + name, 116, 104, "key plate with the " + name + " arrow cut in", (c, w, h) => { Plate(c, w, h); Arrow(c, w, h, angle); });
    }

    /// <summary>A brass plate with a bevelled edge and a line cut round its face.</summary>
    public static void Plate(SKCanvas c, int w, int h)
    {
        float m = h * 0.06f;
        var outer = new SKRect(m, m, w - m, h - m * 1.6f);
        float rad = outer.Height * 0.22f;
        using (var shadow = RRect(outer.Left, outer.Top + m, outer.Right, outer.Bottom + m * 0.9f, rad))
            FillPath(c, shadow, Pal.A(SKColors.Black, 0.5f));
        using var plate = RRect(outer.Left, outer.Top, outer.Right, outer.Bottom, rad);
        Bold(c, plate, LinearAt(0, outer.Top, 0, outer.Bottom, [BrassLight, Brass, Pal.Mix(Brass, BrassDark, 0.55f)], [0f, 0.45f, 1f]), h * 0.025f);
        // Brushed metal: fine horizontal streaks.
        Grain(c, plate, 0.002f, 0.35f, 0.35f, 7);
        float inset = h * 0.1f;
        using var cut = RRect(outer.Left + inset, outer.Top + inset, outer.Right - inset, outer.Bottom - inset, rad * 0.6f);
        StrokePath(c, cut, Pal.A(BrassDark, 0.85f), h * 0.022f);
        c.Save(); c.Translate(0, h * 0.018f);
        StrokePath(c, cut, Pal.A(BrassLight, 0.7f), h * 0.012f);
        c.Restore();
        Gloss(c, plate, 0.35f);
    }

    /// <summary>An arrow cut into the plate: a dark groove with the light catching its lower edge.</summary>
    static void Arrow(SKCanvas c, int w, int h, float degrees)
    {
        float cx = w / 2f, cy = h * 0.47f, s = h * 0.3f;
        using var arrow = Poly(0, -1f, 0.85f, -0.05f, 0.32f, -0.05f, 0.32f, 0.95f, -0.32f, 0.95f, -0.32f, -0.05f, -0.85f, -0.05f);
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(degrees);
        c.Scale(s);
        c.Save(); c.Translate(0, 0.07f);
        FillPath(c, arrow, Pal.A(BrassLight, 0.8f));
        c.Restore();
        FillPath(c, arrow, Engraving);
        c.Restore();
    }
}
