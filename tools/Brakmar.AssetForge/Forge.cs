/*
 * Builds the assets folder: PNG sprites, WAV clips, a tips text and a JSON manifest, with an
 * optional contact sheet. Forge.Run does its up-front checks first, then renders sprites and clips
 * in parallel into arrays, and writes each array to disk in catalog order. Render turns a sprite's
 * painter into pixels and Png.Encode packs them, while MakeClip speaks or synthesises a clip,
 * masters it and measures the result. The manifest is also an input: SpokenLinesIn reads it to
 * protect spoken lines, and MeasureFolder reads it to learn which clips loop.
 */
using System.Text.Json;
using SkiaSharp;

namespace Brakmar.AssetForge;

/// <summary>
/// Only AssetsDir must be given. Voice set to false is accepted only if the manifest in AssetsDir
/// lists no spoken clips.
/// </summary>
public sealed class ForgeOptions
{
    /// <summary>The assets folder (holds Sprites/, Sounds/, Files/ and manifest.json).</summary>
    public required string AssetsDir { get; init; }
    /// <summary>Where the contact sheet goes; null skips it.</summary>
    public string? ContactSheet { get; init; }
    /// <summary>Speak voice lines; when the speech engine is missing the run stops before writing anything.</summary>
    public bool Voice { get; init; } = true;
    /// <summary>The speech engine's command.</summary>
    public string Speaker { get; init; } = "espeak-ng";
    /// <summary>
    /// Discards text by default, so Run can log without a null check.
    /// </summary>
    public TextWriter Log { get; init; } = TextWriter.Null;
}

/// <summary>
/// Written to the manifest and read back from it, like the two records below, so renaming a
/// property changes the JSON. The default values let a manifest that lacks those fields still be
/// read.
/// </summary>
public sealed record SpriteEntry(string Name, int Width, int Height, string Group, string Use, string Bleed = "");
/// <param name="Words">Seconds from the start of a spoken line to the end of its words.</param>
public sealed record ClipEntry(string Name, string Constant, double Seconds, bool Loops, string? Phrase, bool Spoken, string Use,
    string Category = "", double Lufs = 0, double TruePeak = 0, double? Words = null);
public sealed record Manifest(int SampleRate, List<SpriteEntry> Sprites, List<ClipEntry> Clips, string Tips, int TipCount);

/// <summary>The forge refused to run: nothing was written.</summary>
public sealed class ForgeRefusedException(string message) : Exception(message);

public static class Forge
{
    public const string ManifestFile = "manifest.json";

    /// <summary>
    /// Run takes sprites by their index in this list for rendering, files and manifest alike. Names
    /// have to be unique, since two sprites of one name would write the same file and the later one
    /// would stay.
    /// </summary>
    public static IReadOnlyList<SpriteDef> SpriteCatalog()
    {
        var s = new SpriteSet();
        Figures.Register(s);
        Buttons.Register(s);
        Table.Register(s);
        Features.Register(s);
        Kraken.Register(s);
        Minigames.Register(s);
        Village.Register(s);
        CrossSell.Register(s);
        Screens.Register(s);
        Wins.Register(s);
        KeyCaps.Register(s);
        Hints.Register(s);
        return s.All;
    }

    /// <summary>Every clip the forge makes; each needs a sound category, which sets the loudness it is mastered to.</summary>
    public static List<ClipDef> ClipCatalog()
    {
        var l = Sounds.All();
        l.AddRange(Wins.Clips());
        return l;
    }

