using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// Where the completed dialog's continue button leads. The level scene's advance installs itself here; until
/// then a won level returns to the main menu.
/// </summary>
public static class LevelFlow
{
    public static Action Continue
    {
        get => GameContext.Current.LevelContinue;
        set => GameContext.Current.LevelContinue = value;
    }
}

/// <summary>
/// The heads-up display and the controller of play in the level scene: level number, the player's score, moves
/// left, the objectives, lives and (challenge mode) the clock with its bar; the level-start banner that releases
/// play; the time over; the restart and leave buttons; the level-completed dialog.
/// </summary>
public partial class LevelInterface : Behaviour, ILevelHud
{
    /// <summary>The live interface of the current level scene.</summary>
    public static LevelInterface? instance
    {
        get => GameContext.CurrentOrNull?.LevelInterface;
        set => GameContext.Current.LevelInterface = value;
    }


    public const string TimeFillSprite = "ui_timebar_fill";
    public const string TimeFillEndingSprite = "ui_timebar_fill_ending";

    public Canvas? Canvas;
    public UiText? labelLevel;
    public AnimatedValue? labelScore;
    public UiText? labelMoves;
    public UiText? labelObjectives;
    public Dialog? formLevelCompleted;
    public Dialog? formTimeOver;
    /// <summary>Opens when the moves are used up before the goals are met.</summary>
    public Dialog? formOutOfMoves;
    /// <summary>The in-level menu (Escape or the menu button).</summary>
    public Dialog? formMenu;
    public UiText? labelTimeOverLives;
    public UiText? LevelStartText;
    public UiText? LevelStartTextStart;
    public RectTransform? TimeHud;
    public UiImage? TimeFill;
    public UiText? labelTimeValue;
    public UiText? labelLives;
    public RectTransform? LivesHud;
    public RectTransform? ObjectivesPanel;
    public RectTransform? PowerTree, PowerFire, PowerMountain, PowerWater;

    /// <summary>The level is live: the board may run.</summary>
    public bool Playing { get; set; }
    public float PlayingTickCount;
    public float LastHelpTickCount = 2f;
    public bool CanShowHelp;
    /// <summary>Seconds until the power-up bonus notice may show ("has bonus power-up"); −1 when none is due.</summary>
    public float TemBonusPowerUp = -1f;
    /// <summary>Whole seconds last written to the time label; −1 = none yet.</summary>
    public int lastSecondsUpdated = -1;
    /// <summary>Lives last written to the lives label; −1 = none yet.</summary>
    public int oldLives = -1;

    bool _completedShown;
    bool _warned;
    int _shownMoves = int.MinValue;
    readonly List<ObjectiveSlot> _slots = new();
    readonly List<BoardObjective> _slotSources = new();

    /// <summary>One objective in the panel: its picture, its count and the check shown once it is met.</summary>
    public sealed class ObjectiveSlot
    {
        public RectTransform Root = null!;
        public UiImage Icon = null!;
        public UiText Count = null!;
        public UiImage Check = null!;
        public int Shown = int.MinValue;
    }

    public IReadOnlyList<ObjectiveSlot> ObjectiveSlots => _slots;

    public override void Awake()
    {
        instance = this;
        LastHelpTickCount = 2f;
        lastSecondsUpdated = -1;
        oldLives = -1;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (Canvas != null && !Canvas.IsDestroyed && !Canvas.GameObject.IsDestroyed && Canvas.GameObject != GameObject)
            GameObject.Destroy(Canvas.GameObject);
    }

    public override void Start()
    {
        labelScore?.SetValue(PlayerScore(), false);
        Step();
    }

    public override void Update() => Step();

    // ------------------------------------------------------------------ the player

    /// <summary>The profile being played, or none (a level opened straight from the command line).</summary>
    public static Player? CurrentPlayer()
        => GameContext.Ask(host => host.CurrentPlayer, null);

    public static bool IsChallenge() => CurrentPlayer()?.SaveData.GameMode == GameMode.gmChallenge;

