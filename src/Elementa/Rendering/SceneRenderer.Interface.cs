using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using EColor = Elementa.Engine.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Elementa.Desktop;

public sealed partial class SceneRenderer
{
    readonly List<Vector2> _fanPoints = new();
    readonly Vector2[] _corners = new Vector2[4];

    /// <summary>Canvas space (y up, origin bottom-left) to design pixels (y down).</summary>
    static Vector2 ToScreen(Vector2 canvas) => new(canvas.X, DesignSize.Height - canvas.Y);

    void DrawCanvas(Canvas canvas, Runtime runtime)
    {
        if (!canvas.Visible) return;
        _clip = null;
        DrawInterfaceObject(canvas.GameObject);
        _painter.SetClip(null);
    }

    void DrawInterfaceObject(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        _components.Clear();
        go.GetComponents(_components);
        // Copy out what this object draws: the list is reused by the children.
        UiImage? image = null;
        UiText? text = null;
        ScrollArea? scroll = null;
        foreach (var c in _components)
        {
            if (c is UiImage im && image == null) image = im;
            else if (c is UiText tx && text == null) text = tx;
            else if (c is ScrollArea sa && sa.IsActiveAndEnabled && sa.ClipContent) scroll = sa;
        }
        try
        {
            if (image != null && image.IsVisible) DrawImage(image);
            Sites?.Report("ui image", go.Name);
            if (text != null && text.IsVisible) DrawInterfaceText(text);
            Sites?.Report("ui text", go.Name);
        }
        catch (Exception e)
        {
            WarnOnce("ui:" + go.Name, "Drawing " + go.Name + " failed: " + e.Message);
        }
        var t = go.Transform;
        var outer = _clip;
        if (scroll != null)
        {
            // The scroll area's children are cut to its rectangle (inside any clip around it).
            scroll.RectTransform.GetCanvasCorners(_corners);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var corner in _corners)
            {
                var q = ToScreen(corner);
                x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y); x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
            }
            var r = new XRect((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1 - MathF.Floor(x0)), (int)MathF.Ceiling(y1 - MathF.Floor(y0)));
            _clip = outer is { } o ? XRect.Intersect(o, r) : r;
            _painter.SetClip(_clip);
        }
        for (int i = 0; i < t.ChildCount; i++) DrawInterfaceObject(t.GetChild(i).GameObject);
        if (scroll != null)
        {
            _clip = outer;
            _painter.SetClip(outer);
        }
    }

    XRect? _clip;

    void DrawImage(UiImage image)
    {
        var rt = image.RectTransform;
        rt.GetCanvasCorners(_corners);
        // bottom-left, top-left, top-right, bottom-right → picture corner (top-left) and edges in design pixels
        var p = ToScreen(_corners[1]);
        var u = ToScreen(_corners[2]) - p;
        var v = ToScreen(_corners[0]) - p;
        var color = image.DrawColor;
        ItemsDrawn++;

        Texture2D tex;
        XRect src;
        SliceBorder? slice = null;
        float ppu = 1f;
        bool wholePicture = false;
        if (string.IsNullOrEmpty(image.Sprite))
        {
            tex = _painter.WhiteTexture;
            src = _painter.WhiteSource;
        }
        else if (_atlas!.Has(image.Sprite) && _atlas.TryGet(image.Sprite, out var info) && _textures.Page(info.Page) is { } page)
        {
            tex = page;
            src = new XRect(info.X, info.Y, info.W, info.H);
            slice = info.Slice;
            ppu = info.PixelsPerUnit;
        }
        else if (_textures.Picture(image.Sprite, warn: false) is { } picture)
        {
            // Whole pictures (backdrops, the map) are named like sprites.
            tex = picture;
            src = new XRect(0, 0, picture.Width, picture.Height);
            wholePicture = true;
        }
        else
        {
            _atlas.TryGet(image.Sprite, out _); // logs the missing name once
            tex = _painter.Missing;
            src = new XRect(0, 0, 8, 8);
        }

        if (image.PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            float w = u.Length(), h = v.Length();
            float aspect = src.Width / (float)src.Height;
            if (w / Math.Max(h, 1e-4f) > aspect)
            {
                float nw = h * aspect;
                p += u * ((w - nw) / 2f / w);
                u *= nw / w;
            }
            else
            {
                float nh = w / aspect;
                p += v * ((h - nh) / 2f / h);
                v *= nh / h;
            }
        }

        if (image.FillMethod == FillMethod.Radial360 && image.FillAmount < 1f)
        {
            image.RadialFan(_fanPoints);
            _painter.Fan(tex, src, p, u, v, color, _fanPoints);
            return;
        }
        if (image.FillAmount < 1f)
        {
            var (min, max) = image.FillBounds(); // 0..1, y up
            float x0 = min.X, x1 = max.X, yTop = 1f - max.Y, yBottom = 1f - min.Y;
            var sub = new XRect(src.X + (int)MathF.Round(x0 * src.Width), src.Y + (int)MathF.Round(yTop * src.Height),
                Math.Max(1, (int)MathF.Round((x1 - x0) * src.Width)), Math.Max(1, (int)MathF.Round((yBottom - yTop) * src.Height)));
            _painter.Quad(tex, sub, p + u * x0 + v * yTop, u * (x1 - x0), v * (yBottom - yTop), color);
            return;
        }
        if (image.Sliced && slice is { } b)
        {
            // Borders take texture pixels ÷ the sprite's pixels-per-unit canvas pixels, like world sprites.
            var rect = rt.Rect;
            DrawSliced(tex, src, b, ppu, new Vector2(rect.W, rect.H), p, u, v, color, false);
            return;
        }
        if (wholePicture && DrawCovering(image.Sprite!, tex, p, u, v, color)) return;
        _painter.Quad(tex, src, p, u, v, color);
    }

    void DrawInterfaceText(UiText text)
    {
        var layout = text.GetLayout(_measurer ??= new FontTextMeasurer(_fonts));
        var rt = text.RectTransform;
        var rect = rt.Rect;
        var m = rt.CanvasMatrix;
        float h = text.Alignment.Horizontal(), va = text.Alignment.Vertical();
        var size = layout.Size;
        float boxW = text.Wrap ? rect.W : Math.Max(rect.W, size.X);
        // Layout space is canvas space (y up): the text block's top edge inside the rectangle.
        float left = text.Wrap ? rect.X : rect.X + (rect.W - boxW) * h;
        float top = rect.YMax - (rect.H - size.Y) * va;
        var axisX = Vector2.TransformNormal(Vector2.UnitX, m);
        var axisY = Vector2.TransformNormal(Vector2.UnitY, m);
        float sx = axisX.Length(), sy = axisY.Length();
        float rotation = -MathF.Atan2(axisX.Y, axisX.X);
        float px = layout.FontSize * Math.Max(sx, sy);
        if (px < 1f) return;
        var color = text.DrawColor;
        // a number is drawn from its digits (one plain piece), without a string
        bool number = text.ShowsNumber;
        var runs = number ? null : text.Runs;
        if (number) _numberChars.Clear().Append(text.NumberCharacters);
        float outline = text.OutlineWidth * Math.Max(sx, sy);
        _pieces.Clear();
        foreach (var piece in layout.Pieces)
        {
            var run = runs != null ? runs[piece.RunIndex] : default;
            // Glyphs are rasterised at the size they finally cover on the target, for crisp text; while a dialog or
            // a banner scales in or out (through its size and a little past it), at the size it has at rest.
            float rest = layout.FontSize * RasterScale(Math.Max(sx, sy));
            var f = _fonts.Get(run.Bold ? Fonts.Bold : text.Font, rest * _painter.Scale, out float k);
            if (f == null) return;
            k *= px / rest / _painter.Scale;
            var local = new Vector2(left + layout.LineStart(piece.Line, boxW, h) + piece.X, top - piece.Line * layout.LineHeight - layout.LineDrop);
            var at = ToScreen(Vector2.Transform(local, m));
            float fit = number ? FitWidth(f, _numberChars, piece.Width, k / Math.Max(sx, sy)) : FitWidth(f, piece, k / Math.Max(sx, sy));
            var c = run.ColorFor(color);
            _pieces.Add(new PieceDraw(f, number ? null : piece.Text, number ? _numberChars : null, new XVector2(at.X, at.Y),
                new XVector2(k * fit * sx / Math.Max(sx, sy), k * sy / Math.Max(sx, sy)),
                Painter.ToXna(c, false), Painter.ToXna(text.OutlineColor.WithAlpha(text.OutlineColor.A * c.A), false)));
        }
        DrawPieces(outline, rotation);
        ItemsDrawn++;
    }

    /// <summary>
    /// The scale an interface text's glyphs are rasterised for, given the scale it is drawn at: 1 from half its
    /// size to a quarter past it (where a pop-in passes, and where it ends), the next power of two above when
    /// smaller (a text just appearing), the scale itself when larger. A text growing from nothing to its size then
    /// rasterises a handful of sizes, not one for every frame of the animation.
    /// </summary>
    internal static float RasterScale(float scale)
    {
        if (scale >= 0.5f && scale <= 1.25f) return 1f;
        if (scale > 1.25f || !(scale > 0f)) return scale;
        float p = 0.5f;
        while (p * 0.5f >= scale && p > 1f / 64f) p *= 0.5f;
        return p;
    }

    void DrawParticles(ParticleEmitter pe, View view)
    {
        if (pe.Count == 0) return;
        Texture2D tex = _painter.WhiteTexture;
        var src = _painter.WhiteSource;
        if (!string.IsNullOrEmpty(pe.Sprite))
        {
            if (_atlas!.TryGet(pe.Sprite, out var info) && _textures.Page(info.Page) is { } page)
            {
                tex = page;
                src = new XRect(info.X, info.Y, info.W, info.H);
            }
        }
        var particles = pe.Particles;
        float ppu = view.PixelsPerUnit;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var part = ref particles[i];
            float size = pe.SizeOf(part) * ppu;
            if (size < 0.25f) continue;
            var centre = view.Point(new Vector3(pe.WorldPositionOf(part), 0));
            float a = -part.Rotation * MathF.PI / 180f;
            var u = new Vector2(MathF.Cos(a), MathF.Sin(a)) * size;
            var v = new Vector2(-u.Y, u.X);
            _painter.Quad(tex, src, centre - u * 0.5f - v * 0.5f, u, v, pe.ColorOf(part), pe.Additive);
        }
        ItemsDrawn++;
    }
}
