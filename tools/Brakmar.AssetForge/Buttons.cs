/*
 * Paints the push-button sprites with SkiaSharp and registers them in a SpriteSet. Register gives
 * each sprite its name, size, use and a paint callback, and the callbacks lead to Pill or Round,
 * which build a button from back to front. Later layers cover earlier ones, so the order of the
 * drawing calls matters. The lit and plain forms share their geometry and differ only in light and
 * colour, so the button does not jump when one replaces the other. Sizes are fractions of the
 * sprite, except inside icons, which use a box of 100 units.
 */
using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>Cabinet push-buttons: a chrome bezel around a lit plastic cap.</summary>
public static class Buttons
{
    /// <summary>A pill button filling the sprite. <paramref name="lit"/> lights the cap from inside.</summary>
    public static void Pill(SKCanvas c, int w, int h, SKColor cap, string label, bool lit, float labelArea = 1f, float labelY = 0.5f)
    {
        // The margin leaves room for glow and shadow and comes from the height on all four sides.
        // At a height of 150 it is 15, so the bezel is 120 high with end radius 60, and the face
        // inside is 97.5 high. A square sprite such as 300 x 300 therefore comes out as a circle.
        float m = h * 0.1f;
        var outer = new SKRect(m, m, w - m, h - m);
        float rad = outer.Height / 2;
        // The glow goes down first so that the shadow and bezel cover its middle and only the
        // light around the button remains.
        if (lit)
        {
            using var glow = RRect(outer.Left, outer.Top, outer.Right, outer.Bottom, rad);
            Halo(c, glow, Pal.A(Pal.Lighter(cap, 0.3f), 0.95f), m * 0.9f, m * 0.6f);
        }
        // The shadow is a little narrower than the bezel and half a margin lower. At a height of
        // 150 its bottom edge lies at 142.5, still inside the sprite.
        using (var sh = RRect(outer.Left + m * 0.2f, outer.Top + m * 0.5f, outer.Right - m * 0.2f, outer.Bottom + m * 0.5f, rad))
            FillPath(c, sh, Pal.A(SKColors.Black, 0.45f));
        using var bezel = RRect(outer.Left, outer.Top, outer.Right, outer.Bottom, rad);
        Bold(c, bezel, Chrome(outer), h * 0.025f);
        float b = h * 0.075f;
        var inner = new SKRect(outer.Left + b, outer.Top + b, outer.Right - b, outer.Bottom - b);
        using var face = RRect(inner.Left, inner.Top, inner.Right, inner.Bottom, inner.Height / 2);
        // Lighting moves the gradient up one step: the plain top shade becomes the lit middle, and
        // the plain cap colour becomes the lit bottom. Changing one form alone breaks that match.
        var top = lit ? Pal.Lighter(cap, 0.65f) : Pal.Lighter(cap, 0.25f);
        var mid = lit ? Pal.Lighter(cap, 0.25f) : cap;
        var bot = lit ? cap : Pal.Darker(cap, 0.45f);
        FillPath(c, face, LinearAt(0, inner.Top, 0, inner.Bottom, [top, mid, bot], [0, 0.5f, 1]));
        if (lit)
        {
            using var core = Oval(inner.Left + inner.Width * 0.15f, inner.Top + inner.Height * 0.2f, inner.Right - inner.Width * 0.15f, inner.Bottom - inner.Height * 0.1f);
            Halo(c, core, Pal.A(SKColors.White, 0.45f), inner.Height * 0.2f);
        }
        // Drawn after the fills and the white core, which would otherwise cover the inner half of
        // the outline.
        StrokePath(c, face, Pal.A(Pal.Ink, 0.8f), h * 0.02f);
        Gloss(c, face, lit ? 0.6f : 0.45f);
        // An empty label draws no text, as on the reel buttons. labelArea narrows the width the
        // text may take, and labelY places it as a fraction of the face height, so a caller can
        // clear space for a window. The text comes after the gloss and is not veiled by it.
        if (label.Length > 0)
            NeonFont.Label(c, label, w / 2f, inner.Top + inner.Height * labelY, inner.Width * 0.8f * labelArea, inner.Height * 0.46f,
                SKColors.White, lit ? new SKColor(0xFF, 0xFF, 0xD0) : new SKColor(0xFF, 0xE0, 0x90));
    }

