using System.Numerics;
using System.Runtime.CompilerServices;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using EColor = Elementa.Engine.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Elementa.Desktop;

/// <summary>
/// Draws the runtime's loaded scenes into the design target: first the world through every enabled camera
/// (by camera depth; inside a camera by sorting layer, then sorting order, then world z with higher z further
/// back, then scene order), then every canvas by sort order in design pixels. Only reads the scene graph.
/// </summary>
public sealed partial class SceneRenderer
{
    readonly Painter _painter;
    readonly TextureStore _textures;
    readonly Fonts _fonts;
    readonly ILog _log;
    SpriteAtlas? _atlas;
    int _atlasVersion = -1;
    readonly HashSet<string> _warnedMissing = new(StringComparer.Ordinal);

    // Reused every frame so that steady drawing allocates nothing.
    readonly List<Component> _components = new();
    readonly List<Camera> _cameras = new();
    readonly List<WorldItem> _world = new();
    readonly List<Canvas> _canvases = new();
    readonly ConditionalWeakTable<object, TextCache> _textCache = new();
    int _sequence;

    internal struct WorldItem
    {
        public Behaviour Component;
        public int Layer, Order, Sequence, ObjectLayer;
        public float Z;
    }

    /// <summary>
    /// Back to front: sorting layer, then sorting order, then world z (higher z is further back, so drawn
    /// first), then the order the objects were met in the scene graph.
    /// </summary>
    internal static int BackToFront(WorldItem a, WorldItem b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Z.CompareTo(a.Z);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    static readonly Comparison<WorldItem> BackToFrontComparison = BackToFront;

    sealed class TextCache
    {
        public string? Text, Font;
        public float Size, MaxWidth;
        public bool Rich;
        public readonly TextLayoutResult Layout = new();
        public IReadOnlyList<TextRun>? Runs;
    }

    public SceneRenderer(Painter painter, TextureStore textures, Fonts fonts, ILog log)
    {
        _painter = painter;
        _textures = textures;
        _fonts = fonts;
        _log = log;
    }

    /// <summary>Diagnostics: when set, the bytes of each item drawn and each phase are reported to it.</summary>
    internal AllocationSites? Sites { get; set; }

    /// <summary>How many sprites and texts the last frame drew (for the frame statistics).</summary>
    public int ItemsDrawn { get; private set; }

    public void Draw(Runtime runtime)
    {
        ItemsDrawn = 0;
        SyncAtlas(runtime.Atlas);
        if (_textures.White is { } white) _painter.UseWhite(white.Texture, white.Source);
        Sites?.Mark();
        Collect(runtime);
        Sites?.Report("draw: collect");

        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _world.Sort(BackToFrontComparison);
        Sites?.Report("draw: sort");
        foreach (var cam in _cameras) DrawCamera(cam, runtime, DesignSize.Width, DesignSize.Height);

        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var canvas in _canvases) DrawCanvas(canvas, runtime);
        Sites?.Report("draw: canvases");
        _painter.End();
        Sites?.Report("draw: painter end");
    }

