using System.Numerics;
using System.Text.Json;

namespace Elementa.Engine.Rendering;

/// <summary>Nine-slice borders in texture pixels.</summary>
public readonly record struct SliceBorder(int Left, int Top, int Right, int Bottom);

/// <summary>Where a sprite lives on an atlas page and how big it is in the world.</summary>
public readonly record struct SpriteInfo(
    int Page, int X, int Y, int W, int H, float PivotX, float PivotY, float PixelsPerUnit, SliceBorder? Slice)
{
    /// <summary>Size in world units (texture pixels ÷ pixels per unit).</summary>
    public Vector2 WorldSize => new(W / PixelsPerUnit, H / PixelsPerUnit);
}

/// <summary>
/// The sprite table read from "Generated/atlas.json":
/// <c>{"pages":["atlas_0.png"],"sprites":{"token01":{"page":0,"x":0,"y":0,"w":88,"h":88,"px":0.5,"py":0.5,"ppu":2,"slice":null}}}</c>.
/// A missing or broken file leaves an empty atlas with the reason logged; a broken sprite entry is skipped.
/// Asking for an unknown sprite logs once per name; the desktop then draws a magenta stand-in.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly ILog? _log;
    private readonly Dictionary<string, SpriteInfo> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private string[] _pages = Array.Empty<string>();

    public SpriteAtlas(ILog? log = null) => _log = log;

    /// <summary>Page picture file names, relative to the atlas file's folder.</summary>
    public IReadOnlyList<string> Pages => _pages;

    public IEnumerable<string> Names => _sprites.Keys;

    public int Count => _sprites.Count;

    /// <summary>Changes whenever the table is replaced, so a drawer can notice a reload.</summary>
    public int Version { get; private set; }

    public bool Has(string? name) => !string.IsNullOrEmpty(name) && _sprites.ContainsKey(name);

    /// <summary>Looks a sprite up; an unknown name is logged the first time.</summary>
    public bool TryGet(string? name, out SpriteInfo info)
    {
        if (!string.IsNullOrEmpty(name) && _sprites.TryGetValue(name, out info)) return true;
        info = default;
        if (!string.IsNullOrEmpty(name) && _reportedMissing.Add(name))
            _log?.Warning($"Atlas: no sprite \"{name}\"");
        return false;
    }

    /// <summary>World size of a sprite, or <paramref name="fallback"/> when it is unknown.</summary>
    public Vector2 WorldSize(string? name, Vector2 fallback) => TryGet(name, out var info) ? info.WorldSize : fallback;

    /// <summary>Adds or replaces one sprite (tests, and pictures the game registers itself).</summary>
    public void Add(string name, SpriteInfo info)
    {
        _sprites[name] = info;
        Version++;
    }

    /// <summary>Reads the atlas from the resources ("Generated/atlas.json"). False with a logged reason when missing or broken.</summary>
    public bool Load(Resources.ResourceStore resources, string path = "Generated/atlas.json")
    {
        var text = resources.LoadText(path);
        if (text == null)
        {
            Clear();
            _log?.Warning($"Atlas: {path} not found; sprites will show as stand-ins");
            return false;
        }
        return LoadJson(text, out _);
    }

    /// <summary>Replaces the table with the parsed JSON. On a broken document the atlas is left empty.</summary>
    public bool LoadJson(string json, out string error)
    {
        Clear();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the document is not a JSON object", out error);
            if (!root.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array)
                return Fail("\"pages\" is missing or not a list", out error);
            if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object)
                return Fail("\"sprites\" is missing or not an object", out error);

            // a page whose name is refused stays in the list as "" so the page numbers keep their meaning;
            // its sprites are skipped
            var pageList = new List<string>();
            foreach (var p in pages.EnumerateArray())
            {
                string? name = p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                if (!IsContentName(name))
                {
                    _log?.Warning($"Atlas: page {pageList.Count} refused: {(name == null ? "not a file name" : "\"" + name + "\" may not leave the content folder")}");
                    name = "";
                }
                pageList.Add(name!);
            }
            _pages = pageList.ToArray();

            int skipped = 0;
            foreach (var sprite in sprites.EnumerateObject())
            {
                if (TryReadSprite(sprite.Value, _pages, out var info, out var why))
                    _sprites[sprite.Name] = info;
                else
                {
                    skipped++;
                    _log?.Warning($"Atlas: sprite \"{sprite.Name}\" skipped: {why}");
                }
            }
            Version++;
            error = skipped == 0 ? "" : $"{skipped} sprite(s) skipped";
            return true;
        }
        catch (JsonException ex)
        {
            return Fail($"broken JSON: {ex.Message}", out error);
        }
    }

    public void Clear()
    {
        _sprites.Clear();
        _pages = Array.Empty<string>();
        _reportedMissing.Clear();
        Version++;
    }

    private bool Fail(string reason, out string error)
    {
        Clear();
        error = reason;
        _log?.Warning($"Atlas: {reason}; the atlas is empty");
        return false;
    }

    /// <summary>
    /// Whether a file name from a content file stays inside its folder: not empty, not rooted, no "..", no drive
    /// or back-slash, no control characters. Sub-folders with "/" are allowed.
    /// </summary>
    public static bool IsContentName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.StartsWith('/')) return false;
        foreach (var ch in name)
            if (ch < ' ' || ch == '\\' || ch == ':') return false;
        foreach (var part in name.Split('/'))
            if (part == ".." || part == "." || part.Length == 0) return false;
        return true;
    }

    private static bool TryReadSprite(JsonElement e, string[] pages, out SpriteInfo info, out string why)
    {
        info = default;
        if (e.ValueKind != JsonValueKind.Object) { why = "not an object"; return false; }
        if (!Int(e, "page", out int page) || !Int(e, "x", out int x) || !Int(e, "y", out int y) ||
            !Int(e, "w", out int w) || !Int(e, "h", out int h))
        { why = "page, x, y, w and h must be whole numbers"; return false; }
        if (page < 0 || page >= pages.Length) { why = $"page {page} does not exist"; return false; }
        if (pages[page].Length == 0) { why = $"page {page} was refused"; return false; }
        if (x < 0 || y < 0 || w <= 0 || h <= 0) { why = "bad rectangle"; return false; }
        if (!Float(e, "px", 0.5f, out float px) || !Float(e, "py", 0.5f, out float py) || !Float(e, "ppu", 1f, out float ppu))
        { why = "px, py and ppu must be numbers"; return false; }
        if (!(ppu > 0f) || float.IsInfinity(ppu)) { why = "ppu must be above 0"; return false; }
        if (!float.IsFinite(px) || !float.IsFinite(py)) { why = "bad pivot"; return false; }

        SliceBorder? slice = null;
        if (e.TryGetProperty("slice", out var s) && s.ValueKind != JsonValueKind.Null)
        {
            if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() != 4) { why = "slice must be [l,t,r,b] or null"; return false; }
            var v = new int[4];
            for (int i = 0; i < 4; i++)
            {
                if (s[i].ValueKind != JsonValueKind.Number || !s[i].TryGetInt32(out v[i]) || v[i] < 0) { why = "slice values must be whole numbers ≥ 0"; return false; }
            }
            if (v[0] + v[2] > w || v[1] + v[3] > h) { why = "slice borders are larger than the sprite"; return false; }
            slice = new SliceBorder(v[0], v[1], v[2], v[3]);
        }
        info = new SpriteInfo(page, x, y, w, h, px, py, ppu, slice);
        why = "";
        return true;
    }

    private static bool Int(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }

    /// <summary>An optional number: the fallback when absent or null, false when it is something else.</summary>
    private static bool Float(JsonElement e, string name, float fallback, out float value)
    {
        value = fallback;
        if (!e.TryGetProperty(name, out var p) || p.ValueKind == JsonValueKind.Null) return true;
        return p.ValueKind == JsonValueKind.Number && p.TryGetSingle(out value);
    }
}
