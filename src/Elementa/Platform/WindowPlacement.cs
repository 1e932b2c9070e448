using System.Text.Json;
using Elementa.Engine;
using Elementa.Engine.Platform;

namespace Elementa.Desktop;

/// <summary>
/// Where the window was when the game last closed: its windowed size and position and whether it was full
/// screen. Kept in "window.json" in the data folder, written atomically; a missing or damaged file, or a value
/// that does not fit the current screen, falls back to the defaults.
/// </summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";
    /// <summary>The smallest window we reopen (anything smaller is a stale or hand-edited value).</summary>
    public const int MinWidth = 640, MinHeight = 360;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Top-left corner on the desktop, or null to let the window system place it.</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    public bool FullScreen { get; set; }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>Reads the file; null when there is none or it cannot be used (logged).</summary>
    public static WindowPlacement? Load(string path, ILog? log = null)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path), Json);
            if (p == null) return null;
            if (p.Width < MinWidth || p.Height < MinHeight || p.Width > 16384 || p.Height > 16384)
            {
                log?.Warning($"{FileName}: window size {p.Width}x{p.Height} ignored");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log?.Warning($"{FileName} could not be read ({e.Message}); the window opens at its default size");
            return null;
        }
    }

    /// <summary>Writes the file atomically; a failure is logged and otherwise harmless.</summary>
    public bool Save(string path, ILog? log = null)
    {
        if (AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, Json), out var error)) return true;
        log?.Warning($"{FileName} could not be written: {error}");
        return false;
    }

    /// <summary>The placement made to fit a screen of the given size: never larger than it, and the position
    /// dropped when the window would start mostly off the screen (a monitor that has gone, say).</summary>
    public WindowPlacement FitTo(int screenWidth, int screenHeight)
    {
        var p = new WindowPlacement { Width = Width, Height = Height, X = X, Y = Y, FullScreen = FullScreen };
        if (screenWidth <= 0 || screenHeight <= 0) return p;
        p.Width = Math.Min(p.Width, screenWidth);
        p.Height = Math.Min(p.Height, screenHeight);
        if (p.X is int x && p.Y is int y)
        {
            bool visible = x > -p.Width / 2 && y >= 0 && x < screenWidth - 100 && y < screenHeight - 100;
            if (!visible) p.X = p.Y = null;
        }
        return p;
    }
}
