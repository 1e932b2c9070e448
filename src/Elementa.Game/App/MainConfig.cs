using System.Globalization;
using System.Reflection;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The build configuration beside the root: the flags from "config.json", the save folder and the save
/// file, the version and frame-rate label, language set-up and the developer keys.
/// </summary>
public class MainConfig : Behaviour
{
    /// <summary>The version and frame-rate label.</summary>
    public UiText? BuildVersion;
    public bool CheatMode;
    /// <summary>Play reads the editor's level files (see <see cref="BuildSettings.LevelEditor"/>).</summary>
    public bool LevelEditor;
    public bool ShowBuildVersion;
    public bool ExternalTranslation;
    public GameLanguage GameLanguage = GameLanguage.AutoDetect;
    public Publisher Publisher = Publisher.Default;
    /// <summary>The root's persistent canvas: shared dialogs, loading overlay, cover.</summary>
    public Canvas Canvas = null!;
    public bool LogLevelsInfo;
    public string SaveFolder = "";
    public string BuildVersionText = "";
    float deltaTime;

    /// <summary>All settings read from "config.json" (flags above and the web addresses).</summary>
    public BuildSettings Settings = new();

    /// <summary>The message of the last failed save, or null after a good one.</summary>
    public string? LastSaveError;
    /// <summary>The localisation term of why the last save failed, or null after a good one.</summary>
    public string? LastSaveErrorTerm;

    /// <summary>
    /// Set when start-up found a damaged save: the localisation term and the file it was kept as. The main
    /// menu shows it once and clears it.
    /// </summary>
    public (string Term, string File)? DamagedSaveNotice;

    SaveFile? _file;

    /// <summary>Where the settings file is looked for (beside the binaries); tests point it elsewhere.</summary>
    public static string SettingsFolder
    {
        get => GameContext.Current.SettingsFolder;
        set => GameContext.Current.SettingsFolder = value;
    }

    Main Root => Main.main!;

