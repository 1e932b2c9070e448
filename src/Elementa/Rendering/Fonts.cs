using FontStashSharp;
using FontStashSharp.Interfaces;
using Elementa.Engine;

namespace Elementa.Desktop;

/// <summary>
/// The two font faces the game names ("Regular", "Bold"), each a Latin font with the Japanese subset as
/// fallback for characters the Latin font lacks. Glyphs are rasterised on demand at whole pixel sizes.
/// </summary>
public sealed class Fonts
{
    public const string Regular = "Regular", Bold = "Bold";
    const string Japanese = "NotoSansJP-Subset.otf";

    readonly Dictionary<string, FontSystem> _systems = new(StringComparer.OrdinalIgnoreCase);
    readonly ILog? _log;

    public Fonts(string fontsFolder, ILog? log = null)
    {
        _log = log;
        // Page sizes hold every glyph a 1080p window shows on one page per face (the bold face, used for the
        // large numbers and titles, needs the most): a second page would split the sprite batch more often.
        Add(Regular, fontsFolder, "DejaVuSans.ttf", 1024, 2048);
        Add(Bold, fontsFolder, "DejaVuSans-Bold.ttf", 2048, 2048);
        if (_systems.Count == 0) _log?.Warning("No fonts found in " + fontsFolder + ": text is not drawn");
    }

    public bool HasAny => _systems.Count > 0;

    /// <summary>Glyph pages made so far over both faces (for the frame statistics).</summary>
    public int Pages
    {
        get
        {
            int n = 0;
            foreach (var s in _systems.Values) n += s.Atlases.Count;
            return n;
        }
    }

    void Add(string name, string folder, string latin, int pageWidth, int pageHeight)
    {
        var latinBytes = Read(Path.Combine(folder, latin));
        var japaneseBytes = Read(Path.Combine(folder, Japanese));
        var loader = new MatchedFallbackLoader(latinBytes, japaneseBytes, embolden: name == Bold);
        var system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1f,
            KernelWidth = 2, KernelHeight = 2, // room for outlines
            TextureWidth = pageWidth, TextureHeight = pageHeight,
            FontLoader = loader,
        });
        int added = 0;
        foreach (var bytes in new[] { latinBytes, japaneseBytes })
        {
            if (bytes == null) continue;
            try
            {
                system.AddFont(bytes);
                added++;
            }
            catch (Exception e) { _log?.Warning("Font " + name + " could not be read: " + e.Message); }
        }
        if (added > 0) _systems[name] = system;
        if (loader.JapaneseScale != 1f) _log?.Info($"Japanese glyphs of \"{name}\" drawn at {loader.JapaneseScale:0.00} × to match the Latin x-height");
    }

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

    /// <summary>The face for a font name; unknown names use "Regular". Null when no font could be read.</summary>
    public FontSystem? System(string? name)
    {
        if (name != null && _systems.TryGetValue(name, out var s)) return s;
        if (_systems.TryGetValue(Regular, out s)) return s;
        foreach (var any in _systems.Values) return any;
        return null;
    }

    /// <summary>
    /// The font to draw <paramref name="pixelSize"/> with, rasterised at a whole size, and the scale that
    /// brings it to the exact size.
    /// </summary>
    public DynamicSpriteFont? Get(string? name, float pixelSize, out float scale)
    {
        scale = 1f;
        var system = System(name);
        if (system == null || !(pixelSize > 0.5f)) return null;
        float raster = Math.Clamp(MathF.Round(pixelSize), 4f, 256f);
        scale = pixelSize / raster;
        return system.GetFont(raster);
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
}
