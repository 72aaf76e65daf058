/*
 * Keeps typed settings in a dictionary that is filled from disk once, in the constructor, and
 * serves every read from memory. Setters and deletes touch only that dictionary and raise _dirty
 * when something really changed. SaveIfDirty acts on that flag, while Save writes the whole
 * dictionary whether or not it is raised. Load and Save share one format, an object per key whose
 * single property names the kind, so a new kind has to be added to both.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brakmar.Engine;

/// <summary>
/// Player preferences (int, float, string by key) kept in a JSON file. Saving writes a temporary file and renames
/// it over the old one, so a crash mid-write leaves the previous file intact. Changes are saved at the end of the
/// frame they were made in, and on <see cref="Save"/>.
/// </summary>
public sealed class Preferences
{
    private enum Kind { Int, Float, String }
    private readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private bool _dirty;
    /// <summary>
    /// In Environment.TickCount64 milliseconds; the initial 0 lets the first automatic save run
    /// without delay.
    /// </summary>
    private long _retryAtTick;

    public Preferences(string filePath, EngineLog? log = null)
    {
        FilePath = filePath;
        _log = log ?? new EngineLog();
        Load();
    }

    public string FilePath { get; }
    public bool IsDirty => _dirty;

    /// <summary>
    /// A key stored as another kind counts as missing: after SetFloat("x", 2f), GetInt("x", 7)
    /// returns 7. The kind test also guards the cast, since unboxing a float as int would throw.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    /// <summary>
    /// Null becomes "" so that Equals in Set and the cast in Save have a real string to work on.
    /// </summary>
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { if (_values.Count > 0) { _values.Clear(); _dirty = true; } }
    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Setting an equal value again causes no disk write. The kind is compared too, so SetInt
        // over a float replaces the entry.
        if (_values.TryGetValue(key, out var old) && old.Kind == kind && old.Value.Equals(value)) return;
        _values[key] = (kind, value);
        _dirty = true;
    }

    // After a failed write, wait a few seconds before the next automatic try instead of failing every frame.
    internal void SaveIfDirty() { if (_dirty && Environment.TickCount64 >= _retryAtTick) Save(); }

    public void Save()
    {
        var root = new JsonObject();
        // Ordinal sorting makes the file depend on the contents alone, not on insertion order. The
        // kind must be written because 1f appears in JSON as 1, which could not be told from an
        // int.
        foreach (var (key, (kind, value)) in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
            root[key] = kind switch
            {
                Kind.Int => new JsonObject { ["int"] = (int)value },
                Kind.Float => new JsonObject { ["float"] = (float)value },
                _ => new JsonObject { ["string"] = (string)value },
            };
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        try
        {
            Brakmar.Storage.AtomicFile.Write(FilePath, bytes);
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences not saved to {FilePath}: {ex.Message}");
            // _dirty stays true here, so SaveIfDirty tries again after 5000 ms; a direct Save
            // ignores this wait.
            _retryAtTick = Environment.TickCount64 + 5000;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                       ?? throw new JsonException("top level is not an object");
            foreach (var (key, entry) in node)
            {
                // Entries of another shape are skipped, and so are absent from the file after the
                // next Save.
                if (entry is not JsonObject o || o.Count != 1) continue;
                var (kind, val) = o.First();
                switch (kind)
                {
                    case "int": _values[key] = (Kind.Int, val!.GetValue<int>()); break;
                    case "float": _values[key] = (Kind.Float, val!.GetValue<float>()); break;
                    case "string": _values[key] = (Kind.String, val!.GetValue<string>()); break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // Keep the damaged file for inspection and start empty rather than fail the game.
            var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            _log.Error($"Preferences file {FilePath} is damaged ({ex.Message}); moved to {aside}.");
            // Entries read before the failure are dropped as well, so a half-loaded set is never
            // used.
            _values.Clear();
            try { File.Move(FilePath, aside, overwrite: true); } catch (IOException) { }
        }
    }
}
