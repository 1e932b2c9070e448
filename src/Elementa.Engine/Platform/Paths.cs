namespace Elementa.Engine.Platform;

/// <summary>
/// Where the game keeps its files. The per-user data folder is, in order: <see cref="DataFolderOverride"/>
/// (tests, the --data option), the ELEMENTA_DATA_DIR variable, then the platform's place — Linux
/// $XDG_DATA_HOME/Elementa (default ~/.local/share/Elementa), Windows %APPDATA%\Elementa, macOS
/// ~/Library/Application Support/Elementa. The folder is created the first time it is asked for.
/// </summary>
public sealed class Paths
{
    public const string AppFolderName = "Elementa";
    public const string DataDirVariable = "ELEMENTA_DATA_DIR";

    private readonly ILog? _log;
    private readonly Func<string, string?> _env;
    private string? _override;
    private string? _resolved;

    public Paths(ILog? log = null, Func<string, string?>? environment = null, string? shippedFolder = null)
    {
        _log = log;
        _env = environment ?? Environment.GetEnvironmentVariable;
        ShippedFolder = Path.GetFullPath(shippedFolder ?? Path.Combine(AppContext.BaseDirectory, "Content"));
    }

    /// <summary>The read-only Content folder shipped with the build.</summary>
    public string ShippedFolder { get; }

    /// <summary>Forces the data folder (tests, the --data command-line option). Null returns to the rules.</summary>
    public string? DataFolderOverride
    {
        get => _override;
        set
        {
            _override = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
            _resolved = null;
        }
    }

    /// <summary>The per-user data folder (absolute), created on demand. A failure to create it is logged.</summary>
    public string DataFolder
    {
        get
        {
            if (_resolved != null) return _resolved;
            var folder = _override ?? ResolveDataFolder(_env, CurrentOs());
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log?.Error($"Paths: cannot create the data folder {folder}: {ex.Message}");
            }
            _resolved = folder;
            return folder;
        }
    }

    /// <summary>A file inside the data folder; the name may hold sub-folders ("levels/001.txt").</summary>
    public string DataFile(string relativeName) => Path.Combine(DataFolder, relativeName);

    public enum Os { Linux, Windows, MacOS }

    public static Os CurrentOs() =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    /// <summary>The data folder by the rules above, for the given environment and system (no override).</summary>
    public static string ResolveDataFolder(Func<string, string?> env, Os os)
    {
        var explicitDir = env(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);

        string Home() => env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        switch (os)
        {
            case Os.Windows:
                var appData = env("APPDATA");
                if (string.IsNullOrWhiteSpace(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return Path.Combine(appData, AppFolderName);
            case Os.MacOS:
                return Path.Combine(Home(), "Library", "Application Support", AppFolderName);
            default:
                // XDG: a relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = env("XDG_DATA_HOME");
                if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg)) xdg = Path.Combine(Home(), ".local", "share");
                return Path.Combine(xdg, AppFolderName);
        }
    }
}
