using System.Text;

namespace Elementa.Engine.Resources;

/// <summary>
/// Read-only files by resource path ("Levels/001", "Lang/lang.csv", "Generated/atlas.json") from the shipped
/// Content folder and any extra roots (added roots are searched first, the latest first). Paths are relative,
/// use '/' or '\', and can never leave their root. A missing or unreadable file gives null, never an exception.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = { ".json", ".txt", ".csv" };
    private readonly List<string> _roots = new();
    private readonly ILog? _log;

    /// <param name="shippedRoot">The Content folder beside the binaries; null for the default.</param>
    public ResourceStore(string? shippedRoot = null, ILog? log = null)
    {
        _log = log;
        _roots.Add(Path.GetFullPath(shippedRoot ?? DefaultShippedRoot));
    }

    public static string DefaultShippedRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Roots in search order.</summary>
    public IReadOnlyList<string> Roots => _roots;

    /// <summary>Adds a root searched before the others (tests, mods, the editor's folder).</summary>
    public void AddRoot(string folder)
    {
        var full = Path.GetFullPath(folder);
        _roots.Remove(full);
        _roots.Insert(0, full);
    }

    public bool RemoveRoot(string folder) => _roots.Remove(Path.GetFullPath(folder));

    /// <summary>
    /// The full file path of a resource, or null. Tries the path as given, then with ".json", ".txt" and ".csv"
    /// when <paramref name="extensions"/> is not given.
    /// </summary>
    public string? Resolve(string path, IReadOnlyList<string>? extensions = null)
    {
        var relative = Normalise(path);
        if (relative == null) return null;
        foreach (var root in _roots)
        {
            var full = Path.GetFullPath(Path.Combine(root, relative));
            if (!IsInside(root, full)) continue;
            if (File.Exists(full)) return full;
            foreach (var ext in extensions ?? TextExtensions)
                if (File.Exists(full + ext)) return full + ext;
        }
        return null;
    }

    public bool Exists(string path) => Resolve(path) != null;

    /// <summary>UTF-8 text (a byte-order mark is dropped), or null.</summary>
    public string? LoadText(string path)
    {
        var file = Resolve(path);
        if (file == null) return null;
        try
        {
            return File.ReadAllText(file, new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Resources: cannot read {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The file's bytes, or null. Tries the same extensions as <see cref="LoadText"/> plus ".png".</summary>
    public byte[]? LoadBytes(string path)
    {
        var file = Resolve(path, BytesExtensions);
        if (file == null) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Resources: cannot read {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The full path of a picture ("Generated/Pictures/bk1" → ….png or .jpg), or null.</summary>
    public string? ResolvePicture(string path) => Resolve(path, PictureExtensions);

    private static readonly string[] BytesExtensions = { ".json", ".txt", ".csv", ".png" };
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };

    /// <summary>A clean relative path, or null for one that is empty, rooted or climbs out with "..".</summary>
    internal static string? Normalise(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            if (part == ".") continue;
            if (part == ".." || part.Contains(':', StringComparison.Ordinal) || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
            kept.Add(part);
        }
        return kept.Count == 0 ? null : Path.Combine(kept.ToArray());
    }

    private static bool IsInside(string root, string full)
    {
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