    /// <summary>The player's total score; without a profile, the level's own score.</summary>
    static float PlayerScore() => CurrentPlayer()?.SaveData.Score ?? Board.board?.Statistics.Score ?? 0;

    /// <summary>
    /// The number of the level being played: the loaded level's own number (a level opened from the command line
    /// may differ from the profile's current level), else the profile's.
    /// </summary>
    public static int LevelNumber()
    {
        int n = Board.board?.Info.Level ?? 0;
        return n > 0 ? n : CurrentPlayer()?.SaveData.Level ?? LevelScene.RequestedLevel;
    }


    static bool DialogOpen => Dialogs.Modals.Count > 0;

    // ------------------------------------------------------------------ per frame

    void Step()
    {
        UpdateUI();
        var board = Board.board;
        if (!DialogOpen && CanShowHelp)
        {
            // the help timers run on the board's clock: the frame's time, whatever the frame rate
            PlayingTickCount += Runtime.Time.DeltaTime;
            LastHelpTickCount += Runtime.Time.DeltaTime;
        }
        CheckHelp();
        if (board == null || !Playing || DialogOpen || board.Status != BoardStatus.bsPlaying) return;
        if (OutOfMoves(board))
        {
            ShowOutOfMoves();
            return;
        }
        // a limit of 0 or less is no clock (the loader refuses such levels; one built in memory may still have it)
        if (!IsChallenge() || board.Info.TimeLimit <= 0) return;

        float played = board.Statistics.TimePlaying;
        int limit = board.Info.TimeLimit;
        if (!_warned && played >= limit - 60)
        {
            _warned = true;
            if (TimeFill != null) TimeFill.Sprite = TimeFillEndingSprite;
            Runtime.Audio.Play("sfx_timeending");
            if (labelTimeValue != null) labelTimeValue.Color = Color.Red;
            if (TimeHud != null)
                TimeHud.Transform.TweenScale(new Vector3(1.2f, 1.2f, 1f), 2f).SetEase(Ease.InOutBack).SetLoops(2, LoopType.Yoyo);
        }
        if (played >= limit && board.LastSpawnTickCount > 1f) TimeOver();
    }

    /// <summary>
    /// The moves are used up and the board has come to rest (the last move's matches and falls are over, so a
    /// move that wins the level is never taken for a lost one).
    /// </summary>
    public static bool OutOfMoves(Board board)
        => board.Statistics.Movements >= board.Info.MovementsLimit && !board.FazendoShuffle
           && board.LastMovementTickCount >= Board.CompletionQuietSeconds && board.LastSpawnTickCount > 1f;

    /// <summary>Stops play and offers more moves for coins.</summary>
    public void ShowOutOfMoves()
    {
        Playing = false;
        HideHint();
        if (formOutOfMoves != null) Dialogs.ShowDialog(formOutOfMoves, 0f, ShowDialogEffect.Fade);
        Runtime.Audio.Play("sfx-dialog-show");
    }

    /// <summary>The clock has run out: a life is lost and the time-over dialog opens; without lives the game is over.</summary>
    public void TimeOver()
    {
        Playing = false;
        var player = CurrentPlayer();
        if (player == null) return;
        if (player.SaveData.Lives <= 0)
        {
            AppScenes.Go("gameover");
            return;
        }
        player.SaveData.Lives -= 1;
        if (labelTimeOverLives != null)
            labelTimeOverLives.Text = Runtime.Localization.Translate("livesleft", player.SaveData.Lives);
        if (formTimeOver != null) Dialogs.ShowDialog(formTimeOver, 0f, ShowDialogEffect.Fade);
        Runtime.Audio.Play("sfx_timeending");
    }

