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

    /// <summary>The generated layout, or the plain one (the reason logged) when it is missing or broken.</summary>
    public static MapLayout Load(Runtime rt)
    {
        var text = rt.Resources.LoadText(ResourcePath);
        if (text == null)
        {
            rt.Log.Warning("Map: no " + ResourcePath + "; the markers follow a plain line");
            return Plain();
        }
        var layout = Parse(text, out var error);
        if (layout != null) return layout;
        rt.Log.Warning("Map: " + ResourcePath + " is not usable (" + error + "); the markers follow a plain line");
        return Plain();
    }

    /// <summary>Reads a layout document; null with a reason when it lacks a sound size or the 110 positions.</summary>
    public static MapLayout? Parse(string json, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not an object"; return null; }
            var layout = new MapLayout { FromFile = true };
            if (root.TryGetProperty("width", out var w) && w.TryGetSingle(out var wv) && wv > 0) layout.Width = wv;
            if (root.TryGetProperty("height", out var h) && h.TryGetSingle(out var hv) && hv > 0) layout.Height = hv;
            ReadName(root, "marker", ref layout.Marker);
            ReadName(root, "markerDone", ref layout.MarkerDone);
            ReadName(root, "head", ref layout.Head);
            ReadName(root, "particle", ref layout.Particle);
            if (root.TryGetProperty("tiles", out var tiles) && tiles.ValueKind == JsonValueKind.Array)
                foreach (var t in tiles.EnumerateArray())
                    if (t.ValueKind == JsonValueKind.Object && t.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.String
                        && t.TryGetProperty("y", out var ty) && ty.TryGetSingle(out var tyv)
                        && t.TryGetProperty("h", out var th) && th.TryGetSingle(out var thv) && thv > 0)
                        layout.Tiles.Add((p.GetString()!, tyv, thv));

            if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
            {
                error = "no \"levels\" list";
                return null;
            }
            var byLevel = new Vector2?[LevelCount];
            foreach (var l in levels.EnumerateArray())
            {
                if (l.ValueKind != JsonValueKind.Object
                    || !l.TryGetProperty("level", out var n) || !n.TryGetInt32(out var nv)
                    || !l.TryGetProperty("x", out var x) || !x.TryGetSingle(out var xv)
                    || !l.TryGetProperty("y", out var y) || !y.TryGetSingle(out var yv)) continue;
                if (nv >= 1 && nv <= LevelCount) byLevel[nv - 1] = new Vector2(xv, yv);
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