    /// <summary>
    /// Starts decoding, on worker threads, the whole pictures (backdrops, logos: sprite names that are not in the
    /// atlas) a freshly built scene names, so its first frame only uploads them.
    /// </summary>
    public void PrefetchPictures(Scene scene, SpriteAtlas atlas)
    {
        _prefetch.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) PrefetchPictures(roots[i], atlas);
        // a backdrop and a logo or two; a scene naming more (the map's tiles, most of them out of view) loads
        // them as they are drawn, so that many decoded pictures are not held at once
        if (_prefetch.Count <= MaxPrefetched)
            foreach (var name in _prefetch) _textures.Prefetch(name);
        _prefetch.Clear();
    }

    const int MaxPrefetched = 3;
    readonly HashSet<string> _prefetch = new(StringComparer.Ordinal);

    void PrefetchPictures(GameObject go, SpriteAtlas atlas)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return; // only what the first frame can show
        _components.Clear();
        go.GetComponents(_components);
        foreach (var c in _components)
        {
            string? name = c switch { SpriteRenderer { Enabled: true } sr => sr.Sprite, UiImage { Enabled: true } im => im.Sprite, _ => null };
            if (!string.IsNullOrEmpty(name) && !atlas.Has(name)) _prefetch.Add(name);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) PrefetchPictures(t.GetChild(i).GameObject, atlas);
    }

    void SyncAtlas(SpriteAtlas atlas)
    {
        if (ReferenceEquals(atlas, _atlas) && atlas.Version == _atlasVersion) return;
        _atlas = atlas;
        _atlasVersion = atlas.Version;
        _textures.SetPages(atlas.Pages);
    }

    void Collect(Runtime runtime)
    {
        _cameras.Clear();
        _world.Clear();
        _canvases.Clear();
        _sequence = 0;
        var scenes = runtime.Scenes;
        CollectScene(scenes.Persistent);
        var loaded = scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) // by index: no enumerator object each frame
            if (!ReferenceEquals(loaded[i], scenes.Persistent)) CollectScene(loaded[i]);
    }

    void CollectScene(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectObject(roots[i], false);
    }

    void CollectObject(GameObject go, bool insideCanvas)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        _components.Clear();
        go.GetComponents(_components);
        int start = _sequence;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            switch (c)
            {
                case Camera cam when cam.IsActiveAndEnabled:
                    _cameras.Add(cam);
                    break;
                case Canvas canvas when !insideCanvas && canvas.IsActiveAndEnabled:
                    _canvases.Add(canvas);
                    insideCanvas = true; // its subtree is drawn with the canvas
                    break;
                case SpriteRenderer sr when !insideCanvas && sr.IsVisible:
                    AddWorld(sr, sr.SortingLayerIndex, sr.SortingOrder, go);
                    break;
                case TextRenderer tr when !insideCanvas && tr.IsVisible:
                    AddWorld(tr, tr.SortingLayerIndex, tr.SortingOrder, go);
                    break;
                case ParticleEmitter pe when !insideCanvas && pe.IsActiveAndEnabled:
                    AddWorld(pe, SortingLayers.IndexOf(pe.SortingLayer), pe.SortingOrder, go);
                    break;
            }
        }
        _ = start;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectObject(t.GetChild(i).GameObject, insideCanvas);
    }

    void AddWorld(Behaviour b, int layer, int order, GameObject go)
    {
        _world.Add(new WorldItem
        {
            Component = b, Layer = layer, Order = order, Z = go.Transform.Position.Z,
            Sequence = _sequence++, ObjectLayer = go.Layer,
        });
    }

    // ---------------------------------------------------------------- world

    /// <summary>World → design pixels for one camera: p = O + X·x + Y·y.</summary>
    readonly struct View
    {
        public readonly Vector2 O, X, Y;
        public View(Vector2 o, Vector2 x, Vector2 y) { O = o; X = x; Y = y; }
        public Vector2 Point(Vector3 w) => O + X * w.X + Y * w.Y;
        public Vector2 Dir(Vector3 d) => X * d.X + Y * d.Y;
        public float PixelsPerUnit => Y.Length();
    }

    void DrawCamera(Camera cam, Runtime runtime, int tw, int th)
    {
        var vp = cam.Viewport;
        // Viewports are normalised with the origin at the bottom-left.
        var clip = new XRect((int)MathF.Round(vp.X * tw), (int)MathF.Round((1f - vp.Y - vp.H) * th),
            (int)MathF.Round(vp.W * tw), (int)MathF.Round(vp.H * th));
        bool full = clip.X <= 0 && clip.Y <= 0 && clip.Right >= tw && clip.Bottom >= th;
        _painter.SetClip(full ? null : clip);
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
            _painter.Clear(full ? null : clip, cam.BackgroundColor);

        var o = cam.WorldToScreen(Vector3.Zero);
        var view = new View(o, cam.WorldToScreen(Vector3.UnitX) - o, cam.WorldToScreen(Vector3.UnitY) - o);
        int mask = cam.CullingLayers;
        for (int i = 0; i < _world.Count; i++)
        {
            var item = _world[i];
            if ((mask & (1 << (item.ObjectLayer & 31))) == 0) continue;
            try
            {
                switch (item.Component)
                {
                    case SpriteRenderer sr: DrawSprite(sr, view); break;
                    case TextRenderer tr: DrawWorldText(tr, view); break;
                    case ParticleEmitter pe: DrawParticles(pe, view); break;
                }
                Sites?.Report(item.Component, item.Component.GameObject.Name);
            }
            catch (Exception e)
            {
                WarnOnce("draw:" + item.Component.Name, "Drawing " + item.Component.Name + " failed: " + e.Message);
            }
        }
        _painter.SetClip(null);
    }

    void DrawSprite(SpriteRenderer sr, View view)
    {
        var atlas = _atlas!;
        var m = sr.Transform.LocalToWorld;
        // Atlas sprites first; then whole pictures named like sprites; a name that is neither is logged once
        // by the atlas and drawn as a stand-in.
        SpriteInfo info = default;
        bool found = atlas.Has(sr.Sprite) && atlas.TryGet(sr.Sprite, out info);
        if (!found && !string.IsNullOrEmpty(sr.Sprite) && _textures.Picture(sr.Sprite, warn: false) is { } picture)
        {
            // A whole picture (a backdrop) named like a sprite: one world unit per pixel, pivot in the centre.
            var half = new Vector3(picture.Width / 2f, picture.Height / 2f, 0);
            var pp = view.Point(Vector3.Transform(new Vector3(-half.X, half.Y, 0), m));
            var pu = view.Dir(Vector3.TransformNormal(new Vector3(picture.Width, 0, 0), m));
            var pv = view.Dir(Vector3.TransformNormal(new Vector3(0, -picture.Height, 0), m));
            ItemsDrawn++;
            if (!sr.Additive && !sr.FlipX && !sr.FlipY && DrawCovering(sr.Sprite, picture, pp, pu, pv, sr.Color)) return;
            _painter.Quad(picture, new XRect(0, 0, picture.Width, picture.Height), pp, pu, pv, sr.Color, sr.Additive, sr.FlipX, sr.FlipY);
            return;
        }
        if (!found) atlas.TryGet(sr.Sprite, out _);
        Texture2D? tex = found ? _textures.Page(info.Page) : null;

        var size = sr.LocalSize(atlas);
        var pivot = sr.Pivot(atlas);
        // Local picture corner (top-left) and edges, world units, y up.
        var tl = new Vector3(-pivot.X * size.X, (1f - pivot.Y) * size.Y, 0);
        var p = view.Point(Vector3.Transform(tl, m));
        var u = view.Dir(Vector3.TransformNormal(new Vector3(size.X, 0, 0), m));
        var v = view.Dir(Vector3.TransformNormal(new Vector3(0, -size.Y, 0), m));
        ItemsDrawn++;
        if (tex == null)
        {
            _painter.Quad(_painter.Missing, new XRect(0, 0, 8, 8), p, u, v, sr.Color);
            return;
        }
        var src = new XRect(info.X, info.Y, info.W, info.H);
        switch (sr.DrawMode)
        {
            case SpriteDrawMode.Sliced when info.Slice is { } s:
                DrawSliced(tex, src, s, info.PixelsPerUnit, size, p, u, v, sr.Color, sr.Additive);
                break;
            case SpriteDrawMode.Tiled:
                DrawTiled(tex, src, info.PixelsPerUnit, size, p, u, v, sr.Color, sr.Additive);
                break;
            default:
                _painter.Quad(tex, src, p, u, v, sr.Color, sr.Additive, sr.FlipX, sr.FlipY);
                break;
        }
    }

    /// <summary>
    /// A whole picture that covers the whole canvas upright and untinted (a backdrop) is laid down as an opaque
    /// copy at the size it covers on the target: no blending, no minifying a 1920 × 1080 picture into a smaller
    /// window, which is most of a frame's fill cost on software GL. False when it is drawn the ordinary way.
    /// </summary>
    bool DrawCovering(string name, Texture2D picture, Vector2 p, Vector2 u, Vector2 v, EColor color)
    {
        if (color.A < 0.999f || color.R < 0.999f || color.G < 0.999f || color.B < 0.999f) return false;
        if (MathF.Abs(u.Y) > 1e-3f || MathF.Abs(v.X) > 1e-3f || u.X <= 0f || v.Y <= 0f) return false;
        float s = _painter.Scale;
        var o = _painter.Offset;
        int x = (int)MathF.Round(o.X + p.X * s), y = (int)MathF.Round(o.Y + p.Y * s);
        int w = (int)MathF.Round(u.X * s), h = (int)MathF.Round(v.Y * s);
        var area = _painter.CanvasArea;
        if (x > area.X || y > area.Y || x + w < area.Right || y + h < area.Bottom) return false;
        if (_textures.FittedOpaque(name, picture, w, h) is not { } copy) return false;
        _painter.Opaque(copy, x, y);
        return true;
    }

    /// <summary>
    /// Nine pieces: corners keep their size, edges stretch along one axis, the middle along both. Borders are
    /// in texture pixels; <paramref name="unitsPerPixel"/> turns them into the size's units. When the size is
    /// smaller than the two borders together, the borders shrink in proportion.
    /// </summary>
    void DrawSliced(Texture2D tex, XRect src, SliceBorder b, float pixelsPerUnit, Vector2 size,
        Vector2 p, Vector2 u, Vector2 v, EColor color, bool additive)
    {
        float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        // Both axes on the stack: a nine-sliced panel is drawn every frame and must not allocate.
        Span<int> sxSrc = stackalloc int[3], sxLen = stackalloc int[3], sySrc = stackalloc int[3], syLen = stackalloc int[3];
        Span<float> sxDst = stackalloc float[4], syDst = stackalloc float[4];
        SliceAxis(b.Left, b.Right, src.Width, size.X * ppu, sxSrc, sxLen, sxDst);
        SliceAxis(b.Top, b.Bottom, src.Height, size.Y * ppu, sySrc, syLen, syDst);
        float totalX = size.X * ppu, totalY = size.Y * ppu;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var piece = new XRect(src.X + sxSrc[col], src.Y + sySrc[row], sxLen[col], syLen[row]);
                if (piece.Width <= 0 || piece.Height <= 0 || sxDst[col + 1] - sxDst[col] <= 0 || syDst[row + 1] - syDst[row] <= 0) continue;
                var pp = p + u * (sxDst[col] / totalX) + v * (syDst[row] / totalY);
                var pu = u * ((sxDst[col + 1] - sxDst[col]) / totalX);
                var pv = v * ((syDst[row + 1] - syDst[row]) / totalY);
                _painter.Quad(tex, piece, pp, pu, pv, color, additive);
            }
        }
    }

    internal readonly struct Slice
    {
        public readonly int[] Src, SrcLen;
        public readonly float[] Dst;
        public Slice(int[] src, int[] len, float[] dst) { Src = src; SrcLen = len; Dst = dst; }
    }

    /// <summary>One axis of a nine-slice as arrays (for checking it; drawing uses the span form).</summary>
    internal static Slice SliceAxis(int first, int last, int srcLength, float dstLength)
    {
        var slice = new Slice(new int[3], new int[3], new float[4]);
        SliceAxis(first, last, srcLength, dstLength, slice.Src, slice.SrcLen, slice.Dst);
        return slice;
    }

    /// <summary>One axis of a nine-slice: source offsets/lengths (3 each) and destination edges (4, in target
    /// pixels of the source scale), written into the caller's buffers.</summary>
    internal static void SliceAxis(int first, int last, int srcLength, float dstLength, Span<int> src, Span<int> len, Span<float> dst)
    {
        first = Math.Clamp(first, 0, srcLength);
        last = Math.Clamp(last, 0, srcLength - first);
        float k = first + last > dstLength && first + last > 0 ? dstLength / (first + last) : 1f;
        float a = first * k, c = last * k;
        src[0] = 0; src[1] = first; src[2] = srcLength - last;
        len[0] = first; len[1] = srcLength - first - last; len[2] = last;
        dst[0] = 0f; dst[1] = a; dst[2] = Math.Max(a, dstLength - c); dst[3] = dstLength;
    }

    /// <summary>Repeats the sprite at its own size over the area from the top-left; the last row and column are cut.</summary>
    void DrawTiled(Texture2D tex, XRect src, float pixelsPerUnit, Vector2 size, Vector2 p, Vector2 u, Vector2 v,
        EColor color, bool additive)
    {
        float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        float tileW = src.Width / ppu, tileH = src.Height / ppu;
        if (tileW <= 0 || tileH <= 0 || size.X <= 0 || size.Y <= 0) return;
        int cols = Math.Min(256, (int)MathF.Ceiling(size.X / tileW)), rows = Math.Min(256, (int)MathF.Ceiling(size.Y / tileH));
        for (int r = 0; r < rows; r++)
        {
            float y0 = r * tileH, h = Math.Min(tileH, size.Y - y0);
            for (int c = 0; c < cols; c++)
            {
                float x0 = c * tileW, w = Math.Min(tileW, size.X - x0);
                var piece = new XRect(src.X, src.Y, Math.Max(1, (int)MathF.Round(w * ppu)), Math.Max(1, (int)MathF.Round(h * ppu)));
                _painter.Quad(tex, piece, p + u * (x0 / size.X) + v * (y0 / size.Y), u * (w / size.X), v * (h / size.Y), color, additive);
            }
        }
    }

    void DrawWorldText(TextRenderer tr, View view)
    {
        var t = tr.Transform;
        float scale = Math.Abs(t.LossyScale.Y);
        float ppu = view.PixelsPerUnit;
        float px = tr.FontSize * scale * ppu;
        if (px < 1f) return;
        var anchor = view.Point(t.Position);
        float maxWidth = tr.MaxWidth > 0 ? tr.MaxWidth * scale * ppu : 0f;
        var layout = LayoutText(tr, tr.Text, tr.RichText, tr.Font, px, maxWidth, tr.Runs);
        var box = layout.Size;
        float h = tr.Alignment.Horizontal(), vAlign = tr.Alignment.Vertical();
        var origin = new Vector2(anchor.X - box.X * h, anchor.Y - box.Y * vAlign);
        // Turned with its transform (z rotation), about the anchor.
        var xAxis = view.Dir(Vector3.TransformNormal(Vector3.UnitX, t.LocalToWorld));
        float rotation = xAxis.LengthSquared() > 1e-12f ? MathF.Atan2(xAxis.Y, xAxis.X) : 0f;
        DrawLayout(layout, tr.Runs, tr.Font, px, origin, box.X, h, tr.Color, tr.OutlineWidth * scale * ppu, tr.OutlineColor,
            anchor, rotation);
        ItemsDrawn++;
    }

    TextLayoutResult LayoutText(object owner, string text, bool rich, string font, float px, float maxWidth, IReadOnlyList<TextRun> runs)
    {
        var cache = _textCache.GetValue(owner, static _ => new TextCache());
        if (cache.Text != text || cache.Font != font || cache.Size != px || cache.MaxWidth != maxWidth || cache.Rich != rich
            || !ReferenceEquals(cache.Runs, runs))
        {
            TextLayout.Layout(runs, font, px, maxWidth, _measurer ??= new FontTextMeasurer(_fonts), cache.Layout);
            cache.Text = text; cache.Font = font; cache.Size = px; cache.MaxWidth = maxWidth; cache.Rich = rich; cache.Runs = runs;
        }
        return cache.Layout;
    }

    FontTextMeasurer? _measurer;

    /// <summary>Draws laid-out text with its top-left at <paramref name="origin"/> (design pixels).</summary>
    void DrawLayout(TextLayoutResult layout, IReadOnlyList<TextRun> runs, string font, float px, Vector2 origin,
        float boxWidth, float hAlign, EColor color, float outline, EColor outlineColor, Vector2 pivot, float rotation)
    {
        float lineH = layout.LineHeight;
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        bool turned = MathF.Abs(rotation) > 1e-4f;
        _pieces.Clear();
        foreach (var piece in layout.Pieces)
        {
            var run = runs[piece.RunIndex];
            var f = _fonts.Get(run.Bold ? Fonts.Bold : font, px * _painter.Scale, out float k);
            if (f == null) return;
            k /= _painter.Scale;
            float x = origin.X + layout.LineStart(piece.Line, boxWidth, hAlign) + piece.X;
            float y = origin.Y + piece.Line * lineH + layout.LineDrop;
            if (turned)
            {
                float dx = x - pivot.X, dy = y - pivot.Y;
                x = pivot.X + dx * cos - dy * sin;
                y = pivot.Y + dx * sin + dy * cos;
            }
            var c = run.ColorFor(color);
            _pieces.Add(new PieceDraw(f, piece.Text, null, new XVector2(x, y), new XVector2(k * FitWidth(f, piece, k), k),
                Painter.ToXna(c, false), Painter.ToXna(outlineColor.WithAlpha(outlineColor.A * c.A), false)));
        }
        DrawPieces(outline, rotation);
    }

    /// <summary>One laid-out piece of text ready to draw: font, place and scale worked out once for all passes. Its
    /// characters are a string, or (a number's digits) the reused buffer <see cref="Chars"/>.</summary>
    readonly record struct PieceDraw(FontStashSharp.DynamicSpriteFont Font, string? Text, System.Text.StringBuilder? Chars,
        XVector2 At, XVector2 Scale, Microsoft.Xna.Framework.Color Fill, Microsoft.Xna.Framework.Color Outline)
    {
        public void Draw(FontStashSharp.Interfaces.IFontStashRenderer batch, XVector2 at, Microsoft.Xna.Framework.Color color, float rotation)
        {
            if (Chars != null) Font.DrawText(batch, Chars, at, color, rotation, default, Scale);
            else Font.DrawText(batch, Text, at, color, rotation, default, Scale);
        }
    }

    readonly List<PieceDraw> _pieces = new();

    /// <summary>The digits of the number label being drawn.</summary>
    readonly System.Text.StringBuilder _numberChars = new(24);

    /// <summary>The eight directions an outline is drawn in, one unit long.</summary>
    static readonly XVector2[] OutlineOffsets = MakeOutlineOffsets();

    static XVector2[] MakeOutlineOffsets()
    {
        var o = new XVector2[8];
        for (int n = 0; n < 8; n++) o[n] = new XVector2(MathF.Cos(n * MathF.PI / 4f), MathF.Sin(n * MathF.PI / 4f));
        return o;
    }

    /// <summary>Draws the collected pieces: every outline first (so no outline covers a neighbour's letters), then the letters.</summary>
    void DrawPieces(float outline, float rotation)
    {
        var batch = _painter.Text;
        var pieces = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pieces);
        if (outline >= 0.5f)
            foreach (ref readonly var p in pieces)
                foreach (var d in OutlineOffsets)
                    p.Draw(batch, p.At + d * outline, p.Outline, rotation);
        foreach (ref readonly var p in pieces)
            p.Draw(batch, p.At, p.Fill, rotation);
    }

    /// <summary>
    /// Glyph advances at the raster size differ a little from the layout's measure; stretching each piece to the
    /// width the layout gave it keeps runs from overlapping or drifting apart.
    /// </summary>
    static float FitWidth(FontStashSharp.DynamicSpriteFont f, in PlacedRun piece, float k)
    {
        if (piece.Width <= 0f) return 1f;
        return Fit(piece.Width, f.MeasureString(piece.Text).X * k);
    }

    static float FitWidth(FontStashSharp.DynamicSpriteFont f, System.Text.StringBuilder chars, float width, float k)
        => width <= 0f ? 1f : Fit(width, f.MeasureString(chars).X * k);

    static float Fit(float width, float drawn) => drawn > 0f ? Math.Clamp(width / drawn, 0.75f, 1.33f) : 1f;

    void WarnOnce(string key, string message)
    {
        if (_warnedMissing.Add(key)) _log.Warning(message);
    }
}
