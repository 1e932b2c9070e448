using FontStashSharp;
using FontStashSharp.Interfaces;
using Elementa.Engine;

namespace Elementa.Desktop;

/// <summary>
/// The two font faces the game names ("Regular", "Bold"), each a Latin font with the Japanese subset as
/// fallback for characters the Latin font lacks. Glyphs are rasterised on demand at whole pixel sizes, both faces
/// into one glyph store (the bold face at sizes offset by <see cref="BoldSizeOffset"/>), and — when the host
/// gives it one — into the free rows of the sprite atlas page, so that text and sprites are drawn from one
/// texture and a frame needs few GL draws.
/// </summary>
public sealed class Fonts
{
    public const string Regular = "Regular", Bold = "Bold";
    const string Japanese = "NotoSansJP-Subset.otf";
    /// <summary>Sizes at or above this are the bold face at (size − offset).</summary>
    internal const float BoldSizeOffset = 1000f;

    readonly ILog? _log;
    readonly FaceLoader? _loader;
    readonly byte[]? _first, _second;
    FontSystem? _system;
    bool _built;

    /// <summary>
    /// Where glyphs go: a texture and the part of it already taken (the rest is the glyphs'); asked once, when
    /// the first text is measured or drawn. Null, or answering null: glyphs get pages of their own.
    /// </summary>
    public Func<(Microsoft.Xna.Framework.Graphics.Texture2D Texture, Microsoft.Xna.Framework.Rectangle Used)?>? SharedPage { get; set; }

    public Fonts(string fontsFolder, ILog? log = null)
    {
        _log = log;
        var regular = Read(Path.Combine(fontsFolder, "DejaVuSans.ttf"));
        var bold = Read(Path.Combine(fontsFolder, "DejaVuSans-Bold.ttf"));
        var japanese = Read(Path.Combine(fontsFolder, Japanese));
        if (regular == null && bold == null && japanese == null)
        {
            _log?.Warning("No fonts found in " + fontsFolder + ": text is not drawn");
            return;
        }
        _loader = new FaceLoader(regular, bold, japanese, _log);
        _first = regular ?? bold;
        _second = japanese;
    }

    public bool HasAny => _loader != null;

    /// <summary>
    /// The line box for a line holding <paramref name="text"/> in face <paramref name="name"/>, in multiples of the
    /// font's own line: Japanese characters are drawn larger than the Latin face whose line metrics the text uses,
    /// so a line with them is that much taller and its baseline that much lower.
    /// </summary>
    public (float Height, float Drop) LineBox(string text, string? name)
    {
        if (_loader == null) return (1f, 0f);
        float s = string.Equals(name, Bold, StringComparison.OrdinalIgnoreCase) ? _loader.BoldScale : _loader.RegularScale;
        if (s <= 1f || !HasFallbackCharacters(text)) return (1f, 0f);
        return (s, (s - 1f) * _loader.AscentShare);
    }

    /// <summary>True when the text has characters of the Japanese fallback (kana, ideographs, full-width forms).</summary>
    internal static bool HasFallbackCharacters(string text)
    {
        foreach (char c in text)
            if (Engine.Rendering.TextLayout.IsIdeographic(c)) return true;
        return false;
    }

    /// <summary>
    /// The whole size glyphs are rasterised at for a text of <paramref name="pixelSize"/>: the size itself up to
    /// <see cref="ExactUpTo"/> pixels, above that the next step of a ladder about 6 % apart, drawn a little
    /// smaller. A title or a score pop-up that grows and shrinks then rasterises a few sizes, not every whole
    /// size it passes through (each one a new set of glyphs in the store).
    /// </summary>
    public static float RasterSize(float pixelSize)
    {
        float exact = Math.Clamp(MathF.Round(pixelSize), 4f, 256f);
        if (pixelSize <= ExactUpTo) return exact;
        foreach (var step in Ladder)
            if (step >= pixelSize - 0.01f) return step;
        return 256f;
    }

    /// <summary>Sizes rasterised exactly.</summary>
    public const float ExactUpTo = 24f;
    static readonly float[] Ladder = MakeLadder();

    /// <summary>Every size glyphs are rasterised at, smallest first.</summary>
    public static ReadOnlySpan<float> RasterSizes => AllSizes;

    static readonly float[] AllSizes = MakeAllSizes();

    static float[] MakeAllSizes()
    {
        var sizes = new List<float>();
        for (float s = 4f; s < ExactUpTo; s++) sizes.Add(s);
        sizes.AddRange(Ladder);
        return sizes.ToArray();
    }

