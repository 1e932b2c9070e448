using Elementa.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Elementa.Desktop;

/// <summary>
/// GPU textures: the atlas pages named by the sprite atlas, and whole pictures ("Pictures/&lt;name&gt;.png")
/// loaded on first use. Textures are premultiplied on load. A file that is missing or unreadable is logged
/// once and answered with null, so the caller draws a stand-in.
/// </summary>
public sealed class TextureStore : IDisposable
{
    static readonly string[] PictureExtensions = { ".png", ".jpg" };
    readonly GraphicsDevice _gd;
    readonly string _generatedFolder;
    readonly ILog? _log;
    readonly Dictionary<int, Texture2D?> _pages = new();
    readonly Dictionary<string, Texture2D?> _pictures = new(StringComparer.Ordinal);
    // the frame each loaded picture was last drawn in: pictures a scene no longer shows are let go
    readonly Dictionary<string, int> _lastUse = new(StringComparer.Ordinal);
    readonly List<string> _stale = new();
    int _frame;

    /// <summary>Frames a picture may go undrawn before its texture is freed (it is loaded again when next drawn).</summary>
    public int KeepUnusedFrames { get; set; } = 600;
    IReadOnlyList<string> _pageNames = Array.Empty<string>();

    readonly PictureDecoder _decoder;

    public TextureStore(GraphicsDevice gd, string contentFolder, ILog? log, PictureDecoder? decoder = null)
    {
        _gd = gd;
        _decoder = decoder ?? new PictureDecoder();
        _generatedFolder = Path.Combine(contentFolder, "Generated");
        _log = log;
    }

    /// <summary>Names the atlas page files (from atlas.json); pages already loaded are dropped.</summary>
    public void SetPages(IReadOnlyList<string> pageNames)
    {
        if (pageNames.SequenceEqual(_pageNames, StringComparer.Ordinal)) return;
        // the page the glyphs live on stays while the fonts use it
        foreach (var t in _pages.Values) if (!ReferenceEquals(t, _shared)) t?.Dispose();
        _pages.Clear();
        _pageNames = pageNames;
    }

    /// <summary>Rows kept free on the first atlas page for glyphs (the width is the page's). A level's texts at
    /// every size they are drawn at take about 270 to 330 rows of 2048 pixels, and a half-minute of the map and its
    /// levels about 350: room for more, without keeping megabytes of rows that are never drawn into.</summary>
    public const int GlyphRows = 640;
    const int WhiteSize = 4;
    Texture2D? _shared;
    Rectangle _sharedUsed, _white;

    /// <summary>
    /// The first atlas page with room for glyphs below its sprites, and the part the sprites (and a small white
    /// square for plain fills) take; null without an atlas page. Text drawn from it joins the sprites' batch.
    /// </summary>
    public (Texture2D Texture, Rectangle Used)? GlyphPage()
    {
        if (_shared == null && _pageNames.Count > 0 && !_pages.ContainsKey(0)) Page(0);
        return _shared is { IsDisposed: false } t ? (t, _sharedUsed) : null;
    }

    /// <summary>A white square on the first atlas page (for plain fills in the sprites' batch), or null.</summary>
    public (Texture2D Texture, Rectangle Source)? White => _shared is { IsDisposed: false } t ? (t, _white) : null;

