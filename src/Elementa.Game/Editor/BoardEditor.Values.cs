using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>The editor's value buttons and colour panel.</summary>
public partial class BoardEditor
{
    /// <summary>The step of a value button: 1, 10 with the left Shift key held, 100 with the left Alt key held (Alt wins).</summary>
    public int ValueStep()
    {
        var input = Runtime.Input;
        if (input.GetKey(Key.LeftAlt)) return 100;
        if (input.GetKey(Key.LeftShift)) return 10;
        return 1;
    }

    /// <summary>The largest time limit the clock control sets (seconds).</summary>
    public const int MaxTimeLimit = 3600;
    /// <summary>
    /// The least moves limit and time limit the controls set: the game refuses a level with no move or a clock
    /// of 0 (it would end at once), so the controls never make one.
    /// </summary>
    public const int LeastMoves = 1, LeastTime = 1;
    /// <summary>The clock a level gets when it has none yet (a new level, an older level without its time).</summary>
    public const int DefaultTimeLimit = 180;

    public void MoreMovimentsLimit() => Edit(() => Board.Info.MovementsLimit += ValueStep());

    public void LessMoviments() => Edit(() => Board.Info.MovementsLimit = Math.Max(LeastMoves, Board.Info.MovementsLimit - ValueStep()));

    public void MoreLevelGold() => Edit(() => Board.Info.LevelGold += ValueStep());

    public void LessLevelGold() => Edit(() => Board.Info.LevelGold = Math.Max(0, Board.Info.LevelGold - ValueStep()));

    /// <summary>The challenge clock in seconds (the relaxed mode plays without it).</summary>
    public void MoreTimeLimit() => Edit(() => Board.Info.TimeLimit = Math.Clamp(Board.Info.TimeLimit + ValueStep(), LeastTime, MaxTimeLimit));

    public void LessTimeLimit() => Edit(() => Board.Info.TimeLimit = Math.Max(LeastTime, Board.Info.TimeLimit - ValueStep()));

    /// <summary>Backdrop + 1, from 11 back to 1.</summary>
    public void NextBackground() => Edit(() =>
    {
        Board.Info.Background++;
        if (Board.Info.Background > BackdropCount || Board.Info.Background < 1) Board.Info.Background = 1;
        Board.LoadBackground();
    });

    /// <summary>Backdrop − 1, from 1 round to 11.</summary>
    public void PriorBackground() => Edit(() =>
    {
        Board.Info.Background--;
        if (Board.Info.Background < 1 || Board.Info.Background > BackdropCount) Board.Info.Background = BackdropCount;
        Board.LoadBackground();
    });

    /// <summary>An objective item's plus button.</summary>
    public void Plus(BoardObjectiveType type) => Edit(() =>
    {
        if (Board.Objectives.Get(type) is { } o) o.Qtde += ValueStep();
    });

    /// <summary>An objective item's minus button (never below 0).</summary>
    public void Minus(BoardObjectiveType type) => Edit(() =>
    {
        if (Board.Objectives.Get(type) is { } o) o.Qtde = Math.Max(0, o.Qtde - ValueStep());
    });

    // ------------------------------------------------------------------ colours

    /// <summary>A colour toggle changed: the level's colours are the toggles that are on, in panel order.</summary>
    public void SetAvailableTokens()
    {
        var names = TokenToggles.Where(t => t.IsOn).Select(t => t.GameObject.Name).ToList();
        if (names.Count == 0 && TokenToggles.Count > 0 && Board.Info.AvailableTokens.Count > 0 && EditingStarted)
        {
            // a level needs a colour: the last one cannot be switched off
            LoadAvailableTokens();
            return;
        }
        if (!Board.Info.AvailableTokens.SequenceEqual(names))
        {
            if (EditingStarted) Edit(() => Board.Info.AvailableTokens = names);
            else Board.Info.AvailableTokens = names;
        }
        UpdateTokensLabel();
        UpdateBoardObjectives();
    }

    /// <summary>The editor has opened its first level (changes from then on are undo steps).</summary>
    bool EditingStarted => _session != null && _session.Running;

    /// <summary>After a level was loaded: each toggle is on exactly when its colour is in the level's list.</summary>
    public void LoadAvailableTokens()
    {
        var list = Board.Info.AvailableTokens;
        foreach (var t in TokenToggles) t.SetIsOnWithoutNotify(list.Contains(t.GameObject.Name));
        UpdateTokensLabel();
    }

    void UpdateTokensLabel()
    {
        if (labelAvailableTokens != null)
            labelAvailableTokens.Text = Runtime.Localization.Translate("editorcolours", Board.Info.AvailableTokens.Count);
    }

    /// <summary>The board's hook after a load.</summary>
    public void RefreshAvailableTokens() => LoadAvailableTokens();

    /// <summary>Five colours at random, in a random order.</summary>
    public void ShuffleTokens()
    {
        if (TokenToggles.Count < 5) return;
        Edit(() =>
        {
            foreach (var t in TokenToggles) t.SetIsOnWithoutNotify(false);
            var order = TokenToggles.Select(t => (Key: Runtime.Random.Value, Toggle: t)).OrderBy(p => p.Key).Select(p => p.Toggle).ToList();
            var chosen = order.Take(5).ToList();
            foreach (var t in chosen) t.SetIsOnWithoutNotify(true);
            Board.Info.AvailableTokens = chosen.Select(t => t.GameObject.Name).ToList();
            UpdateTokensLabel();
            UpdateBoardObjectives();
        });
    }

    /// <summary>Turns the colour panel edge-on (hidden) or back to face the designer.</summary>
    public void ShowHideAvailableTokens()
    {
        if (AvailableTokens == null) return;
        var tr = AvailableTokens.Transform;
        Runtime.Tweens.Kill(tr);
        bool edgeOn = MathF.Abs(Wrap360(tr.LocalEulerAngles.Y) - 270f) < 0.5f;
        if (!edgeOn)
        {
            tr.TweenLocalRotate(new Vector3(0, -90, 0), 0.5f).SetEase(Ease.InBounce)
                .OnComplete(() => AvailableTokens.GameObject.SetActive(false));
        }
        else
        {
            AvailableTokens.GameObject.SetActive(true);
            tr.TweenLocalRotate(Vector3.Zero, 0.5f).SetEase(Ease.OutBounce);
        }
    }

    /// <summary>The colour panel faces the designer.</summary>
    public bool ColoursShown => AvailableTokens != null && AvailableTokens.GameObject.ActiveSelf
                                && MathF.Abs(Wrap360(AvailableTokens.Transform.LocalEulerAngles.Y) - 270f) >= 0.5f;

    static float Wrap360(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>The colour objectives take the level's first five colours ("" where the level has fewer).</summary>
    public void UpdateBoardObjectives()
    {
        var list = Board.Info.AvailableTokens;
        var o = Board.Objectives;
        var slots = new[] { o.Token1, o.Token2, o.Token3, o.Token4, o.Token5 };
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] != null) slots[i].spriteId = i < list.Count ? list[i] : "";
    }
}
