/*
 * Draws the artwork of the win displays with SkiaSharp and builds their sounds note by note.
 * Register hands the sprite set a name, a size and a drawing callback for each picture, and Clips
 * returns the sound definitions with the methods that render them. The prize-line pictures share
 * one set of layout constants and three tables indexed by line, which Cell and TopLine turn into
 * pixels. The sound methods each fill a fresh Track whose hits, phrases and chords are placed by
 * absolute start times in seconds, so moving one section means moving the ones timed to follow it.
 * Note turns note names into the numbers that give their pitch.
 */
using SkiaSharp;
using static Brakmar.AssetForge.Ink;

namespace Brakmar.AssetForge;

/// <summary>
/// Wins: the "PREMIO" plate, the marks and lit lines of the prize lines, the tier shows' titles, rays and plate,
/// and their sounds (the meter's tick, a jingle and a voice line per tier).
/// </summary>
public static class Wins
{
    // The top window as the table lays it out, in its lines' picture (960 x 600, the cabinet's centre at 480, 300):
    // reels 269 apart, rows 182 apart, the window's sides at 362 and each line's lamp at 447 across.
    const int LinesW = 960, LinesH = 600;
    /// <summary>
    /// Distances from the picture's centre, not coordinates. LampX comes to 411, so lamps sit at x
    /// = 69 on the left and 891 on the right, outside the window's sides at 118 and 842.
    /// </summary>
    const float ReelDx = 269, RowDy = 182, WindowX = 362, LampX = 447 - 36;
    /// <summary>
    /// Cells are numbered down each reel in turn: 0 to 2 on the left reel, 3 to 5 on the middle, 6
    /// to 8 on the right, top to bottom. So [0, 4, 8] falls from top left to bottom right. This
    /// table, LampY and LineColours share one index, the line's number less one, and must grow
    /// together with the loop in Register.
    /// </summary>
    static readonly int[][] TopLines = [[1, 4, 7], [0, 3, 6], [2, 5, 8], [0, 4, 8], [2, 4, 6], [0, 4, 6], [2, 4, 8], [1, 3, 7]];
    /// <summary>
    /// Measured upwards from the centre, against the canvas's downward y, which is why TopLine
    /// subtracts it: 205 lands at y = 95 and -205 at y = 505.
    /// </summary>
    static readonly float[] LampY = [0, 205, -205, 120, -120, 160, -160, 0];
    static readonly SKColor[] LineColours = [Pal.Amber, Pal.Cyan, Pal.Pink, Pal.Green, Pal.Gold, Pal.Purple, Pal.Orange, Pal.Red];

    public static void Register(SpriteSet s)
    {
        s.Group = "Wins";
        s.Add("placa-premio", 300, 120, "the win meter's plate on the deck, \"PREMIO\" on its band; the amount is written over its glass", Plate);
        s.Add("marca-linea-pago", 84, 110, "mark beside the bottom paying row, pointing in at the reels (the right one is this turned)", (c, w, h) => Mark(c, w, h, false));
        s.Add("marca-linea-pago-light", 84, 110, "the paying row's mark lit, while its line shows", (c, w, h) => Mark(c, w, h, true));
        s.Add("linea-premio-inferior", 800, 90, "the lit line across the bottom paying row (centred on the row)", BottomLine);
        for (int n = 1; n <= 8; n++)
        {
            // A copy for the callback to capture. The loop variable is shared by all turns, so a
            // callback run after the loop would read n as 9 and index past the tables.
            int k = n - 1;
            s.Add("linea-premio-" + n, LinesW, LinesH, "top prize line " + n + " lit across the 3 x 3 window, from its lamp (960 x 600 over the top cabinet's centre)",
                (c, w, h) => TopLine(c, k));
        }
        s.Add("celebracion-rayos", 1024, 1024, "rays behind a win show, white so each tier tints them", Rays);
        s.Add("titulo-gran-premio", 1000, 360, "title of the first tier's show: GRAN PREMIO in gold", (c, w, h) => Title(c, w, h, "GRAN", Pal.Gold, Pal.Orange, Pal.RedDark));
        s.Add("titulo-super-premio", 1000, 360, "title of the second tier's show: SÚPER PREMIO in cyan neon", (c, w, h) => Title(c, w, h, "SÚPER", Pal.Cyan, Pal.Blue, Pal.Pink));
        s.Add("titulo-mega-premio", 1000, 360, "title of the third tier's show: MEGA PREMIO in pink and gold", (c, w, h) => Title(c, w, h, "MEGA", Pal.Pink, Pal.Purple, Pal.Gold));
        s.Add("celebracion-placa", 940, 270, "the plate the show's amount counts up on: lamps round dark glass", ShowPlate);
    }

