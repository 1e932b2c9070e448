using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The application root: one persistent object from the first scene to the end of the game. It owns the
/// live save record, the shared dialogs and the black cover, counts down the input block, applies the
/// settings, runs the active profile's per-frame check and hands Escape and Return to the dialogs.
/// </summary>
public class Main : Behaviour
{
    /// <summary>The root of this game.</summary>
    public static Main? main
    {
        get => GameContext.CurrentOrNull?.Main;
        set => GameContext.Current.Main = value;
    }

    /// <summary>Seconds for which interface input stays blocked; counts down every fixed step.</summary>
    public float BlockedUITickCount;
    /// <summary>The save file has been loaded in this game.</summary>
    public static bool GameStarted
    {
        get => GameContext.Current.GameStarted;
        set => GameContext.Current.GameStarted = value;
    }
    /// <summary>The shared dialogs have been created.</summary>
    public bool LoadingFinished;
    /// <summary>The window size is to be brought in line on the next frame.</summary>
    public bool NeedChangeResolution;
    /// <summary>The target screen size in pixels.</summary>
    public Vector2 RunningResolution = DesignSize.Vector;
    /// <summary>Fixed-step time since the root was created.</summary>
    public float RunningTime;
    /// <summary>The live save record.</summary>
    public SaveData SaveData = new();
    public Dialog? formOptions;
    public Dialog? formAchievements;
    public Dialog? AchievementUnlocked;
    public Dialog? formQuitGame;
    public Dialog? formExtras;
    public Dialog? formGameMode;
    public MainConfig MainConfig = null!;
    /// <summary>Score per token.</summary>
    public const int ScorePorToken = 10;
    /// <summary>Full-screen black cover used by the fades.</summary>
    public UiImage BlackFront = null!;
    /// <summary>The active scene is "editor".</summary>
    public bool IsEditor;

    /// <summary>A line of text shown to the player for a few seconds above everything (save problems).</summary>
    public UiText? Notice;

    /// <summary>The host was started with "--windowed" or "--fullscreen": the saved setting takes the window's mode.</summary>
    public static bool WindowedFromCommandLine
    {
        get => GameContext.Current.WindowedFromCommandLine;
        set => GameContext.Current.WindowedFromCommandLine = value;
    }

    bool _duplicate;
    bool _fullScreenApplied;

    /// <summary>True while interface input is blocked (dialogs animating, a scene change running, a fade).</summary>
    public static bool IsInputBlocked => main != null && (main.BlockedUITickCount > 0f || main._inputHolds.Count > 0);

    readonly HashSet<object> _inputHolds = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Blocks interface input until <see cref="ReleaseInput"/> with the same owner. Unlike the timer, a hold
    /// ends only its own block: a screen that raised the timer meanwhile keeps its block.
    /// </summary>
    public void HoldInput(object owner) => _inputHolds.Add(owner);

    /// <summary>Ends the hold of <paramref name="owner"/> (nothing when it holds none).</summary>
    public void ReleaseInput(object owner) => _inputHolds.Remove(owner);

    /// <summary>True while <paramref name="owner"/> holds the input.</summary>
    public bool HoldsInput(object owner) => _inputHolds.Contains(owner);

    /// <summary>The active profile, or null when none is active.</summary>
    public Player? player => SaveData.ActivePlayer;

    public override void Awake()
    {
        var game = GameContext.Of(Runtime);
        if (game.Main != null && game.Main != this && !game.Main.IsDestroyed)
        {
            // Only the first root of a game survives; its record, dialogs and cover stay in use.
            _duplicate = true;
            Enabled = false;
            GameObject.Destroy(GameObject);
            return;
        }

        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Runtime.Events.FocusChanged += OnFocusChanged;
        Runtime.Events.Quitting += OnQuitting;
        Runtime.Log.Info("Starting Main...");
        game.Main = this;
        MainConfig = GameObject.GetOrAddComponent<MainConfig>();
        MainConfig.StartConfig();
        GameObject.GetOrAddComponent<FocusPause>();
        GameObject.MarkPersistent();
        _fullScreenApplied = Runtime.Screen.IsFullScreen;

        Runtime.Log.Info("Starting Audio Mixer...");
        if (MusicSfx.instance == null && Runtime.Scenes.IsRegistered(MusicSfx.SceneName))
            Runtime.Scenes.LoadAdditive(MusicSfx.SceneName);
        Runtime.Log.Info("Audio Mixer Started");
    }