    static float[] MakeLadder()
    {
        var steps = new List<float>();
        for (float r = ExactUpTo; r < 256f; r = MathF.Ceiling(r * 1.0625f)) steps.Add(r);
        steps.Add(256f);
        return steps.ToArray();
    }


    /// <summary>Glyph pages made so far (for the frame statistics; the shared atlas page counts as one).</summary>
    public int Pages => _system?.Atlases.Count ?? 0;

    byte[]? Read(string path)
    {
        try
        {
            if (File.Exists(path)) return File.ReadAllBytes(path);
            _log?.Warning("Font file missing: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log?.Warning("Font " + path + " could not be read: " + e.Message); }
        return null;
    }

    FontSystem? System()
    {
        if (_built) return _system;
        _built = true;
        if (_loader == null) return null;
        var settings = new FontSystemSettings
        {
            FontResolutionFactor = 1f,
            KernelWidth = 2, KernelHeight = 2, // room for outlines
            // pages of their own, when there is no shared page or it is full (half a page's height at a time)
            TextureWidth = 2048, TextureHeight = 512,
            FontLoader = _loader,
        };
        if (SharedPage?.Invoke() is { } shared)
        {
            settings.ExistingTexture = shared.Texture;
            settings.ExistingTextureUsedSpace = shared.Used;
        }
        var system = new FontSystem(settings);
        int added = 0;
        foreach (var bytes in new[] { _first, _second })
        {
            if (bytes == null) continue;
            try
            {
                system.AddFont(bytes);
                added++;
            }
            catch (Exception e) { _log?.Warning("A font could not be read: " + e.Message); }
        }
        _system = added > 0 ? system : null;
        return _system;
    }

    /// <summary>
    /// The font to draw <paramref name="pixelSize"/> with in the face <paramref name="name"/> (unknown names
    /// are "Regular"), rasterised at a whole size, and the scale that brings it to the exact size.
    /// </summary>
    public DynamicSpriteFont? Get(string? name, float pixelSize, out float scale)
    {
        scale = 1f;
        if (!(pixelSize > 0.5f)) return null;
        var system = System();
        if (system == null) return null;
        float raster = RasterSize(pixelSize);
        scale = pixelSize / raster;
        bool bold = string.Equals(name, Bold, StringComparison.OrdinalIgnoreCase);
        return system.GetFont(bold ? raster + BoldSizeOffset : raster);
    }
}

/// <summary>
/// Loads the two fonts of the glyph store (the Latin faces, then the Japanese fallback), each as one source that
/// answers for the regular face below <see cref="Fonts.BoldSizeOffset"/> and for the bold face above it.
/// </summary>
internal sealed class FaceLoader : IFontLoader
{
    readonly FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader _inner = new(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings());
    readonly byte[]? _regular, _bold, _japanese;
    readonly MatchedFallbackLoader? _regularFallback, _boldFallback;

    public FaceLoader(byte[]? regular, byte[]? bold, byte[]? japanese, ILog? log)
    {
        _regular = regular;
        _bold = bold;
        _japanese = japanese;
        if (japanese == null) return;
        _regularFallback = new MatchedFallbackLoader(regular ?? bold, japanese, embolden: false);
        _boldFallback = new MatchedFallbackLoader(bold ?? regular, japanese, embolden: true);
        if ((regular ?? bold) is { } latin)
        {
            try
            {
                _inner.Load(latin).GetMetricsForSize(100f, out int ascent, out _, out int lineHeight);
                if (ascent > 0 && lineHeight > 0) AscentShare = Math.Clamp((float)ascent / lineHeight, 0.5f, 1f);
            }
            catch (Exception) { } // a font the rasteriser refuses is reported when it is added
        }
        if (_regularFallback.JapaneseScale != 1f)
            log?.Info($"Japanese glyphs drawn at {_regularFallback.JapaneseScale:0.00} × (regular) and {_boldFallback.JapaneseScale:0.00} × (bold) to match the Latin x-height");
    }

    /// <summary>How much larger than asked the Japanese glyphs are drawn in the regular face.</summary>
    public float RegularScale => _regularFallback?.JapaneseScale ?? 1f;

    /// <summary>How much larger than asked the Japanese glyphs are drawn in the bold face.</summary>
    public float BoldScale => _boldFallback?.JapaneseScale ?? 1f;

    /// <summary>The Latin face's ascent as a share of its line height.</summary>
    public float AscentShare { get; } = 0.8f;

    public IFontSource Load(byte[] data)
    {
        if (ReferenceEquals(data, _japanese) && _regularFallback != null && _boldFallback != null)
            return new FaceSwitch(_regularFallback.Load(data), _boldFallback.Load(data));
        var regular = _inner.Load(_regular ?? data);
        var bold = _bold != null && !ReferenceEquals(_bold, _regular) ? _inner.Load(_bold) : regular;
        return new FaceSwitch(regular, bold);
    }
}

/// <summary>
/// One font source for both faces: sizes below <see cref="Fonts.BoldSizeOffset"/> are the regular face, sizes
/// above it the bold face at the size less the offset. A glyph id here is a small number of this source's own, one
/// for each character asked for, that names the character's glyph in both faces, so the glyph store can ask either.
/// The ids stay small because the store keys its kerning pairs on two ids packed into one number: ids holding
/// both faces' glyph numbers in their bits made different pairs share a key, and letters took the kerning of
/// other pairs (uneven gaps between words).
/// </summary>
internal sealed class FaceSwitch : IFontSource
{
    readonly IFontSource _regular, _bold;
    readonly Dictionary<int, int> _idOf = new();
    // the faces' glyph numbers by id (index 0 is not an id)
    readonly List<int> _regularGlyph = new() { 0 }, _boldGlyph = new() { 0 };

    public FaceSwitch(IFontSource regular, IFontSource bold)
    {
        _regular = regular;
        _bold = bold;
    }

    static bool IsBold(ref float size)
    {
        if (size < Fonts.BoldSizeOffset) return false;
        size -= Fonts.BoldSizeOffset;
        return true;
    }

    /// <summary>The face for <paramref name="size"/> and the glyph number of <paramref name="glyph"/> in it.</summary>
    IFontSource Face(ref float size, ref int glyph)
    {
        bool bold = IsBold(ref size);
        glyph = FaceGlyph(glyph, bold);
        return bold ? _bold : _regular;
    }

    int FaceGlyph(int id, bool bold)
    {
        lock (_idOf)
        {
            var table = bold ? _boldGlyph : _regularGlyph;
            return id > 0 && id < table.Count ? table[id] : 0;
        }
    }

    public int? GetGlyphId(int codepoint)
    {
        lock (_idOf)
        {
            if (_idOf.TryGetValue(codepoint, out int known)) return known > 0 ? known : null;
            int? r = _regular.GetGlyphId(codepoint);
            int? b = ReferenceEquals(_bold, _regular) ? r : _bold.GetGlyphId(codepoint);
            if (r == null && b == null || _regularGlyph.Count > 0xFFFF)
            {
                _idOf[codepoint] = 0;
                return null;
            }
            int id = _regularGlyph.Count;
            _regularGlyph.Add(r ?? 0);
            _boldGlyph.Add(b ?? 0);
            _idOf[codepoint] = id;
            return id;
        }
    }

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        => (IsBold(ref fontSize) ? _bold : _regular).GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
        => Face(ref fontSize, ref glyphId).GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        bool bold = IsBold(ref fontSize);
        return (bold ? _bold : _regular).GetGlyphKernAdvance(FaceGlyph(previousGlyphId, bold), FaceGlyph(glyphId, bold), fontSize);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
        => Face(ref fontSize, ref glyphId).RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);

    public void Dispose()
    {
        (_regular as IDisposable)?.Dispose();
        if (!ReferenceEquals(_bold, _regular)) (_bold as IDisposable)?.Dispose();
    }
}

/// <summary>
/// Loads the fonts of one face. The Japanese fallback is drawn larger, so that its Latin x-height equals the
/// Latin face's: the rasteriser sizes each font by its own ascent-to-descent height, which makes a font with tall
/// line metrics (as CJK fonts have) come out about a fifth smaller than its neighbours. In the bold face, whose
/// Japanese has no bold weight, its strokes are also thickened by a pixel or two.
/// </summary>
internal sealed class MatchedFallbackLoader : IFontLoader
{
    readonly FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader _inner = new(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings());
    readonly byte[]? _japanese;
    readonly bool _embolden;