    static void Plate(SKCanvas c, int w, int h)
    {
        using var body = RRect(6, 6, w - 6, h - 6, 22);
        Bold(c, body, LinearAt(0, 0, 0, h, [Pal.Lighter(Pal.Plum, 0.2f), Pal.Plum, Pal.Night], [0, 0.5f, 1]), 3);
        using (var trim = RRect(12, 12, w - 12, h - 12, 17))
        {
            // The dark stroke is 3 wider than the gold one over the same path, which leaves 1.5 of
            // ink showing on either side of the trim.
            StrokePath(c, trim, Pal.Ink, 7);
            using var gold = Stroke(SKColors.White, 4); gold.Shader = GoldTrim(new SKRect(0, 12, 0, h - 12)); c.DrawPath(trim, gold);
        }
        Table.Window(c, new SKRect(22, 18, w - 22, h - 16), "PREMIO", Pal.Gold);
    }

    static void Mark(SKCanvas c, int w, int h, bool lit)
    {
        float cx = w / 2f, cy = h / 2f;
        using var bezel = RRect(10, 8, w - 10, h - 8, 22);
        // The glow goes down before the bezel, so the bezel covers its inner part and only the
        // spill around the edge is left.
        if (lit) Halo(c, bezel, Pal.A(Pal.Amber, 0.8f), 8, 4);
        Bold(c, bezel, Chrome(new SKRect(10, 8, w - 10, h - 8)), 2.5f);
        using var glass = RRect(17, 15, w - 17, h - 15, 16);
        FillPath(c, glass, lit ? Radial(cx - 8, cy - 12, h * 0.6f, Pal.Lighter(Pal.Amber, 0.4f), Pal.Amber, Pal.Orange)
                               : Linear(0, 15, 0, h - 15, new SKColor(0x16, 0x0E, 0x26), new SKColor(0x06, 0x04, 0x12)));
        // The tip is at cx + 17 and the back edge at cx - 13, so the arrow points right; the mark
        // for the other side is had by turning the picture.
        using var arrow = Poly(cx - 13, cy - 22, cx + 17, cy, cx - 13, cy + 22);
        if (lit) Halo(c, arrow, Pal.A(SKColors.White, 0.7f), 5);
        Bold(c, arrow, lit ? SKShader.CreateColor(SKColors.White) : SKShader.CreateColor(Pal.Darker(Pal.Amber, 0.35f)), 2);
        Gloss(c, glass, lit ? 0.4f : 0.25f);
    }

    /// <summary>A neon tube: a wide soft glow in the line's colour, the tube, a white-hot core.</summary>
    static void Tube(SKCanvas c, SKPath p, SKColor col, float width)
    {
        // Painted from widest to narrowest, since each stroke must leave the edge of the one below
        // in view. At width 11 the ink is about 14.9 across, the colour 11 and the core about 4.2.
        HaloLine(c, p, Pal.A(col, 0.75f), width * 0.9f, width * 2.4f);
        StrokePath(c, p, Pal.A(Pal.Ink, 0.55f), width * 1.35f);
        StrokePath(c, p, Pal.A(col, 0.92f), width);
        StrokePath(c, p, Pal.A(Pal.Lighter(col, 0.8f), 0.95f), width * 0.38f);
    }

