using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

public partial class Token
{
    /// <summary>Points of a match group of <paramref name="n"/> tokens before the multiplier (3 → 30, 4 → 60, …).</summary>
    public static int GroupScore(int n) => n * 30 - 60;

    /// <summary>Burst colours of the match effect by colour number (1..8).</summary>
    public static readonly Color[] MatchBurstColours =
    {
        Color.FromBytes(102, 180, 0), Color.FromBytes(234, 19, 19), Color.FromBytes(236, 236, 236),
        Color.FromBytes(181, 73, 229), Color.FromBytes(237, 146, 27), Color.FromBytes(69, 36, 89),
        Color.FromBytes(45, 130, 156), Color.FromBytes(242, 177, 23),
    };

    /// <summary>The token can take part in a match now (traps do not prevent it).</summary>
    public bool PodeCombinar()
        => PodeFocar(false) && BlockedMatchTickCount <= 0 && Info.TipoToken == TipoToken.Token;

    /// <summary>Number of equal neighbours found by the last test: 0 or at least 2.</summary>
    public int CombinandoComTotal => CombinandoCom.Count;

    /// <summary>Finds the equal neighbours this token forms runs of three or more with.</summary>
    public void CheckCombinandoCom()
    {
        CombinandoCom.Clear();
        CombinandoComColuna.Clear();
        CombinandoComLinha.Clear();
        var cell = _anexasdoem;
        var board = cell?.Board ?? TheBoard;
        if (cell == null || board == null) return;
        int c = cell.Coluna, r = cell.Linha;
        int cols = board.Info.TotalColunas, rows = board.Info.TotalLinhas;

        for (int x = c - 1; x > 0; x--) if (!TakePartner(board, x, r, CombinandoComColuna)) break;
        for (int x = c + 1; x < cols - 1; x++) if (!TakePartner(board, x, r, CombinandoComColuna)) break;
        if (CombinandoComColuna.Count < 2) CombinandoComColuna.Clear();

        for (int y = r - 1; y > 0; y--) if (!TakePartner(board, c, y, CombinandoComLinha)) break;
        for (int y = r + 1; y < rows - 1; y++) if (!TakePartner(board, c, y, CombinandoComLinha)) break;
        if (CombinandoComLinha.Count < 2) CombinandoComLinha.Clear();

        CombinandoCom.AddRange(CombinandoComColuna);
        CombinandoCom.AddRange(CombinandoComLinha);
        foreach (var t in CombinandoCom) t.TempoParado = 0;
    }

    private bool TakePartner(Board board, int col, int row, List<Token> into)
    {
        var other = board.BoardTokenInColunaLinha(col, row);
        if (other == null || !other.PodeCombinar() || other.TokenID != TokenID) return false;
        into.Add(other);
        return true;
    }

    /// <summary>Resolves the match group this token belongs to: one score, then every member is killed.</summary>
    public void FazCombinacao()
    {
        var board = TheBoard;
        if (board == null) return;
        board.HideHintArrow();
        // The group is gathered at the end of the board's shared list; a match resolved from inside the kills
        // below takes its own range after this one and leaves it as it was.
        var group = board.MatchGroupScratch;
        int from = group.Count;
        group.Add(this);
        var anchor = this;
        void Offer(Token x)
        {
            if (x.TempoParado <= anchor.TempoParado && x.PresoPattern == TabObstacle.None) anchor = x;
        }
        for (int i = 0; i < CombinandoCom.Count; i++)
        {
            var p = CombinandoCom[i];
            Offer(p);
            for (int j = 0; j < p.CombinandoCom.Count; j++)
            {
                var q = p.CombinandoCom[j];
                Offer(q);
                if (group.IndexOf(q, from) < 0) group.Add(q);
            }
        }
        int to = group.Count;
        board.Statistics.Matchs++;
        CombinandoCom.Clear();

        try
        {
            var at = anchor._anexasdoem != null ? anchor._anexasdoem.Transform.Position : anchor.Transform.Position;
            ScoreEffect.Spawn(GroupScore(to - from), at, board.Statistics.BonusMultiplier);
            board.AddBonusMultiplier();

            for (int i = from; i < to; i++)
            {
                var t = group[i];
                t.KillMatch();
                t.CombinandoCom.Clear();
                t.CombinandoComColuna.Clear();
                t.CombinandoComLinha.Clear();
            }
        }
        finally { group.RemoveRange(from, group.Count - from); }
        board.PlaySound("sfx-token-match");
    }

