using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game.Automation;

/// <summary>
/// The demo: after a minute with nobody at the main menu, the game quietly plays one of its levels by itself,
/// with a line saying that any key brings the player back. It plays on a stand-in record of its own (a
/// "Demo" profile in memory), so no profile, score, unlock or replay of the player's is touched, and a save in
/// the meantime (the window closing) writes the player's own record, as it was. Any key, click or move of the
/// mouse ends it and goes back to the main menu; so does the end of the level. The window host feeds this the
/// player's hand (<see cref="BeforeStep"/>) and, while the demo runs, keeps that hand away from the game.
/// </summary>
public sealed class Attract : Behaviour
{
    /// <summary>Seconds of nobody at the main menu before the demo starts, unless the preferences say otherwise.</summary>
    public const float IdleSeconds = 60f;
    /// <summary>Preference key ("prefs.json"): seconds at the menu before the demo; 0 turns the demo off.</summary>
    public const string DelayPreference = "DemoAfterSeconds";

    /// <summary>The wait before the demo: the preference when it is a sensible number, else <see cref="IdleSeconds"/>; 0 = never.</summary>
    public float Delay
    {
        get
        {
            float v = Runtime.Prefs?.GetFloat(DelayPreference, IdleSeconds) ?? IdleSeconds;
            return float.IsFinite(v) && v >= 0f ? v : IdleSeconds;
        }
    }
    /// <summary>The longest a demo runs before it goes back to the menu (and waits again).</summary>
    public const float LongestSeconds = 240f;
    /// <summary>Share of the player's music and sound volumes the demo plays at.</summary>
    public const float VolumeShare = 0.5f;
    /// <summary>The levels the demo plays, one after the other: each shows other pieces of the game.</summary>
    public static readonly int[] Showcase = { 5, 12, 23, 31, 47, 60, 74, 88 };

    float _idle, _running;
    int _shown;
    Autoplay? _bot;
    bool _recordingWas;
    GameObject? _caption;

    /// <summary>True from the demo's start until it has given the menu back.</summary>
    public bool Running { get; private set; }

    /// <summary>Seconds nobody has touched anything at the main menu.</summary>
    public float IdleTime => _idle;

    /// <summary>Puts the demo into the runtime for the rest of its life (it survives scene changes).</summary>
    public static Attract Attach()
    {
        var go = new GameObject("Attract");
        go.MarkPersistent();
        return go.AddComponent<Attract>();
    }

    /// <summary>
    /// One frame, before the runtime steps: <paramref name="handMoved"/> says whether the player pressed a key,
    /// a button or the wheel, or moved the mouse, since the last frame.
    /// </summary>
    public void BeforeStep(bool handMoved)
    {
        if (IsDestroyed) return;
        float dt = Runtime.Time.UnscaledDeltaTime;
        if (_handBackPending && !SceneChanging && Runtime.Scenes.ActiveScene.Name == "mainmenu"
            && Runtime.Scenes.GetScene(LevelScene.SceneName) == null) HandBack();
        if (Running)
        {
            _running += dt;
            _endWanted |= handMoved;
            // a scene change under way (the menu going, the level coming) finishes first: the records swap with it
            bool settled = !SceneChanging && (_standIn == null || _running > 10f); // (a menu that never went: give up)
            if (settled && (_endWanted || _running >= LongestSeconds || LevelIsOver()))
            {
                End(_endWanted ? "the player is back" : _running >= LongestSeconds ? "time is up" : "the level is over");
                return;
            }
            _bot?.BeforeStep();
            return;
        }
        if (handMoved || _handBackPending || !AtRestOnTheMenu()) { _idle = 0f; return; }
        _idle += dt;
        float delay = Delay;
        if (delay > 0f && _idle >= delay) Begin();
    }

    /// <summary>The main menu on screen, the game loaded, no dialog, nothing under way.</summary>
    bool AtRestOnTheMenu()
    {
        var main = Main.main;
        return main != null && Main.GameStarted && main.LoadingFinished && Runtime.Scenes.ActiveScene.Name == "mainmenu"
            && !SceneChanging && Dialogs.Top == null && !Main.IsInputBlocked
            && main.GetComponent<FocusPause>() is not { Paused: true };
    }

    static bool SceneChanging => Loading.instance is { LoadingNow: true };

    /// <summary>The demo's level is over once the game leaves it (the map comes next) or a dialog ends it.</summary>
    bool LevelIsOver()
    {
        var scene = Runtime.Scenes.ActiveScene.Name;
        if (SceneChanging) return false;
        return scene != LevelScene.SceneName && _running > 5f
            || Board.board is { } b && !b.IsDestroyed && b.Status is (BoardStatus.bsCompleted or BoardStatus.bsNotCompleted)
                && Dialogs.Top != null;
    }

