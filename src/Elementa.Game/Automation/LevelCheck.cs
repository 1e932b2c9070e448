using System.Globalization;

namespace Elementa.Game.Automation;

/// <summary>
/// Validates level documents with the game's own rules (<see cref="LevelValidator"/>: the format, the grid and
/// cell rules, the colours, the objectives against what the board holds, the limits), then checks that every
/// playable cell can be fed by a token from a spawn cell. Reachability is computed with the board's own rules:
/// the level is loaded on a real headless board with its removable pieces (rocks, gates, traps) taken away, the
/// spawn cells run with colours that never match, and every cell still empty when the board has settled is
/// unreachable. The Lab's "check" command and the level editor's Check button both run it.
/// </summary>
public static class LevelCheck
{
    /// <summary>Every fault of a document: the validator's errors and warnings, then the unreachable cells.</summary>
    public static List<LevelFault> Check(byte[] bytes, bool reachability = true)
    {
        var faults = LevelValidator.Check(bytes, out var doc);
        // reachability needs a document the board takes; without one the lines above already say why
        if (reachability && doc != null && LevelValidator.Loadable(faults))
            foreach (var (c, r) in Unreachable(doc))
                faults.Add(LevelValidator.Fault(LevelFaultKind.Warning, "unreachable", c, r));
        return faults;
    }

    // ------------------------------------------------------------------ reachability

    /// <summary>Playable cells the board's gravity never fills from its spawn cells (cells with ice excluded).</summary>
    public static List<(int Col, int Row)> Unreachable(BoardSaveLoad source)
    {
        // a copy without the pieces that play removes: their cells must be fed once they are gone
        var copy = BoardSaveLoad.Parse(source.ToJsonBytes(), out _);
        if (copy == null) return new List<(int, int)>();
        foreach (var t in copy.BoardTabs)
        {
            if (t.TipoToken is TipoToken.Rock or TipoToken.Gate or TipoToken.Token) t.TipoToken = TipoToken.NoToken;
            t.PresoPattern = TabObstacle.None;
            t.TokenSpecial = 0;
            t.TokenSpecial2 = 0;
        }
        copy.Objetives = new BoardObjectives();
        var s = new BotSession(copy.ToJsonBytes(), 1, 1f / 20f, start: false);
        var result = new List<(int, int)>();
        if (!s.Loaded) return result;
        var board = s.Board;
        // colours that never make a run, so nothing is removed while the board fills
        var many = new List<string>(20000);
        for (int i = 1; i <= 20000; i++) many.Add("token" + i.ToString(CultureInfo.InvariantCulture));
        board.Info.AvailableTokens = many;
        board.Objectives.SpecialToken.Qtde = int.MaxValue;
        board.CreateSpawn();
        board.SpawnActive = true;
        board.Status = BoardStatus.bsPlaying;
        if (s.Host.Log != null) s.Host.Log.Capacity = 10;

        var tabs = board.Tabs;
        int cols = tabs.GetLength(0), rows = tabs.GetLength(1);
        bool Full()
        {
            for (int c = 0; c < cols; c++)
                for (int r = 0; r < rows; r++)
                    if (tabs[c, r].Visible && tabs[c, r].Token == null) return false;
            return true;
        }
        float quiet = 0, time = 0;
        while (time < 60f)
        {
            s.Step();
            time += s.Host.FrameTime;
            quiet = s.AllAtRest() ? quiet + s.Host.FrameTime : 0;
            if (quiet >= 1.5f) break;
            if (Full() && quiet >= 0.3f) break;
        }
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
                if (tabs[c, r].Visible && tabs[c, r].Token == null) result.Add((c, r));
        return result;
    }
}