    /// <summary>Refreshes the time bar and label, the time panel, the lives, the score, moves left and objectives.</summary>
    public void UpdateUI()
    {
        var board = Board.board;
        var player = CurrentPlayer();
        bool challenge = player?.SaveData.GameMode == GameMode.gmChallenge;
        if (challenge && board != null && board.Info.TimeLimit > 0)
        {
            float limit = board.Info.TimeLimit, played = board.Statistics.TimePlaying;
            if (TimeFill != null) TimeFill.FillAmount = Math.Clamp(1f - played / limit, 0f, 1f);
            int left = (int)Math.Round(limit - played, MidpointRounding.ToEven);
            if (left != lastSecondsUpdated)
            {
                lastSecondsUpdated = left;
                if (labelTimeValue != null) labelTimeValue.Text = ClockText(left);
            }
        }
        if (TimeHud != null && TimeHud.GameObject.ActiveSelf != challenge) TimeHud.GameObject.SetActive(challenge);
        // the relaxed mode promises no lives: no counter either
        if (LivesHud != null && LivesHud.GameObject.ActiveSelf != challenge) LivesHud.GameObject.SetActive(challenge);

        int lives = player?.SaveData.Lives ?? 0;
        if (lives != oldLives || (labelLives != null && labelLives.Text.Length == 0))
        {
            oldLives = lives;
            if (labelLives != null) labelLives.Text = challenge ? lives.ToString(CultureInfo.InvariantCulture) : "99";
        }

        labelScore?.SetValue(PlayerScore(), true);

        if (board != null)
        {
            int movesLeft = Math.Max(0, board.Info.MovementsLimit - board.Statistics.Movements);
            if (movesLeft != _shownMoves)
            {
                _shownMoves = movesLeft;
                labelMoves?.SetNumber(movesLeft);
            }
            UpdateObjectives(board.Objectives);
        }
    }

    /// <summary>The time label for <paramref name="secondsLeft"/> whole seconds: "0:00" when none are left, else "mm:ss".</summary>
    public static string ClockText(int secondsLeft)
    {
        if (secondsLeft <= 0) return "0:00";
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", secondsLeft / 60, secondsLeft % 60);
    }

    // ------------------------------------------------------------------ objectives panel

    void UpdateObjectives(BoardObjectives objectives)
    {
        if (ObjectivesPanel == null) return;
        // Every frame: indexed, so nothing is allocated.
        int n = 0;
        for (int k = 0; k < BoardObjectives.CounterCount; k++)
            if (objectives.Counter(k) is { Qtde: > 0 }) n++;
        bool rebuild = n != _slots.Count;
        for (int k = 0, i = 0; !rebuild && k < BoardObjectives.CounterCount; k++)
            if (objectives.Counter(k) is { Qtde: > 0 } o && !ReferenceEquals(_slotSources[i++], o)) rebuild = true;
        if (rebuild) BuildSlots(objectives);
        for (int i = 0; i < _slots.Count; i++)
        {
            var src = _slotSources[i];
            var slot = _slots[i];
            int left = src.Remaining;
            if (left == slot.Shown) continue;
            if (slot.Shown != int.MinValue && left < slot.Shown)
            {
                Runtime.Tweens.Kill(slot.Icon.Transform);
                slot.Icon.Transform.LocalScale = Vector3.One;
                slot.Icon.Transform.TweenScale(new Vector3(1.25f, 1.25f, 1f), 0.12f).SetLoops(2, LoopType.Yoyo);
            }
            slot.Shown = left;
            slot.Count.SetNumber(left);
            slot.Count.GameObject.SetActive(left > 0);
            slot.Check.GameObject.SetActive(left == 0);
        }
    }