    /// <summary>
    /// The three checks at the top come before the first directory is created. MakeClip can still
    /// refuse later, when the sprites are already on disk but no WAV, tips file or manifest has
    /// been written in this run.
    /// </summary>
    public static Manifest Run(ForgeOptions o)
    {
        // Decide about the voices before touching any file, so a machine without the speech engine
        // can never replace the committed spoken lines with jingles.
        string ver = "";
        if (o.Voice && !Voice.Available(o.Speaker, out ver))
            throw new ForgeRefusedException($"{o.Speaker} not found: the voice lines cannot be spoken, so nothing was written. " +
                "Install it (apt-get install espeak-ng), or pass --no-voice with --out to write synthesised stand-ins into another folder.");
        if (!o.Voice && SpokenLinesIn(o.AssetsDir))
            throw new ForgeRefusedException($"{o.AssetsDir} holds spoken voice lines; --no-voice would replace them with jingles, so nothing was written. " +
                "Install espeak-ng and run without --no-voice, or write elsewhere with --out.");
        var clips = ClipCatalog();
        var uncategorised = clips.Where(c => c.Category is null).Select(c => c.Name).ToList();
        // MakeClip and LevelTable read Category without a null check and depend on this one.
        if (uncategorised.Count > 0)
            throw new ForgeRefusedException("no sound category for " + string.Join(", ", uncategorised) + ": give each clip one (" +
                string.Join(", ", Enum.GetNames<SoundCategory>()) + ") so it is mastered to that loudness; nothing was written.");
        string sprites = Path.Combine(o.AssetsDir, "Sprites"), sounds = Path.Combine(o.AssetsDir, "Sounds"), files = Path.Combine(o.AssetsDir, "Files");
        Directory.CreateDirectory(sprites); Directory.CreateDirectory(sounds); Directory.CreateDirectory(files);

        var defs = SpriteCatalog();
        var pngs = new byte[defs.Count][];
        // Each task fills only its own slot, so the array needs no lock and keeps catalog order.
        // All PNGs are in memory before the first is saved, so a painter that throws leaves the
        // existing sprite files as they were.
        Parallel.For(0, defs.Count, i => pngs[i] = Render(defs[i]));
        for (int i = 0; i < defs.Count; i++) File.WriteAllBytes(Path.Combine(sprites, defs[i].Name + ".png"), pngs[i]);
        // Pruning follows the writes and removes sprites that have left the catalog.
        Prune(sprites, "*.png", defs.Select(d => d.Name + ".png"));
        o.Log.WriteLine($"sprites: {defs.Count}, {pngs.Sum(p => (long)p.Length) / 1024} KiB");

        bool speak = o.Voice;
        o.Log.WriteLine(speak ? "voice: " + ver : "voice: synthesised stand-ins (--no-voice)");
        var wavs = new (byte[] Wav, double Seconds, bool Spoken, Mastered M, double? Words)[clips.Count];
        // Parallel.For wraps failures in an AggregateException. When the first one inside is a
        // refusal it is thrown on by itself, so callers can catch one type; other failures keep
        // the wrapper.
        try { Parallel.For(0, clips.Count, i => wavs[i] = MakeClip(clips[i], speak, o.Speaker)); }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault() is ForgeRefusedException refused) { throw refused; }
        for (int i = 0; i < clips.Count; i++) File.WriteAllBytes(Path.Combine(sounds, clips[i].Name + ".wav"), wavs[i].Wav);
        o.Log.Write(LevelTable(clips, wavs.Select(w => w.M).ToList()));
        Prune(sounds, "*.wav", clips.Select(c => c.Name + ".wav"));
        o.Log.WriteLine($"clips: {clips.Count}, {wavs.Sum(w => (long)w.Wav.Length) / 1024} KiB");

        var tips = Tips.Lines;
        // The explicit newline character keeps the file the same on each platform, unlike
        // WriteLine, which follows the system.
        File.WriteAllText(Path.Combine(files, "TipsBrakmar.txt"), string.Join("\n", tips) + "\n");

        var manifest = new Manifest(Track.Rate,
            defs.Select(d => new SpriteEntry(d.Name, d.Width, d.Height, d.Group, d.Use, d.Bleed)).ToList(),
            clips.Select((c, i) => new ClipEntry(c.Name, c.Constant, Math.Round(wavs[i].Seconds, 4), wavs[i].M.Loop, c.Phrase, wavs[i].Spoken, c.Use,
                c.Category!.Value.ToString(), Math.Round(wavs[i].M.Loudness, 1), Math.Round(wavs[i].M.TruePeak, 1),
                wavs[i].Words is { } w ? Math.Round(w, 4) : null)).ToList(),
            "Files/TipsBrakmar.txt", tips.Count);
        // Written after the files it lists, so a run that fails earlier leaves the previous
        // manifest, which the next run consults for spoken lines.
        File.WriteAllText(Path.Combine(o.AssetsDir, ManifestFile), JsonSerializer.Serialize(manifest, JsonOpts) + "\n");

