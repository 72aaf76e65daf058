using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>
/// Our sibling game VELQUIN as the home screen and the shop show it: its own colours (emerald and gold, so it is not
/// taken for a Brakmar screen) under the same lamp and the same outline, and the offer row that stands out in the shop.
/// </summary>
public static class CrossSell
{
    static readonly SKColor Emerald = new(0x12, 0xB0, 0x8A), EmeraldDark = new(0x05, 0x4A, 0x3E), Deep = new(0x04, 0x1E, 0x22);

    /// <summary>The sibling game's crest in a 100-unit box: a gold shield holding a cut emerald V, a small crown above.</summary>
    static void Crest(SKCanvas c)
    {
        using var shield = new SKPath();
        shield.MoveTo(50, 14); shield.CubicTo(64, 20, 76, 20, 86, 18); shield.CubicTo(88, 52, 76, 76, 50, 92);
        shield.CubicTo(24, 76, 12, 52, 14, 18); shield.CubicTo(24, 20, 36, 20, 50, 14); shield.Close();
        Bold(c, shield, GoldTrim(new SKRect(0, 14, 0, 92)), 2.6f);
        using var inner = new SKPath();
        inner.MoveTo(50, 22); inner.CubicTo(62, 27, 71, 27, 79, 26); inner.CubicTo(80, 54, 70, 72, 50, 84);
        inner.CubicTo(30, 72, 20, 54, 21, 26); inner.CubicTo(29, 27, 38, 27, 50, 22); inner.Close();
        FillPath(c, inner, Radial(42, 36, 60, new SKColor(0x2A, 0x4A, 0x6A), new SKColor(0x10, 0x1E, 0x3A), new SKColor(0x06, 0x0A, 0x1C)));
        using var v = Poly(28, 32, 42, 32, 50, 58, 58, 32, 72, 32, 56, 74, 44, 74);
        Bold(c, v, LinearAt(0, 32, 0, 74, [new SKColor(0xB8, 0xFF, 0xE4), Emerald, EmeraldDark], [0, 0.45f, 1]), 2);
        using (var facet = Poly(42, 32, 50, 58, 44, 74, 28, 32)) FillPath(c, facet, Pal.A(SKColors.White, 0.25f));
        using var crown = Poly(36, 12, 40, 2, 45, 9, 50, 0, 55, 9, 60, 2, 64, 12);
        Bold(c, crown, GoldTrim(new SKRect(0, 0, 0, 12)), 1.6f);
        Sparkle(c, 34, 40, 6, Emerald);
    }

    /// <summary>The round badge on the home screen: the crest on emerald glass, VELQUIN on a ribbon, a red "¡NUEVO!" tag.</summary>
    public static void Button(SKCanvas c, int w, int h)
    {
        SpriteSet.Unit(c, w, h);
        using (var glow = Circle(50, 50, 40)) Halo(c, glow, Pal.A(Emerald, 0.7f), 5);
        using var rim = Circle(50, 50, 40);
        Bold(c, rim, GoldTrim(new SKRect(0, 10, 0, 90)), 1.6f);
        using var face = Circle(50, 50, 34);
        Bold(c, face, Radial(42, 38, 44, Pal.Lighter(Emerald, 0.3f), new SKColor(0x0A, 0x6A, 0x58), Deep), 1.2f);
        c.Save(); c.ClipPath(face, antialias: true);
        Table.Sunburst(c, 50, 46, 50, SKColors.White, Emerald, 18, 0.08f);
        c.Restore();
        c.Save(); c.Translate(27, 17); c.Scale(0.46f); Crest(c); c.Restore();
        Gloss(c, face, 0.3f);
        // The ribbon across the foot of the badge.
        using var ribbon = new SKPath();
        ribbon.MoveTo(10, 62); ribbon.QuadTo(50, 56, 90, 62); ribbon.LineTo(92, 78); ribbon.QuadTo(50, 72, 8, 78); ribbon.Close();
        Bold(c, ribbon, LinearAt(0, 56, 0, 78, [new SKColor(0x2A, 0xD8, 0xA8), Emerald, EmeraldDark], [0, 0.5f, 1]), 1.4f);
        NeonFont.Block(c, "VELQUIN", 50, 68, NeonFont.Fit("VELQUIN", 70, 10), GoldTrim(new SKRect(0, 63, 0, 73)), 0.26f);
        // The tag, tilted, at the top right.
        c.Save(); c.RotateDegrees(18, 76, 20);
        using var tag = RRect(58, 12, 96, 28, 5);
        Bold(c, tag, Body(tag.Bounds, Pal.Red), 1.2f);
        NeonFont.Block(c, "¡NUEVO!", 77, 20.5f, NeonFont.Fit("¡NUEVO!", 32, 7), SKShader.CreateColor(SKColors.White), 0.26f);
        c.Restore();
    }

