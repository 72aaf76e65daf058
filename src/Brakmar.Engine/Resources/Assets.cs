namespace Brakmar.Engine;

/// <summary>
/// The resource folders: Sprites/**/*.png, Sounds/**/*.wav and Files/**/*.txt under one assets directory,
/// found by name ("reel-01", "Sprites/reel-01" or "Reels/reel-01" all work).
/// </summary>
public sealed class Assets
{
    private readonly EngineLog _log;
    private Dictionary<string, string>? _spriteFiles, _soundFiles, _textFiles;
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset?> _texts = new(StringComparer.Ordinal);
    private bool _warnedMissingRoot;

    public Assets(string? root, EngineLog? log = null)
    {
        Root = root;
        _log = log ?? new EngineLog();
    }

    /// <summary>The assets directory, or null when none was found.</summary>
    public string? Root { get; }

    /// <summary>
    /// The assets folder: the setting (or BRAKMAR_ASSETS) if given, else "assets" beside the executable,
    /// else the first "assets" folder found walking up from the executable.
    /// </summary>
    public static string? Locate(string? setting = null)
    {
        setting ??= Environment.GetEnvironmentVariable("BRAKMAR_ASSETS");
        if (!string.IsNullOrEmpty(setting))
            return Directory.Exists(setting) ? Path.GetFullPath(setting) : throw new DirectoryNotFoundException($"Assets folder '{setting}' does not exist.");
        // Beside the program (an installed game) or above it (a build inside the source tree); never from the
        // working directory, which is wherever the player started the game from.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    public IReadOnlyCollection<string> SpriteNames => Index(ref _spriteFiles, "Sprites", ".png").Keys;
    public IReadOnlyCollection<string> SoundNames => Index(ref _soundFiles, "Sounds", ".wav").Keys;
    public IReadOnlyCollection<string> TextNames => Index(ref _textFiles, "Files", ".txt").Keys;

    /// <summary>Adds or replaces a sprite made in code (tests, generated pictures).</summary>
    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;
    public void Add(AudioClip clip) => _clips[clip.Name] = clip;
    public void Add(TextAsset text) => _texts[text.Name] = text;

    private readonly List<Sprite> _soon = new();

    /// <summary>
    /// Names pictures the game is about to show (the next scene's first frame), so that a renderer may decode them
    /// while the current scene plays instead of in the frame that first draws them. Only a hint: without a
    /// renderer nothing happens.
    /// </summary>
    public void Prefetch(IEnumerable<string> names)
    {
        foreach (var name in names)
            if (Sprite(name) is { Path: not null } s) _soon.Add(s);
    }

    /// <summary>Hands the pictures named by <see cref="Prefetch"/> since the last call to a renderer.</summary>
    public void TakePrefetched(List<Sprite> into)
    {
        into.AddRange(_soon);
        _soon.Clear();
    }

    public Sprite? Sprite(string name)
    {
        name = Strip(name, "Sprites/");
        if (_sprites.TryGetValue(name, out var cached)) return cached;
        Sprite? s = null;
        if (Index(ref _spriteFiles, "Sprites", ".png").TryGetValue(name, out var file))
        {
            try { var (w, h) = MediaHeaders.ReadPngSize(file); s = new Sprite(LastPart(name), w, h, file); }
            catch (Exception ex) { _log.Error($"Sprite '{name}' unreadable: {ex.Message}"); }
        }
        _sprites[name] = s;
        return s;
    }

    public AudioClip? Clip(string name)
    {
        name = Strip(name, "Sounds/");
        if (_clips.TryGetValue(name, out var cached)) return cached;
        AudioClip? c = null;
        if (Index(ref _soundFiles, "Sounds", ".wav").TryGetValue(name, out var file))
        {
            try { c = AudioClip.FromWave(LastPart(name), file); }
            catch (Exception ex) { _log.Error($"Sound '{name}' unreadable: {ex.Message}"); }
        }
        _clips[name] = c;
        return c;
    }

    /// <summary>A text file by name ("TipsBrakmar" or "Files/TipsBrakmar"), read as UTF-8.</summary>
    public TextAsset? Text(string name)
    {
        name = Strip(name, "Files/");
        if (_texts.TryGetValue(name, out var cached)) return cached;
        TextAsset? t = null;
        if (Index(ref _textFiles, "Files", ".txt").TryGetValue(name, out var file))
            t = new TextAsset(LastPart(name), File.ReadAllText(file));
        _texts[name] = t;
        return t;
    }

    public bool HasSprite(string name) => Sprite(name) is not null;
    public bool HasClip(string name) => Clip(name) is not null;

    private static string Strip(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) ? name[prefix.Length..] : name;

    private static string LastPart(string name) { int i = name.LastIndexOf('/'); return i < 0 ? name : name[(i + 1)..]; }

    private Dictionary<string, string> Index(ref Dictionary<string, string>? index, string folder, string ext)
    {
        if (index is not null) return index;
        index = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Root is null)
        {
            if (!_warnedMissingRoot) { _log.Warning("No assets folder found; sprites, sounds and texts resolve to nothing."); _warnedMissingRoot = true; }
            return index;
        }
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return index;
        foreach (var file in Directory.EnumerateFiles(dir, "*" + ext, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            var relNoExt = rel[..^ext.Length];
            index[relNoExt] = file;
            index.TryAdd(Path.GetFileNameWithoutExtension(file), file); // bare name: first one wins
        }
        return index;
    }
}
