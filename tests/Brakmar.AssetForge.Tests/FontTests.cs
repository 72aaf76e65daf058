/*
 * Checks that the font locator picks the font in the assets folder, and that this font can draw
 * Spanish text. A small TrueType reader turns the font's cmap table into a dictionary from code
 * point to glyph number. The sentence test looks up each character both there and in the locator's
 * atlas code points, and a separate test proves the reader can report a character as absent.
 */
using Brakmar.Engine.Windowing;

namespace Brakmar.AssetForge.Tests;

/// <summary>The game draws its text with the font it ships; every letter of Spanish text must be in it and in the atlas.</summary>
public class FontTests
{
    const string Sentence = "¡Enhorabuena! ¿Quién ganó el BOTÍN del día? Añade más monedas: cigüeña, pingüino, acción, " +
                            "MÁQUINA DÍA ÉXITO CORAZÓN ÚLTIMO PINGÜINO AÑO — 1.234 € «sí» …";

    [Fact]
    public void The_shipped_font_is_found_before_any_system_font()
    {
        var path = FontLocator.Find(AssetFiles.Assets);
        Assert.Equal(Path.GetFullPath(Path.Combine(AssetFiles.Assets, FontLocator.ShippedFont)), Path.GetFullPath(path!));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(path!)!, "OFL.txt")), "the font's licence must sit beside it");
    }

    [Fact]
    public void Every_character_of_a_Spanish_sentence_has_a_glyph_and_a_place_in_the_atlas()
    {
        var cmap = TrueType.CharacterMap(File.ReadAllBytes(Path.Combine(AssetFiles.Assets, FontLocator.ShippedFont)));
        var atlas = FontLocator.Codepoints.ToHashSet();
        var lowercase = "áéíóúüñ¡¿";
        // Glyph 0 is TrueType's missing-glyph box, so a character mapped to 0 counts as missing,
        // just like one with no entry. The list shows glyph and atlas state separately to tell
        // which side lacks it.
        var missing = Sentence.Concat(lowercase).Concat(lowercase.ToUpperInvariant()).Distinct()
            .Where(ch => ch != ' ' && (!cmap.TryGetValue(ch, out int glyph) || glyph == 0 || !atlas.Contains(ch)))
            .Select(ch => $"{ch} (U+{(int)ch:X4}: glyph {(cmap.TryGetValue(ch, out int g) ? g : 0)}, atlas {atlas.Contains(ch)})").ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
    }

    [Fact]
    public void Character_map_reader_tells_a_mapped_character_from_an_unmapped_one()
    {
        // DejaVu and Lato both lack Tibetan; if the reader returned glyphs for everything the test above would pass blindly.
        var cmap = TrueType.CharacterMap(File.ReadAllBytes(Path.Combine(AssetFiles.Assets, FontLocator.ShippedFont)));
        Assert.True(cmap.GetValueOrDefault('A') > 0);
        // An absent key also gives 0, so this holds whether the character is unmapped or mapped to
        // the missing glyph.
        Assert.Equal(0, cmap.GetValueOrDefault('\u0F40'));
    }
}

/// <summary>Reads the Unicode character map (cmap formats 4 and 12) of a TrueType file.</summary>
public static class TrueType
{
    public static Dictionary<int, int> CharacterMap(byte[] f)
    {
        // Table records start at byte 12 and take 16 bytes each: tag, checksum, offset, length.
        // The offset is therefore at record + 8.
        int tables = U16(f, 4), cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(f, rec, 4) == "cmap") cmap = (int)U32(f, rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("no cmap table");
        int best = -1, bestFormat = 0;
        for (int i = 0, n = U16(f, cmap + 2); i < n; i++)
        {
            int rec = cmap + 4 + i * 8, platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmap + (int)U32(f, rec + 4), format = U16(f, sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            // Format 12 wins over format 4 in whichever order they appear, because it can also
            // hold code points above U+FFFF.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12))) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        var map = new Dictionary<int, int>();
        if (bestFormat == 4)
        {
            // Four parallel arrays follow a 14-byte header, with 2 padding bytes after the first.
            // With 3 segments and best = 100, ends is 114, starts 122, deltas 128 and offsets 134.
            int segs = U16(f, best + 6) / 2, ends = best + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offsets = deltas + segs * 2;
            for (int s = 0; s < segs; s++)
            {
                int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2), delta = (short)U16(f, deltas + s * 2), ro = U16(f, offsets + s * 2);
                // U+FFFF only closes the segment list and is no real character, so it is kept out
                // of the map.
                for (int ch = start; ch <= end && ch != 0xFFFF; ch++)
                {
                    // With no range offset the glyph is character plus delta modulo 65536: 65 with
                    // delta -36 gives 29. Otherwise the offset counts from the position of its own
                    // entry in the file, hence the offsets + s * 2 term.
                    int glyph = ro == 0 ? (ch + delta) & 0xFFFF : U16(f, offsets + s * 2 + ro + (ch - start) * 2);
                    if (ro != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    map[ch] = glyph;
                }
            }
        }
        else
        {
            long groups = U32(f, best + 12);
            for (long g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)g * 12;
                long start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
                // A group maps consecutive characters to consecutive glyphs: start 65 with glyph
                // 36 gives 38 for character 67.
                for (long ch = start; ch <= end; ch++) map[(int)ch] = (int)(glyph + ch - start);
            }
        }
        return map;
    }

    static int U16(byte[] b, int at) => (b[at] << 8) | b[at + 1];
    /// <summary>
    /// Widening to long first keeps a value with its top bit set from turning negative.
    /// </summary>
    static long U32(byte[] b, int at) => ((long)b[at] << 24) | ((long)b[at + 1] << 16) | ((long)b[at + 2] << 8) | b[at + 3];
}
