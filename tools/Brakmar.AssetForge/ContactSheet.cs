/*
 * Lays sprites out on a single PNG page for checking by eye. Render groups the definitions by
 * their Group, works out the page height from the row count of each group, then walks the same
 * groups again with a running y, so both passes must use the same row and header sizes. Each cell
 * gets its checker first, then the decoded image, then name and size below it.
 */
using SkiaSharp;

namespace Brakmar.AssetForge;

/// <summary>Every sprite on one page, grouped, each on a checker so transparency shows, with its name and size.</summary>
public static class ContactSheet
{
    const int Width = 2400, Pad = 14, Label = 34, Header = 56;

    public static byte[] Render(IReadOnlyList<SpriteDef> defs, byte[][] pngs, int Cell = 150)
    {
        // The index is taken before grouping because pngs runs parallel to defs; afterwards it is
        // the link from a definition to its bytes.
        var groups = defs.Select((d, i) => (d, i)).GroupBy(x => x.d.Group).ToList();
        // With Cell at 150 this is 2386 / 164, rounded down to 14 columns.
        int cols = (Width - Pad) / (Cell + Pad);
        int height = Pad + 90;
        foreach (var g in groups) height += Header + (int)Math.Ceiling(g.Count() / (double)cols) * (Cell + Label + Pad);
        using var bmp = new SKBitmap(new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0x10, 0x10, 0x1C));
        NeonFont.Neon(c, "BRAKMAR - SPRITES", Width / 2f, 50, 40, Pal.Pink);
        int y = 100;
        foreach (var g in groups)
        {
            NeonFont.Neon(c, g.Key, Pad + NeonFont.Measure(g.Key) * 26 / 12f, y + 24, 26, Pal.Cyan);
            y += Header;
            int col = 0;
            foreach (var (d, i) in g)
            {
                int x = Pad + col * (Cell + Pad);
                Checker(c, new SKRect(x, y, x + Cell, y + Cell));
                using (var img = SKImage.FromEncodedData(pngs[i]))
                {
                    // Shrinks to fit but does not enlarge: a 960x210 sprite gets 150 / 960 = 0.156
                    // and is drawn about 150x33, centred in its cell.
                    float s = Math.Min(1f, Math.Min(Cell / (float)d.Width, Cell / (float)d.Height));
                    float w = d.Width * s, h = d.Height * s;
                    using var p = new SKPaint();
                    c.DrawImage(img, new SKRect(x + (Cell - w) / 2, y + (Cell - h) / 2, x + (Cell + w) / 2, y + (Cell + h) / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), p);
                }
                string name = d.Name.Length > 26 ? d.Name[..26] : d.Name;
                using (var np = NeonFont.Path(name, x + Cell / 2f, y + Cell + 11, Math.Min(11, NeonFont.Fit(name, Cell, 11))))
                    Ink.StrokePath(c, np, new SKColor(0xE8, 0xE8, 0xF0), 1.3f);
                string size = d.Width + "x" + d.Height;
                using (var sp = NeonFont.Path(size, x + Cell / 2f, y + Cell + 26, 8))
                    Ink.StrokePath(c, sp, Pal.Amber, 1.1f);
                if (++col == cols) { col = 0; y += Cell + Label + Pad; }
            }
            // A full last row has already moved y on and reset col, so only a part-filled row
            // still needs the step.
            if (col != 0) y += Cell + Label + Pad;
        }
        return Png.Encode(bmp);
    }

    static void Checker(SKCanvas c, SKRect r)
    {
        using var a = Ink.Fill(new SKColor(0x2A, 0x2A, 0x38));
        using var b = Ink.Fill(new SKColor(0x36, 0x36, 0x46));
        c.DrawRect(r, a);
        const int k = 16;
        // Odd rows start one square further right, which makes the checker; squares on the right
        // and bottom edges are cut to the cell.
        for (float y = r.Top; y < r.Bottom; y += k)
            for (float x = r.Left + ((int)((y - r.Top) / k) % 2) * k; x < r.Right; x += 2 * k)
                c.DrawRect(new SKRect(x, y, Math.Min(x + k, r.Right), Math.Min(y + k, r.Bottom)), b);
    }
}
