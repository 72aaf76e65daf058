using Brakmar.AssetForge;

// Regenerates assets/ (sprites, sounds, tips, manifest) and docs/contact-sheet.png.
// Options: --out DIR (assets folder), --sheet FILE, --no-sheet, --no-voice; --preview PREFIXES [--tile N] [--dump DIR] paints only those;
// --measure DIR prints the loudness, true peak and DC of the clips in an assets folder; --spectrograms PREFIXES [--out DIR]
// [--sheet FILE] draws those clips' spectrograms.
string? outDir = null, sheet = null, only = null;
int tile = 300;
string? dump = null, measure = null, look = null;
bool voice = true, noSheet = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out": outDir = args[++i]; break;
        case "--sheet": sheet = args[++i]; break;
        case "--no-sheet": noSheet = true; break;
        case "--no-voice": voice = false; break;
        case "--preview": only = args[++i]; break; // comma-separated name prefixes: paints just those to a sheet
        case "--tile": tile = int.Parse(args[++i]); break; // the preview's cell size in pixels
        case "--dump": dump = args[++i]; break; // with --preview: also write each sprite's PNG into this folder
        case "--measure": measure = args[++i]; break; // prints the levels of an assets folder's clips, writes nothing
        case "--spectrograms": look = args[++i]; break; // comma-separated clip name prefixes: their spectrograms onto --sheet (from --out's clips)

        default: Console.Error.WriteLine("unknown option: " + args[i]); return 2;
    }
}
string root = FindRoot();
if (look is not null)
{
    string dir = Path.Combine(outDir ?? Path.Combine(root, "assets"), "Sounds");
    var prefixes = look.Split(',');
    var picked = Directory.GetFiles(dir, "*.wav").Order(StringComparer.Ordinal)
        .Where(f => prefixes.Any(p => Path.GetFileName(f).StartsWith(p, StringComparison.Ordinal)))
        .Select(f => { var (s, _) = WavFile.Decode(File.ReadAllBytes(f)); return (Path.GetFileNameWithoutExtension(f), s); }).ToList();
    File.WriteAllBytes(sheet ?? "spectrograms.png", Analysis.Spectrograms(picked.Select(p => ($"{p.Item1}  {Meter.Loudness(p.s, Track.Rate):0.0} LUFS  {p.s.Length / (double)Track.Rate:0.00} s", p.s)).ToList()));
    Console.WriteLine($"drew {picked.Count} clips");
    return 0;
}
if (measure is not null)
{
    Console.Write(Forge.MeasureFolder(measure));
    return 0;
}
if (only is not null)
{
    var prefixes = only.Split(',');
    var pick = Forge.SpriteCatalog().Where(d => prefixes.Any(p => d.Name.StartsWith(p, StringComparison.Ordinal))).ToList();
    var pngs = pick.AsParallel().AsOrdered().Select(Forge.Render).ToArray();
    File.WriteAllBytes(sheet ?? "preview.png", ContactSheet.Render(pick, pngs, tile));
    if (dump is not null)
    {
        Directory.CreateDirectory(dump);
        for (int i = 0; i < pick.Count; i++) File.WriteAllBytes(Path.Combine(dump, pick[i].Name + ".png"), pngs[i]);
    }
    Console.WriteLine($"previewed {pick.Count} sprites");
    return 0;
}
outDir ??= Path.Combine(root, "assets");
sheet ??= Path.Combine(root, "docs", "contact-sheet.png");
Manifest m;
try { m = Forge.Run(new ForgeOptions { AssetsDir = outDir, ContactSheet = noSheet ? null : sheet, Voice = voice, Log = Console.Out }); }
catch (ForgeRefusedException ex) { Console.Error.WriteLine("forge: " + ex.Message); return 1; }
Console.WriteLine($"wrote {m.Sprites.Count} sprites, {m.Clips.Count} clips, {m.TipCount} tips to {outDir}");
return 0;

static string FindRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brakmar.sln"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