    /// <summary>How much larger the Japanese glyphs are drawn than asked for.</summary>
    public float JapaneseScale { get; } = 1f;

    public MatchedFallbackLoader(byte[]? latin, byte[]? japanese, bool embolden)
    {
        _japanese = japanese;
        _embolden = embolden;
        if (latin == null || japanese == null) return;
        try
        {
            float lx = XHeight(_inner.Load(latin)), jx = XHeight(_inner.Load(japanese));
            if (lx > 0f && jx > 0f) JapaneseScale = Math.Clamp(lx / jx, 0.8f, 1.6f);
        }
        catch (Exception) { JapaneseScale = 1f; } // a font the rasteriser refuses is reported when it is added
    }

    /// <summary>Height of the letter x at a large size, in pixels.</summary>
    static float XHeight(IFontSource font)
    {
        var id = font.GetGlyphId('x');
        if (id == null) return 0f;
        font.GetGlyphMetrics(id.Value, 1000f, out _, out _, out int y0, out _, out int y1);
        return y1 - y0;
    }

    public IFontSource Load(byte[] data)
    {
        var source = _inner.Load(data);
        return ReferenceEquals(data, _japanese) && (JapaneseScale != 1f || _embolden) ? new ScaledSource(source, JapaneseScale, _embolden) : source;
    }

