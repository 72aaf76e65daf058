using System.Diagnostics;

namespace Brakmar.Engine.Windowing;

/// <summary>
/// Finds the TrueType font text is drawn with: the one shipped in the assets folder (so every machine draws the same
/// letters), else DejaVu Sans Bold at its Debian path, else whatever fontconfig offers.
/// </summary>
public static class FontLocator
{
    /// <summary>The game's own font, relative to the assets folder; its licence sits beside it.</summary>
    public const string ShippedFont = "Fonts/Lato-Heavy.ttf";
    public const string DebianDejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// The characters baked into the font atlas: Latin-1 (Spanish accents, ñ, ü, ¡ ¿, º ª) plus the dashes,
    /// quotes, ellipsis, bullet and euro sign that the texts use.
    /// </summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022]).ToArray();

    public static string? Find(string? assetsRoot, string family = "DejaVu Sans:bold")
    {
        if (assetsRoot is not null)
        {
            var shipped = Path.Combine(assetsRoot, ShippedFont);
            if (File.Exists(shipped)) return shipped;
        }
        if (File.Exists(DebianDejaVuBold)) return DebianDejaVuBold;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException) { return null; }
    }
}