    /// <summary>
    /// The offer popup's panel (900 x 1100): the title band with VELQUIN (the close button sits on its top right
    /// corner), the key art over the upper half, and the lower part plain for the message and the store button.
    /// </summary>
    public static void Popup(SKCanvas c, int w, int h)
    {
        using var body = RRect(8, 8, w - 8, h - 8, 46);
        Bold(c, body, LinearAt(0, 0, 0, h, [new SKColor(0x0C, 0x3A, 0x3A), new SKColor(0x06, 0x1E, 0x24), new SKColor(0x04, 0x0C, 0x14)], [0, 0.5f, 1]), 5);
        using var trim = RRect(22, 22, w - 22, h - 22, 36);
        using (var t = Stroke(SKColors.White, 9)) { t.Shader = GoldTrim(new SKRect(0, 22, 0, h - 22)); StrokePath(c, trim, Pal.Ink, 15); c.DrawPath(trim, t); }
        // Key art: the sibling's hall under fireworks, its crest in front of three reels.
        var art = new SKRect(46, 196, w - 46, 566);
        using var window = RRect(art.Left, art.Top, art.Right, art.Bottom, 26);
        c.Save(); c.ClipPath(window, antialias: true);
        using (var sky = new SKPaint { Shader = LinearAt(0, art.Top, 0, art.Bottom, [new SKColor(0x06, 0x10, 0x30), new SKColor(0x12, 0x2A, 0x5A), new SKColor(0x0E, 0x5A, 0x5A)], [0, 0.6f, 1]) })
            c.DrawRect(art, sky);
        Stars(c, art, 70, 0x7E1);
        foreach (var (x, y, r, col) in new[] { (180f, 270f, 70f, Pal.Gold), (720f, 250f, 80f, Emerald), (560f, 300f, 50f, Pal.Pink), (330f, 240f, 44f, Pal.Cyan) })
            Firework(c, x, y, r, col);
        LightPool(c, w / 2f, art.Bottom - 40, 420, 160, Emerald, 0.45f);
        for (int k = 0; k < 3; k++)
        {
            float x = w / 2f - 270 + k * 190;
            var reel = new SKRect(x, 360, x + 160, 540);
            using var drum = RRect(reel.Left, reel.Top, reel.Right, reel.Bottom, 16);
            Bold(c, drum, Chrome(reel), 3);
            using var glass = RRect(reel.Left + 10, reel.Top + 10, reel.Right - 10, reel.Bottom - 10, 10);
            FillPath(c, glass, LinearAt(0, reel.Top, 0, reel.Bottom, [new SKColor(0x70, 0x74, 0x88), new SKColor(0xF4, 0xF2, 0xEA), new SKColor(0x70, 0x74, 0x88)], [0, 0.5f, 1]));
            c.Save(); c.Translate(reel.Left + 18, reel.Top + 28); c.Scale(1.24f);
            if (k == 1) Crest(c); else Figures.Seven(c, k == 0 ? Pal.Red : Pal.Green, k == 0 ? 1 : 0);
            c.Restore();
        }
        c.Restore();
        using (var frame = RRect(art.Left, art.Top, art.Right, art.Bottom, 26))
        {
            StrokePath(c, frame, Pal.Ink, 12);
            using var gold = Stroke(SKColors.White, 6); gold.Shader = GoldTrim(art); c.DrawPath(frame, gold);
        }
        // Title band.
        var band = new SKRect(60, 60, w - 60, 176);
        using (var head = RRect(band.Left, band.Top, band.Right, band.Bottom, 30))
        {
            Bold(c, head, LinearAt(0, band.Top, 0, band.Bottom, [new SKColor(0x3A, 0xF0, 0xC0), Emerald, EmeraldDark], [0, 0.5f, 1]), 3);
            Gloss(c, head, 0.4f);
        }
        NeonFont.Block(c, "VELQUIN", w / 2f, band.MidY, NeonFont.Fit("VELQUIN", band.Width - 200, 70), GoldTrim(new SKRect(0, band.MidY - 35, 0, band.MidY + 35)), 0.26f);
        foreach (var x in new[] { band.Left + 56, band.Right - 56 })
        {
            c.Save(); c.Translate(x - 26, band.MidY - 28); c.Scale(0.52f); Crest(c); c.Restore();
        }
        // The plain lower part: a quiet glass plate for the message.
        using (var plate = RRect(60, 596, w - 60, h - 52, 28))
        {
            FillPath(c, plate, Pal.A(SKColors.Black, 0.3f));
            StrokePath(c, plate, Pal.A(Emerald, 0.5f), 2.5f);
        }
        BulbRow(c, new SKRect(34, 34, w - 34, h - 34), 34, 52, 5, false, Pal.Gold);
    }

