using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>Pictures that tell a player what a control does: the reel buttons' face while advances are offered, the help's page buttons.</summary>
public static class Hints
{
    public static void Register(SpriteSet s)
    {
        s.Group = "Hints";
        s.Add("bt-rodillo-avanza", 240, 90, "bottom reel button while advances are offered: an arrow down and AVANZA", (c, w, h) => Nudge(c, w, h, false));
        s.Add("bt-rodillo-avanza-light", 240, 90, "bottom reel button while a nudge is possible now (lit)", (c, w, h) => Nudge(c, w, h, true));
        s.Add("bt-anterior", 300, 120, "help popup: back one page", (c, w, h) => Buttons.Pill(c, w, h, Pal.SteelDark, "ANTERIOR", false));
        s.Add("bt-siguiente", 300, 120, "help popup: on one page", (c, w, h) => Buttons.Pill(c, w, h, Pal.Blue, "SIGUIENTE", false));
        s.Add("bt-entendido", 300, 120, "help popup: its last page's button, which closes it", (c, w, h) => Buttons.Pill(c, w, h, Pal.Green, "ENTENDIDO", false));
    }

    /// <summary>The amber reel button with a down arrow on its left and "AVANZA" beside it.</summary>
    static void Nudge(SKCanvas c, int w, int h, bool lit)
    {
        Buttons.Pill(c, w, h, Pal.Amber, "", lit);
        float cx = w * 0.22f, cy = h * 0.5f, s = h * 0.2f;
        using var arrow = Poly(cx - s * 0.42f, cy - s * 1.05f, cx + s * 0.42f, cy - s * 1.05f, cx + s * 0.42f, cy,
            cx + s * 1.0f, cy, cx, cy + s * 1.1f, cx - s * 1.0f, cy, cx - s * 0.42f, cy);
        Bold(c, arrow, Linear(0, cy - s, 0, cy + s, SKColors.White, new SKColor(0xFF, 0xE6, 0x9A)), h * 0.025f);
        NeonFont.Label(c, "AVANZA", w * 0.62f, h * 0.5f, w * 0.48f, h * 0.3f);
    }
}
