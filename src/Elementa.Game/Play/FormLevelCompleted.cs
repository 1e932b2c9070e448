using System.Collections;
using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// The level-completed dialog: counts the level's score and matches up, adds the end-of-level bonus (one point
/// per match, and in the challenge mode one per whole second left) to the level's and the player's score,
/// updates the achievement counters, then shows the continue button.
/// </summary>
public class formLevelCompleted : Behaviour
{
    /// <summary>The dialog of the current level scene; set each time it is enabled.</summary>
    public static formLevelCompleted? instance
    {
        get => GameContext.CurrentOrNull?.FormLevelCompleted;
        set => GameContext.Current.FormLevelCompleted = value;
    }

    public RectTransform? btContinue;
    public UiText? labelScore;
    public UiText? labelMatches;
    public UiText? labelTotalBonus;
    /// <summary>The level's score with the bonus added: what the level brings the profile.</summary>
    public UiText? labelTotal;
    /// <summary>The result rows in order; the hidden ones (time left outside the challenge) leave no gap.</summary>
    public List<RectTransform> Rows = new();
    public UiText? labelTitle;
    public UiText? lbTimeLeft;
    /// <summary>Coins the level earned.</summary>
    public UiText? labelCoins;
    /// <summary>The three star pictures, left to right; the rating lights that many.</summary>
    public List<UiImage> StarImages = new();
    /// <summary>The holder of each star picture: a lit star's holder pulses once the star has grown in.</summary>
    public List<RectTransform> StarHolders = new();
    readonly List<Vector2> _holderPlaces = new();
    Routine? _stars;
    /// <summary>Speed factor of the count-up; 5 once a key or button is held.</summary>
    public float Turbo = 1.4f;
    /// <summary>The part of the bonus being counted now, shown on top of the statistics' bonus.</summary>
    public float BonusAnim;
    /// <summary>The count-up has finished and the continue button is showing.</summary>
    public bool Finished;

    Routine? _countUp;

    public override void Awake() => Turbo = 1.4f;

    public override void Start() => Turbo = 1.4f;

    public override void OnEnable()
    {
        Finished = false;
        _countUp = StartRoutine(CountUp());
        instance = this;
        CheckLevelCompletedAchievements();
        btContinue?.GameObject.SetActive(false);
        int level = Level();
        var stats = Board.board?.Statistics;
        if (Board.board is { } won) LevelRewards.Award(won.Info, won.Statistics, LevelInterface.CurrentPlayer(), level);
        ShowRating(stats?.Stars ?? 0, stats?.Coins ?? 0);
        _stars = StartRoutine(RevealStars(stats?.Stars ?? 0));
        if (labelTitle != null) labelTitle.Text = Runtime.Localization.Translate("levelcompleted", level);
        if (labelScore != null) labelScore.Text = "0";
        _scoreShown = 0;
        if (labelMatches != null) labelMatches.Text = "0";
        if (lbTimeLeft != null) lbTimeLeft.Text = TimeText(TimeLeft());
    }

    public override void OnDisable()
    {
        if (_countUp != null) StopRoutine(_countUp);
        _countUp = null;
        if (_stars != null) StopRoutine(_stars);
        _stars = null;
        ResetStars(); // a dialog shown again starts from still stars, not from the last level's pulses
    }

