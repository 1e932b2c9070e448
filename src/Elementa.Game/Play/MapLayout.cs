using System.Numerics;
using System.Text.Json;
using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// Where the map picture's tiles and the 110 level markers lie: read from the generated
/// "Generated/Pictures/map.json" (pixels of the whole map, origin top left, y down). Without that file the
/// markers follow a plain winding line on a blank map, so the map still works.
/// </summary>
public sealed class MapLayout
{
    /// <summary>Number of levels of the campaign (one marker each).</summary>
    public const int LevelCount = 110;

    public float Width = DesignSize.Width;
    public float Height = 6480f;
    /// <summary>Tiles from the top: picture name, top edge and height in map pixels.</summary>
    public readonly List<(string Picture, float Y, float H)> Tiles = new();
    /// <summary>Marker positions in map pixels (y down), entry i for level i + 1.</summary>
    public readonly List<Vector2> Markers = new();
    public string Marker = "map_marker";
    public string MarkerDone = "map_marker_done";
    public string Head = "map_head";
    public string Particle = "map_particle";
    /// <summary>True when the layout came from the generated file.</summary>
    public bool FromFile;

    public const string ResourcePath = "Generated/Pictures/map.json";

    /// <summary>Entries of the file that were skipped, with the reason (logged by <see cref="Load"/>).</summary>
    public readonly List<string> Skipped = new();

    /// <summary>Largest map side taken from the file, in pixels.</summary>
    public const float MaxSide = 100_000f;

    /// <summary>
    /// The generated layout, or the plain one (the reason logged) when it is missing or broken. Bad entries of a
    /// usable file are skipped, one log line each.
    /// </summary>
    public static MapLayout Load(Runtime rt)
    {
        var text = rt.Resources.LoadText(ResourcePath);
        if (text == null)
        {
            rt.Log.Warning("Map: no " + ResourcePath + "; the markers follow a plain line");
            return Plain();
        }
        var layout = Parse(text, out var error);
        if (layout != null)
        {
            foreach (var why in layout.Skipped) rt.Log.Warning("Map: " + ResourcePath + ": " + why);
            return layout;
        }
        rt.Log.Warning("Map: " + ResourcePath + " is not usable (" + error + "); the markers follow a plain line");
        return Plain();
    }

    /// <summary>
    /// Reads a layout document; null with a reason when it lacks a sound size or the 110 positions. Values of the
    /// wrong type are never taken: a bad size keeps the plain one, a bad tile or level entry is skipped (and
    /// listed in <see cref="Skipped"/>). Never throws.
    /// </summary>
    public static MapLayout? Parse(string json, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not an object"; return null; }
            var layout = new MapLayout { FromFile = true };
            if (root.TryGetProperty("width", out _))
            {
                if (Number(root, "width", out var wv) && wv > 0 && wv <= MaxSide) layout.Width = wv;
                else layout.Skipped.Add("\"width\" is not a size in pixels; " + layout.Width + " is used");
            }
            if (root.TryGetProperty("height", out _))
            {
                if (Number(root, "height", out var hv) && hv > 0 && hv <= MaxSide) layout.Height = hv;
                else layout.Skipped.Add("\"height\" is not a size in pixels; " + layout.Height + " is used");
            }
            ReadName(root, "marker", ref layout.Marker);
            ReadName(root, "markerDone", ref layout.MarkerDone);
            ReadName(root, "head", ref layout.Head);
            ReadName(root, "particle", ref layout.Particle);
            if (root.TryGetProperty("tiles", out var tiles) && tiles.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var t in tiles.EnumerateArray())
                {
                    if (t.ValueKind == JsonValueKind.Object && t.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.String
                        && !string.IsNullOrEmpty(p.GetString()) && Number(t, "y", out var tyv) && Number(t, "h", out var thv) && thv > 0)
                        layout.Tiles.Add((p.GetString()!, tyv, thv));
                    else layout.Skipped.Add("tile " + i + " skipped (it needs a picture name, y and a height above 0)");
                    i++;
                }
            }

            if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
            {
                error = "no \"levels\" list";
                return null;
            }
            var byLevel = new Vector2?[LevelCount];
            int n = 0;
            foreach (var l in levels.EnumerateArray())
            {
                if (l.ValueKind == JsonValueKind.Object && Number(l, "level", out var lv) && lv == MathF.Floor(lv)
                    && lv >= 1 && lv <= LevelCount && Number(l, "x", out var xv) && Number(l, "y", out var yv))
                    byLevel[(int)lv - 1] = new Vector2(xv, yv);
                else layout.Skipped.Add("level entry " + n + " skipped (it needs a level 1.." + LevelCount + ", x and y)");
                n++;
            }
            for (int i = 0; i < LevelCount; i++)
            {
                if (byLevel[i] is not { } pos)
                {
                    error = "no position for level " + (i + 1);
                    return null;
                }
                layout.Markers.Add(pos);
            }
            return layout;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A finite number under <paramref name="key"/>; false for anything else (a text, a list, 1e400).</summary>
    static bool Number(JsonElement obj, string key, out float value)
    {
        value = 0;
        return obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value);
    }

    static void ReadName(JsonElement root, string key, ref string field)
    {
        if (root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()))
            field = v.GetString()!;
    }

    /// <summary>A blank map whose markers swing from side to side from the bottom (level 1) to the top.</summary>
    public static MapLayout Plain()
    {
        var layout = new MapLayout();
        for (int i = 0; i < LevelCount; i++)
        {
            float t = i / (float)(LevelCount - 1);
            float y = layout.Height - 150f - t * (layout.Height - 320f);
            float x = layout.Width / 2f + 520f * MathF.Sin(t * MathF.PI * 13f);
            layout.Markers.Add(new Vector2(x, y));
        }
        return layout;
    }

    /// <summary>A marker's position in the map content rectangle (origin bottom left, y up).</summary>
    public Vector2 ContentPosition(int index) => new(Markers[index].X, Height - Markers[index].Y);
}
