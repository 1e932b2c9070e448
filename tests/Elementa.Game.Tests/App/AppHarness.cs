/*
 * Starts the game for a test in a fixed order: pick the data folder, write the save and settings
 * files asked for, register the game, run beforeStart, load the first scene and step three frames.
 * Files come first because start-up reads them. Tests then drive Host and look at the result
 * through the other properties, of which Main follows the static Main.main.
 */
using Elementa.Engine;
using Elementa.Engine.Audio;
using Elementa.Game;

namespace Elementa.Game.Tests.App;

/// <summary>The whole game started headless the way the hosts start it, on a temporary save folder.</summary>
public sealed class AppHarness : IDisposable
{
    /// <summary>
    /// Null when the caller passed a folder. Dispose then deletes nothing, so two apps can use one
    /// folder in turn.
    /// </summary>
    readonly TempFolder? _ownFolder;

    public AppHarness(string? scene = "mainmenu", string? dataFolder = null, Action<Runtime>? beforeStart = null,
        string? settingsJson = null, string[]? profiles = null)
    {
        if (dataFolder == null) { _ownFolder = new TempFolder(); dataFolder = _ownFolder.Path; }
        if (profiles != null)
            File.WriteAllText(Path.Combine(dataFolder, "save.sav"), "{\"ActivePlayerIndex\":0,\"playerList\":["
                + string.Join(",", profiles.Select(n => "{\"SaveData\":{\"Name\":\"" + n + "\"}}")) + "]}");
        DataFolder = dataFolder;
        Host = new HeadlessHost();
        MainConfig.SettingsFolder = Path.Combine(dataFolder, "settings");
        if (settingsJson != null)
        {
            Directory.CreateDirectory(MainConfig.SettingsFolder);
            File.WriteAllText(Path.Combine(MainConfig.SettingsFolder, BuildSettings.FileName), settingsJson);
        }
        Runtime.Paths.DataFolderOverride = dataFolder;
        GameApp.Register(Runtime);
        // Runs after Register but before any scene exists, so a test can still replace the screen.
        beforeStart?.Invoke(Runtime);
        var first = GameApp.StartScene(scene);
        Runtime.Scenes.Load(first);
        Host.Step(3);
        // a returning player: the menu's opening input block is over
        if (profiles != null) Host.StepSeconds(1f);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public MemoryLog Log => Host.Log!;
    public string DataFolder { get; }
    public Main Main => Main.main!;
    public NullAudioBackend Audio => (NullAudioBackend)Runtime.Audio.Backend;

    public string SavePath => Path.Combine(DataFolder, "save.sav");

    public int Played(string clipPrefix) => Audio.Played.Count(p => p.Clip.StartsWith(clipPrefix, StringComparison.Ordinal));

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Key key) => Host.PressKey(key);

    /// <summary>Steps until the loading overlay has finished a scene change.</summary>
    public bool WaitForLoad(float maxSeconds = 10f)
    {
        // Steps once before looking, so a load asked for just now can begin and is not taken for a
        // finished one.
        Host.Step();
        return Host.RunUntil(() => Loading.instance != null && !Loading.instance.LoadingNow, maxSeconds);
    }

    public void Dispose() => _ownFolder?.Dispose();
}
