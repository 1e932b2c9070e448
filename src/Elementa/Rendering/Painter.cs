using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using SVector2 = System.Numerics.Vector2;

namespace Elementa.Desktop;

/// <summary>
/// Draws textured parallelograms through one SpriteBatch in design pixels (origin top-left, y down): normal and
/// additive sprites share the alpha-blended batch (additive ones with a source alpha of 0), and text and fills
/// come from the atlas page, so an atlas scene costs few draws.
/// </summary>
public sealed class Painter : IDisposable
{
    readonly GraphicsDevice _gd;
    public readonly SpriteBatch Batch;
    public readonly Texture2D White;
    /// <summary>The magenta/black checker drawn where a sprite or picture is missing.</summary>
    public readonly Texture2D Missing;
    bool _begun;
    Blending _blending;

    /// <summary>How the open batch blends: alpha over, additive, or an opaque copy with point sampling.</summary>
    enum Blending { Normal, Additive, Opaque }
    Rectangle? _scissor;
    /// <summary>Adds premultiplied colour onto what is there (textures are loaded premultiplied).</summary>
    static readonly BlendState AddPremultiplied = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero, AlphaDestinationBlend = Blend.One,
    };
    static readonly RasterizerState ScissorState = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    BasicEffect? _effect;
    readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 16];

    public int DrawCalls { get; private set; }

    /// <summary>The texture and source of plain fills: the 1 × 1 white texture, or a white square on the atlas
    /// page (<see cref="UseWhite"/>) so that fills join the sprites' batch.</summary>
    public Texture2D WhiteTexture { get; private set; }
    public Rectangle WhiteSource { get; private set; } = new(0, 0, 1, 1);

    /// <summary>Plain fills take their white from this square of a texture.</summary>
    public void UseWhite(Texture2D texture, Rectangle source)
    {
        WhiteTexture = texture;
        WhiteSource = source;
    }

    /// <summary>The device drawn on.</summary>
    public GraphicsDevice Device => _gd;

    /// <summary>
    /// Makes ahead what drawing would otherwise make on first need, outside the frame's draw: the fan's shader
    /// effect (a radial fill), and room in the sprite batch for <see cref="BatchRoom"/> sprites at once (the batch
    /// grows its lists when a frame first draws more than ever before: a strike's effects over a full board).
    /// </summary>
    public void Prepare()
    {
        _effect ??= NewFanEffect();
        if (_begun) End();
        Batch.Begin();
        for (int i = 0; i < BatchRoom; i++) Batch.Draw(Missing, Vector2.Zero, XColor.Transparent);
        Batch.End();
    }

    /// <summary>Sprites one batch holds without growing.</summary>
    public const int BatchRoom = 4096;

    BasicEffect NewFanEffect() => new(_gd) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };

    public Painter(GraphicsDevice gd)
    {
        _gd = gd;
        Batch = new SpriteBatch(gd);
        White = new Texture2D(gd, 1, 1);
        White.SetData(new[] { XColor.White });
        WhiteTexture = White;
        Missing = new Texture2D(gd, 8, 8);
        var px = new XColor[64];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                px[y * 8 + x] = ((x / 4 + y / 4) & 1) == 0 ? new XColor(255, 0, 255) : XColor.Black;
        Missing.SetData(px);
    }

    /// <summary>Design pixels → target pixels: a uniform scale then an offset (identity for the design target).</summary>
    public float Scale { get; private set; } = 1f;
    public SVector2 Offset { get; private set; }
    /// <summary>The part of the target the design canvas covers; nothing is drawn outside it.</summary>
    Rectangle _canvasArea = new(0, 0, Elementa.Engine.DesignSize.Width, Elementa.Engine.DesignSize.Height);
    /// <summary>Where the design canvas lies on the target, in target pixels.</summary>
    public Rectangle CanvasArea => _canvasArea;
    Matrix _matrix = Matrix.Identity;

    /// <summary>
    /// Paints the still picture wanted since the last frame; call at the start of a frame, before its render
    /// target is set and cleared (switching targets inside a frame would lose what the window holds).
    /// </summary>
    public void PrepareFrame() => Still.BuildIfWanted(_gd, _paintStill ??= PaintStill);

    Action<IReadOnlyList<StillLayer.Draw>, Rectangle, float>? _paintStill;

    /// <summary>
    /// Starts a frame drawn into a target with the design canvas at <paramref name="area"/>. With
    /// <paramref name="keepStill"/> the frame's still part may come from <see cref="Still"/>'s picture;
    /// <paramref name="seconds"/> is the frame's time on a steady clock (how long draws have stayed unchanged).
    /// </summary>
    public void BeginFrame(Rectangle area, float scale, bool keepStill = false, double seconds = 0)
    {
        DrawCalls = 0;
        _canvasArea = area;
        Scale = scale;
        Offset = new SVector2(area.X, area.Y);
        _matrix = Matrix.CreateScale(scale, scale, 1f) * Matrix.CreateTranslation(area.X, area.Y, 0f);
        _scissor = null;
        Still.BeginFrame(keepStill, seconds);
    }

    /// <summary>The frame's still bottom kept as one picture.</summary>
    public readonly StillLayer Still = new();

    void PaintStill(IReadOnlyList<StillLayer.Draw> draws, Rectangle area, float scale)
    {
        var m = Matrix.CreateScale(scale, scale, 1f);
        bool opaque = false, begun = false;
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (!begun || d.Opaque != opaque)
            {
                if (begun) Batch.End();
                opaque = d.Opaque;
                Batch.Begin(SpriteSortMode.Deferred, opaque ? BlendState.Opaque : BlendState.AlphaBlend,
                    opaque ? SamplerState.PointClamp : SamplerState.LinearClamp, DepthStencilState.None, ScissorState, null, m);
                _gd.ScissorRectangle = area;
                begun = true;
            }
            Put(d);
        }
        if (begun) Batch.End();
    }

    /// <summary>Ends the recorded stretch: the kept picture for as much of it as it stands for, then the rest.</summary>
    void FlushRecorded()
    {
        if (!Still.Recording) return;
        var draws = Still.Recorded;
        if (Still.EndRecording(_canvasArea, Scale) && Still.Picture is { } picture)
        {
            Emit(new StillLayer.Draw(picture, new Rectangle(0, 0, picture.Width, picture.Height), Design(_canvasArea.X, _canvasArea.Y),
                XColor.White, 0f, new Vector2(1f / Scale), SpriteEffects.None, true));
            for (int i = 0; i < draws.Count; i++)
                if (!Still.InPicture(i)) Emit(draws[i]);
        }
        else
            for (int i = 0; i < draws.Count; i++) Emit(draws[i]);
    }

    void Emit(in StillLayer.Draw d)
    {
        EnsureBegun(d.Opaque ? Blending.Opaque : Blending.Normal);
        Put(d);
    }

    /// <summary>A recorded draw into the open batch.</summary>
    void Put(in StillLayer.Draw d) => Batch.Draw(d.Texture, d.Position, d.Source, d.Color, d.Rotation, Vector2.Zero, d.Scale, d.Effects, 0f);

    /// <summary>Target pixels → the batch's design coordinates.</summary>
    Vector2 Design(int x, int y) => new((x - Offset.X) / Scale, (y - Offset.Y) / Scale);

    Rectangle ScissorInTarget()
    {
        if (_scissor is not { } c) return _canvasArea;
        var r = new Rectangle((int)MathF.Floor(Offset.X + c.X * Scale), (int)MathF.Floor(Offset.Y + c.Y * Scale),
            (int)MathF.Ceiling(c.Width * Scale), (int)MathF.Ceiling(c.Height * Scale));
        return Rectangle.Intersect(r, _canvasArea);
    }

    void EnsureBegun(bool additive) => EnsureBegun(additive ? Blending.Additive : Blending.Normal);

    void EnsureBegun(Blending blending)
    {
        if (Still.Recording) FlushRecorded();
        if (_begun && _blending == blending) return;
        if (_begun) End();
        _blending = blending;
        var state = blending switch { Blending.Additive => AddPremultiplied, Blending.Opaque => BlendState.Opaque, _ => BlendState.AlphaBlend };
        Batch.Begin(SpriteSortMode.Deferred, state, blending == Blending.Opaque ? SamplerState.PointClamp : SamplerState.LinearClamp,
            DepthStencilState.None, ScissorState, null, _matrix);
        _gd.ScissorRectangle = ScissorInTarget();
        _begun = true;
    }

    /// <summary>The sprite batch, begun with the given blending (for text drawn through it).</summary>
    public SpriteBatch Begin(bool additive = false) { EnsureBegun(additive); return Batch; }

    /// <summary>Glyphs drawn through this go the way of sprites: batched, and kept in the still picture when still.</summary>
    public FontStashSharp.Interfaces.IFontStashRenderer Text => _text ??= new GlyphSink(this);
    GlyphSink? _text;

    sealed class GlyphSink(Painter painter) : FontStashSharp.Interfaces.IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice => painter._gd;

        public void Draw(Texture2D texture, Vector2 pos, Rectangle? src, XColor color, float rotation, Vector2 scale, float depth)
        {
            var draw = new StillLayer.Draw(texture, src ?? new Rectangle(0, 0, texture.Width, texture.Height), pos, color, rotation, scale,
                SpriteEffects.None, false);
            if (painter.Still.TryRecord(draw)) return;
            painter.Emit(draw);
        }
    }

    /// <summary>Ends the open batch (before drawing anything that is not a sprite, and at the end of a frame).</summary>
    public void End()
    {
        if (Still.Recording && Still.Recorded.Count > 0) FlushRecorded();
        if (!_begun) return;
        Batch.End();
        _begun = false;
        DrawCalls++;
    }

    /// <summary>Limits drawing to a rectangle of the design canvas (null = the whole canvas).</summary>
    public void SetClip(Rectangle? clip)
    {
        if (clip == _scissor) return;
        if (Still.Recording) FlushRecorded();
        End();
        _scissor = clip;
    }

    /// <summary>
    /// Draws the source rectangle of a texture onto the parallelogram with corner <paramref name="p"/> (where the
    /// source's top-left lands) and edges <paramref name="u"/> (along the source's top edge) and
    /// <paramref name="v"/> (down its left edge). Colour is straight (not premultiplied) RGBA.
    /// </summary>
    public void Quad(Texture2D tex, Rectangle src, SVector2 p, SVector2 u, SVector2 v, Engine.Color color,
        bool additive = false, bool flipX = false, bool flipY = false)
    {
        if (color.A <= 0.001f || src.Width <= 0 || src.Height <= 0) return;
        float ul = u.Length(), vl = v.Length();
        if (ul < 1e-4f || vl < 1e-4f) return;
        var effects = SpriteEffects.None;
        if (flipX) effects |= SpriteEffects.FlipHorizontally;
        if (flipY) effects |= SpriteEffects.FlipVertically;
        if (u.X * v.Y - u.Y * v.X < 0)
        {
            // Mirrored: draw from the opposite corner and flip the picture back.
            p += v;
            effects ^= SpriteEffects.FlipVertically;
        }
        float rotation = MathF.Atan2(u.Y, u.X);
        // Additive sprites stay in the alpha-blended batch: with premultiplied colour, a source alpha of 0 makes
        // "source + destination × (1 − 0)", the same sum the additive blend state gives, without a new batch.
        var c = ToXna(color, additive);
        if (additive) c.A = 0;
        var draw = new StillLayer.Draw(tex, src, new Vector2(p.X, p.Y), c, rotation, new Vector2(ul / src.Width, vl / src.Height), effects, false);
        if (Still.TryRecord(draw)) return;
        Emit(draw);
    }

    /// <summary>
    /// Copies an opaque texture pixel for pixel onto the target rectangle at <paramref name="x"/>,
    /// <paramref name="y"/> (target pixels, the texture's own size): no blending and no filtering, the cheapest
    /// way to lay a full-window backdrop on software GL.
    /// </summary>
    public void Opaque(Texture2D tex, int x, int y)
    {
        // the batch's matrix takes design pixels: undo it so the copy lands on whole target pixels
        var draw = new StillLayer.Draw(tex, new Rectangle(0, 0, tex.Width, tex.Height), Design(x, y), XColor.White, 0f,
            new Vector2(1f / Scale), SpriteEffects.None, true);
        // only a copy covering the whole canvas may open the kept stretch
        bool covers = x <= _canvasArea.X && y <= _canvasArea.Y && x + tex.Width >= _canvasArea.Right && y + tex.Height >= _canvasArea.Bottom;
        if ((covers || Still.Recorded.Count > 0) && Still.TryRecord(draw)) return;
        Emit(draw);
    }

    /// <summary>
    /// Paints a rectangle of the design canvas (null = all of it) with an opaque colour: a camera's background.
    /// When that is the whole target (no letterbox bars) a device clear does it, which costs far less than a
    /// covering quad on software GL; otherwise a quad (a device clear would also paint the bars).
    /// </summary>
    public void Clear(Rectangle? designArea, Engine.Color color)
    {
        var vp = _gd.Viewport;
        if (designArea == null && _canvasArea.X <= 0 && _canvasArea.Y <= 0
            && _canvasArea.Right >= vp.Width && _canvasArea.Bottom >= vp.Height)
        {
            End();
            _gd.Clear(ToXna(color.WithAlpha(1f), false));
            return;
        }
        var a = designArea ?? new Rectangle(0, 0, Elementa.Engine.DesignSize.Width, Elementa.Engine.DesignSize.Height);
        Fill(a.X, a.Y, a.Width, a.Height, color.WithAlpha(1f));
    }

    /// <summary>An axis-aligned filled rectangle in design pixels.</summary>
    public void Fill(float x, float y, float w, float h, Engine.Color color)
        => Quad(WhiteTexture, WhiteSource, new SVector2(x, y), new SVector2(w, 0), new SVector2(0, h), color);

    /// <summary>
    /// A triangle fan over the parallelogram (as in <see cref="Quad"/>): <paramref name="fan"/> holds the centre
    /// then the boundary points, in 0..1 picture coordinates with y up (radial fills).
    /// </summary>
    public void Fan(Texture2D tex, Rectangle src, SVector2 p, SVector2 u, SVector2 v, Engine.Color color,
        IReadOnlyList<SVector2> fan)
    {
        if (fan.Count < 3 || color.A <= 0.001f) return;
        End();
        _effect ??= NewFanEffect();
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, _gd.Viewport.Width, _gd.Viewport.Height, 0, 0, 1);
        _effect.View = _matrix;
        _effect.World = Matrix.Identity;
        _effect.Texture = tex;
        var c = ToXna(color, false);
        float tw = tex.Width, th = tex.Height;
        VertexPositionColorTexture Vert(SVector2 f)
        {
            float qx = f.X, qy = 1f - f.Y;
            var pos = p + u * qx + v * qy;
            return new VertexPositionColorTexture(new Vector3(pos.X, pos.Y, 0), c,
                new Vector2((src.X + qx * src.Width) / tw, (src.Y + qy * src.Height) / th));
        }
        int tris = Math.Min(fan.Count - 2, _fan.Length / 3);
        var centre = Vert(fan[0]);
        for (int i = 0; i < tris; i++)
        {
            _fan[i * 3] = centre;
            _fan[i * 3 + 1] = Vert(fan[i + 1]);
            _fan[i * 3 + 2] = Vert(fan[i + 2]);
        }
        _gd.BlendState = BlendState.AlphaBlend;
        _gd.RasterizerState = ScissorState;
        _gd.ScissorRectangle = ScissorInTarget();
        _gd.SamplerStates[0] = SamplerState.LinearClamp;
        _gd.DepthStencilState = DepthStencilState.None;
        var passes = _effect.CurrentTechnique.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            passes[i].Apply();
            _gd.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, tris);
        }
        DrawCalls++;
    }

    /// <summary>Straight colour to the premultiplied form the batch blends with.</summary>
    public static XColor ToXna(Engine.Color c, bool additive)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        float r = Math.Clamp(c.R, 0f, 1f) * a, g = Math.Clamp(c.G, 0f, 1f) * a, b = Math.Clamp(c.B, 0f, 1f) * a;
        return new XColor(r, g, b, a);
    }

    public void Dispose()
    {
        Batch.Dispose();
        White.Dispose();
        Missing.Dispose();
        _effect?.Dispose();
        Still.Dispose();
    }
}
