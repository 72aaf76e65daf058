/*
 * Decodes a PNG to RGBA bytes and reduces such bytes to two figures, mean brightness and coverage,
 * which tests can compare. Read joins the compressed chunks, inflates them and undoes the row
 * filters from top to bottom, as each row may depend on the one above.
 */
using System.IO.Compression;

namespace Brakmar.AssetForge.Tests;

/// <summary>Minimal PNG reader (8-bit RGB or RGBA, no interlace): enough to measure our own sprites.</summary>
public static class PngPixels
{
    public static (int W, int H, byte[] Rgba) Read(byte[] png)
    {
        var (w, h) = AssetFiles.PngSize(png);
        int colorType = png[25], depth = png[24];
        if (depth != 8 || (colorType != 2 && colorType != 6) || png[28] != 0) throw new NotSupportedException($"PNG type {colorType}/{depth}");
        int bpp = colorType == 6 ? 4 : 3;
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= png.Length;)
        {
            int len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            // The compressed stream may be split over several IDAT chunks at any byte, so they are
            // joined before inflating.
            if (type == "IDAT") idat.Write(png, pos + 8, len);
            // The 12 covers length, type and checksum; the checksum is not verified.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var r = raw.ToArray();
        int stride = w * bpp;
        // The row above the first counts as zeros in the PNG filters.
        var prev = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int f = r[y * (stride + 1)];
            var cur = new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                int x = r[y * (stride + 1) + 1 + i];
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 picks the neighbour nearest to a + b - c, ties going to a, then b. With
                // a = 10, b = 20, c = 15 the estimate is 15, so c is taken.
                int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => throw new InvalidDataException("filter " + f) };
                // The sum wraps modulo 256 as the format requires: 250 + 10 gives 4.
                cur[i] = (byte)(x + pred);
            }
            for (int px = 0; px < w; px++)
            {
                for (int k = 0; k < 3; k++) rgba[(y * w + px) * 4 + k] = cur[px * bpp + k];
                rgba[(y * w + px) * 4 + 3] = bpp == 4 ? cur[px * bpp + 3] : (byte)255;
            }
            prev = cur;
        }
        return (w, h, rgba);
    }

    /// <summary>Alpha-weighted mean luma (0..255) and the total alpha "ink" of the picture.</summary>
    public static (double Luma, double Ink) Measure(byte[] rgba)
    {
        double lum = 0, ink = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            double a = rgba[i + 3] / 255.0;
            lum += a * (0.299 * rgba[i] + 0.587 * rgba[i + 1] + 0.114 * rgba[i + 2]);
            ink += a;
        }
        // A fully transparent picture has no ink, so its luma is given as 0 instead of dividing by
        // zero.
        return (ink > 0 ? lum / ink : 0, ink);
    }
}
