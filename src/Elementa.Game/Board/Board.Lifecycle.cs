using System.Collections;
using System.Globalization;
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Game;

public partial class Board
{
    /// <summary>Interval of the periodic gravity-and-match check.</summary>
    public const float CheckInterval = 0.1f;
    /// <summary>Seconds without a removal before the hint appears.</summary>
    public const float HintSeconds = 10f;
    /// <summary>Seconds without tokens attaching before a completed level ends.</summary>
    public const float CompletionQuietSeconds = 0.5f;
    /// <summary>Name of the results log in the data folder.</summary>
    public const string ResultsLogName = ResultsLog.FileName;
    /// <summary>The results log's header line.</summary>
    public const string ResultsLogHeader = ResultsLog.Header;


    private Routine? _periodicCheck;
    private int _shownGold;
    private string? _goldText;

    /// <summary>Gravity, matching and the play clocks run only while this is true.</summary>
    public bool isPlaying()
        => (Status == BoardStatus.bsPlaying || Status == BoardStatus.bsCompletedWaitFinish) && (Hud == null || Hud.Playing);

    /// <summary>Playing, and neither a modal dialog nor the input block holds the interface.</summary>
    public bool IsPlayingAndNotBlocked() => Status == BoardStatus.bsPlaying && !InputBlock.IsBlocked && !InputBlock.DialogOpen;

    public override void OnEnable()
    {
        _periodicCheck = StartRoutine(CheckQuedasCombinacoes());
    }

    public override void OnDisable()
    {
        if (_periodicCheck != null) StopRoutine(_periodicCheck);
        _periodicCheck = null;
        // the reshuffle routine stops with the board; it must not leave the board believing one still runs
        if (FazendoShuffle) EndShuffleRoutine();
    }

    /// <summary>Every 0.1 s: let tokens fall, resolve runs, drop a selection that can no longer be used.</summary>
    private IEnumerator CheckQuedasCombinacoes()
    {
        var interval = Wait.Seconds(CheckInterval); // one wait object for the routine's whole life
        while (true)
        {
            if (isPlaying())
            {
                VerificaQuedas();
                VerificaCombinadosCom();
                var selected = TokenSelecionado;
                if (selected != null && !selected.PodeFocar(true)) TokenSelecionado = null;
            }
            StatisticsDeveloperStep();
            yield return interval;
        }
    }

    /// <summary>Recomputes every token's partners, then resolves every token with two or more.</summary>
    public void VerificaCombinadosCom()
    {
        int cols = _tabs.GetLength(0), rows = _tabs.GetLength(1);
        for (int c = 0; c <= cols - 2; c++)
            for (int r = 0; r <= rows - 2; r++)
                _tabs[c, r].CheckCombinadosCom();
        for (int c = 0; c <= cols - 2; c++)
        {
            for (int r = 0; r <= rows - 2; r++)
            {
                var t = _tabs[c, r].Token;
                if (t != null && t.CombinandoComTotal > 1) t.FazCombinacao();
            }
        }
    }

    /// <summary>True when no free ordinary token is fading in, animating, dying, blocked, shuffling or swapping.</summary>
    public bool EstaTudoRealmenteParado()
    {
        foreach (var t in TokenList)
        {
            if (!t.Info.PodeCair || t.PresoPattern != TabObstacle.None) continue;
            if (!t.PodeCair()) return false;
        }
        return true;
    }

    // ------------------------------------------------------------------ per-frame step

    public override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        LastMovementTickCount += dt;
        if (board == this) ParadoTickCount += dt;
        BonusMultiplierTickCount += dt;
        if (BonusMultiplierTickCount > BoardStatistics.BonusMultiplierResetSeconds)
        {
            Statistics.BonusMultiplier = 1;
            BonusMultiplierTickCount = 0;
        }

        if (isPlaying())
        {
            LastSpawnTickCount += dt;
            if (IsPlayingAndNotBlocked())
            {
                HintTickCount += dt;
                if (ParadoTickCount > 0.2f) CheckNoMoreMoves += dt;
                else CheckNoMoreMoves = 0;
                Statistics.TimePlaying += dt;
            }
            if (BoardHost.PowerUpBar is { Holding: true })
            {
                // a held power-up lights its own pattern: the hint arrow would lie over it
                if (HintArrow.instance is { Visible: true }) HideHintArrow();
                HintTickCount = 0;
            }
            if (HintTickCount > HintSeconds)
            {
                ShowHint(false);
                HintTickCount = 0;
            }
            if (CheckNoMoreMoves > 2 && ParadoTickCount > 0.5f && !FazendoShuffle && Statistics.TimePlaying > 5)
            {
                if (!EstaTudoRealmenteParado())
                {
                    ParadoTickCount = 0;
                    return;
                }
                if (!ShowHint(true)) NoValidMoves();
                CheckNoMoreMoves = 0;
            }
            if (Objectives.Completed() && Status == BoardStatus.bsPlaying)
            {
                Status = BoardStatus.bsCompletedWaitFinish;
                JustCompletedEvents();
            }
        }

