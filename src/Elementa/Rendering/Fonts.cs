using FontStashSharp;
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
        var system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1f,
            KernelWidth = 2, KernelHeight = 2, // room for outlines
            TextureWidth = pageWidth, TextureHeight = pageHeight,
        });
        int added = 0;
        foreach (var file in new[] { latin, Japanese })
        {
            var path = Path.Combine(folder, file);
            try
            {
                if (!File.Exists(path)) { _log?.Warning("Font file missing: " + path); continue; }
                system.AddFont(File.ReadAllBytes(path));
                added++;
            }
            catch (Exception e) { _log?.Warning("Font " + path + " could not be read: " + e.Message); }
        }
        if (added > 0) _systems[name] = system;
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

/// <summary>Measures text with the real fonts (installed as the runtime's text measurer on the desktop).</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    readonly Fonts _fonts;
    readonly ITextMeasurer _fallback = new ApproximateTextMeasurer();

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