        if (o.ContactSheet is not null)
        {
            // GetFullPath comes first because a bare name such as sheet.png has an empty directory
            // part, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(o.ContactSheet))!);
            File.WriteAllBytes(o.ContactSheet, ContactSheet.Render(defs, pngs));
        }
        return manifest;
    }

    /// <summary>
    /// Used for writing and reading alike. Reading is case-sensitive by default, so without the
    /// camel-case policy the property clips would not match Clips.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOpts = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// A folder without a manifest counts as holding no spoken lines, even if it has WAV files. A
    /// malformed manifest throws, which stops Run before it writes.
    /// </summary>
    static bool SpokenLinesIn(string assetsDir)
    {
        var file = Path.Combine(assetsDir, ManifestFile);
        if (!File.Exists(file)) return false;
        var m = JsonSerializer.Deserialize<Manifest>(File.ReadAllText(file), JsonOpts);
        return m?.Clips.Any(c => c.Spoken) == true;
    }

    /// <summary>
    /// Deletes files in dir itself, not in subfolders, whose names are not in keep. A file placed
    /// there by hand that matches the pattern is deleted too.
    /// </summary>
    static void Prune(string dir, string pattern, IEnumerable<string> keep)
    {
        var k = new HashSet<string>(keep);
        foreach (var f in Directory.GetFiles(dir, pattern))
            if (!k.Contains(Path.GetFileName(f))) File.Delete(f);
    }

    public static byte[] Render(SpriteDef d)
    {
        using var bmp = new SKBitmap(new SKImageInfo(d.Width, d.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            Ink.FadeGlowsAtEdges = d.Bleed.Length == 0;
            try { d.Paint(c, d.Width, d.Height); }
            finally { Ink.FadeGlowsAtEdges = false; }
        }
        return Png.Encode(bmp);
    }

    /// <summary>
    /// Speaks the phrase if there is one and speak is set; otherwise it calls Make. Both paths then
    /// share the mastering and measuring.
    /// </summary>
    static (byte[], double, bool, Mastered, double?) MakeClip(ClipDef c, bool speak, string speaker)
    {
        Track t;
        bool spoken = false;
        double? words = null;
        if (speak && c.Phrase is not null)
        {
            float[]? v = null;
            // The first speed that brings the line under 1.75 s is kept. A line of 2.1 s at 150
            // and 1.8 s at 170 is spoken again at 195 and kept at whatever length that gives. A
            // null result ends the loop and is refused below.
            foreach (int speed in new[] { 150, 170, 195 })
            {
                v = Voice.Speak(speaker, c.Phrase, speed, c.Raised);
                if (v is null || v.Length < Track.Rate * 1.75) break;
            }
            if (v is null) throw new ForgeRefusedException($"{speaker} failed to speak \"{c.Phrase}\"; the voice line {c.Name} was not written.");
            t = Voice.Over(v, c.Jingle ?? ["C5", "G5"]); spoken = true;
            // Lead is in seconds and v in samples; the cast avoids integer division.
            words = Voice.Lead + v.Length / (double)Track.Rate;
        }
        else t = c.Make();
        // All is true for an empty array, so a track without samples is refused here too.
        if (t.S.All(v => v == 0)) throw new ForgeRefusedException($"the clip {c.Name} is silent: nothing to master.");
        bool level = Mastering.Levels(c.Category!.Value);
        var eq = Mastering.Presence(c.Category!.Value);
        var m = Mastering.Master(t.S, t.Loop, c.Loudness, level, eq);
        if (!t.Loop && !c.FixedLength && !spoken)
        {
            // A one-shot ends 10 ms after its tail has fallen 60 dB under its peak; mastered again at that length.
            // A spoken line keeps its length: its words and their echo.
            int end = TailEnd(m.Samples);
            // The cut is found on the mastered samples but made in the raw track, which is
            // mastered afresh. Mastering the mastered samples again would apply gain and equaliser
            // twice.
            if (end < t.S.Length) m = Mastering.Master(t.S[..end], false, c.Loudness, level, eq);
        }
        var pcm = WavFile.Pcm(m.Samples);
        // Measured again as written, after rounding to 16 bits.
        var written = pcm.Select(v => v / 32767f).ToArray();
        // Only these three levels are replaced; the gain reduction and loop flag stay as Master
        // returned them.
        m = m with { Loudness = Meter.Loudness(written, Track.Rate, m.Loop), TruePeak = Meter.TruePeak(written, m.Loop), Dc = Meter.Dc(written) };
        return (WavFile.Encode(pcm), m.Samples.Length / (double)Track.Rate, spoken, m, words);
    }

    /// <summary>The length that keeps a clip up to 10 ms past the last sample within 60 dB of its peak.</summary>
    public static int TailEnd(float[] s)
    {
        float peak = 0;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        // A factor of 0.001 is 60 dB down, so a peak of 0.8 gives a floor of 0.0008.
        float floor = peak * 0.001f;
        // In a silent clip the floor is 0 and nothing is below it, so the full length is kept. An
        // empty array starts at -1, skips the loop and returns 0.
        int last = s.Length - 1;
        while (last > 0 && Math.Abs(s[last]) < floor) last--;
        // The + 1 turns an index into a length, and Rate / 100 samples are 10 ms. At a rate of
        // 48000, a last loud sample at index 9999 gives 10000 + 480 = 10480, or the clip's length
        // if that is shorter.
        return Math.Min(s.Length, last + 1 + Track.Rate / 100);
    }

    /// <summary>Each clip's category, target and measured levels, then each category's spread.</summary>
    public static string LevelTable(IReadOnlyList<ClipDef> clips, IReadOnlyList<Mastered> levels)
    {
        var w = new StringWriter();
        w.WriteLine($"{"clip",-22} {"category",-8} {"target",7} {"LUFS",7} {"dBTP",6} {"DC dBFS",8} {"limit dB",8} {"seconds",7}");
        // Clips and levels are paired by index, so both lists need the same order and length.
        for (int i = 0; i < clips.Count; i++)
        {
            var (c, m) = (clips[i], levels[i]);
            w.WriteLine($"{c.Name,-22} {c.Category,-8} {c.Loudness,7:0.0} {m.Loudness,7:0.0} {m.TruePeak,6:0.0} {Fmt(m.Dc),8} {m.GainReduction,8:0.0} {m.Samples.Length / (double)Track.Rate,7:0.00}{(m.Loop ? " loop" : "")}");
        }
        w.WriteLine();
        w.WriteLine($"{"category",-8} {"clips",5} {"target",7} {"lowest",7} {"highest",7} {"peak dBTP",9} {"DC dBFS",8}");
        // Groups come in the order of the enum values, and a category without clips gets no row.
        // For peak and DC the highest value is shown, as it is the worst case.
        foreach (var g in clips.Select((c, i) => (c, m: levels[i])).GroupBy(x => x.c.Category!.Value).OrderBy(g => g.Key))
            w.WriteLine($"{g.Key,-8} {g.Count(),5} {Mastering.Target(g.Key),7:0.0} {g.Min(x => x.m.Loudness),7:0.0} {g.Max(x => x.m.Loudness),7:0.0} " +
                $"{g.Max(x => x.m.TruePeak),9:0.0} {Fmt(g.Max(x => x.m.Dc)),8}");
        return w.ToString();
    }

    /// <summary>Levels of the clips already in an assets folder (loops as its manifest says), for comparing runs.</summary>
    public static string MeasureFolder(string assetsDir)
    {
        var file = Path.Combine(assetsDir, ManifestFile);
        // ToDictionary throws if the manifest lists a clip name twice. Without a manifest the
        // lookup below finds nothing and each clip is measured as a one-shot.
        var loops = File.Exists(file)
            ? JsonSerializer.Deserialize<Manifest>(File.ReadAllText(file), JsonOpts)!.Clips.ToDictionary(c => c.Name, c => c.Loops)
            : new Dictionary<string, bool>();
        var w = new StringWriter();
        w.WriteLine($"{"clip",-22} {"LUFS",7} {"dBTP",6} {"peak",6} {"DC dBFS",8} {"seconds",7}");
        // Ordinal order does not depend on culture or file system, so reports from two runs line
        // up.
        foreach (var f in Directory.GetFiles(Path.Combine(assetsDir, "Sounds"), "*.wav").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(f);
            var (s, rate) = WavFile.Decode(File.ReadAllBytes(f));
            bool loop = loops.GetValueOrDefault(name);
            w.WriteLine($"{name,-22} {Meter.Loudness(s, rate, loop),7:0.0} {Meter.TruePeak(s, loop),6:0.0} {Meter.SamplePeak(s),6:0.0} {Fmt(Meter.Dc(s)),8} {s.Length / (double)rate,7:0.00}{(loop ? " loop" : "")}");
        }
        return w.ToString();
    }

    /// <summary>
    /// A level of exactly zero has no finite decibel value, so it is printed as plain text that
    /// fits the column.
    /// </summary>
    static string Fmt(double db) => double.IsNegativeInfinity(db) ? "-inf" : db.ToString("0.0");
}

