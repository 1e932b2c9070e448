using System.Diagnostics;
using System.Globalization;

namespace Elementa.Engine.Platform;

/// <summary>Which addresses may be handed to the system browser.</summary>
public static class UrlPolicy
{
    /// <summary>
    /// Accepts only an absolute http/https address with a host and no spaces or control characters; gives the
    /// normalised, escaped form to pass on.
    /// </summary>
    public static bool TryNormalise(string? url, out string normalised)
    {
        normalised = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        url = url.Trim();
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        normalised = uri.AbsoluteUri;
        return true;
    }
}

/// <summary>
/// The platform of a desktop (or headless) process. Addresses go to the browser through the system's
/// "open" association with the checked address as the only argument — never through a shell command line.
/// </summary>
public class DesktopPlatform : IPlatform
{
    private readonly ILog? _log;
    private readonly Action<string>? _launcher;

    /// <param name="launcher">Replaces the real browser launch (tests and the headless host).</param>
    public DesktopPlatform(ILog? log = null, Action<string>? launcher = null)
    {
        _log = log;
        _launcher = launcher;
    }

    public PlatformKind Kind => PlatformKind.Desktop;

    /// <summary>
    /// The player's language: the culture when the runtime knows one; otherwise (the game runs without the
    /// globalisation libraries, so every culture reads as invariant) what the system itself says — the locale
    /// variables on Linux and macOS, the user's locale name on Windows.
    /// </summary>
    public virtual string SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            if (!Equals(culture, CultureInfo.InvariantCulture) && !string.IsNullOrEmpty(culture.Name)) return LanguageName(culture);
            return LanguageOfTag(SystemLocaleTag(Environment.GetEnvironmentVariable));
        }
    }

    /// <summary>
    /// The system's locale tag ("ja_JP.UTF-8", "de-AT"), or "" when none is set. On Unix the first of LC_ALL,
    /// LC_MESSAGES, LANG that is set decides (LANGUAGE, a list, is consulted first when that one is not plain C).
    /// </summary>
    public static string SystemLocaleTag(Func<string, string?> variable)
    {
        if (OperatingSystem.IsWindows()) return WindowsLocaleName();
        string? chosen = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = variable(name);
            if (!string.IsNullOrWhiteSpace(v)) { chosen = v.Trim(); break; }
        }
        if (chosen is "C" or "POSIX" || chosen != null && chosen.StartsWith("C.", StringComparison.Ordinal)) return "";
        var list = variable("LANGUAGE");
        if (!string.IsNullOrWhiteSpace(list) && chosen != null)
        {
            var first = list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (first.Length > 0) return first[0];
        }
        return chosen ?? "";
    }

    /// <summary>The English name of the language a locale tag names ("pt_BR.UTF-8" → "Portuguese"); "English" when the game does not know it.</summary>
    public static string LanguageOfTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return "English";
        int end = 0;
        while (end < tag.Length && char.IsAsciiLetter(tag[end])) end++;
        return tag[..end].ToLowerInvariant() switch
        {
            "de" => "German",
            "pt" => "Portuguese",
            "ja" => "Japanese",
            "nl" => "Dutch",
            _ => "English",
        };
    }

    [System.Runtime.InteropServices.DllImport("kernel32.dll", CharSet = System.Runtime.InteropServices.CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName(char[] name, int size);

    private static string WindowsLocaleName()
    {
        try
        {
            var buffer = new char[85];
            int n = GetUserDefaultLocaleName(buffer, buffer.Length);
            return n > 1 ? new string(buffer, 0, n - 1) : "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.TryNormalise(url, out var address))
        {
            _log?.Warning($"Platform: refusing to open \"{url}\" (only http and https addresses are opened)");
            return false;
        }
        try
        {
            if (_launcher != null) _launcher(address);
            else Process.Start(new ProcessStartInfo(address) { UseShellExecute = true })?.Dispose();
            return true;
        }
        catch (Exception ex)
        {
            _log?.Warning($"Platform: could not open {address}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The English name of a culture's language without region ("de-AT" → "German"); invariant → "English".</summary>
    public static string LanguageName(CultureInfo culture)
    {
        while (!culture.IsNeutralCulture && !Equals(culture.Parent, culture) && !Equals(culture.Parent, CultureInfo.InvariantCulture))
            culture = culture.Parent;
        if (Equals(culture, CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.Name)) return "English";
        var name = culture.EnglishName;
        int paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }
}
