using System.Numerics;

namespace Elementa.Engine;

/// <summary>The window the game is shown in. Design coordinates are fixed at 1920 × 1080, letterboxed.</summary>
public interface IScreen
{
    /// <summary>Window width in device pixels.</summary>
    int Width { get; }
    int Height { get; }
    int DesignWidth { get; }
    int DesignHeight { get; }
    /// <summary>Width of the desktop the window is on, in device pixels: the size of full screen.</summary>
    int DesktopWidth => Width;
    /// <summary>Height of the desktop the window is on.</summary>
    int DesktopHeight => Height;
    /// <summary>Setting it asks the host to change the window mode.</summary>
    bool IsFullScreen { get; set; }
    /// <summary>Whether the system's mouse cursor shows over the window (off while the game draws its own).</summary>
    bool SystemCursorVisible { get => true; set { } }
}

/// <summary>A screen with no window (headless host and tests).</summary>
public sealed class HeadlessScreen : IScreen
{
    public int Width { get; set; } = DesignSize.Width;
    public int Height { get; set; } = DesignSize.Height;
    public int DesignWidth => DesignSize.Width;
    public int DesignHeight => DesignSize.Height;
    public int DesktopWidth { get; set; } = DesignSize.Width;
    public int DesktopHeight { get; set; } = DesignSize.Height;
    public bool IsFullScreen { get; set; }
    public bool SystemCursorVisible { get; set; } = true;
}

public enum PlatformKind { Desktop, Headless }

/// <summary>What the game may ask of the operating system.</summary>
public interface IPlatform
{
    PlatformKind Kind { get; }
    /// <summary>Opens an absolute http/https address in the browser; anything else is refused (false).</summary>
    bool OpenUrl(string url);
    /// <summary>Asks the host to end the game after this frame.</summary>
    void Quit();
    bool QuitRequested { get; }
    /// <summary>The system language's English name without region ("German", "Japanese"); "English" when unknown.</summary>
    string SystemLanguage { get; }
}

/// <summary>Platform of the headless host: remembers what was asked instead of doing it.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public PlatformKind Kind => PlatformKind.Headless;
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    /// <summary>What the "device" reports; tests set it to play a machine in another language.</summary>
    public string SystemLanguage { get; set; } = "English";

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url)) { Log.Warning("Refused to open \"" + url + "\": only http and https addresses open"); return false; }
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) => Platform.UrlPolicy.TryNormalise(url, out _);
}

/// <summary>Measures text for layout.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, string font, float size);

    /// <summary>Measures <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>
    /// (measurers that can do it without a new string override this).</summary>
    Vector2 Measure(string text, int start, int length, string font, float size)
        => Measure(start == 0 && length == text.Length ? text : text.Substring(start, length), font, size);

    /// <summary>Measures characters that are not a string (a number's digits; measurers that can do it without
    /// a new string override this).</summary>
    Vector2 Measure(ReadOnlySpan<char> text, string font, float size) => text.IsEmpty ? Vector2.Zero : Measure(text.ToString(), font, size);

    /// <summary>
    /// The line box of a line holding <paramref name="text"/>, in multiples of the font's own line: its height, and
    /// how far below the line's top the font's own top is set. (1, 0) for most text; more where some characters
    /// come from a fallback font drawn larger than the main one, whose glyphs would otherwise reach into the line above.
    /// </summary>
    (float Height, float Drop) LineBox(string text, string font) => (1f, 0f);
}

/// <summary>Approximate metrics for headless runs: 0.55 × size per character, lines of 1.2 × size.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, string font, float size)
        => text == null ? Vector2.Zero : Measure(text, 0, text.Length, font, size);

    public Vector2 Measure(string text, int start, int length, string font, float size)
        => string.IsNullOrEmpty(text) || length <= 0 ? Vector2.Zero : Measure(text.AsSpan(start, length), font, size);

    public Vector2 Measure(ReadOnlySpan<char> text, string font, float size)
    {
        if (text.IsEmpty) return Vector2.Zero;
        int lines = 1, longest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, current); current = 0; }
            else current++;
        }
        longest = Math.Max(longest, current);
        return new Vector2(longest * 0.55f * size, lines * 1.2f * size);
    }
}

/// <summary>Application events raised by the host: window focus and quitting.</summary>
public interface IApplicationEvents
{
    event Action<bool>? FocusChanged;
    event Action? Quitting;
}

public sealed class ApplicationEvents : IApplicationEvents
{
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;
    public bool HasFocus { get; private set; } = true;

    /// <summary>Called by the host when the window gains or loses focus.</summary>
    public void RaiseFocusChanged(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { Log.Error("FocusChanged: " + e.Message, e); }
    }

    /// <summary>Called by the host once, before it closes.</summary>
    public void RaiseQuitting()
    {
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Error("Quitting: " + e.Message, e); }
    }
}

/// <summary>The sorting layers, back to front.</summary>
public static class SortingLayers
{
    public static readonly string[] Names = { "Background", "Default", "Board", "Tokens", "Effects", "Front", "UIGlobal" };

    /// <summary>Index of a layer name (back = 0); unknown or empty names count as "Default".</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 1;
        for (int i = 0; i < Names.Length; i++) if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return 1;
    }
}

/// <summary>Implemented by drawn components that carry a sorting layer and order (used to find the topmost object).</summary>
public interface ISortingInfo
{
    string SortingLayer { get; }
    int SortingOrder { get; }
}

/// <summary>Something with an alpha that tweens can fade.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something with a colour that tweens can change.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