    static void BottomLine(SKCanvas c, int w, int h)
    {
        using var p = Line(16, h / 2f, w - 16, h / 2f);
        Tube(c, p, Pal.Gold, 12);
        foreach (float x in new[] { 16f, w - 16f })
            using (var end = Circle(x, h / 2f, 9)) { Halo(c, end, Pal.A(Pal.Gold, 0.8f), 5); FillPath(c, end, SKColors.White); }
    }

    /// <summary>
    /// Integer division picks the reel and the remainder picks the row. Cell 5 gives reel 1 and row
    /// 2, so x = 480 and y = 300 + 182 = 482.
    /// </summary>
    static SKPoint Cell(int p) => new(LinesW / 2f + (p / 3 - 1) * ReelDx, LinesH / 2f - (1 - p % 3) * RowDy);

    static void TopLine(SKCanvas c, int k)
    {
        // The size passed to the callback is not used here: the geometry rests on LinesW and
        // LinesH, so the sprite must be registered at just that size.
        var seq = TopLines[k];
        var first = Cell(seq[0]);
        var last = Cell(seq[^1]);
        // Lines 1 to 5 start at their lamp on the left; 6 to 8 end at theirs on the right.
        bool lampLeft = k < 5;
        var start = lampLeft ? new SKPoint(LinesW / 2f - LampX, LinesH / 2f - LampY[k]) : new SKPoint(LinesW / 2f - WindowX, first.Y);
        var end = lampLeft ? new SKPoint(LinesW / 2f + WindowX, last.Y) : new SKPoint(LinesW / 2f + LampX, LinesH / 2f - LampY[k]);
        using var p = new SKPath();
        p.MoveTo(start);
        foreach (int cell in seq) p.LineTo(Cell(cell));
        p.LineTo(end);
        Tube(c, p, LineColours[k], 11);
        // The dots come after the tube, or its strokes would cover them.
        foreach (int cell in seq)
        {
            var at = Cell(cell);
            using var dot = Circle(at.X, at.Y, 8);
            FillPath(c, dot, Pal.A(SKColors.White, 0.9f));
        }
    }