    static void Firework(SKCanvas c, float x, float y, float r, SKColor col)
    {
        for (int i = 0; i < 14; i++)
        {
            double a = i * Math.PI * 2 / 14;
            float x0 = x + (float)Math.Cos(a) * r * 0.25f, y0 = y + (float)Math.Sin(a) * r * 0.25f;
            float x1 = x + (float)Math.Cos(a) * r, y1 = y + (float)Math.Sin(a) * r;
            using var ray = Line(x0, y0, x1, y1);
            HaloLine(c, ray, Pal.A(col, 0.5f), 3, 5);
            StrokePath(c, ray, Pal.Lighter(col, 0.5f), 2.2f);
            using var spark = Circle(x1, y1, 3); FillPath(c, spark, SKColors.White);
        }
    }

    /// <summary>The shop row of a pack on offer: warm red under a gold frame, rays from the coins' corner, the dark price window.</summary>
    public static void FeaturedRow(SKCanvas c, int w, int h)
    {
        using var r = RRect(6, 6, w - 6, h - 6, 30);
        Bold(c, r, LinearAt(0, 0, 0, h, [new SKColor(0xFF, 0x6A, 0x4A), new SKColor(0xD0, 0x1E, 0x2A), new SKColor(0x6A, 0x06, 0x14)], [0, 0.5f, 1]), 3);
        c.Save(); c.ClipPath(r, antialias: true);
        Table.Sunburst(c, 150, h / 2f, w * 0.7f, new SKColor(0xFF, 0xD0, 0x60), SKColors.Black, 30, 0.1f);
        LightPool(c, 150, h / 2f, 260, 160, Pal.Gold, 0.45f);
        c.Restore();
        using (var rim = RRect(15, 15, w - 15, h - 15, 22))
        {
            StrokePath(c, rim, Pal.Ink, 9);
            using var gold = Stroke(SKColors.White, 5); gold.Shader = GoldTrim(new SKRect(0, 15, 0, h - 15)); c.DrawPath(rim, gold);
        }
        using var price = RRect(w * 0.66f, h * 0.22f, w - 34, h * 0.78f, 20);
        Bold(c, price, GoldTrim(new SKRect(0, h * 0.22f, 0, h * 0.78f)), 2);
        using var glass = RRect(w * 0.66f + 8, h * 0.22f + 8, w - 42, h * 0.78f - 8, 14);
        FillPath(c, glass, new SKColor(0x08, 0x0A, 0x1E));
        Gloss(c, r, 0.3f);
        foreach (var (x, y, s) in new[] { (w * 0.58f, h * 0.24f, 12f), (36f, h * 0.3f, 9f), (w * 0.62f, h * 0.8f, 8f) })
            Sparkle(c, x, y, s, Pal.Gold);
    }

    public static void Register(SpriteSet s)
    {
        s.Group = "Shop";
        s.Add("tienda-bt-oferta-destacada", 960, 210, "shop pack row of a pack on offer (red and gold); coins left, the same price window right as the blue row", (c, w, h) => FeaturedRow(c, w, h));

        s.Group = "Cross-selling";
        s.Add("crosssell-boton", 200, 200, "home screen badge of the sibling game VELQUIN (pulses)", (c, w, h) => Button(c, w, h));
        s.Add("crosssell-popup", 900, 1100, "the sibling game's offer panel: VELQUIN title band, key art over 196–566 px, the rest plain for the message and the button", (c, w, h) => Popup(c, w, h));
        s.Add("bt-descargar", 420, 140, "the sibling game's store button", (c, w, h) => Buttons.Pill(c, w, h, Pal.Green, "¡LO QUIERO!", false));
    }
}
