using System.Globalization;

namespace Elementa.Desktop;

/// <summary>The executable's command line.</summary>
public sealed class CommandLineOptions
{
    public string? Scene;
    public int? Level;
    public string? ScreenshotFile;
    /// <summary>A dialog (by its object's name) opened once the first scene has started, for screenshots.</summary>
    public string? Dialog;
    /// <summary>The frame whose picture is saved (counted from 1) before the program quits.</summary>
    public int ScreenshotFrame = 30;
    public string? DataDir;
    public int? Seed;
    public int WindowWidth = 1280, WindowHeight = 720;
    /// <summary>Quit after this many seconds of real time (0 = run until closed).</summary>
    public float QuitAfterSeconds;
    public bool FullScreen;
    /// <summary>True when --windowed or --fullscreen was given: the window mode of this run is the command line's.</summary>
    public bool WindowModeGiven;
    /// <summary>A level file of the older text format to import into the level editor.</summary>
    public string? ImportFile;
    /// <summary>The bot that plays the game in the window ("random", "greedy", "goal"), or null for a person.</summary>
    public Elementa.Game.Automation.BotKind? Autoplay;
    /// <summary>A replay file to play in the window instead of the game.</summary>
    public string? ReplayFile;
    public bool Help;
    /// <summary>--developer: the developer keys for this run, in any build.</summary>
    public bool Developer;

    /// <summary>The help text, with the scene names the game knows.</summary>
    public static string Usage => UsageText.Replace("{scenes}", string.Join(", ", Elementa.Game.GameApp.SceneNames), StringComparison.Ordinal);

    const string UsageText =
@"Elementa — a match-three puzzle game

Usage: Elementa [options]
  --scene NAME          start in the named scene: {scenes}
  --level N             the level to open (with --scene level)
  --screenshot FILE     save a PNG of one frame and quit
  --frames N            the frame to save with --screenshot (default 30)
  --dialog NAME         open the named dialog (such as formOptions) after 10 frames (screenshots)
  --data DIR            folder for the save file and preferences (sets ELEMENTA_DATA_DIR)
  --seed S              seed of the random numbers
  --windowed WxH        start in a window of this size (a new player starts in full screen; 1280x720 when first made windowed)
  --fullscreen          start in full screen
  --quit-after S        quit after S seconds (measuring, tests)
  --developer           developer keys on (N wins a level, F4/F5 slow/fast time, Z X C V, G coins)
  --import FILE         open the level editor and import FILE (a level of the older text format)
  --replay FILE         play a replay in the window (a play of yours from the data
                        folder's replays, or a Lab play's); --screenshot then shoots its end
  --autoplay BOT        the game plays itself: random, greedy or goal (with --scene map, level after level)
  --help                show this text
Keys: F11 or Alt+Enter toggle full screen.";

    /// <summary>
    /// Makes the folder of --data ready: its full path, created when missing. False with a usage error when the
    /// path names a file, cannot be formed (too long, bad characters) or cannot be created.
    /// </summary>
    public static bool TryPrepareDataFolder(string dir, out string full, out string error)
    {
        full = "";
        error = "";
        try
        {
            full = Path.GetFullPath(dir);
            if (File.Exists(full))
            {
                error = $"--data needs a folder, but {full} is a file";
                return false;
            }
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--data: the folder {(full.Length > 0 ? full : dir)} cannot be used ({e.Message})";
            return false;
        }
    }

    /// <summary>Parses the arguments. Unknown options and bad values give false and a reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLineOptions options, out string error)
    {
        options = new CommandLineOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": case "-?":
                    options.Help = true; break;
                case "--developer":
                    options.Developer = true; break;
                case "--fullscreen":
                    options.FullScreen = options.WindowModeGiven = true; break;
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return false; }
                    options.Scene = v; break;
                }
                case "--level":
                {
                    if (!TryInt(Value(), 1, 9999, out int n)) { error = "--level needs a level number (1 or more)"; return false; }
                    options.Level = n; break;
                }
                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--replay needs a replay file"; return false; }
                    options.ReplayFile = v; break;
                }
                case "--autoplay":
                {
                    var v = Value();
                    if (!Enum.TryParse<Elementa.Game.Automation.BotKind>(v, true, out var bot) || int.TryParse(v, out _))
                    { error = "--autoplay needs a bot: random, greedy or goal"; return false; }
                    options.Autoplay = bot; break;
                }
                case "--import":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--import needs a file name"; return false; }
                    options.ImportFile = v; break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return false; }
                    options.ScreenshotFile = v; break;
                }
                case "--dialog":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--dialog needs a dialog name"; return false; }
                    options.Dialog = v; break;
                }
                case "--frames":
                {
                    if (!TryInt(Value(), 1, 1_000_000, out int n)) { error = "--frames needs a frame number (1 or more)"; return false; }
                    options.ScreenshotFrame = n; break;
                }
                case "--data":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data needs a folder"; return false; }
                    options.DataDir = v; break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                    { error = "--seed needs a whole number"; return false; }
                    options.Seed = s; break;
                }
                case "--quit-after":
                {
                    var v = Value();
                    if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float q) || !(q > 0) || q > 86400)
                    { error = "--quit-after needs a number of seconds"; return false; }
                    options.QuitAfterSeconds = q; break;
                }
                case "--windowed":
                {
                    var v = Value();
                    if (!TrySize(v, out int w, out int h)) { error = "--windowed needs a size such as 1280x720"; return false; }
                    options.WindowWidth = w; options.WindowHeight = h; options.WindowModeGiven = true; break;
                }
                default:
                    error = $"unknown option '{a}' (try --help)";
                    return false;
            }
        }
        return true;
    }

    static bool TryInt(string? s, int min, int max, out int n)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;

    static bool TrySize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s == null) return false;
        var parts = s.ToLowerInvariant().Split('x');
        return parts.Length == 2 && TryInt(parts[0], 160, 16384, out w) && TryInt(parts[1], 120, 16384, out h);
    }
}
