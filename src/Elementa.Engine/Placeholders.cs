// Stand-ins for the periphery services the Runtime holds (audio, localisation, resources, atlas, paths,
// preferences). Each is replaced by its real implementation in its own folder; delete the type here then.
namespace Elementa.Engine
{
    public sealed class AudioMixer
    {
        public float SfxVolume { get; set; } = 1f;
        public float MusicVolume { get; set; } = 1f;
        public void Play(string group, float volume = 1f, float delay = 0f) { }
        public void Stop(string name) { }
        public void StopAll() { }
        public void PlayMusic(IReadOnlyList<string> playlist, bool shuffle) { }
        public void StopMusic() { }
        /// <summary>
        /// Reports false for every name, even straight after Play, so a loop that waits for a sound
        /// to end exits at once.
        /// </summary>
        public bool IsPlaying(string name) => false;
    }

    public sealed class LocalizationTable
    {
        public event Action? LanguageChanged;
        public string CurrentLanguage { get; set; } = "English";
        public IReadOnlyList<string> Languages { get; } = new[] { "English" };
        /// <summary>
        /// Refuses every input without reading it, but raises LanguageChanged first, so handlers
        /// run before the caller sees the false result.
        /// </summary>
        public bool ImportCsv(string csvText, out string error) { error = "not available"; LanguageChanged?.Invoke(); return false; }
        /// <summary>
        /// Returns the term unformatted: "Score {0}" with 5 stays "Score {0}".
        /// </summary>
        public string Translate(string term, params object[] args) => term;
        public bool HasTerm(string term) => false;
        public void Refresh() { }
    }

    public sealed class ResourceStore
    {
        public string? LoadText(string path) => null;
        public byte[]? LoadBytes(string path) => null;
        public bool Exists(string path) => false;
    }

    /// <summary>
    /// Generated equality compares Slice by reference, so two values with equal numbers in separate
    /// arrays are unequal.
    /// </summary>
    public readonly record struct SpriteInfo(int Page, int X, int Y, int W, int H, float PivotX, float PivotY, float PixelsPerUnit, int[]? Slice);

    public sealed class SpriteAtlas
    {
        /// <summary>
        /// On false, info is all zeros with a null Slice; check the result before dividing by
        /// PixelsPerUnit.
        /// </summary>
        public bool TryGet(string name, out SpriteInfo info) { info = default; return false; }
        public bool Has(string name) => false;
        public IEnumerable<string> Names => Array.Empty<string>();
    }

    public sealed class Paths
    {
        /// <summary>
        /// Only builds the path; the folder is not created here.
        /// </summary>
        public string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "Elementa");
        public string ShippedFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content");
    }

    public sealed class Preferences
    {
        /// <summary>
        /// Numbers and strings share this one map, so SetInt and SetString on the same key
        /// overwrite each other.
        /// </summary>
        private readonly Dictionary<string, string> _values = new();
        /// <summary>
        /// Falls back to def both for a missing key and for text that is no int: "12" gives 12,
        /// "abc" gives def.
        /// </summary>
        public int GetInt(string key, int def = 0) => _values.TryGetValue(key, out var v) && int.TryParse(v, out var i) ? i : def;
        public void SetInt(string key, int value) => _values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public string GetString(string key, string def = "") => _values.TryGetValue(key, out var v) ? v : def;
        public void SetString(string key, string value) => _values[key] = value;
        public void Save() { }
    }
}
