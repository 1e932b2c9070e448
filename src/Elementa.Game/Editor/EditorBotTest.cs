using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;
using static Elementa.Game.EditorInterface;

namespace Elementa.Game;

/// <summary>The outcome of one bot play of a level.</summary>
public readonly record struct BotPlay(bool Won, int MovesLeft);

/// <summary>Plays a level headless with the game's bots; each play runs its own game, so plays may run on any thread.</summary>
public interface ILevelBotRunner
{
    /// <summary>The bots it has, by name ("goal", "random").</summary>
    IReadOnlyList<string> Bots { get; }
    /// <summary>One seeded play of the level document with the named bot.</summary>
    BotPlay Play(byte[] level, string bot, int seed, CancellationToken cancel);
}

/// <summary>What one bot did over its plays.</summary>
public sealed record BotTestRow(string Bot, int Plays, int Wins, double MeanMovesLeft)
{
    /// <summary>Share of the plays won, 0..1.</summary>
    public double WinRate => Plays == 0 ? 0 : (double)Wins / Plays;
}

/// <summary>
/// The Bot test button: a few hundred seeded plays of the level by the game's bots, on background threads with
/// their own headless games, while the editor stays responsive; shows the progress, then each bot's win rate and
/// mean moves left.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001",
    Justification = "A component: the run's cancellation source lives from Run to the run's end or OnDestroy, which cancels it.")]
public sealed class EditorBotTest : Behaviour
{
    /// <summary>The bots that play the level (the game's own; tests put stand-ins here).</summary>
    public ILevelBotRunner? Runner = new GameBotRunner();

    /// <summary>Plays per bot.</summary>
    public int PlaysPerBot = 150;
    /// <summary>Plays that run at the same time.</summary>
    public int Workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public BoardEditor? Editor;
    public Dialog? Dialog;
    public UiImage? ProgressFill;
    public UiText? ProgressLabel;
    public UiText? Results;

    CancellationTokenSource? _cancel;
    Task<IReadOnlyList<BotTestRow>>? _task;
    int _done, _total;

    /// <summary>The last finished result, or none.</summary>
    public IReadOnlyList<BotTestRow>? LastResult { get; private set; }

    /// <summary>A test is running.</summary>
    public bool Busy => _task != null;

    /// <summary>Share of the plays done, 0..1.</summary>
    public float Progress => _total == 0 ? 0 : Volatile.Read(ref _done) / (float)_total;

    public static EditorBotTest Build(Transform root, BoardEditor editor)
    {
        var (go, dialog, panel) = EditorDialogs.Shell(root, "formBotTest", "editorbottesttitle", new Vector2(1200, 760));
        var test = go.AddComponent<EditorBotTest>();
        test.Editor = editor;
        test.Dialog = dialog;
        var back = Ui.Image(panel, "ProgressBack", null, AnchorPreset.TopLeft, new Vector2(80, -140), new Vector2(1040, 44), new Color(0, 0, 0, 0.5f));
        UiKit.Skin(back, "ui_loading_back", back.Color);
        var fill = Ui.Image(back.Transform, "Fill", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new Color(0.4f, 0.85f, 0.5f, 1f));
        UiKit.Skin(fill, "ui_loading_fill", fill.Color);
        fill.FillAmount = 0;
        test.ProgressFill = fill;
        test.ProgressLabel = Label(panel, "labelProgress", "", 80, 196, 1040, 56, 32f, TextAlign.MiddleCenter);
        test.Results = Label(panel, "labelResults", "", 80, 270, 1040, 300, 36f, TextAlign.TopLeft);
        test.Results.Wrap = true;
        var close = EditorDialogs.DialogButton(editor, panel, "btClose", "editorclose", new Vector2(0, 40), new Vector2(340, 90), test.Close, "ui_button_red");
        dialog.EscapeButton = close;
        dialog.OkButton = close;
        return test;
    }

    /// <summary>Opens the dialog and starts the plays on the level as it stands.</summary>
    public void Open()
    {
        if (Dialog == null || Editor == null) return;
        Dialogs.ShowDialog(Dialog, 0f, ShowDialogEffect.Fade);
        var loc = Runtime.Localization;
        if (Runner is not { } runner)
        {
            SetProgress(0, loc.Translate("editorbotnone"));
            if (Results != null) Results.Text = "";
            return;
        }
        Editor.Recount();
        Editor.Board.Objectives.SpecialToken.Qtde = Editor.TotalGold;
        Editor.UpdateBoardObjectives();
        var level = Editor.Snapshot();
        // a level the game refuses cannot be played: say so, with its errors, instead of reporting no wins
        var errors = LevelValidator.Check(level, out _).Where(f => f.IsError).ToList();
        if (errors.Count > 0)
        {
            Cancel();
            SetProgress(0, loc.Translate("editorbotrefused"));
            ShowBar(false);
            if (Results != null) Results.Text = string.Join("\n", errors.Select(f => EditorCheck.Line(f, loc)));
            return;
        }
        Start(runner, level);
    }

