using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Elementa.Engine.Platform;

/// <summary>
/// A small key → int / float / string store kept in "prefs.json" in the data folder, for device settings
/// outside the save file (such as "TermsPrivacyAccepted"). A key holds one type at a time; asking for another
/// type gives the default. Read lazily on first use; <see cref="Save"/> writes atomically. An unreadable file
/// is logged and treated as empty.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly Func<string> _folder;
    private readonly ILog? _log;
    private Dictionary<string, object>? _values;
    private bool _dirty;

    public Preferences(Paths paths, ILog? log = null) : this(() => paths.DataFolder, log) { }

    /// <param name="folder">Gives the folder of the file when it is first needed.</param>
    public Preferences(Func<string> folder, ILog? log = null)
    {
        _folder = folder;
        _log = log;
    }

    public string FilePath => Path.Combine(_folder(), FileName);

    /// <summary>True when something changed since the last load or save.</summary>
    public bool IsDirty => _dirty;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key) => _dirty |= Values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= Values.Count > 0;
        Values.Clear();
    }

    /// <summary>Writes the file (temporary file, then a move). False, logged, when it cannot be written.</summary>
    public bool Save()
    {
        var root = new JsonObject();
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case int i: ints[key] = i; break;
                case float f: floats[key] = f; break;
                case string s: strings[key] = s; break;
            }
        }
        root["ints"] = ints;
        root["floats"] = floats;
        root["strings"] = strings;
        var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        if (!AtomicFile.WriteAllText(FilePath, text, out var error))
        {
            _log?.Error($"Preferences: cannot write {FilePath}: {error}");
            return false;
        }
        _dirty = false;
        return true;
    }

    /// <summary>Forgets the values in memory; the next access reads the file again.</summary>
    public void Reload()
    {
        _values = null;
        _dirty = false;
    }

    private void Set(string key, object value)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A preference needs a key", nameof(key));
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        _dirty = true;
    }

    private Dictionary<string, object> Values => _values ??= Load();

    private Dictionary<string, object> Load()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        string path;
        try { path = FilePath; }
        catch (Exception ex) { _log?.Error($"Preferences: no data folder: {ex.Message}"); return values; }
        if (!File.Exists(path)) return values;
        try
        {
            // read with the document reader, which keeps a key written twice (the last one wins) instead of throwing
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            Read(root, "ints", values, e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : null);
            Read(root, "floats", values, e => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null);
            Read(root, "strings", values, e => e.ValueKind == JsonValueKind.String ? e.GetString() : null);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            _log?.Warning($"Preferences: ignoring unreadable {path}: {ex.Message}");
            values.Clear();
        }
        return values;
    }

    /// <summary>The values of one section; a value of the wrong kind is skipped.</summary>
    private void Read(JsonElement root, string section, Dictionary<string, object> into, Func<JsonElement, object?> get)
    {
        if (!root.TryGetProperty(section, out var obj) || obj.ValueKind != JsonValueKind.Object) return;
        foreach (var p in obj.EnumerateObject())
        {
            if (get(p.Value) is not { } value) continue;
            if (into.ContainsKey(p.Name)) _log?.Warning($"Preferences: \"{p.Name}\" is written twice; the last value is kept");
            into[p.Name] = value;
        }
    }

    public override string ToString() => string.Join(", ", Values.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
}
