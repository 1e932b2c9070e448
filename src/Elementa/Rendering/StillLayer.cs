using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Elementa.Desktop;

/// <summary>
/// The still part of a frame kept as one picture. A level's frame opens with sprite draws that come back
/// unchanged frame after frame: the backdrop, the board's frame and cells, the panels, the tokens at rest. Those
/// are painted once into a picture the size of the canvas on the window, and the frames after lay down that picture
/// (one opaque copy, as the backdrop alone costs) and then only the draws that moved.
/// </summary>
/// <remarks>
/// <para>The frame's opening stretch of sprite and glyph draws (up to its first clip change or fan) is recorded
/// instead of drawn. A draw counts as still once the very same draw (texture, source, position, tint, turn,
/// scale) has come in every frame for <see cref="StillSecondsNow"/> seconds. The picture takes the still draws in their order,
/// except any that a moving draw before it overlaps (moving it under that draw would change the picture); it must
/// open with an opaque copy covering the canvas, so it holds every pixel and needs nothing beneath it.</para>
/// <para>A later frame uses the picture only if the picture's draws all come again, in the same order, and none
/// of the other draws before one of them overlaps it: then the picture plus the other draws in their order paint
/// exactly what the frame's own draws would. Otherwise the frame is drawn the ordinary way and a new picture is
/// made before the next one.</para>
/// </remarks>
public sealed class StillLayer : IDisposable
{
    /// <summary>One recorded sprite draw, exactly as it would go to the sprite batch; two are the same draw when
    /// every field is equal (the texture by reference).</summary>
    public readonly record struct Draw(Texture2D Texture, Rectangle Source, Vector2 Position, Color Color, float Rotation,
        Vector2 Scale, SpriteEffects Effects, bool Opaque)
    {
        /// <summary>The box the draw covers, in the batch's coordinates, with a pixel of margin for filtering.</summary>
        public RectangleF Bounds()
        {
            float w = Source.Width * Scale.X, h = Source.Height * Scale.Y;
            float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
            float ux = c * w, uy = s * w, vx = -s * h, vy = c * h;
            float x0 = Position.X + MathF.Min(0, ux) + MathF.Min(0, vx), x1 = Position.X + MathF.Max(0, ux) + MathF.Max(0, vx);
            float y0 = Position.Y + MathF.Min(0, uy) + MathF.Min(0, vy), y1 = Position.Y + MathF.Max(0, uy) + MathF.Max(0, vy);
            return new RectangleF(x0 - 1f, y0 - 1f, x1 + 1f, y1 + 1f);
        }
    }