    /// <summary>A font drawn at a fixed share of the asked size (line metrics unchanged), optionally emboldened.</summary>
    sealed class ScaledSource : IFontSource
    {
        readonly IFontSource _inner;
        readonly float _scale;
        readonly bool _embolden;

        public ScaledSource(IFontSource inner, float scale, bool embolden)
        {
            _inner = inner;
            _scale = scale;
            _embolden = embolden;
        }

        int Extra(float fontSize) => _embolden ? Math.Max(1, (int)MathF.Round(fontSize * 0.035f)) : 0;

        public int? GetGlyphId(int codepoint) => _inner.GetGlyphId(codepoint);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
            => _inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
        {
            _inner.GetGlyphMetrics(glyphId, fontSize * _scale, out advance, out x0, out y0, out x1, out y1);
            int e = Extra(fontSize);
            x1 += e;
            advance += e;
        }

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
            => _inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * _scale);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
        {
            int e = Extra(fontSize);
            _inner.RasterizeGlyphBitmap(glyphId, fontSize * _scale, buffer, startIndex, outWidth - e, outHeight, outStride);
            if (e == 0) return;
            // thicker strokes: each pixel takes the strongest of itself and the e pixels to its left
            for (int y = 0; y < outHeight; y++)
            {
                int row = startIndex + y * outStride;
                for (int x = outWidth - 1; x >= 0; x--)
                {
                    byte v = 0;
                    for (int k = 0; k <= e; k++)
                    {
                        int sx = x - k;
                        if (sx < 0 || sx >= outWidth - e) continue;
                        if (buffer[row + sx] > v) v = buffer[row + sx];
                    }
                    buffer[row + x] = v;
                }
            }
        }

        public void Dispose() => (_inner as IDisposable)?.Dispose();
    }
}

/// <summary>Measures text with the real fonts (installed as the runtime's text measurer on the desktop).</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    readonly Fonts _fonts;
    readonly ApproximateTextMeasurer _fallback = new();

    public FontTextMeasurer(Fonts fonts) => _fonts = fonts;

    public System.Numerics.Vector2 Measure(string text, string font, float size)
    {
        if (string.IsNullOrEmpty(text)) return System.Numerics.Vector2.Zero;
        var f = _fonts.Get(font, size, out float scale);
        if (f == null) return _fallback.Measure(text, font, size);
        var v = f.MeasureString(text);
        return new System.Numerics.Vector2(v.X * scale, Math.Max(v.Y, f.LineHeight) * scale);
    }

    readonly System.Text.StringBuilder _part = new();

    /// <summary>Measures part of a text through a reused buffer (no new string).</summary>
    public System.Numerics.Vector2 Measure(string text, int start, int length, string font, float size)
    {
        if (string.IsNullOrEmpty(text) || length <= 0) return System.Numerics.Vector2.Zero;
        if (start == 0 && length == text.Length) return Measure(text, font, size);
        var f = _fonts.Get(font, size, out float scale);
        if (f == null) return _fallback.Measure(text, start, length, font, size);
        _part.Clear().Append(text, start, length);
        var v = f.MeasureString(_part);
        return new System.Numerics.Vector2(v.X * scale, Math.Max(v.Y, f.LineHeight) * scale);
    }

    /// <summary>Measures characters through the reused buffer (no new string).</summary>
    public System.Numerics.Vector2 Measure(ReadOnlySpan<char> text, string font, float size)
    {
        if (text.IsEmpty) return System.Numerics.Vector2.Zero;
        var f = _fonts.Get(font, size, out float scale);
        if (f == null) return _fallback.Measure(text, font, size);
        _part.Clear().Append(text);
        var v = f.MeasureString(_part);
        return new System.Numerics.Vector2(v.X * scale, Math.Max(v.Y, f.LineHeight) * scale);
    }

    public (float Height, float Drop) LineBox(string text, string font) => _fonts.LineBox(text, font);
}
