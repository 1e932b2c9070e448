using Elementa.Engine;

namespace Elementa.Game;

/// <summary>The build's language setting.</summary>
public enum GameLanguage
{
    /// <summary>No language forced: the saved or the system language.</summary>
    AutoDetect = 0,
    English = 1,
    German = 2,
    Portuguese = 3,
    Japanese = 4,
    Dutch = 5,
}

/// <summary>The build's distribution channel; store links and the version text depend on it.</summary>
public enum Publisher
{
    Default = 0,
    MacStore = 1,
    WindowsStore = 2,
    iOSStore = 3,
    AmazonStore = 4,
    GoogleStore = 5,
    Partner = 6,
}

/// <summary>
/// The build flags and web addresses, read from "config.json" beside the binaries. Every key is optional;
/// a missing or unreadable file leaves the defaults below.
/// </summary>
public sealed class BuildSettings
{
    public bool CheatMode;
    /// <summary>Play and the editor read the editor's level files instead of the shipped ones (off: the shipped campaign).</summary>
    public bool LevelEditor;
    public bool ShowBuildVersion;
    public bool ExternalTranslation;
    public GameLanguage GameLanguage = GameLanguage.AutoDetect;
    public Publisher Publisher = Publisher.Default;
    public bool LogLevelsInfo;

    // Pages opened in the system browser (only absolute http/https addresses are ever opened).
    public string PrivacyUrl = "";
    public string TermsUrl = "";
    public string SocialUrl = "";
    public string ContactUrl = "";
    public string MacStoreUrl = "";
    public string WindowsStoreUrl = "";
    public string iOSStoreUrl = "";
    public string AmazonStoreUrl = "";
    public string GoogleStoreUrl = "";
    /// <summary>The Google store's app-details address (rating); the application identifier is added as "id".</summary>
    public string GoogleAppUrl = "";
    /// <summary>The maker's publisher name, searched for in the Google store.</summary>
    public string MakerName = "";
    public string ApplicationId = "";
    /// <summary>Web folder of the cross-promotion list and its pictures; empty = no banners.</summary>
    public string MoreGamesBaseUrl = "";

    public const string FileName = "config.json";

    /// <summary>Reads the settings file in <paramref name="folder"/>; problems are logged, never thrown.</summary>
    public static BuildSettings Read(string folder, ILog log)
    {
        var settings = new BuildSettings();
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return settings;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("Build settings " + path + " cannot be read: " + e.Message + "; using the defaults");
            return settings;
        }
        var warnings = new List<string>();
        if (!RecordJson.TryOverwrite(settings, text, out var error, warnings))
        {
            log.Warning("Build settings " + path + ": " + error + "; using the defaults");
            return new BuildSettings();
        }
        foreach (var w in warnings) log.Warning("Build settings: " + w);
        return settings;
    }
}