    /// <summary>An axis-aligned box by its edges.</summary>
    public readonly record struct RectangleF(float Left, float Top, float Right, float Bottom)
    {
        public bool Overlaps(in RectangleF o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
    }

    /// <summary>Seconds a draw must come unchanged, frame after frame, before it goes into the picture, at first.
    /// Each time a picture breaks because one of its draws changed, this doubles (up to
    /// <see cref="MostStillSeconds"/>), so things that rest a moment and move again (tokens between their idle
    /// moves) are soon left live; a picture that lasts halves it again.</summary>
    public const double StillSeconds = 0.25;
    public const double MostStillSeconds = 4;
    double _stillSeconds = StillSeconds, _usedSince, _now;

    /// <summary>Seconds a draw must come unchanged now before it goes into the picture.</summary>
    public double StillSecondsNow => _stillSeconds;
    /// <summary>Fewer still draws than this are not worth a picture.</summary>
    public const int MinDraws = 8;
    /// <summary>Frames between two pictures at least: while things keep starting to move (a cascade), a new
    /// picture every frame would cost more than it saves.</summary>
    public const int FramesBetweenPictures = 12;
    int _sinceBuild = FramesBetweenPictures;

    // room for a busy scene's draws from the start, so that a frame with more draws than any before does not
    // grow these in play (the editor's board goes past it, and they grow once there)
    const int Room = 2048;
    readonly List<Draw> _nowDraws = new(Room), _kept = new(Room);
    readonly List<bool> _inPicture = new(Room);
    readonly List<RectangleF> _moving = new(Room);
    // when each draw of the last frame began to come unchanged
    Dictionary<Draw, double> _age = new(Room), _ageNext = new(Room);
    RenderTarget2D? _picture;
    bool _pictureValid, _buildWanted;
    Rectangle _pictureArea;
    float _pictureScale;

    /// <summary>True while the draws of this frame are being recorded instead of drawn.</summary>
    public bool Recording { get; private set; }

    /// <summary>How many draws the picture stands for (0 when there is none).</summary>
    public int KeptDraws => _pictureValid ? _kept.Count : 0;

    /// <summary>Pictures made, and frames that used one, so far (for the frame statistics).</summary>
    public long PicturesMade { get; private set; }
    public long FramesFromPicture { get; private set; }

    /// <summary>Off when a picture could not be made: frames are then drawn the ordinary way.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Starts a frame at <paramref name="seconds"/> (any steady clock): records its opening draws when the
    /// picture may be used for this target.</summary>
    public void BeginFrame(bool usable, double seconds)
    {
        _now = seconds;
        _nowDraws.Clear();
        _inPicture.Clear();
        Recording = Enabled && usable;
    }

    /// <summary>Adds a draw to the recorded stretch; false (and recording stops) when it cannot open one.</summary>
    public bool TryRecord(in Draw d)
    {
        if (!Recording) return false;
        if (_nowDraws.Count == 0 && !d.Opaque) { Recording = false; return false; }
        _nowDraws.Add(d);
        return true;
    }

    /// <summary>The recorded draws of this frame (valid until the next frame begins).</summary>
    public IReadOnlyList<Draw> Recorded => _nowDraws;

    /// <summary>After <see cref="EndRecording"/>: whether recorded draw <paramref name="i"/> is in the picture
    /// laid down for this frame (and so is not drawn again).</summary>
    public bool InPicture(int i) => i < _inPicture.Count && _inPicture[i];

    /// <summary>
    /// Ends the recorded stretch: true when the picture stands for part of it this frame (see
    /// <see cref="InPicture"/>), and notes whether a new picture should be made before the next frame.
    /// </summary>
    public bool EndRecording(Rectangle area, float scale)
    {
        if (!Recording) return false;
        Recording = false;
        bool used = _pictureValid && area == _pictureArea && scale == _pictureScale && Covers();
        if (!used) _inPicture.Clear();
        if (_pictureValid && !used)
            // a new backdrop (another scene, another window size) starts afresh; anything else changing doubles
            _stillSeconds = _nowDraws.Count > 0 && _kept.Count > 0 && _nowDraws[0] == _kept[0] && area == _pictureArea
                ? Math.Min(_stillSeconds * 2, MostStillSeconds) : StillSeconds;
        else if (used && _now - _usedSince >= 4 * _stillSeconds && _stillSeconds > StillSeconds)
        {
            _stillSeconds /= 2;
            _usedSince = _now;
        }
        _pictureValid = used;

        // how long each draw has come unchanged
        _ageNext.Clear();
        foreach (var d in _nowDraws)
            _ageNext[d] = _age.TryGetValue(d, out double since) ? since : _now;
        (_age, _ageNext) = (_ageNext, _age);

        if (used) FramesFromPicture++;
        _sinceBuild++;
        if (!used && _sinceBuild >= FramesBetweenPictures) ChooseKept(area, scale);
        return used;
    }

    /// <summary>Whether the picture's draws come again in order, none under a draw before it that is not.</summary>
    bool Covers()
    {
        _inPicture.Clear();
        _moving.Clear();
        int k = 0;
        for (int i = 0; i < _nowDraws.Count; i++)
        {
            var d = _nowDraws[i];
            if (k < _kept.Count && d == _kept[k])
            {
                var b = d.Bounds();
                foreach (var m in _moving)
                    if (m.Overlaps(b)) return false;
                _inPicture.Add(true);
                k++;
            }
            else
            {
                if (i == 0) return false;
                _moving.Add(d.Bounds());
                _inPicture.Add(false);
            }
        }
        return k == _kept.Count;
    }

    void ChooseKept(Rectangle area, float scale)
    {
        _kept.Clear();
        _moving.Clear();
        if (_nowDraws.Count == 0 || !IsStill(_nowDraws[0])) return;
        foreach (var d in _nowDraws)
        {
            var b = d.Bounds();
            bool under = false;
            foreach (var m in _moving)
                if (m.Overlaps(b)) { under = true; break; }
            if (!under && IsStill(d)) _kept.Add(d);
            else _moving.Add(b);
        }
        if (_kept.Count < MinDraws) { _kept.Clear(); return; }
        _buildWanted = true;
        _pictureArea = area;
        _pictureScale = scale;
    }

    bool IsStill(in Draw d) => _age.TryGetValue(d, out double since) && _now - since >= _stillSeconds;

    /// <summary>The picture, to be copied onto the canvas area when <see cref="EndRecording"/> said so.</summary>
    public Texture2D? Picture => _pictureValid ? _picture : null;

    /// <summary>
    /// Paints the wanted picture before a frame is drawn (switching render targets inside a frame would lose what
    /// the window holds). <paramref name="paint"/> draws the kept draws into the picture, the canvas at its origin.
    /// </summary>
    public void BuildIfWanted(GraphicsDevice gd, Action<IReadOnlyList<Draw>, Rectangle, float> paint)
    {
        if (!_buildWanted) return;
        _buildWanted = false;
        int w = _pictureArea.Width, h = _pictureArea.Height;
        if (w < 1 || h < 1 || w > 4096 || h > 4096) return;
        foreach (var d in _kept)
            if (d.Texture.IsDisposed) return; // a picture it was drawn from has gone since
        try
        {
            if (_picture == null || _picture.Width != w || _picture.Height != h)
            {
                _picture?.Dispose();
                _picture = null;
                _picture = new RenderTarget2D(gd, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            }
            gd.SetRenderTarget(_picture);
            gd.Clear(Color.Black);
            paint(_kept, new Rectangle(0, 0, w, h), _pictureScale);
            gd.SetRenderTarget(null);
            _pictureValid = true;
            _sinceBuild = 0;
            _usedSince = _now;
            PicturesMade++;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            gd.SetRenderTarget(null);
            _pictureValid = false;
            Enabled = false;
        }
    }

    public void Dispose() => _picture?.Dispose();
}
