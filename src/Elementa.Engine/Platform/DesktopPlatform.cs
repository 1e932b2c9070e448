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

    public virtual string SystemLanguage => LanguageName(CultureInfo.CurrentUICulture);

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