    /// <summary>Stops the stars' pulses and puts their holders back in place.</summary>
    void ResetStars()
    {
        for (int i = 0; i < StarHolders.Count; i++)
        {
            var holder = StarHolders[i];
            Runtime.Tweens.KillTree(holder.GameObject);
            holder.Transform.LocalScale = Vector3.One;
            if (i < _holderPlaces.Count) holder.AnchoredPosition = _holderPlaces[i];
            if (i < StarImages.Count) StarImages[i].Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>The lit stars grow in one after another as the dialog opens; the dark ones stand still.</summary>
    IEnumerator RevealStars(int stars)
    {
        ResetStars();
        int lit = Math.Min(stars, StarImages.Count);
        for (int i = 0; i < lit; i++) StarImages[i].Transform.LocalScale = new Vector3(0, 0, 1);
        for (int i = 0; i < lit; i++)
        {
            yield return Wait.Seconds(i == 0 ? 0.6f : 0.3f);
            ShowStar(StarImages[i].RectTransform);
            Runtime.Audio.Play("sfx_gold", 0.8f, 0f);
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        var stats = Board.board?.Statistics;
        if (labelTotalBonus != null)
        {
            int total = (int)MathF.Truncate(BonusAnim + (stats?.Bonus ?? 0));
            _shownBonus = total;
            labelTotalBonus.SetNumber(total); // the same number again changes nothing
        }
        if (labelTotal != null)
        {
            int total = _scoreShown + Math.Max(0, _shownBonus);
            labelTotal.SetNumber(total);
        }
        if (!Finished && Runtime.Input.AnyKey) Turbo = 5f;
    }

    int _shownBonus = int.MinValue, _scoreShown;

    /// <summary>Distance between two result rows.</summary>
    public const float RowStep = 74f;
    const float FirstRowY = -290f;

    /// <summary>Stacks the visible rows from the top, one step apart.</summary>
    void LayOutRows()
    {
        float y = FirstRowY;
        foreach (var row in Rows)
        {
            if (!row.GameObject.ActiveSelf) continue;
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, y);
            y -= RowStep;
        }
    }

    static int Level() => LevelInterface.LevelNumber();

    static float TimeLeft()
    {
        var board = Board.board;
        return board == null ? 0f : board.Info.TimeLimit - board.Statistics.TimePlaying;
    }

    /// <summary>"m:ss" of the whole seconds in <paramref name="seconds"/> (a negative time reads "0:00").</summary>
    public static string TimeText(float seconds)
    {
        int s = Math.Max(0, (int)MathF.Truncate(seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", s / 60, s % 60);
    }

    IEnumerator CountUp()
    {
        var board = Board.board;
        var stats = board?.Statistics ?? new BoardStatistics();
        bool challenge = LevelInterface.IsChallenge();
        Runtime.Audio.Play("sfx-dialog-show");
        if (lbTimeLeft?.Transform.Parent is { } row) row.GameObject.SetActive(challenge);
        LayOutRows();
        yield return Wait.Seconds(2f / Turbo);

        int levelScore = stats.Score;
        float p = 0;
        do
        {
            p = Math.Min(1f, p + Runtime.Time.DeltaTime);
            _scoreShown = (int)Math.Round(p * levelScore, MidpointRounding.ToEven);
            labelScore?.SetNumber(_scoreShown);
            Runtime.Audio.Play("sfx-results-number-increase");
            yield return null;
        } while (p < 1f);
        yield return Wait.Seconds(0.3f / Turbo);

        float m = 0;
        do
        {
            m = Math.Min(1f, m + Runtime.Time.DeltaTime * Turbo);
            labelMatches?.SetNumber(m < 1f ? (long)Math.Round(m * stats.Matchs, MidpointRounding.ToEven) : stats.Matchs);
            Runtime.Audio.Play("sfx-results-number-increase");
            BonusAnim = m * stats.Matchs;
            yield return null;
        } while (m < 1f);
        stats.Bonus += (int)MathF.Truncate(BonusAnim);
        BonusAnim = 0;
        yield return Wait.Seconds(0.3f / Turbo);

        if (!challenge)
        {
            stats.Score += stats.Bonus;
            yield return Wait.Seconds(0.5f / Turbo);
        }
        else
        {
            // finishing after the limit earns no time points; it never takes points away
            float bonusTime = Math.Max(0f, TimeLeft());
            float t = 0;
            do
            {
                t = Math.Min(1f, t + Runtime.Time.DeltaTime * Turbo);
                if (lbTimeLeft != null) lbTimeLeft.Text = TimeText((1f - t) * bonusTime);
                Runtime.Audio.Play("sfx-results-number-increase");
                BonusAnim = bonusTime * t;
                yield return null;
            } while (t < 1f);
            if (lbTimeLeft != null) lbTimeLeft.Text = "0:00";
            yield return Wait.Seconds(0.3f / Turbo);
            stats.Bonus += (int)MathF.Truncate(BonusAnim);
            BonusAnim = 0;
            stats.Score += stats.Bonus;
            yield return Wait.Seconds(0.5f / Turbo);
        }

        if (btContinue != null)
        {
            btContinue.GameObject.SetActive(true);
            btContinue.Transform.LocalScale = new Vector3(0, 0, 1);
            btContinue.Transform.TweenScale(Vector3.One, 1f).SetEase(Ease.OutBack);
        }
        Runtime.Audio.Play("sfx_roll");
        if (LevelInterface.CurrentPlayer() is { } player) player.SaveData.Score += BonusAnim + stats.Bonus;
        Finished = true;
    }

    /// <summary>Counts the completed level in the player's achievement counters.</summary>
    public void CheckLevelCompletedAchievements()
    {
        var player = LevelInterface.CurrentPlayer();
        if (player == null) return;
        var a = player.SaveData.Achievements;
        bool usedPowerUp = Board.board?.Statistics.UsouPowerUp ?? false;
        if (usedPowerUp) a.LevelsWithoutElemental = 0;
        else
        {
            a.LevelsWithoutElemental += 1;
            a.MaxLevelsWithoutElemental = Math.Max(a.MaxLevelsWithoutElemental, a.LevelsWithoutElemental);
        }
        a.LevelsCompleted += 1;
        int level = player.SaveData.Level;
        if (player.SaveData.GameMode == GameMode.gmChallenge) a.LastLevelOnExpert = Math.Max(a.LastLevelOnExpert, level);
        else a.LastLevelOnCasual = Math.Max(a.LastLevelOnCasual, level);
        a.CheckCompletation();
    }

    static readonly Color StarLit = Color.White;
    static readonly Color StarDark = new(0.3f, 0.28f, 0.38f, 0.55f);

    /// <summary>Lights <paramref name="stars"/> of the star pictures and shows the coins earned.</summary>
    public void ShowRating(int stars, int coins)
    {
        for (int i = 0; i < StarImages.Count; i++) StarImages[i].Color = i < stars ? StarLit : StarDark;
        if (labelCoins != null) labelCoins.Text = "+" + coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reveals one star picture: it grows in, then its parent pulses for ever.</summary>
    public void ShowStar(RectTransform star)
    {
        star.GameObject.SetActive(true);
        star.Transform.LocalScale = new Vector3(0, 0, 1);
        star.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBounce).OnComplete(static s =>
        {
            if (s.Transform.Parent is not { } parent) return;
            parent.TweenScale(new Vector3(1f, 0.9f, 1f), 0.5f).SetEase(Ease.InBack).SetLoops(-1, LoopType.Yoyo);
            if (parent.GetComponent<RectTransform>() is { } pr)
                pr.TweenAnchored(pr.AnchoredPosition + new Vector2(0, 3f), 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }, star);
    }

    /// <summary>The continue button's action: the level advance.</summary>
    public void Continue()
    {
        if (!Finished) return;
        LevelFlow.Continue();
    }

    // ------------------------------------------------------------------ building

    static UiText Row(Transform parent, string name, string term, float y)
    {
        var row = Ui.Rect(parent, name, AnchorPreset.TopCenter, new Vector2(0, y), new Vector2(700, RowStep));
        UiKit.Term(row.Transform, "Caption", term, Surface.LightPanel, TextRole.Soft, AnchorPreset.MiddleLeft, Vector2.Zero,
            new Vector2(420, 76), 44f, TextAlign.MiddleLeft);
        var value = UiKit.Text(row.Transform, "Value", "", Surface.LightPanel, TextRole.Body, AnchorPreset.MiddleRight, Vector2.Zero,
            new Vector2(300, 76), 56f, TextAlign.MiddleRight);
        value.Font = "Bold";
        return value;
    }

    /// <summary>Builds the dialog (inactive) under <paramref name="parent"/>.</summary>
    public static Dialog Build(Transform parent)
    {
        var shell = UiKit.DialogShell(parent, "formLevelCompleted", new Vector2(940, 940));
        var dialog = shell.Dialog;
        var form = shell.Go.AddComponent<formLevelCompleted>();
        var pt = shell.Content;

        var ribbon = UiKit.Ribbon(pt, new Vector2(1000, 170));
        form.labelTitle = UiKit.RibbonTitle(ribbon, null, 64f, 30);

        for (int i = -1; i <= 1; i++)
        {
            var place = new Vector2(i * 130, -170 - (i == 0 ? 20 : 0));
            var holder = Ui.Rect(pt, "Star" + (i + 2), AnchorPreset.TopCenter, place, new Vector2(i == 0 ? 130 : 104, i == 0 ? 130 : 104));
            var star = Ui.Image(holder.Transform, "Star", "ui_star", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
            star.PreserveAspect = true;
            star.RaycastTarget = false;
            form.StarImages.Add(star);
            form.StarHolders.Add(holder);
            form._holderPlaces.Add(place);
        }

        form.labelScore = Row(pt, "RowScore", "hudscore", FirstRowY);
        form.labelMatches = Row(pt, "RowMatches", "matches", FirstRowY - RowStep);
        form.lbTimeLeft = Row(pt, "RowTime", "timeleft", FirstRowY - 2 * RowStep);
        form.labelTotalBonus = Row(pt, "RowBonus", "bonus", FirstRowY - 3 * RowStep);
        UiKit.Style(Surface.LightPanel, TextRole.Accent).Apply(form.labelTotalBonus);
        form.labelTotal = Row(pt, "RowTotal", "resultstotal", FirstRowY - 4 * RowStep);
        form.labelCoins = Row(pt, "RowCoins", "coinsearned", FirstRowY - 5 * RowStep);
        UiKit.Style(Surface.LightPanel, TextRole.Accent).Apply(form.labelCoins);
        foreach (var label in new[] { form.labelScore, form.labelMatches, form.lbTimeLeft, form.labelTotalBonus, form.labelTotal, form.labelCoins })
            form.Rows.Add(label.Transform.Parent!.GameObject.GetComponent<RectTransform>()!);

        var cont = shell.Button("btContinue", "continue", ButtonKind.Blue, new Vector2(0, 70), new Vector2(420, 110), form.Continue);
        form.btContinue = cont.GetComponent<RectTransform>();
        dialog.OkButton = cont;
        return dialog;
    }
}