    /// <summary>Starts the plays of <paramref name="level"/> in the background.</summary>
    public void Start(ILevelBotRunner runner, byte[] level)
    {
        Cancel();
        LastResult = null;
        var bots = runner.Bots.ToArray();
        int plays = Math.Max(1, PlaysPerBot), workers = Math.Max(1, Workers);
        _total = bots.Length * plays;
        ShowBar(true);
        _done = 0;
        var cancel = _cancel = new CancellationTokenSource();
        if (Results != null) Results.Text = "";
        SetProgress(0, Runtime.Localization.Translate("editorbotrunning", 0, _total));
        _task = Task.Run<IReadOnlyList<BotTestRow>>(() => RunAll(runner, level, bots, plays, workers, cancel.Token), cancel.Token);
    }

    List<BotTestRow> RunAll(ILevelBotRunner runner, byte[] level, string[] bots, int plays, int workers, CancellationToken cancel)
    {
        var rows = new List<BotTestRow>();
        foreach (var bot in bots)
        {
            var outcomes = new BotPlay[plays];
            Parallel.For(0, plays, new ParallelOptions { MaxDegreeOfParallelism = workers, CancellationToken = cancel }, i =>
            {
                outcomes[i] = runner.Play(level, bot, i + 1, cancel);
                Interlocked.Increment(ref _done);
            });
            int wins = outcomes.Count(o => o.Won);
            double left = wins == 0 ? 0 : outcomes.Where(o => o.Won).Average(o => o.MovesLeft);
            rows.Add(new BotTestRow(bot, plays, wins, left));
        }
        return rows;
    }

    public override void Update()
    {
        if (_task == null) return;
        var loc = Runtime.Localization;
        if (!_task.IsCompleted)
        {
            SetProgress(Progress, loc.Translate("editorbotrunning", Volatile.Read(ref _done), _total));
            return;
        }
        var task = _task;
        _task = null;
        if (task.IsCanceled || (task.Exception?.InnerException is OperationCanceledException)) return;
        if (task.Exception != null)
        {
            Runtime.Log.Error("Bot test failed: " + task.Exception.GetBaseException().Message);
            SetProgress(Progress, loc.Translate("editorbotfailed"));
            return;
        }
        LastResult = task.Result;
        SetProgress(1, loc.Translate("editorbotdone", _total));
        if (Results != null) Results.Text = Describe(LastResult, loc);
    }

    /// <summary>One line per bot: its win rate and the mean moves left in the won plays.</summary>
    public static string Describe(IReadOnlyList<BotTestRow> rows, Elementa.Engine.Localization.LocalizationTable loc)
        => string.Join("\n\n", rows.Select(r => loc.Translate("editorbotrow", loc.Translate("editorbot" + r.Bot),
            (r.WinRate * 100).ToString("0", CultureInfo.InvariantCulture), r.Plays,
            r.MeanMovesLeft.ToString("0.0", CultureInfo.InvariantCulture))));

    void ShowBar(bool on)
    {
        var bar = ProgressFill?.Transform.Parent?.GameObject;
        if (bar != null && bar.ActiveSelf != on) bar.SetActive(on);
    }

    void SetProgress(float share, string text)
    {
        if (ProgressFill != null) ProgressFill.FillAmount = Math.Clamp(share, 0f, 1f);
        if (ProgressLabel != null) ProgressLabel.Text = text;
    }

    /// <summary>The close button: stops the plays and closes the dialog.</summary>
    public void Close()
    {
        Cancel();
        if (Dialog != null) Dialogs.CloseDialog(Dialog);
    }

    void Cancel()
    {
        _cancel?.Cancel();
        _cancel = null;
        _task = null;
    }

    public override void OnDestroy() => Cancel();
}

/// <summary>The game's goal and random bots, each play on a fresh headless game of its own.</summary>
public sealed class GameBotRunner : ILevelBotRunner
{
    static readonly string[] Names = { Automation.BotPlayer.Name(Automation.BotKind.Goal), Automation.BotPlayer.Name(Automation.BotKind.Random) };

    /// <summary>Game seconds after which a play that has not ended counts as lost.</summary>
    public float TimeCapSeconds = 600f;

    public IReadOnlyList<string> Bots => Names;

    public BotPlay Play(byte[] level, string bot, int seed, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var kind = bot == Names[1] ? Automation.BotKind.Random : Automation.BotKind.Goal;
        var r = Automation.BotPlayer.Play(level, "editor", new Automation.PlayOptions(kind, seed, TimeCapSeconds: TimeCapSeconds));
        return new BotPlay(r.Won, Math.Max(0, r.MovesLimit - r.Moves));
    }
}
