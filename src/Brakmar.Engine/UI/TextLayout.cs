namespace Brakmar.Engine;

/// <summary>Breaks label text into lines for a width, given a way to measure a run of text at a font size.</summary>
public static class TextLayout
{
    /// <summary>
    /// Lines of <paramref name="text"/>: explicit line breaks are kept; with <paramref name="wrap"/>, words move to the
    /// next line when they would pass <paramref name="maxWidth"/>, and a single word wider than the line is broken.
    /// </summary>
    public static List<string> Lines(string text, float maxWidth, bool wrap, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(raw) <= maxWidth) { lines.Add(raw); continue; }
            var current = "";
            foreach (var word in raw.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate) <= maxWidth) { current = candidate; continue; }
                if (current.Length > 0) lines.Add(current);
                current = word;
                while (current.Length > 1 && measure(current) > maxWidth)
                {
                    int cut = current.Length - 1;
                    while (cut > 1 && measure(current[..cut]) > maxWidth) cut--;
                    lines.Add(current[..cut]);
                    current = current[cut..];
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>The largest font size from <paramref name="size"/> down to <paramref name="min"/> at which the text fits the box.</summary>
    public static float FitSize(string text, float width, float height, float size, float min, bool wrap, Func<string, float, float> measure, float lineSpacing = 1.15f)
    {
        for (float s = size; s > min; s -= MathF.Max(1f, s * 0.05f))
        {
            var lines = Lines(text, width, wrap, t => measure(t, s));
            if (lines.Count * s * lineSpacing <= height && lines.All(l => measure(l, s) <= width)) return s;
        }
        return min;
    }
}