    void BuildSlots(BoardObjectives objectives)
    {
        foreach (var s in _slots) GameObject.Destroy(s.Root.GameObject);
        _slots.Clear();
        _slotSources.Clear();
        int i = 0;
        foreach (var o in objectives.All())
        {
            if (o == null || o.Qtde <= 0) continue;
            var root = Ui.Rect(ObjectivesPanel!.Transform, "Objective" + i, AnchorPreset.TopLeft, new Vector2(28, -96 - i * 104), new Vector2(300, 96));
            var back = Ui.Image(root.Transform, "Slot", null, AnchorPreset.MiddleLeft, new Vector2(0, 0), new Vector2(96, 96), new Color(0f, 0f, 0f, 0.3f));
            UiKit.Skin(back, "ui_slot", back.Color);
            back.RaycastTarget = false;
            var icon = Ui.Image(back.Transform, "Icon", ObjectiveSprite(o), AnchorPreset.Center, Vector2.Zero, new Vector2(76, 76));
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var count = Ui.Text(root.Transform, "Count", "", 56f, AnchorPreset.MiddleLeft, new Vector2(120, 0), new Vector2(170, 90),
                TextAlign.MiddleLeft, Palette.Cream);
            UiKit.Outline(count);
            var check = Ui.Image(root.Transform, "Check", "icon_check", AnchorPreset.MiddleLeft, new Vector2(124, 0), new Vector2(64, 64),
                new Color(0.55f, 1f, 0.55f, 1f));
            check.RaycastTarget = false;
            check.GameObject.SetActive(false);
            _slots.Add(new ObjectiveSlot { Root = root, Icon = icon, Count = count, Check = check });
            _slotSources.Add(o);
            i++;
        }
        ObjectivesPanel!.SizeDelta = new Vector2(ObjectivesPanel.SizeDelta.X, 112 + Math.Max(1, i) * 104);
    }

    /// <summary>The atlas picture of an objective; the names some level files carry are mapped to the drawn sprites.</summary>
    public static string ObjectiveSprite(BoardObjective o)
    {
        var id = o.GetSprite();
        var atlas = Runtime.Current.Atlas;
        if (id.Length > 0 && atlas.Has(id)) return id;
        return id switch
        {
            "metal" => "SpriteMetal",
            "gold" or "" => "gold",
            "rock" or "stone" => "stone1",
            _ => id,
        };
    }

    // ------------------------------------------------------------------ the board's calls

    public void Show() => ShowLevelStart();

    public void FadeIn() => ShowLevelStart();

    public void Hide() { }

    public void ShowNoValidMoves()
    {
        if (Board.board != null) NoValidMovesNotice.Show(Board.board);
    }

    /// <summary>Opens the level-completed dialog (once per level) after <paramref name="delay"/> seconds of its grow effect.</summary>
    public void ShowLevelCompleted(float delay)
    {
        if (_completedShown || formLevelCompleted == null) return;
        _completedShown = true;
        Dialogs.ShowDialog(formLevelCompleted, delay, ShowDialogEffect.Fade);
    }

    public void SetObjectivesText(string text)
    {
        if (labelObjectives != null && !ReferenceEquals(labelObjectives.Text, text)) labelObjectives.Text = text;
    }

    public void HideHint() => HintArrow.instance?.Hide();


    // ------------------------------------------------------------------ level-start banner

    /// <summary>Seconds from the start of the banner to the release of play.</summary>
    public const float BannerSeconds = 3.7f;

    /// <summary>Fades the board in and plays the two-line banner; play is released when its second line has left.</summary>
    public void ShowLevelStart()
    {
        Board.board?.FadeIn();
        int level = LevelNumber();
        if (labelLevel != null) labelLevel.Text = level.ToString(CultureInfo.InvariantCulture);
        if (LevelStartText != null) LevelStartText.Text = Runtime.Localization.Translate("levelstart", level);
        Runtime.Audio.Play("sfx-dialog-show");
        CanShowHelp = false;
        if (LevelStartText == null || LevelStartTextStart == null)
        {
            Runtime.Tweens.DelayedCall(BannerSeconds, static li => li.Release(), this).SetTarget(this);
            return;
        }
        var first = LevelStartText.RectTransform;
        var second = LevelStartTextStart.RectTransform;
        first.GameObject.SetActive(true);
        second.GameObject.SetActive(true);
        Runtime.Tweens.Kill(first.Transform);
        Runtime.Tweens.Kill(first);
        Runtime.Tweens.Kill(second.Transform);
        Runtime.Tweens.Kill(second);

        first.Transform.LocalScale = new Vector3(0, 0, 1);
        first.Transform.TweenScale(Vector3.One, 1f).SetDelay(0.5f).SetEase(Ease.OutBack);
        first.AnchoredPosition = new Vector2(0, 1000f);
        var firstGo = first.GameObject;
        first.TweenAnchored(Vector2.Zero, 1f).SetEase(Ease.OutBack).OnComplete(static a => a.Play("sfx_levelstart"), Runtime.Audio);
        first.TweenAnchored(new Vector2(-1500f, 0), 1f).SetDelay(1.3f).SetEase(Ease.InBack).OnComplete(static g => g.SetActive(false), firstGo);

        second.AnchoredPosition = new Vector2(0, SecondLineY);
        second.Transform.LocalScale = new Vector3(0, 0, 1);
        second.Transform.TweenScale(Vector3.One, 1f).SetDelay(1.7f).SetEase(Ease.OutBack);
        second.TweenAnchored(new Vector2(1500f, SecondLineY), 1f).SetDelay(2.7f).SetEase(Ease.InBack).OnComplete(static li =>
        {
            li.LevelStartTextStart?.GameObject.SetActive(false);
            li.Release();
        }, this);
    }