    /// <summary>Round arcade button with an icon painted by <paramref name="icon"/> in a 100-unit box.</summary>
    public static void Round(SKCanvas c, int w, int h, SKColor cap, Action<SKCanvas> icon, bool lit)
    {
        // The shorter side sets the radius, so the button stays round in a wide sprite: 200 x 150
        // gives a radius of 63 centred at (100, 75), with 12 left above and below for glow and
        // shadow.
        float r = Math.Min(w, h) * 0.42f, cx = w / 2f, cy = h / 2f;
        if (lit) using (var g = Circle(cx, cy, r)) { Halo(c, g, Pal.A(cap, 0.95f), r * 0.14f, r * 0.16f); HaloLine(c, g, Pal.A(Pal.Lighter(cap, 0.4f), 0.9f), r * 0.1f, r * 0.3f); }
        using (var sh = Circle(cx, cy + r * 0.08f, r)) FillPath(c, sh, Pal.A(SKColors.Black, 0.45f));
        using var bezel = Circle(cx, cy, r);
        Bold(c, bezel, Chrome(new SKRect(cx - r, cy - r, cx + r, cy + r)), r * 0.05f);
        using var face = Circle(cx, cy, r * 0.8f);
        // The gradient's centre lies up and to the left of the button's, which puts the highlight
        // there. As in Pill, the lit form ends on the plain cap colour where the plain form ends
        // on a darker one.
        FillPath(c, face, Radial(cx - r * 0.25f, cy - r * 0.3f, r * 1.1f, Pal.Lighter(cap, lit ? 0.85f : 0.4f), lit ? Pal.Lighter(cap, 0.4f) : cap, lit ? cap : Pal.Darker(cap, 0.45f)));
        StrokePath(c, face, Pal.Ink, r * 0.04f);
        // Maps the icon's 100-unit box onto a square as wide as the face, 1.6 r. With r = 84 the
        // scale is 1.344 and the box starts at 32.8. Translate has to come before Scale, or the
        // offset would be scaled too. The box's corners fall outside the round face and nothing
        // clips them, so icons must keep clear of them.
        c.Save();
        float s = r * 1.6f / 100f;
        c.Translate(cx - 50 * s, cy - 50 * s);
        c.Scale(s);
        icon(c);
        c.Restore();
        // Restore has brought back sprite coordinates, which face is given in. The gloss lies over
        // the icon, so the icon seems to sit under the plastic.
        Gloss(c, face, 0.5f);
    }

    // The camera buttons are drawn at 120 x 120: few shapes, thick outlines, one big arrow each.
    static void IconSailUp(SKCanvas c)
    {
        using var mast = Line(58, 14, 58, 74);
        // A wide dark stroke under a narrower light one leaves an outline of (11 - 5) / 2 = 3
        // units on each side of the mast.
        StrokePath(c, mast, Pal.Ink, 11); StrokePath(c, mast, Pal.WoodLight, 5);
        using var sail = new SKPath();
        sail.MoveTo(36, 20); sail.LineTo(82, 20); sail.QuadTo(90, 42, 80, 64); sail.LineTo(38, 64); sail.QuadTo(30, 42, 36, 20); sail.Close();
        Bold(c, sail, SKColors.White, 3.5f);
        // The stripes run from 10 to 70, beyond the sail's 20 to 64, and the clip cuts them to its
        // curved shape. Without the matching Restore the hull and arrow would be clipped as well.
        c.Save(); c.ClipPath(sail, antialias: true);
        foreach (var x in new[] { 42f, 66f })
            using (var st = RRect(x, 10, x + 12, 70, 0)) FillPath(c, st, Pal.Red);
        c.Restore();
        // Strokes the sail's edge again, because the stripes have painted over the inner half of
        // the outline.
        StrokePath(c, sail, Pal.Ink, 3.5f);
        using var hull = new SKPath();
        hull.MoveTo(26, 70); hull.LineTo(92, 70); hull.CubicTo(88, 84, 78, 90, 60, 90); hull.LineTo(40, 90); hull.CubicTo(32, 88, 28, 80, 26, 70); hull.Close();
        Bold(c, hull, Body(hull.Bounds, Pal.Wood), 3.5f);
        using var arrow = Poly(8, 44, 22, 14, 36, 44, 27, 44, 27, 72, 17, 72, 17, 44);
        Bold(c, arrow, Linear(0, 14, 0, 72, new SKColor(0xFF, 0xF4, 0xB0), Pal.Gold, Pal.GoldDark), 3.5f);
    }

    static void IconDeckDown(SKCanvas c)
    {
        // Planks are 14 high and 17 apart, which leaves gaps of 3 units. The last one ends at 62,
        // so the arrow, starting at 54 and drawn afterwards, overlaps it.
        for (int i = 0; i < 3; i++)
        {
            using var plank = RRect(14, 14 + i * 17, 86, 28 + i * 17, 4);
            Bold(c, plank, Body(plank.Bounds, i % 2 == 0 ? Pal.Wood : Pal.WoodLight), 3);
            foreach (var x in new[] { 22f, 78f }) using (var nail = Circle(x, 21 + i * 17, 2.4f)) FillPath(c, nail, Pal.Steel);
        }
        using var arrow = Poly(36, 54, 64, 54, 64, 68, 78, 68, 50, 94, 22, 68, 36, 68);
        Bold(c, arrow, Linear(0, 54, 0, 94, new SKColor(0xFF, 0xF4, 0xB0), Pal.Gold, Pal.GoldDark), 3.5f);
    }