    static void Rays(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w * 0.49f;
        // The wedges need a layer of their own, because the fade below multiplies the alpha of
        // whatever it is drawn over and would otherwise wipe what the canvas already held.
        c.SaveLayer();
        const int rays = 18;
        for (int i = 0; i < rays; i++)
        {
            // Each ray narrows to a point at the centre and widens outwards: a wedge of a third of its sector.
            double a = i * 2 * Math.PI / rays, half = Math.PI / rays * 0.55;
            // There are 18 sectors of 20 degrees. With half at 5.5 degrees, a wedge spans 11
            // degrees at its outer edge.
            using var wedge = Poly(cx, cy, cx + (float)Math.Cos(a - half) * r, cy + (float)Math.Sin(a - half) * r,
                cx + (float)Math.Cos(a + half) * r, cy + (float)Math.Sin(a + half) * r);
            FillPath(c, wedge, SKColors.White);
        }
        // DstIn keeps the wedges' white and scales it by the gradient's alpha, so the black in the
        // stops never shows. The alpha is 0 at the centre, where all the points meet, peaks at 12%
        // of the radius and is back to 0 at the rim; Clamp holds it at 0 beyond. The rectangle
        // covers the whole picture because pixels outside it would keep their full alpha.
        using (var fade = new SKPaint
        {
            BlendMode = SKBlendMode.DstIn, Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                   [Pal.A(SKColors.Black, 0), Pal.A(SKColors.Black, 0.9f), Pal.A(SKColors.Black, 0.55f), Pal.A(SKColors.Black, 0)], [0, 0.12f, 0.55f, 1], SKShaderTileMode.Clamp)
        })
            c.DrawRect(0, 0, w, h, fade);
        c.Restore();
    }

    /// <summary>Two lines of block letters: the tier's word large, "PREMIO" beneath, in a halo of the tier's colour.</summary>
    static void Title(SKCanvas c, int w, int h, string word, SKColor neon, SKColor deep, SKColor rim)
    {
        float cx = w / 2f;
        // Both words are sized to the width left after a margin, 840 and 640 on a 1000 wide
        // picture, with 140 and 76 as the sizes asked for.
        float big = NeonFont.Fit(word, w - 160, 140), small = NeonFont.Fit("PREMIO", w - 360, 76);
        float y1 = h * 0.41f, y2 = h * 0.8f;
        // Both glows are laid before either word's block letters, so that PREMIO's glow cannot
        // wash over the letters above it.
        using (var glow = NeonFont.Path(word, cx, y1, big))
            HaloLine(c, glow, Pal.A(neon, 0.8f), big * 0.14f, big * 0.45f);
        using (var glow = NeonFont.Path("PREMIO", cx, y2, small))
            HaloLine(c, glow, Pal.A(neon, 0.7f), small * 0.14f, small * 0.45f);
        // Only the top and bottom of this rectangle are read, to stretch the gradient over the
        // letters' height: with big at 140 on a 360 high picture it runs from 77.6 to 217.6.
        var faceBig = new SKRect(0, y1 - big / 2, 0, y1 + big / 2);
        using var shBig = LinearAt(0, faceBig.Top, 0, faceBig.Bottom, [SKColors.White, Pal.Lighter(neon, 0.35f), neon, deep], [0, 0.35f, 0.6f, 1]);
        NeonFont.Block(c, word, cx, y1, big, shBig, 0.26f, rim);
        var faceSmall = new SKRect(0, y2 - small / 2, 0, y2 + small / 2);
        NeonFont.Block(c, "PREMIO", cx, y2, small, GoldTrim(faceSmall), 0.26f, Pal.Ink);
        // The sparkles are placed in multiples of the letter size, not of the word's measured
        // width, so a word of another length may need new factors.
        Sparkle(c, cx - big * 2.1f, y1 - big * 0.55f, 30, neon);
        Sparkle(c, cx + big * 2.0f, y1 + big * 0.2f, 24, neon);
        Sparkle(c, cx + small * 2.9f, y2 - small * 0.6f, 18, Pal.Gold);
    }

    static void ShowPlate(SKCanvas c, int w, int h)
    {
        using var body = RRect(8, 8, w - 8, h - 8, 46);
        Halo(c, body, Pal.A(Pal.Gold, 0.5f), 10);
        Bold(c, body, LinearAt(0, 8, 0, h - 8, [Pal.Lighter(Pal.Plum, 0.25f), Pal.Plum, Pal.Night], [0, 0.5f, 1]), 4);
        using (var trim = RRect(20, 20, w - 20, h - 20, 36))
        {
            StrokePath(c, trim, Pal.Ink, 10);
            using var gold = Stroke(SKColors.White, 6); gold.Shader = GoldTrim(new SKRect(0, 20, 0, h - 20)); c.DrawPath(trim, gold);
        }
        // The lamps stand in the band between the gold trim, 20 in from the edge, and the glass,
        // 58 in at the sides; changing one inset means checking the other two.
        BulbRow(c, new SKRect(34, 34, w - 34, h - 34), 28, 40, 6, true, Pal.Amber);
        using var glass = RRect(58, 56, w - 58, h - 56, 22);
        FillPath(c, glass, Linear(0, 56, 0, h - 56, new SKColor(0x05, 0x06, 0x16), new SKColor(0x14, 0x10, 0x34)));
        StrokePath(c, glass, Pal.A(Pal.Cyan, 0.9f), 4);
        Gloss(c, glass, 0.18f);
    }

    // ---- sounds ----

    static double F(string note) => Track.Freq(Note(note));

    /// <summary>
    /// Gives the MIDI number of a name made of a capital letter A to G, an optional # or b, and an
    /// octave. F#5 is 12 * 6 + 5 + 1 = 78, and A4 is 69. A name without an octave makes int.Parse
    /// throw.
    /// </summary>
    static int Note(string n)
    {
        // Semitones above C, in the order A to G, because the index is the letter's distance from
        // A. Octaves turn over at C, so A and B carry the highest values.
        int[] steps = [9, 11, 0, 2, 4, 5, 7];
        int i = 0, pc = steps[n[i++] - 'A'];
        if (i < n.Length && n[i] == '#') { pc++; i++; }
        else if (i < n.Length && n[i] == 'b') { pc--; i++; }
        // The accidental is added without wrapping, so it crosses the octave correctly: Cb4 gives
        // 59, the same as B3.
        return 12 * (int.Parse(n[i..]) + 1) + pc;
    }

    public static List<ClipDef> Clips()
    {
        string[] gran = ["G4", "C5", "E5", "G5"], super = ["C5", "E5", "G5", "C6"], mega = ["D5", "F#5", "A5", "D6"];
        // The tick is a counter's sound, under the jingles; each tier's jingle a little louder than the last.
        return
        [
            new("fx_premio_tick", "WinMeter.TICK", "the win meter's tick while it counts (played at rising pitch)", Tick) { Category = SoundCategory.Ui },
            new("fx_premio_gran", "WinContent.Jingle(Gran)", "jingle of the GRAN PREMIO show (the first win tier)", Gran) { Category = SoundCategory.Win, Level = -1 },
            new("fx_premio_super", "WinContent.Jingle(Super)", "jingle of the SÚPER PREMIO show (the second win tier)", Super) { Category = SoundCategory.Win },
            new("fx_premio_mega", "WinContent.Jingle(Mega)", "jingle of the MEGA PREMIO show (the third win tier)", Mega) { Category = SoundCategory.Win, Level = 1 },
            new("v_gran_premio", "WinContent.VoiceLine(Gran)", "voice of the GRAN PREMIO show", () => StandIn(gran), "¡Gran premio!", gran) { Category = SoundCategory.Voice },
            new("v_super_premio", "WinContent.VoiceLine(Super)", "voice of the SÚPER PREMIO show", () => StandIn(super), "¡Súper premio!", super) { Category = SoundCategory.Voice },
            new("v_mega_premio", "WinContent.VoiceLine(Mega)", "voice of the MEGA PREMIO show", () => StandIn(mega), "¡Mega premio!", mega) { Category = SoundCategory.Voice },
        ];
    }

    static Track Tick()
    {
        var t = new Track(0.08);
        t.Note(0, 0.012, 1760, 0.35, Wave.Square, 0.0005, 0.01);
        t.Bell(0.002, 2637, 0.3, 0.01); // rings out before the next tick, 75 ms on
        return t;
    }

    /// <summary>A rising run into a held chord, coins falling over it.</summary>
    static Track Gran()
    {
        // The run's five notes start 0.1 s apart, the last at 0.4 s, so the chord, kick and noise
        // at 0.5 s fall on the next step. The last coin starts at 1.76 s, leaving a second of clip
        // after it.
        var t = new Track(2.8);
        Sounds.Fanfare(t, 0, ["C5", "E5", "G5", "C6", "E6"], 0.1, 0.22, Wave.Square);
        foreach (var n in new[] { "C4", "G4", "E5" }) t.Note(0.5, 1.5, F(n), 0.14, Wave.Saw, 0.02, 0.4, 0, 0.004);
        for (int i = 0; i < 12; i++) t.CoinPing(0.55 + i * 0.11, 0.13, 86 + i % 4);
        t.Kick(0.5, 0.6);
        t.Noise(0.5, 1.2, 0.1, 201, 0.9, 0.45);
        return t;
    }

    /// <summary>A drum roll, two climbing phrases and a brighter chord.</summary>
    static Track Super()
    {
        var t = new Track(4.2);
        // The 16 hits rise in level from 0.08 to 0.2. They take 16 * 0.045 = 0.72 s, which is just
        // where the first phrase and its kick come in; a change to the count or the spacing has to
        // move everything after it.
        for (int i = 0; i < 16; i++) t.Snare(i * 0.045, 0.08 + i * 0.008, (ulong)(300 + i));
        Sounds.Fanfare(t, 0.72, ["G4", "C5", "E5", "G5"], 0.11, 0.2, Wave.Square);
        // Five notes from 1.4 s put the last at 1.8 s, one step before the chord at 1.9 s. The
        // kicks mark the start of both phrases and of the chord.
        Sounds.Fanfare(t, 1.4, ["A4", "D5", "F#5", "A5", "D6"], 0.1, 0.22, Wave.Square, ring: 0.25);
        foreach (var n in new[] { "D4", "A4", "F#5", "D6" }) t.Note(1.9, 1.7, F(n), 0.12, Wave.Saw, 0.02, 0.5, 0, 0.005);
        t.Kick(0.72, 0.6); t.Kick(1.4, 0.6); t.Kick(1.9, 0.75);
        for (int i = 0; i < 20; i++) t.CoinPing(1.95 + i * 0.09, 0.12, 85 + i % 5);
        t.Noise(1.9, 1.8, 0.12, 301, 0.9, 0.6);
        return t;
    }

    /// <summary>A long roll growing louder, three phrases each a step up, a big chord with bells and a cascade of coins.</summary>
    static Track Mega()
    {
        var t = new Track(6.4);
        // Thirty hits at 0.04 s fill 1.2 s, where the tom closes the roll, and their level climbs
        // from 0.05 to about 0.25.
        for (int i = 0; i < 30; i++) t.Snare(i * 0.04, 0.05 + i * 0.007, (ulong)(400 + i));
        t.Tom(1.2, 90, 0.5);
        // The phrases start 0.6 s apart and rise a whole tone each time, from C to D to E; the
        // third has a fifth note, and the chord at 3.0 s stays in its key of E.
        Sounds.Fanfare(t, 1.25, ["C5", "E5", "G5", "C6"], 0.1, 0.2, Wave.Square);
        Sounds.Fanfare(t, 1.85, ["D5", "F#5", "A5", "D6"], 0.1, 0.2, Wave.Square);
        Sounds.Fanfare(t, 2.45, ["E5", "G#5", "B5", "E6", "G#6"], 0.1, 0.22, Wave.Square);
        foreach (var n in new[] { "E3", "B3", "E4", "G#4", "B4", "E5" }) t.Note(3.0, 2.6, F(n), 0.1, Wave.Saw, 0.03, 0.6, 0, 0.005);
        // The bells have 3.4 s left to ring, over seven times their 0.45 s time constant, and
        // seven time constants are what a fall of 60 dB takes. A shorter clip would need a shorter
        // ring.
        foreach (var n in new[] { "E6", "G#6", "B6", "E7" }) t.Bell(3.0, F(n), 0.22, 0.45); // rung down 60 dB by the clip's end
        t.Kick(1.25, 0.6); t.Kick(1.85, 0.6); t.Kick(2.45, 0.7); t.Kick(3.0, 0.85);
        for (int i = 0; i < 32; i++) t.CoinPing(3.05 + i * 0.085, 0.11, 84 + i % 6);
        t.Noise(3.0, 2.8, 0.13, 401, 0.9, 0.8);
        return t;
    }

    /// <summary>Without a speech engine: the voice's jingle and one blip a syllable.</summary>
    static Track StandIn(string[] jingle)
    {
        // The jingle's four notes start at 0, 0.09, 0.18 and 0.27 s, so all have begun before the
        // first blip at 0.3 s.
        var t = new Track(1.3);
        Sounds.Fanfare(t, 0, jingle, 0.09, 0.18);
        // There are four blips whichever jingle is passed, alternating between notes 57 and 59 (A3
        // and B3 in Note's numbering); the last ends at 0.9 s.
        for (int i = 0; i < 4; i++) t.Note(0.3 + i * 0.16, 0.12, Track.Freq(57 + (i % 2) * 2), 0.3, Wave.Saw, 0.01, 0.04);
        return t;
    }
}