    const float SecondLineY = -130f;

    void Release()
    {
        CanShowHelp = true;
        Playing = true;
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>Fades the board out and plays the level again.</summary>
    public void RestartLevel()
    {
        if (Loading.instance?.LoadingNow ?? false) return;
        Board.board?.FadeOut();
        AppScenes.Go(LevelScene.SceneName);
    }

    public void BackToMap() => AppScenes.Go("map");

    /// <summary>Makes every objective on the board glow: the gold under a cell, else the cell's token.</summary>
    public void GlowObjectivos()
    {
        var board = Board.board;
        if (board == null) return;
        foreach (var cell in board.Tabs)
        {
            if (cell == null) continue;
            if (cell.SpecialToken > 0) cell.GlowGoldTile(true);
            else cell.Token?.Glow();
        }
    }

    /// <summary>Opens the in-level menu (not over another dialog, not before play or after the level ended).</summary>
    public void Menu()
    {
        if (PowerUpBar != null && PowerUpBar.EscapeTaken()) return; // Escape put a held power-up back
        if (formMenu == null || DialogOpen || (Loading.instance?.LoadingNow ?? false)) return;
        Dialogs.ShowDialog(formMenu, 0f, ShowDialogEffect.Fade);
    }

    public void Map() => BackToMap();

    public void MainMenu() => AppScenes.Go("mainmenu");

    public void Options()
    {
        if (Main.main?.formOptions is { } d) Dialogs.ShowDialog(d, 0f, ShowDialogEffect.Fade);
    }

    public void QuitGame()
    {
        if (Main.main?.formQuitGame is { } d) Dialogs.ShowDialog(d, 0f, ShowDialogEffect.Fade);
    }

    public void Achievements()
    {
        if (Main.main?.formAchievements is { } d) Dialogs.ShowDialog(d, 0f, ShowDialogEffect.Fade);
    }

    // ------------------------------------------------------------------ building

    static readonly Color PanelColor = Palette.HudPanel;
    static readonly Color Gold = Palette.Gold;
    static readonly Color Soft = new(0.85f, 0.9f, 1f, 0.9f);

    static UiText Caption(Transform parent, string name, string term, AnchorPreset anchor, Vector2 offset, Vector2 size, float fontSize = 30f)
    {
        var loc = Ui.Term(parent, name, term, fontSize, anchor, offset, size, TextAlign.MiddleLeft, Soft);
        var text = loc.GetComponent<UiText>()!;
        UiKit.Outline(text, 2f);
        return text;
    }

    /// <summary>Builds the level interface (its canvas, panels, banner and dialogs) and returns it.</summary>
    public static LevelInterface Build()
    {
        var canvas = Ui.Canvas("LevelInterface", 10);
        var root = canvas.Transform;
        var hud = canvas.GameObject.AddComponent<LevelInterface>();
        hud.Canvas = canvas;

        // left column: level, score, moves left
        var info = Ui.Image(root, "InfoPanel", null, AnchorPreset.TopLeft, new Vector2(36, -36), new Vector2(420, 420), PanelColor);
        UiKit.Skin(info, "ui_panel_dark", PanelColor);
        info.RaycastTarget = false;
        var it = info.Transform;
        Caption(it, "LevelCaption", "hudlevel", AnchorPreset.TopLeft, new Vector2(36, -28), new Vector2(340, 44));
        hud.labelLevel = Ui.Text(it, "labelLevel", "", 84f, AnchorPreset.TopLeft, new Vector2(36, -70), new Vector2(340, 96), TextAlign.MiddleLeft, Gold);
        hud.labelLevel.Font = "Bold";
        UiKit.Outline(hud.labelLevel, 4f);
        Caption(it, "ScoreCaption", "hudscore", AnchorPreset.TopLeft, new Vector2(36, -176), new Vector2(340, 44));
        var score = Ui.Text(it, "labelScore", "", 64f, AnchorPreset.TopLeft, new Vector2(36, -216), new Vector2(350, 80), TextAlign.MiddleLeft);
        score.Font = "Bold";
        UiKit.Outline(score, 3f);
        hud.labelScore = score.GameObject.AddComponent<AnimatedValue>();
        hud.labelScore.label = score;
        Caption(it, "MovesCaption", "hudmoves", AnchorPreset.TopLeft, new Vector2(36, -306), new Vector2(340, 44));
        hud.labelMoves = Ui.Text(it, "labelMoves", "", 60f, AnchorPreset.TopLeft, new Vector2(36, -340), new Vector2(350, 70), TextAlign.MiddleLeft);
        hud.labelMoves.Font = "Bold";
        UiKit.Outline(hud.labelMoves, 3f);

        // lives, under the left column
        var lives = Ui.Image(root, "LivesHud", null, AnchorPreset.TopLeft, new Vector2(36, -478), new Vector2(420, 110), PanelColor);
        UiKit.Skin(lives, "ui_panel_dark", PanelColor);
        lives.RaycastTarget = false;
        hud.LivesHud = lives.RectTransform;
        var heart = Ui.Image(lives.Transform, "Heart", "ui_heart", AnchorPreset.MiddleLeft, new Vector2(30, 0), new Vector2(72, 72));
        heart.PreserveAspect = true;
        heart.RaycastTarget = false;
        hud.labelLives = Ui.Text(lives.Transform, "labelLives", "", 56f, AnchorPreset.MiddleLeft, new Vector2(124, 0), new Vector2(260, 80), TextAlign.MiddleLeft);
        hud.labelLives.Font = "Bold";
        UiKit.Outline(hud.labelLives, 3f);

        // right column: objectives
        var goals = Ui.Image(root, "ObjectivesPanel", null, AnchorPreset.TopRight, new Vector2(-36, -36), new Vector2(360, 216), PanelColor);
        UiKit.Skin(goals, "ui_panel_dark", PanelColor);
        goals.RaycastTarget = false;
        hud.ObjectivesPanel = goals.RectTransform;
        goals.RaycastTarget = true;
        goals.GameObject.AddComponent<Button>().OnClick += hud.GlowObjectivos; // a tap on the goals shows them on the board
        Caption(goals.Transform, "ObjectivesCaption", "hudobjectives", AnchorPreset.TopLeft, new Vector2(30, -24), new Vector2(300, 48), 34f);
        hud.labelObjectives = Ui.Text(goals.Transform, "labelObjectives", "", 1f, AnchorPreset.TopRight, new Vector2(-10, -10), new Vector2(10, 10));
        hud.labelObjectives.GameObject.SetActive(false); // the panel shows every objective; the board's gold text is kept for others

        // top centre: the clock of the challenge mode
        var time = Ui.Rect(root, "TimeHud", AnchorPreset.TopCenter, new Vector2(0, -40), new Vector2(760, 76));
        hud.TimeHud = time;
        var back = Ui.Image(time.Transform, "TimeBack", null, AnchorPreset.MiddleLeft, new Vector2(0, 0), new Vector2(600, 52), new Color(0.05f, 0.05f, 0.1f, 0.8f));
        UiKit.Skin(back, "ui_timebar_back", back.Color);
        back.RaycastTarget = false;
        hud.TimeFill = Ui.Image(back.Transform, "TimeFill", TimeFillSprite, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        hud.TimeFill.RectTransform.Stretch(6, 6, 6, 6);
        hud.TimeFill.FillMethod = FillMethod.Horizontal;
        hud.TimeFill.RaycastTarget = false;
        hud.labelTimeValue = Ui.Text(time.Transform, "labelTimeValue", "", 52f, AnchorPreset.MiddleRight, new Vector2(0, 0), new Vector2(150, 76), TextAlign.MiddleRight);
        hud.labelTimeValue.Font = "Bold";
        UiKit.Outline(hud.labelTimeValue, 3f);
        time.GameObject.SetActive(false);

        // bottom left: restart and leave
        RoundButton(root, "btRestart", "icon_restart", new Vector2(36, 36), hud.RestartLevel);
        RoundButton(root, "btMap", "icon_map", new Vector2(168, 36), hud.BackToMap);
        RoundButton(root, "btMenu", "icon_menu", new Vector2(300, 36), hud.Menu);
        canvas.GameObject.AddComponent<ReturnEscapeEvent>().EscapeEvent = hud.Menu;

        // the power-up panel, under the level-start banner: a long second line (German) reaches over it
        BuildPowerUps(root, hud);

        // the level-start banner
        hud.LevelStartText = Ui.Text(root, "LevelStartText", "", 150f, AnchorPreset.Center, Vector2.Zero, new Vector2(1400, 200));
        hud.LevelStartText.Font = "Bold";
        hud.LevelStartText.Color = Gold;
        UiKit.Outline(hud.LevelStartText, 6f);
        hud.LevelStartText.GameObject.SetActive(false);
        var second = Ui.Term(root, "LevelStartTextStart", "levelstartgo", 70f, AnchorPreset.Center, new Vector2(0, SecondLineY), new Vector2(1400, 110));
        hud.LevelStartTextStart = second.GetComponent<UiText>()!;
        UiKit.Outline(hud.LevelStartTextStart, 4f);
        hud.LevelStartTextStart.GameObject.SetActive(false);

        hud.formTimeOver = BuildTimeOver(root, hud);
        if (!Prefabs.Has(Game.formOutOfMoves.PrefabPath)) Prefabs.Register(Game.formOutOfMoves.PrefabPath, Game.formOutOfMoves.Build);
        hud.formOutOfMoves = Prefabs.CreateDialog(Game.formOutOfMoves.PrefabPath, root);
        hud.formMenu = Game.formMenu.Build(root, hud);
        hud.formLevelCompleted = Game.formLevelCompleted.Build(root);
        BuildHelp(root, hud);
        return hud;
    }

    static Button RoundButton(Transform parent, string name, string icon, Vector2 offset, Action onClick)
        => UiKit.RoundButton(parent, name, AnchorPreset.BottomLeft, offset, new Vector2(112, 112), onClick, icon: icon);

    static Dialog BuildTimeOver(Transform parent, LevelInterface hud)
    {
        var shell = UiKit.DialogShell(parent, "formTimeOver", new Vector2(900, 520));
        shell.Title("timeover", -110f, 84f);
        hud.labelTimeOverLives = shell.Text("labelLives", TextRole.Body, new Vector2(0, -220), new Vector2(820, 80));
        var restart = shell.Button("btRestart", "restart", ButtonKind.Blue, new Vector2(200, 80), new Vector2(340, 100), hud.RestartLevel);
        var map = shell.Button("btMap", "scenemap", ButtonKind.Green, new Vector2(-200, 80), new Vector2(340, 100), hud.BackToMap);
        shell.Dialog.OkButton = restart;
        shell.Dialog.EscapeButton = map;
        return shell.Dialog;
    }
}