/// <summary>PNG writer: RGBA, per-row filter chosen by least absolute sum, zlib at its smallest setting.</summary>
public static class Png
{
    /// <summary>
    /// Converts to straight alpha, filters each row, compresses the rows and wraps them in the
    /// three chunks a minimal PNG needs.
    /// </summary>
    public static byte[] Encode(SKBitmap bmp)
    {
        int w = bmp.Width, h = bmp.Height;
        // Unpremultiplied RGBA rows.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var px = new byte[w * h * 4];
        // ReadPixels writes through a raw pointer, so the array is pinned to keep the garbage
        // collector from moving it, and released even if the read throws.
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(px, System.Runtime.InteropServices.GCHandleType.Pinned);
        try { using var pm = bmp.PeekPixels(); pm.ReadPixels(info, pin.AddrOfPinnedObject(), w * 4, 0, 0); }
        finally { pin.Free(); }
        // A fully opaque image drops its alpha bytes and takes 3 per pixel. A single pixel with
        // alpha 254 is enough to keep all four.
        bool opaque = true;
        for (int i = 3; i < px.Length; i += 4) if (px[i] != 255) { opaque = false; break; }
        int bpp = opaque ? 3 : 4, stride = w * bpp;
        // The extra byte in each row holds its filter number.
        var raw = new byte[h * (stride + 1)];
        // prev starts as zeros, which is what PNG prescribes as the row above the first.
        var prev = new byte[stride]; var cur = new byte[stride];
        var cand = new byte[5][];
        for (int f = 0; f < 5; f++) cand[f] = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
                for (int k = 0; k < bpp; k++) cur[x * bpp + k] = px[(y * w + x) * 4 + k];
            int best = 0; long bestSum = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                long sum = 0;
                var o = cand[f];
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and above-left are the bytes of the same channel, bpp positions
                    // apart, and count as 0 beyond the left edge.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                    // The difference wraps modulo 256, as the decoder expects. A byte of 5
                    // predicted as 10 is stored as 251 and adds 256 - 251 = 5 to the sum, the size
                    // of the error.
                    byte v = (byte)(cur[i] - pred);
                    o[i] = v;
                    sum += v < 128 ? v : 256 - v;
                }
                // Strictly less, so a tie goes to the lowest number: a first row of zeros scores 0
                // with each filter and takes filter 0.
                if (sum < bestSum) { bestSum = sum; best = f; }
            }
            raw[y * (stride + 1)] = (byte)best;
            Buffer.BlockCopy(cand[best], 0, raw, y * (stride + 1) + 1, stride);
            (prev, cur) = (cur, prev);
        }
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        // Eight bits per channel, and colour type 2 for RGB or 6 for RGBA. It must agree with bpp
        // above. The last three bytes stay 0: standard compression and filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = (byte)(opaque ? 2 : 6);
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, since closing it writes the last
            // block and the checksum; the true argument keeps z open for that read.
            using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.SmallestSize, true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20 and 15 the
    /// estimate is 15 and c wins. The decoder repeats this choice, so the order of ties must not
    /// change.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t); s.Write(data);
        // The checksum covers type and data but not the length. Passing the first result into the
        // second call treats both buffers as one run of bytes, and the final XOR comes once at the
        // end.
        uint crc = Crc(t, 0xFFFFFFFF); crc = Crc(data, crc) ^ 0xFFFFFFFF;
        var cb = new byte[4]; BE(cb, 0, (int)crc);
        s.Write(cb);
    }

    /// <summary>
    /// Lookup table for the reflected CRC-32 that PNG uses, built once; entry n is the effect of
    /// shifting out the byte n bit by bit.
    /// </summary>
    static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Leaves the starting value and the closing inversion to the caller, so that calls can be
    /// chained.
    /// </summary>
    static uint Crc(byte[] d, uint c)
    {
        foreach (var b in d) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }
}