    public override void Start()
    {
        if (_duplicate) return;
        Runtime.Log.Info("Start Game...");
        StartGame();
        FinishLoading();
    }

    public override void OnDestroy()
    {
        if (_duplicate || GameContext.Of(Runtime).Main != this) return;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Runtime.Events.FocusChanged -= OnFocusChanged;
        Runtime.Events.Quitting -= OnQuitting;
    }

    /// <summary>Reads the save file once per game.</summary>
    public void StartGame()
    {
        if (GameStarted) return;
        GameStarted = true;
        Load();
        if (WindowedFromCommandLine)
        {
            SaveData.FullScreen = Runtime.Screen.IsFullScreen;
            _fullScreenApplied = SaveData.FullScreen;
        }
    }

    public void Load() => MainConfig.Load();

    public void FinishLoading()
    {
        Runtime.Log.Info("Finishing Loading...");
        LoadingFinished = true;
        MainConfig.LoadPrefabs();
        GameCursor ??= Game.GameCursor.Build(GameObject.Transform);
        ChangeFirstCursor();
    }

    SaveData? _ownRecord;

    /// <summary>
    /// Plays on <paramref name="standIn"/> (the demo's record) while the player's own record is kept aside,
    /// untouched; it is still the one <see cref="RecordToSave"/> gives the save file.
    /// </summary>
    public void BeginStandIn(SaveData standIn)
    {
        _ownRecord ??= SaveData;
        SaveData = standIn;
    }

    /// <summary>Puts the player's own record back after <see cref="BeginStandIn"/>.</summary>
    public void EndStandIn()
    {
        if (_ownRecord == null) return;
        SaveData = _ownRecord;
        _ownRecord = null;
    }

    /// <summary>The record the save file is written from: the player's own, even while a stand-in plays.</summary>
    public SaveData RecordToSave => _ownRecord ?? SaveData;

    /// <summary>Writes the save file; a failure is also shown to the player.</summary>
    public bool Save()
    {
        if (MainConfig.SaveGame()) return true;
        // the player reads why in their language; the system's own message is in the log
        var loc = Runtime.Localization;
        ShowNotice(loc.Translate("savefailed", loc.Translate(MainConfig.LastSaveErrorTerm ?? "savereasondisk")));
        return false;
    }

    /// <summary>Raises the input block to <paramref name="f"/> seconds; never shortens a longer block.</summary>
    public void SetBlockedUITickCount(float f)
    {
        if (f > BlockedUITickCount) BlockedUITickCount = f;
    }

    public void SetMusicVolume(float value) => SaveData.MusicVolume = value;

    public void SetSFXVolume(float value) => SaveData.SfxVolume = value;

    /// <summary>The game's own cursor (made with the shared dialogs).</summary>
    public GameCursor? GameCursor;

    /// <summary>Shows the game's own cursor and hides the system's, or the other way round.</summary>
    public void SetCustomCursor(bool customCursor)
    {
        if (GameCursor != null && !GameCursor.IsDestroyed) GameCursor.GameObject.SetActive(customCursor);
        Runtime.Screen.SystemCursorVisible = !customCursor || GameCursor == null;
    }

    /// <summary>Applies the saved cursor setting.</summary>
    public void ChangeFirstCursor() => SetCustomCursor(SaveData.CustomCursor);

    /// <summary>Stores and applies the full-screen setting.</summary>
    public void SetFullScreen(bool _fullScreen)
    {
        SaveData.FullScreen = _fullScreen;
        Runtime.Screen.IsFullScreen = _fullScreen;
        _fullScreenApplied = _fullScreen;
        NeedChangeResolution = true;
    }

    /// <summary>
    /// Brings the window in line with the setting. A desktop has no fixed resolutions: full screen takes the
    /// desktop's size, windowed keeps the window's own; the host letterboxes the canvas into either.
    /// </summary>
    public void ChangeGameRosolution()
    {
        var screen = Runtime.Screen;
        if (screen.IsFullScreen != SaveData.FullScreen) screen.IsFullScreen = SaveData.FullScreen;
        RunningResolution = SaveData.FullScreen
            ? new Vector2(screen.DesktopWidth, screen.DesktopHeight)
            : new Vector2(screen.Width, screen.Height);
        Runtime.Log.Info((SaveData.FullScreen ? "Full screen " : "Windowed ") + RunningResolution.X + " x " + RunningResolution.Y);
    }

