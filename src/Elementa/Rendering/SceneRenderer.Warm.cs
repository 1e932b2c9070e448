using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;
using Microsoft.Xna.Framework.Graphics;

namespace Elementa.Desktop;

public sealed partial class SceneRenderer
{
    /// <summary>What a number label may come to show, beside its text of now ("A" sets the line height).</summary>
    internal const string NumberCharacters = "+-0123456789A";

    /// <summary>
    /// A world text grows to about this share of its size at rest while it pops up (its overshoot); its glyphs
    /// are made ready at every raster size up to that.
    /// </summary>
    internal const float PopUpOvershoot = 1.3f;

    SpriteBatch? _warmBatch;
    readonly Dictionary<(bool Bold, float Raster), HashSet<string>> _warm = new();

    /// <summary>Every ordered pair of <see cref="NumberCharacters"/>, one after the other: a number's kerning pairs.</summary>
    static readonly string NumberPairs = MakePairs();

    static string MakePairs()
    {
        var sb = new System.Text.StringBuilder();
        foreach (char a in NumberCharacters)
            foreach (char b in NumberCharacters)
                sb.Append(a).Append(b).Append(' ');
        return sb.ToString();
    }

    /// <summary>
    /// Rasterises ahead the glyphs the loaded scenes' texts will draw, so that play makes none: for every text
    /// in the world (pooled and hidden ones too: score pop-ups) its characters and the digits at every raster
    /// size from the smallest up to its popped-up size; for every interface text on show its characters and the
    /// digits at the size it is drawn (counters that change their number). Both the layout's measuring size
    /// and the size drawn into the window are made. Meant for just after a scene's first frame, outside the
    /// frame's step and draw. Returns the number of glyph sizes asked for.
    /// </summary>
    public int WarmText(Runtime runtime)
    {
        if (!_fonts.HasAny) return 0;
        _warm.Clear();
        _ppus.Clear();
        var scenes = runtime.Scenes;
        for (int pass = 0; pass < 2; pass++)
        {
            // cameras first: a world text's size on screen is theirs to say
            WarmScene(scenes.Persistent, pass);
            var loaded = scenes.LoadedScenes;
            for (int i = 0; i < loaded.Count; i++)
                if (!ReferenceEquals(loaded[i], scenes.Persistent)) WarmScene(loaded[i], pass);
        }
        if (_warm.Count == 0) return 0;
        _warmBatch ??= new SpriteBatch(_painter.Device);
        _warmBatch.Begin();
        int queued = 0;
        foreach (var ((bold, raster), texts) in _warm)
        {
            var font = _fonts.Get(bold ? Fonts.Bold : Fonts.Regular, raster, out _);
            if (font == null) continue;
            foreach (var text in texts)
            {
                // measured and drawn unseen: glyphs and kerning pairs go into the store as they would in play
                font.MeasureString(text);
                font.DrawText(_warmBatch, text, Microsoft.Xna.Framework.Vector2.Zero, Microsoft.Xna.Framework.Color.Transparent);
                // sent off every so many glyphs: a batch keeps room for the most sprites it ever held, and all
                // of a level's texts at all their sizes at once are tens of thousands (megabytes kept for good)
                queued += text.Length;
                if (queued < WarmBatchGlyphs) continue;
                queued = 0;
                _warmBatch.End();
                _warmBatch.Begin();
            }
        }
        _warmBatch.End();
        int n = _warm.Count;
        _warm.Clear();
        return n;
    }

    /// <summary>Glyphs the warm-up's batch takes before they are sent off.</summary>
    const int WarmBatchGlyphs = 1024;

    readonly List<float> _ppus = new();
    readonly List<Component> _warmComponents = new();

    void WarmScene(Scene scene, int pass)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) WarmObject(roots[i], pass);
    }

    void WarmObject(GameObject go, int pass)
    {
        if (go.IsDestroyed) return;
        _warmComponents.Clear();
        go.GetComponents(_warmComponents);
        foreach (var c in _warmComponents)
        {
            if (pass == 0)
            {
                if (c is Camera cam && cam.IsActiveAndEnabled)
                {
                    var o = cam.WorldToScreen(Vector3.Zero);
                    float ppu = (cam.WorldToScreen(Vector3.UnitY) - o).Length();
                    if (ppu > 0f && !_ppus.Contains(ppu)) _ppus.Add(ppu);
                }
                continue;
            }
            switch (c)
            {
                case TextRenderer tr:
                    WarmWorldText(tr);
                    break;
                case UiText ui when ui.GameObject.ActiveInHierarchy && ui.IsVisible:
                    WarmInterfaceText(ui);
                    break;
            }
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) WarmObject(t.GetChild(i).GameObject, pass);
    }

    void WarmWorldText(TextRenderer tr)
    {
        // its own scale left out: that is the one a pop-up animates (from nothing, past its size, back)
        var parent = tr.Transform.Parent;
        float scale = parent != null ? Math.Abs(parent.LossyScale.Y) : 1f;
        bool bold = string.Equals(tr.Font, Fonts.Bold, StringComparison.OrdinalIgnoreCase);
        foreach (float ppu in _ppus)
        {
            float px = tr.FontSize * scale * ppu * PopUpOvershoot;
            WarmSizesUpTo(bold, px, tr.Text);
            WarmSizesUpTo(bold, px * _painter.Scale, tr.Text);
        }
    }

    void WarmInterfaceText(UiText text)
    {
        var layout = text.GetLayout(_measurer ??= new FontTextMeasurer(_fonts));
        var m = text.RectTransform.CanvasMatrix;
        float s = RasterScale(Math.Max(Vector2.TransformNormal(Vector2.UnitX, m).Length(), Vector2.TransformNormal(Vector2.UnitY, m).Length()));
        if (text.ShowsNumber)
        {
            bool b = string.Equals(text.Font, Fonts.Bold, StringComparison.OrdinalIgnoreCase);
            WarmSize(b, Fonts.RasterSize(layout.FontSize), null);
            WarmSize(b, Fonts.RasterSize(layout.FontSize * s * _painter.Scale), null);
            return;
        }
        var runs = text.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            bool bold = runs[r].Bold || string.Equals(text.Font, Fonts.Bold, StringComparison.OrdinalIgnoreCase);
            WarmSize(bold, Fonts.RasterSize(layout.FontSize), runs[r].Text);
            WarmSize(bold, Fonts.RasterSize(layout.FontSize * s * _painter.Scale), runs[r].Text);
        }
    }

    void WarmSizesUpTo(bool bold, float px, string? text)
    {
        float top = Fonts.RasterSize(px);
        foreach (float raster in Fonts.RasterSizes)
        {
            if (raster > top) break;
            WarmSize(bold, raster, text);
        }
    }

    void WarmSize(bool bold, float raster, string? text)
    {
        if (!_warm.TryGetValue((bold, raster), out var texts)) _warm[(bold, raster)] = texts = new HashSet<string>(StringComparer.Ordinal) { NumberPairs };
        if (!string.IsNullOrEmpty(text)) texts.Add(text);
    }
}