    /// <summary>Starts the demo on the next level of the showcase.</summary>
    public void Begin()
    {
        var main = Main.main;
        if (Running || main == null) return;
        int level = 0;
        for (int i = 0; i < Showcase.Length && level == 0; i++)
        {
            int candidate = Showcase[(_shown + i) % Showcase.Length];
            if (Level.LevelStatus(Runtime, candidate) == LevelFileStatus.Ready) { level = candidate; _shown += i + 1; }
        }
        if (level == 0) { _idle = 0f; return; }

        Running = true;
        _running = 0f;
        _endWanted = false;
        // the stand-in takes over as the menu goes (its greeting never shows the demo's name), before the level is built
        _standIn = StandIn(main.SaveData, level);
        var plays = LevelPlays.Of(GameContext.Of(Runtime));
        _recordingWas = plays.Enabled;
        _bot = Autoplay.Attach(BotKind.Goal, level, ownProfile: false);
        Runtime.Log.Info("Demo: nobody at the menu for " + _idle.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
            + " s; playing level " + level);
        ShowCaption(true);
        LevelScene.RequestedLevel = level;
        AppScenes.Go(LevelScene.SceneName);
    }

    /// <summary>Ends the demo: the player's own record back, the menu again.</summary>
    public void End(string why = "ended")
    {
        if (!Running) return;
        Running = false;
        _idle = 0f;
        _standIn = null;
        if (_bot != null && !_bot.IsDestroyed) GameObject.Destroy(_bot.GameObject);
        _bot = null;
        Runtime.Input.ReleaseAll();
        ShowCaption(false);
        Runtime.Log.Info("Demo over (" + why + "); back to the menu");
        // The level keeps running until the menu has replaced it (a cascade still scores): the stand-in stays
        // until then, so none of it reaches the player's record.
        _handBackPending = true;
        AppScenes.Go("mainmenu");
    }

    bool _handBackPending, _endWanted;
    SaveData? _standIn;

    /// <summary>The player's own record back once the demo's level is gone.</summary>
    void HandBack()
    {
        if (!_handBackPending) return;
        _handBackPending = false;
        LevelPlays.Of(GameContext.Of(Runtime)).Enabled = _recordingWas;
        Main.main?.EndStandIn();
    }

    public override void OnEnable() => Runtime.Scenes.SceneUnloaded += OnSceneUnloaded;
    public override void OnDisable() => Runtime.Scenes.SceneUnloaded -= OnSceneUnloaded;

    // Scenes go before the next is built: the menu going hands the game the stand-in, the level going (all its
    // objects destroyed, so nothing of it scores any more) hands the player's record back.
    void OnSceneUnloaded(Scene scene)
    {
        if (scene.Name == "mainmenu" && _standIn != null && Running)
        {
            Main.main?.BeginStandIn(_standIn);
            _standIn = null;
        }
        else if (scene.Name == LevelScene.SceneName) HandBack();
    }

    /// <summary>
    /// The demo's own record: the player's settings (language, window, cursor; volumes at a share), and one
    /// relaxed profile without help or story at <paramref name="level"/>, its power-ups ready.
    /// </summary>
    static SaveData StandIn(SaveData own, int level)
    {
        var data = new SaveData
        {
            CustomCursor = own.CustomCursor,
            FullScreen = own.FullScreen,
            MusicVolume = own.MusicVolume * VolumeShare,
            SfxVolume = own.SfxVolume * VolumeShare,
            GameLanguage = own.GameLanguage,
        };
        var demo = new Player("Demo");
        var p = demo.SaveData;
        p.GameMode = GameMode.gmRelaxed;
        p.NeedSelectGameMode = false;
        p.NeedShowIntro = false;
        p.ShowHelp = false;
        p.Level = level;
        p.UnlockedLevel = level;
        PowerUpStart.AllReady().ApplyTo(demo); // the four power-ups ready, so the demo shows them off too
        data.playerList.Add(demo);
        data.ActivePlayerIndex = 0;
        return data;
    }

    public override void OnDestroy()
    {
        // a demo cut short by the runtime going away still hands the player's record back
        if (Running || _handBackPending) Main.main?.EndStandIn(); // (a stand-in not yet taken over needs nothing)
    }

    void ShowCaption(bool on)
    {
        if (on && (_caption == null || _caption.IsDestroyed))
        {
            var canvas = Main.main?.MainConfig.Canvas;
            if (canvas == null) return;
            _caption = BuildCaption(canvas.Transform);
        }
        if (_caption != null && !_caption.IsDestroyed)
        {
            _caption.SetActive(on);
            if (on) _caption.Transform.SetAsLastSibling();
        }
    }

    void LateUpdateCaption()
    {
        // the level's own dialogs and banners come later in the canvas: the line stays on top of them
        if (Running && _caption is { IsDestroyed: false } c && c.Transform.Parent is { } parent
            && c.Transform.GetSiblingIndex() != parent.ChildCount - 1)
            c.Transform.SetAsLastSibling();
    }

    public override void LateUpdate() => LateUpdateCaption();

    static GameObject BuildCaption(Transform parent)
    {
        var plate = UiKit.CaptionPlate(parent, "DemoCaption", "demoplaying", AnchorPreset.BottomCenter, new Vector2(0, 70),
            new Vector2(1100, 86), 40f, 0.82f, 24f);
        return plate.GameObject;
    }
}