        if (Hud != null)
        {
            int gold = Objectives.SpecialToken.Qtde - Objectives.SpecialToken.QtdeCompleted;
            if (gold != _shownGold || _goldText == null)
            {
                _shownGold = gold;
                _goldText = string.Format(CultureInfo.InvariantCulture, "{0}", gold);
            }
            Hud.SetObjectivesText(_goldText);
        }

        if (Status == BoardStatus.bsCompletedWaitFinish && LastMovementTickCount >= CompletionQuietSeconds)
            LevelCompleted();
    }

    // ------------------------------------------------------------------ start and end of play

    /// <summary>Sets the board playing, cleans the starting board and lets the interface open the level.</summary>
    public void StartGame()
    {
        Status = BoardStatus.bsPlaying;
        // made now, hidden, so the first hint of the play does not build objects in the middle of it
        if (!EditorMode) HintArrow.Ensure(Transform);
        PlaySound("sfx-dialog-show");
        TrocaRepetidos();
        TrocaRepetidos();
        if (Hud != null) Hud.Show();
        else FadeIn();
    }

    public void FadeIn()
    {
        if (BoardCamera != null) BoardCamera.Enabled = true;
        foreach (var cell in _tabs)
        {
            if (!cell.ShowsSomething()) continue;
            float d = Vector2.Distance(new Vector2(cell.Coluna, cell.Linha), new Vector2(1, 7)) / 10f;
            cell.FadeIn(d);
        }
    }

    public void FadeOut()
    {
        Status = BoardStatus.bsNotCompleted;
        foreach (var cell in _tabs)
        {
            if (!cell.ShowsSomething()) continue;
            float d = Vector2.Distance(new Vector2(cell.Coluna, cell.Linha), new Vector2(Info.TotalColunas, 7)) / 10f;
            cell.FadeOut(d);
        }
    }

    /// <summary>Counts one valid move; the only writer of the move count.</summary>
    public void FezMovimentoValido() => Statistics.Movements++;

    /// <summary>A swap may start only while moves are left under the level's limit.</summary>
    public bool HaveMovementsAvailable() => Statistics.Movements < Info.MovementsLimit;

    /// <summary>Raises the match multiplier and restarts its 3-second timer.</summary>
    public void AddBonusMultiplier()
    {
        Statistics.AddBonusMultiplier();
        BonusMultiplierTickCount = 0;
    }

    public void JustCompletedEvents()
    {
        Statistics.MovementsLeftOnLevelCompleted = Info.MovementsLimit - Statistics.Movements;
        Statistics.MovementsOnLevelCompleted = Statistics.Movements;
    }

    /// <summary>Completes the level at once with the current statistics (developer key).</summary>
    public void Skip()
    {
        Status = BoardStatus.bsCompletedWaitFinish;
        JustCompletedEvents();
    }

    /// <summary>Ends a completed level: fade out, the dialog, the results log line and the analytics event.</summary>
    public void LevelCompleted()
    {
        Hud?.Hide();
        FadeOut();
        Status = BoardStatus.bsCompleted;
        PlaySound("sfx-dialog-show", 1f, 2f);
        Hud?.ShowLevelCompleted(1.5f);

        if (BoardHost.Ask(host => host.LogLevelsInfo, false))
            AppendResultsLog(Path.Combine(Runtime.Paths.DataFolder, ResultsLogName));

        int level = BoardHost.Ask(host => host.PlayerLevel, 0);
        if (level <= 0) level = Info.Level;
        Analytics.Event("LevelCompleted - " + level, ("Movements", Statistics.MovementsOnLevelCompleted),
            ("Score", Statistics.Score), ("Stars", Statistics.Stars));
    }

    /// <summary>
    /// Appends this play's line to the results log, writing the header first when the file is new. A failure is
    /// logged and play goes on. Returns whether the line was written.
    /// </summary>
    public bool AppendResultsLog(string path)
        => ResultsLog.Append(path, Statistics.ToExcel(Info.Level, BoardHost.Ask(host => host.ChallengeMode, false)), Runtime.Log);

    /// <summary>The statistics' developer-key step (only with the developer mode on).</summary>
    partial void DeveloperKeys();

    private void StatisticsDeveloperStep() => DeveloperKeys();
}

public partial class BoardTab
{
    /// <summary>Recomputes the match partners of this cell's token when it can match.</summary>
    public void CheckCombinadosCom()
    {
        var t = _token;
        if (t != null && t.PodeCombinar()) t.CheckCombinandoCom();
    }
}