    /// <summary>
    /// The first atlas page, made taller by <see cref="GlyphRows"/> rows: the page's empty bottom rows are left
    /// out, a white square follows the sprites, and the rows below are cleared for the glyphs.
    /// </summary>
    Texture2D? LoadFirstPage(string file)
    {
        try
        {
            var pixels = _decoder.Take(file);
            int w = pixels.Width;
            var page = FirstPagePixels(pixels, out int whiteAt, out int used);
            // one upload: the sprites, the white square and the cleared glyph rows
            var t = new Texture2D(_gd, w, used + GlyphRows, false, SurfaceFormat.Color);
            t.SetData(page, 0, w * t.Height * 4);
            _shared = t;
            _sharedUsed = new Rectangle(0, 0, w, used);
            // the middle of the square: bilinear samples never reach past its white pixels
            _white = new Rectangle(1, whiteAt + 1, WhiteSize - 2, WhiteSize - 2);
            return t;
        }
        catch (Exception e)
        {
            _log?.Warning("Texture " + file + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The first page's pixels as uploaded: the sprite rows, a white square two rows below them and, from
    /// <paramref name="used"/> on, <see cref="GlyphRows"/> cleared rows. Built in the decoded pixels themselves
    /// when they hold that many rows: the rows below the last visible one are all zero already.
    /// </summary>
    internal static byte[] FirstPagePixels(PictureDecoder.Pixels pixels, out int whiteAt, out int used)
    {
        int w = pixels.Width, stride = w * 4;
        int rows = pixels.VisibleRows >= 0 ? pixels.VisibleRows : PictureDecoder.CountVisibleRows(pixels.Rgba, w, pixels.Height);
        whiteAt = Math.Min(rows + 2, pixels.Height);
        used = whiteAt + WhiteSize + 2;
        int height = used + GlyphRows;
        var page = pixels.Rgba;
        if (page.Length < height * stride)
        {
            page = new byte[height * stride];
            Array.Copy(pixels.Rgba, page, rows * stride);
        }
        for (int y = whiteAt; y < whiteAt + WhiteSize; y++) Array.Fill(page, (byte)255, y * stride, WhiteSize * 4);
        return page;
    }

    public Texture2D? Page(int index)
    {
        if (_pages.TryGetValue(index, out var t)) return t;
        t = null;
        if (index < 0 || index >= _pageNames.Count) _log?.Warning("Atlas page " + index + " is not listed");
        // page names stay inside the generated folder, as picture names do
        else if (!Engine.Rendering.SpriteAtlas.IsContentName(_pageNames[index])) _log?.Warning("Atlas page name refused: " + _pageNames[index]);
        else if (index == 0 && _shared == null) t = LoadFirstPage(Path.Combine(_generatedFolder, _pageNames[index]));
        else t = Load(Path.Combine(_generatedFolder, _pageNames[index]));
        _pages[index] = t;
        return t;
    }

    /// <summary>The encoded bytes of a runtime picture by name (set by the host).</summary>
    public Func<string, byte[]?>? RuntimeSource;

    /// <summary>A picture by name ("bk1", "map", "Pictures/logo", "logo.png"); null when there is none.</summary>
    public Texture2D? Picture(string name, bool warn = true)
    {
        if (_pictures.TryGetValue(name, out var t))
        {
            if (t != null) _lastUse[name] = _frame;
            return t;
        }
        _lastUse[name] = _frame;
        t = null;
        if (name.StartsWith(Engine.Rendering.RuntimePictures.Prefix, StringComparison.Ordinal))
        {
            // Checked when it arrived; each name is used for one picture only, so the cache stays right.
            if (RuntimeSource?.Invoke(name) is { } bytes)
            {
                try { t = Upload(PictureDecoder.Decode(bytes)); }
                catch (Exception e) { _log?.Warning("Picture " + name + " could not be decoded: " + e.Message); }
            }
            _pictures[name] = t;
            return t;
        }
        if (PictureFile(name, out var refused) is { } file) t = Load(file);
        else if (refused) _log?.Warning("Picture name refused: " + name);
        else if (warn) _log?.Warning("Picture \"" + name + "\" not found");
        _pictures[name] = t;
        return t;
    }

    /// <summary>The file of a picture by name, or null (<paramref name="refused"/>: the name leaves the folder).</summary>
    string? PictureFile(string name, out bool refused) => PictureFileIn(_generatedFolder, name, out refused);

    /// <summary>
    /// Starts decoding the picture <paramref name="name"/> of the content folder on a worker thread before
    /// there is a graphics device or a store (the first scene's backdrop while the window is being made).
    /// </summary>
    public static void Prefetch(PictureDecoder decoder, string contentFolder, string name)
    {
        if (string.IsNullOrEmpty(name) || name.StartsWith(Engine.Rendering.RuntimePictures.Prefix, StringComparison.Ordinal)) return;
        if (PictureFileIn(Path.Combine(contentFolder, "Generated"), name, out _) is { } file) decoder.Prefetch(file);
    }

    static string? PictureFileIn(string generatedFolder, string name, out bool refused)
    {
        refused = false;
        var rel = name.Replace('\\', '/');
        if (rel.StartsWith("Pictures/", StringComparison.OrdinalIgnoreCase)) rel = rel.Substring(9);
        // Names stay inside the pictures folder.
        if (rel.Contains("..") || Path.IsPathRooted(rel))
        {
            refused = true;
            return null;
        }
        var basePath = Path.Combine(generatedFolder, "Pictures", rel);
        if (File.Exists(basePath)) return basePath;
        foreach (var e in PictureExtensions)
            if (File.Exists(basePath + e)) return basePath + e;
        return null;
    }

    /// <summary>
    /// Starts decoding a picture the next frames will draw on a worker thread, so that drawing only uploads it
    /// (a scene's backdrops and logo, named before its first frame). Names that are no picture file are ignored.
    /// </summary>
    public void Prefetch(string name)
    {
        if (string.IsNullOrEmpty(name) || _pictures.ContainsKey(name)) return;
        if (name.StartsWith(Engine.Rendering.RuntimePictures.Prefix, StringComparison.Ordinal)) return;
        if (PictureFile(name, out _) is { } file) _decoder.Prefetch(file);
    }

    /// <summary>A picture's copy at the size it covers on the target, and whether the picture is opaque.</summary>
    sealed class Fitted
    {
        public Texture2D? Copy; // the picture itself when it is already that size
        public int Width, Height, AskedWidth, AskedHeight, Asked;
        public bool Opaque, Pending;
    }

    readonly Dictionary<string, Fitted> _fitted = new(StringComparer.Ordinal);
    readonly List<(string Name, Texture2D Picture)> _toFit = new();
    SpriteBatch? _copyBatch;

    /// <summary>
    /// The picture as an opaque texture exactly <paramref name="width"/> × <paramref name="height"/> target
    /// pixels, to be copied pixel for pixel; null when there is none yet (it is made before the next frame
    /// once the same size has been asked twice running, so a picture being zoomed is not copied every frame)
    /// or the picture is not opaque.
    /// </summary>
    public Texture2D? FittedOpaque(string name, Texture2D picture, int width, int height)
    {
        if (width < 1 || height < 1 || width > 4096 || height > 4096) return null;
        if (!_fitted.TryGetValue(name, out var f)) _fitted[name] = f = new Fitted();
        if (f.Copy != null && f.Width == width && f.Height == height) return f.Opaque ? f.Copy : null;
        if (f.AskedWidth == width && f.AskedHeight == height) f.Asked++;
        else { f.AskedWidth = width; f.AskedHeight = height; f.Asked = 1; }
        if (f.Asked >= 2 && !f.Pending)
        {
            f.Pending = true;
            _toFit.Add((name, picture));
        }
        return null;
    }

    /// <summary>Makes the fitted copies asked for in the last frame; called before a frame is drawn, as switching
    /// render targets in the middle of one would lose what the window holds.</summary>
    public void BeginFrame()
    {
        if (_trimAt >= 0 && _frame >= _trimAt)
        {
            _trimAt = -1;
            NativeHeap.Trim();
        }
        if (_toFit.Count == 0) return;
        foreach (var (name, picture) in _toFit)
        {
            if (!_fitted.TryGetValue(name, out var f) || !f.Pending) continue;
            f.Pending = false;
            if (!ReferenceEquals(f.Copy, picture)) f.Copy?.Dispose();
            f.Copy = null;
            if (picture.IsDisposed) continue;
            int w = f.AskedWidth, h = f.AskedHeight;
            try
            {
                Texture2D copy = picture;
                if (picture.Width != w || picture.Height != h)
                {
                    var target = new RenderTarget2D(_gd, w, h, false, SurfaceFormat.Color, DepthFormat.None);
                    _gd.SetRenderTarget(target);
                    _copyBatch ??= new SpriteBatch(_gd);
                    _copyBatch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                    _copyBatch.Draw(picture, new Microsoft.Xna.Framework.Rectangle(0, 0, w, h), Microsoft.Xna.Framework.Color.White);
                    _copyBatch.End();
                    _gd.SetRenderTarget(null);
                    copy = target;
                }
                f.Copy = copy;
                f.Width = w;
                f.Height = h;
                // scaling an opaque picture keeps it opaque: known from its decoded pixels, not read back
                f.Opaque = ReferenceEquals(picture.Tag, OpaqueTag);
            }
            catch (Exception e) { _log?.Warning("Picture " + name + " could not be fitted to the window: " + e.Message); }
        }
        _toFit.Clear();
    }

    void DropFitted(string name)
    {
        if (!_fitted.Remove(name, out var f)) return;
        if (f.Copy is RenderTarget2D copy) copy.Dispose();
    }

    /// <summary>Counts a drawn frame; every few seconds the pictures not drawn for a while are freed (a backdrop
    /// or the map's tiles are megabytes each, and a scene change leaves the old ones unused).</summary>
    public void EndFrame()
    {
        _frame++;
        // shortly after a scene change, whatever the new scene has not drawn goes at once
        bool afterChange = _sceneChangedAt >= 0 && _frame - _sceneChangedAt == SettleFrames;
        if (!afterChange && _frame % 120 != 0) return;
        int keep = afterChange ? SettleFrames : KeepUnusedFrames;
        if (afterChange)
        {
            _sceneChangedAt = -1;
            _decoder.DropUntaken();
        }
        _stale.Clear();
        foreach (var (name, last) in _lastUse)
            if (_frame - last > keep && _pictures.TryGetValue(name, out var t) && t != null) _stale.Add(name);
        foreach (var name in _stale)
        {
            DropFitted(name);
            _pictures[name]!.Dispose();
            _pictures.Remove(name);
            _lastUse.Remove(name);
        }
        if (afterChange || _stale.Count > 0) TrimSoon();
    }

    int _trimAt = -1;

    /// <summary>
    /// Gives the memory freed lately back to the system a few frames from now (the driver lets go of a disposed
    /// texture only once the frames that drew it are done): after a scene change has settled, after pictures were
    /// freed, and after a scene's text and sounds were made ahead.
    /// </summary>
    public void TrimSoon() => _trimAt = _frame + TrimDelayFrames;

    const int TrimDelayFrames = 10;

    const int SettleFrames = 30;
    int _sceneChangedAt = -1;

    /// <summary>A new scene is on: pictures it does not draw within its first frames are freed then.</summary>
    public void SceneChanged() => _sceneChangedAt = _frame;

    /// <summary>Pictures loaded now (for the log and tests).</summary>
    public int LoadedPictures => _pictures.Values.Count(t => t != null);

    Texture2D? Load(string file)
    {
        try
        {
            return Upload(_decoder.Take(file));
        }
        catch (Exception e)
        {
            _log?.Warning("Texture " + file + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Marks a texture all of whose pixels are opaque (its <see cref="GraphicsResource.Tag"/>).</summary>
    static readonly object OpaqueTag = new();

    bool _dxt1 = true;

    Texture2D Upload(PictureDecoder.Pixels pixels)
    {
        if (pixels.Dxt1 is { } blocks && _dxt1)
        {
            // large opaque pictures compressed, where the graphics driver takes DXT1
            try
            {
                var c = new Texture2D(_gd, pixels.Width, pixels.Height, false, SurfaceFormat.Dxt1);
                c.SetData(blocks);
                c.Tag = OpaqueTag;
                _decoder.KeepCompressedPixels = false; // the blocks will do from now on
                return c;
            }
            catch (NotSupportedException)
            {
                _dxt1 = false;
                _log?.Info("Compressed textures not supported here: large pictures stay uncompressed");
            }
        }
        if (pixels.Rgba.Length == 0) throw new InvalidOperationException("its pixels were not kept");
        var t = new Texture2D(_gd, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
        t.SetData(pixels.Rgba);
        if (pixels.Opaque) t.Tag = OpaqueTag;
        return t;
    }

    public void Dispose()
    {
        foreach (var f in _fitted.Values) if (f.Copy is RenderTarget2D copy) copy.Dispose();
        _fitted.Clear();
        _copyBatch?.Dispose();
        foreach (var t in _pages.Values) t?.Dispose();
        _shared?.Dispose();
        foreach (var t in _pictures.Values) t?.Dispose();
        _pages.Clear();
        _pictures.Clear();
    }
}