    /// <summary>Kills one member of a match group (a trapped member loses a layer instead).</summary>
    public void KillMatch()
    {
        if (PresoPattern != TabObstacle.None && CheckPreso()) return;
        if (Blocked) return;
        SetBlocked("KillMatch");
        if (tokenSprite != null) tokenSprite.TweenAlpha(0f, 0.4f);
        QuebraAnexadoLaterais();
        Transform.TweenScale(new Vector3(0, 0, 1), 0.4f).SetEase(Ease.InBack).OnComplete(static t => t.Mata(1, false), this);
        var cell = _anexasdoem;
        var pos = cell != null ? cell.Transform.Position : Transform.Position;
        var burst = BoardItems.SpawnEffect(Runtime.Pools.Get(Board.PoolName), BoardItems.TokenMatchEffect, pos);
        if (burst != null)
        {
            var emitter = burst.GetComponentInChildren<ParticleEmitter>(true);
            if (emitter != null)
            {
                if (TokenID >= 1 && TokenID <= MatchBurstColours.Length) emitter.StartColor = MatchBurstColours[TokenID - 1];
                emitter.SortingOrder = 100;
            }
        }
    }

    /// <summary>
    /// Starts the token's death. A trapped token loses a layer and survives; an appearing token refuses.
    /// The 30 points of a kill with sound are paid only when the kill is accepted.
    /// </summary>
    public bool Mata(float _fadeOutMultiplier, bool PlaySound)
    {
        FadeOutMultiplier = _fadeOutMultiplier;
        if (CheckPreso()) return false;
        bool wasDying = Morrendo;
        if (Aparecendo || (EmMovimento > 0 && AnimandoTween)) return false;
        if (PlaySound && !wasDying && Info.TipoToken == TipoToken.Token)
            ScoreEffect.Spawn(30, Transform.Position, 1);
        Morrendo = true;
        SetBlocked("Mata");
        if (PlaySound) TheBoard?.PlaySound("sfx-token-match");
        return true;
    }

    /// <summary>Removes the token at once, with 30 points when asked.</summary>
    public void Extermina(bool GeraScore)
    {
        if (!IsSpawned) return;
        if (GeraScore) ScoreEffect.Spawn(30, Transform.Position, 1);
        BeforeDespawn(false, true);
        Despawn();
    }

    /// <summary>The token's last effects on the board: the cell's gold or cover, colour objectives, neighbours.</summary>
    public void BeforeDespawn(bool CriaPowerUp, bool QuebraLaterais)
    {
        SetBlocked("BeforeDespawn");
        var board = TheBoard;
        if (board != null) board.HintTickCount = 0;
        if (Info.TipoToken != TipoToken.Token) return;
        var cell = _anexasdoem;
        if (cell != null)
        {
            if (cell.SpecialToken > 0 || cell.MetalTile > 0) cell.KillSpecialTokenIfPossible(this);
            CheckObjectiveParticle();
            JaQuebrouCoisasEmbaixo = true;
        }
        if (QuebraLaterais && !JaChecouLaterais) QuebraAnexadoLaterais();
    }

    /// <summary>Hits the obstacles in the four cells around the token's cell.</summary>
    public void QuebraAnexadoLaterais()
    {
        JaChecouLaterais = true;
        var cell = _anexasdoem;
        if (cell == null) return;
        cell.Left?.QuebraSeTiverAlgo(BlockedID);
        cell.Right?.QuebraSeTiverAlgo(BlockedID);
        cell.Top?.QuebraSeTiverAlgo(BlockedID);
        cell.Down?.QuebraSeTiverAlgo(BlockedID);
    }

    /// <summary>Counts the token for the colour objectives.</summary>
    public void CheckObjectiveParticle()
    {
        var board = TheBoard;
        if (board == null) return;
        var o = board.Objectives;
        SpawnParticleIfCan(o.Token1);
        SpawnParticleIfCan(o.Token2);
        SpawnParticleIfCan(o.Token3);
        SpawnParticleIfCan(o.Token4);
        SpawnParticleIfCan(o.Token5);
    }

    public void SpawnParticleIfCan(BoardObjective? _objective)
    {
        if (_objective != null && _objective.spriteId == tokenname) _objective.QtdeCompleted++;
    }
}