    /// <summary>
    /// The bag and its front coin are the same either way; full adds two coins above the neck, so
    /// the two states keep one outline.
    /// </summary>
    static void IconBag(SKCanvas c, bool full)
    {
        using var bag = new SKPath();
        bag.MoveTo(34, 30); bag.CubicTo(10, 50, 14, 86, 50, 86); bag.CubicTo(86, 86, 90, 50, 66, 30); bag.Close();
        BoldBody(c, bag, new SKColor(0xC8, 0x9A, 0x5A), 3);
        using var neck = RRect(34, 22, 66, 32, 4);
        Bold(c, neck, Pal.Red, 2.5f);
        Figures.Coin(c, 50, 61, 17);
        if (full) { Figures.Coin(c, 30, 22, 9); Figures.Coin(c, 70, 18, 9); }
    }

    public static void Register(SpriteSet s)
    {
        s.Group = "Buttons";
        // Registers the plain sprite and, unless litSuffix is empty, a lit twin under name +
        // litSuffix: "bt-abordaje" also yields "bt-abordaje-light", while "bt-cobrar" stands
        // alone. The callbacks paint with the size they are handed, not with the captured w and h.
        void Pair(string name, int w, int h, string use, SKColor cap, string label, string litSuffix = "-light", float area = 1f, float labelY = 0.5f)
        {
            s.Add(name, w, h, use, (c, ww, hh) => Pill(c, ww, hh, cap, label, false, area, labelY));
            if (litSuffix.Length > 0)
                s.Add(name + litSuffix, w, h, use + " (lit, blinks with the plain form)", (c, ww, hh) => Pill(c, ww, hh, cap, label, true, area, labelY));
        }
        // Bet buttons leave a window for the bet text the game writes.
        s.Add("bt-apuesta", 320, 150, "bottom bet button at (0, -910.5); the bet text (child 0) sits in the lower half", (c, w, h) =>
        {
            // The label is narrowed and raised to make room for the window. At 320 x 150 its
            // centre lies at about y = 55, and the window covers x 64 to 256 and y 75 to 114.
            Pill(c, w, h, Pal.Blue, "APUESTA", false, 0.62f, 0.3f);
            using var win = RRect(w * 0.2f, h * 0.5f, w * 0.8f, h * 0.76f, h * 0.08f);
            Bold(c, win, Pal.Night, 2);
        });
        s.Add("bt-apuesta-top", 380, 170, "top bet button: coins text (child 0 of 0) left, bonos text (child 1 of 0) right", (c, w, h) =>
        {
            // Two windows share the lower half: at 380 x 170 they span x 61 to 209 and 228 to 319.
            // The small triangle to their right points outwards.
            Pill(c, w, h, Pal.Purple, "APUESTA", false, 0.5f, 0.28f);
            using var win1 = RRect(w * 0.16f, h * 0.48f, w * 0.55f, h * 0.76f, h * 0.07f);
            Bold(c, win1, Pal.Night, 2);
            using var win2 = RRect(w * 0.6f, h * 0.48f, w * 0.84f, h * 0.76f, h * 0.07f);
            Bold(c, win2, Pal.Night, 2);
            using var tiny = Poly(w * 0.86f, h * 0.55f, w * 0.9f, h * 0.62f, w * 0.86f, h * 0.69f);
            FillPath(c, tiny, Pal.Cyan);
        });
        s.Add("bt-izar-vela", 200, 200, "camera button to the top game at (335, 740)", (c, w, h) => Round(c, w, h, Pal.Cyan, IconSailUp, false));
        s.Add("bt-cubierta", 200, 200, "camera button back to the bottom game at (333, 745)", (c, w, h) => Round(c, w, h, Pal.Amber, IconDeckDown, false));
        Pair("bt-cobrar", 400, 150, "collect button of the up-or-bonus and double-or-bonus gambles", Pal.Green, "COBRAR", "");
        Pair("bt-arriesgar", 400, 150, "risk button of the up-or-bonus and double-or-bonus gambles", Pal.Red, "ARRIESGAR", "");
        Pair("bt-autoavances-debug", 340, 140, "advances auto button at (-185, -675)", Pal.Cyan, "AUTO", "");
        Pair("bt-fin-avances", 340, 140, "advances stand button at (185, -675)", Pal.Amber, "PLANTARSE", "");
        Pair("bt-jugar", 300, 300, "play button of the table (round cap, blinks lit while idle)", Pal.Red, "JUGAR", "-light");
        s.Add("marquee-bt-tienda", 200, 150, "shop button on the marquee (child 0 of child 4)", (c, w, h) => Round(c, w, h, Pal.Pink, cc => IconBag(cc, false), false));
        // The on and off forms use the same full bag, so only the light changes in the blink. They
        // are registered one by one because Pair draws pills, not round buttons with icons.
        s.Add("marquee-bt-bolsita-on", 200, 150, "shop button blink while the hourly bonus is ready (lit)", (c, w, h) => Round(c, w, h, Pal.Gold, cc => IconBag(cc, true), true));
        s.Add("marquee-bt-bolsita-off", 200, 150, "shop button blink while the hourly bonus is ready (plain)", (c, w, h) => Round(c, w, h, Pal.Gold, cc => IconBag(cc, true), false));
        // The badge is painted after the finished button so that it lies on top. At 200 x 150 its
        // centre is (156, 36) and its radius 30, which keeps the star inside the sprite.
        s.Add("marquee-bt-ofertas-on", 200, 150, "shop button blink while there are unseen offers (lit)", (c, w, h) => { Round(c, w, h, Pal.Pink, cc => IconBag(cc, false), true); Badge(c, w * 0.78f, h * 0.24f, h * 0.2f, true); });
        s.Add("marquee-bt-ofertas-off", 200, 150, "shop button blink while there are unseen offers (plain)", (c, w, h) => { Round(c, w, h, Pal.Pink, cc => IconBag(cc, false), false); Badge(c, w * 0.78f, h * 0.24f, h * 0.2f, false); });
        Pair("kraken-bt-recoger", 420, 160, "Kraken minigame collect button (blinks with the lit form every 0.4 s)", Pal.Green, "RECOGER");
        Pair("mapa-bt-recoger", 420, 160, "Map minigame collect button (blinks every 0.5 s)", Pal.Green, "RECOGER");
        Pair("saqueo-bt-elegir", 420, 160, "Loot minigame choose button (blinks every 0.2 s)", Pal.Amber, "ELEGIR");
        Pair("lanzalabola_bottom", 480, 190, "ball game throw button", Pal.Red, "LANZA LA BOLA", "_light");
        Pair("bt-volver", 260, 120, "back button of the shop and popups", Pal.SteelDark, "VOLVER", "");
        Pair("bt-tienda", 300, 130, "home screen shop button", Pal.Pink, "TIENDA", "");
        Pair("bt-menu", 200, 110, "menu button on the table", Pal.Navy, "MENÚ", "");
        Pair("bt-aceptar", 360, 140, "popup confirm button", Pal.Green, "ACEPTAR", "");
        Pair("bt-comprar", 300, 120, "shop pack buy button", Pal.Green, "COMPRAR", "");
        Pair("bt-recargar", 360, 140, "reload button of the connection popups", Pal.Amber, "RECARGAR", "");
        Pair("bt-abordaje", 440, 170, "selection screen: boarding option", Pal.Red, "ABORDAJE");
        Pair("bt-minijuegos", 440, 170, "selection screen: minigames option", Pal.Blue, "MINIJUEGOS");
        Pair("bt-recoger-diario", 380, 150, "daily bonus collect button", Pal.Green, "RECOGER");
        s.Add("bt-cerrar", 120, 120, "popup close button (CloseButton)", (c, w, h) => Round(c, w, h, Pal.Red, cc =>
        {
            using var x = Line(30, 30, 70, 70); using var x2 = Line(70, 30, 30, 70);
            // Both dark strokes come before both white ones. Drawn bar by bar, the second bar's
            // dark edge would cut through the first bar's white where they cross.
            StrokePath(cc, x, Pal.Ink, 16); StrokePath(cc, x2, Pal.Ink, 16);
            StrokePath(cc, x, SKColors.White, 9); StrokePath(cc, x2, SKColors.White, 9);
        }, false));
        s.Add("bt-rodillo", 240, 90, "bottom reel button under each reel (hold / nudge)", (c, w, h) => Pill(c, w, h, Pal.Amber, "", false));
        s.Add("bt-rodillo-light", 240, 90, "bottom reel button lit while the reel can be held or nudged", (c, w, h) => Pill(c, w, h, Pal.Amber, "", true));
    }

    /// <summary>
    /// Takes its centre and radius in sprite coordinates. The lit halo is drawn first and can reach
    /// past r, so a caller should leave some room around the star. The exclamation mark stays red
    /// in both states, and only the star changes colour.
    /// </summary>
    public static void Badge(SKCanvas c, float x, float y, float r, bool lit)
    {
        using var star = Star(x, y, r, r * 0.72f, 12);
        if (lit) Halo(c, star, Pal.A(Pal.Gold, 0.9f), r * 0.3f);
        Bold(c, star, lit ? Pal.Gold : Pal.Amber, r * 0.08f);
        NeonFont.Block(c, "!", x, y, r * 1.0f, SKShader.CreateColor(Pal.Red), 0.3f);
    }
}