    /// <summary>The cover comes in front and goes to opaque black in 0.5 s; it stays up afterwards.</summary>
    public void FadeInBlack()
    {
        BlackFront.Transform.SetAsLastSibling();
        BlackFront.Color = Color.Clear;
        BlackFront.GameObject.SetActive(true);
        BlackFront.TweenAlpha(1f, 0.5f).SetEase(Ease.Linear).SetUnscaled();
    }

    /// <summary>The cover starts opaque and clears in <paramref name="FadeTime"/> seconds, then hides itself.</summary>
    public void FadeOutBlack(float FadeTime)
    {
        BlackFront.GameObject.SetActive(true);
        BlackFront.Transform.SetAsLastSibling();
        BlackFront.Color = Color.Black;
        var cover = BlackFront.GameObject;
        BlackFront.TweenAlpha(0f, FadeTime).SetEase(Ease.Linear).SetUnscaled().OnComplete(static g => g.SetActive(false), cover);
    }

    /// <summary>Shows a short message above everything for a few seconds.</summary>
    /// <summary>Where a notice stands unless its screen asks otherwise: its top edge this far below the screen's.</summary>
    public const float NoticeTopFromTop = 90f;

    public void ShowNotice(string text, float seconds = 6f, float topFromTop = NoticeTopFromTop)
    {
        Runtime.Log.Info("Notice: " + text);
        if (Notice == null || Notice.IsDestroyed) return;
        Notice.Text = text;
        var box = Notice.Transform.Parent!.GameObject;
        if (box.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -topFromTop);
        box.SetActive(true);
        box.Transform.SetAsLastSibling();
        var group = box.GetOrAddComponent<CanvasGroup>();
        Runtime.Tweens.Kill(group);
        group.Alpha = 1f;
        group.TweenAlpha(0f, 0.5f).SetDelay(seconds).SetUnscaled().OnComplete(static g => g.SetActive(false), box);
    }

    public override void FixedUpdate()
    {
        if (_duplicate) return;
        float step = Runtime.Time.FixedDeltaTime;
        RunningTime += step;
        BlockedUITickCount -= step;
        UIDisableInput.Enabled = !IsInputBlocked;

        if (RunningTime > 2f) KeepFullScreenInLine();

        var audio = Runtime.Audio;
        audio.SfxVolume = SaveData.SfxVolume;
        audio.MusicVolume = SaveData.MusicVolume;
    }

    /// <summary>
    /// A changed setting is applied to the window; a window mode changed from outside (the window manager,
    /// F11) is taken into the setting instead of being forced back on every step.
    /// </summary>
    void KeepFullScreenInLine()
    {
        bool platform = Runtime.Screen.IsFullScreen;
        if (SaveData.FullScreen != _fullScreenApplied)
            SetFullScreen(SaveData.FullScreen);
        else if (platform != _fullScreenApplied)
        {
            SaveData.FullScreen = platform;
            _fullScreenApplied = platform;
        }
    }

    public override void Update()
    {
        if (_duplicate) return;
        if (NeedChangeResolution)
        {
            NeedChangeResolution = false;
            ChangeGameRosolution();
        }
        if (player is { } p && p.CheckExtraLife())
            Runtime.Audio.Play("sfx_extralife");
        Dialogs.DispatchKeys(Runtime.Input);
    }

    void OnSceneLoaded(Scene scene)
    {
        IsEditor = Runtime.Scenes.ActiveScene.Name == "editor";
        if (scene != Runtime.Scenes.ActiveScene) return; // an added scene (the audio) changes nothing here
        // The old scene's dialogs went with it; a Return or Escape meant for it must not reach the new one.
        Dialogs.Modals.Clear();
        ReturnEscapeEvent.DropPending();
        Runtime.Input.ConsumeKey(Key.Enter);
        Runtime.Input.ConsumeKey(Key.Escape);
    }

    void OnFocusChanged(bool focused)
    {
        if (focused) return;
        Level.KeepAdvanceOfOpenResult();
        Save();
    }

    void OnQuitting()
    {
        Level.KeepAdvanceOfOpenResult();
        Save();
    }
}