    public void StartConfig()
    {
        Settings = BuildSettings.Read(SettingsFolder, Runtime.Log);
        CheatMode = Settings.CheatMode;
        LevelEditor = Settings.LevelEditor;
        ShowBuildVersion = Settings.ShowBuildVersion;
        ExternalTranslation = Settings.ExternalTranslation;
        GameLanguage = Settings.GameLanguage;
        Publisher = Settings.Publisher;
        LogLevelsInfo = Settings.LogLevelsInfo;
        // Developer keys only when asked for (build settings or --developer), never just because of a Debug build.
        if (GameContext.Current.DeveloperFromCommandLine) CheatMode = true;
        Analytics.Event("Game Started", ("Publisher", Publisher.ToString()));

        SaveFolder = GetSaveFolder();
        Runtime.Log.Info("Save Folder : " + SaveFolder);
        try { Directory.CreateDirectory(SaveFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error("The save folder cannot be created: " + e.Message, e);
        }
        _file = new SaveFile(SaveFolder, Runtime.Log);

        BuildVersionText = "Save Folder : " + SaveFolder.Replace('\\', '/') + "\n" + "Build " + Version + " - Publisher: " + Publisher;
        if (BuildVersion != null)
        {
            BuildVersion.GameObject.SetActive(ShowBuildVersion);
            BuildVersion.Text = BuildVersionText;
        }
        Runtime.Log.Info(BuildVersionText);
    }

    /// <summary>The game's version string.</summary>
    public static string Version =>
        typeof(MainConfig).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? typeof(MainConfig).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The per-user data folder (ELEMENTA_DATA_DIR overrides it).</summary>
    public string GetSaveFolder() => Runtime.Paths.DataFolder;

    /// <summary>Folder for the developer screenshots (one sub-folder per window size), under the data folder.</summary>
    public string ScreenshotFolder => Path.Combine(SaveFolder, "Screenshots");

    /// <summary>The window sizes the developer screenshots are taken at, with their folder names.</summary>
    public static readonly (int W, int H, string Folder)[] ScreenshotSizes =
    {
        (960, 600, "960x600 (3.5 inc)"), (1024, 768, "1024x768 (iPad)"), (1136, 640, "1136x640 (4 inc)"), (1280, 800, "1280x800"),
    };

    /// <summary>
    /// Developer tool: prepares the screenshot folders under the data folder. The desktop host takes the
    /// pictures themselves ("--windowed WxH --screenshot FILE").
    /// </summary>
    public IReadOnlyList<string> TakeScreenshots()
    {
        var folders = new List<string>();
        foreach (var s in ScreenshotSizes)
        {
            var folder = Path.Combine(ScreenshotFolder, s.Folder);
            try { Directory.CreateDirectory(folder); folders.Add(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Warning("Screenshot folder " + folder + ": " + e.Message);
            }
        }
        return folders;
    }

    /// <summary>True on the desktop players (always, for this game).</summary>
    public bool RunningOnWindowsMacOrLinux() => true;

    /// <summary>Reads the save file into the root's record and sets the language.</summary>
    public void Load()
    {
        var log = Runtime.Log;
        log.Info("Load Game");
        log.Info("Persistet Data Path = " + SaveFolder);
        _file ??= new SaveFile(SaveFolder, log);

        var root = Root;
        root.SaveData = _file.Load(root.SaveData, out var outcome);
        DamagedSaveNotice = _file.Notice;
        if (outcome is SaveLoadOutcome.Fresh or SaveLoadOutcome.NoSave) Runtime.Localization.CurrentLanguage = "";
        if (outcome == SaveLoadOutcome.LoadedLegacy || (outcome == SaveLoadOutcome.Fresh && _file.SetAsidePath == null))
            root.SetFullScreen(root.SaveData.FullScreen);

        if (!CheckExternalTranslation()) ConfiguraGameLanguage();
    }

    /// <summary>Writes the save file. False (and <see cref="LastSaveError"/>) when writing failed.</summary>
    public bool SaveGame()
    {
        _file ??= new SaveFile(SaveFolder, Runtime.Log);
        bool ok = _file.Save(Root.RecordToSave, out var error);
        LastSaveError = ok ? null : error;
        LastSaveErrorTerm = ok ? null : _file.FailureTerm ?? "savereasondisk";
        return ok;
    }

    /// <summary>The language name the build forces, or null for the automatic choice.</summary>
    public static string? ForcedLanguageName(GameLanguage setting) => setting switch
    {
        GameLanguage.English => "English",
        GameLanguage.German => "German (Standard)",
        GameLanguage.Portuguese => "Portuguese",
        GameLanguage.Japanese => "Japanese",
        GameLanguage.Dutch => "Dutch",
        _ => null,
    };

    /// <summary>When the build reads its texts from an external table, imports it. True when it did.</summary>
    public bool CheckExternalTranslation()
    {
        var table = Runtime.Localization;
        Runtime.Log.Info("Language : " + table.CurrentLanguage);
        if (!ExternalTranslation) return false;
        string? name = GameLanguage switch
        {
            GameLanguage.AutoDetect => "/lang.csv",
            GameLanguage.English => "/en.csv",
            GameLanguage.German => "/de.csv",
            GameLanguage.Portuguese => "/br.csv",
            _ => null,
        };
        if (name == null)
        {
            Runtime.Log.Error("External translation is not available for a build forced to " + GameLanguage + "; using the built-in table");
            return false;
        }
        var path = Runtime.Paths.ShippedFolder.TrimEnd('/', '\\') + name;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning("External translation " + path + " cannot be read (" + e.Message + "); using the built-in table");
            return false;
        }
        if (!table.ImportCsv(text, out var error))
            Runtime.Log.Warning("External translation " + path + " refused: " + error);
        table.CurrentLanguage = table.FirstLanguage;
        table.Refresh();
        return true;
    }

    /// <summary>Chooses the language at start-up: forced by the build, else saved, else the system's.</summary>
    public void ConfiguraGameLanguage()
    {
        var data = Root.SaveData;
        if (string.IsNullOrEmpty(data.GameLanguage)) data.GameLanguage = Runtime.Platform.SystemLanguage;
        var forced = ForcedLanguageName(GameLanguage);
        if (forced != null) data.GameLanguage = forced;
        Runtime.Localization.CurrentLanguage = data.GameLanguage;
    }


    /// <summary>Creates the shared dialogs and the loading overlay under the root's canvas, each inactive.</summary>
    public void LoadPrefabs()
    {
        var root = Root;
        var log = Runtime.Log;
        log.Info("Starting Form Options...");
        root.formOptions = Prefabs.CreateDialog("Prefabs/formOptions", Canvas.Transform);
        root.formAchievements = Prefabs.CreateDialog("Prefabs/formAchievements", Canvas.Transform, zeroPosition: true);
        root.AchievementUnlocked = Prefabs.CreateDialog("Prefabs/formAchievementUnlocked", Canvas.Transform, zeroPosition: true);
        log.Info("Starting Form Quit Game...");
        root.formQuitGame = Prefabs.CreateDialog("Prefabs/formQuitGame", Canvas.Transform);
        log.Info("Starting FormGameMode...");
        root.formGameMode = Prefabs.CreateDialog("Prefabs/formGameMode", Canvas.Transform);
        log.Info("Starting Form Extras");
        root.formExtras = Prefabs.CreateDialog("Prefabs/formExtras", Canvas.Transform);
        log.Info("Starting Loading...");
        var overlay = Prefabs.Create("Prefabs/prefab_loading", Canvas.Transform);
        if (overlay != null)
        {
            overlay.Transform.SetAsLastSibling();
            overlay.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        // The cover and the notice stay above everything the canvas holds.
        root.BlackFront.Transform.SetAsLastSibling();
        root.Notice?.Transform.Parent?.SetAsLastSibling();
    }

    public override void Update()
    {
        var time = Runtime.Time;
        deltaTime += (time.UnscaledDeltaTime - deltaTime) * 0.1f;
        var input = Runtime.Input;
        if (CheatMode)
        {
            if (input.GetKeyDown(Key.F5)) time.TimeScale = time.TimeScale == 1f ? 5f : 1f;
            if (input.GetKeyDown(Key.F4)) time.TimeScale = time.TimeScale == 1f ? 0.1f : 1f;
            if (input.GetKeyDown(Key.G) && Main.main?.player is { } p) p.SaveData.Coin += 1000;
        }
        if (input.GetKey(Key.LeftControl) && input.GetKey(Key.LeftAlt) && (input.GetKeyDown(Key.V) || input.GetKeyDown(Key.B)))
        {
            if (BuildVersion != null) BuildVersion.GameObject.SetActive(!BuildVersion.GameObject.ActiveSelf);
            ShowBuildVersion = !ShowBuildVersion;
        }
    }

    public override void FixedUpdate()
    {
        if (!ShowBuildVersion || BuildVersion == null) return;
        float dt = Math.Max(deltaTime, 1e-6f);
        var fps = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", dt * 1000f, 1f / dt);
        BuildVersion.Text = string.Format(CultureInfo.InvariantCulture, "{0} FPS:{1}", BuildVersionText, fps);
    }
}
