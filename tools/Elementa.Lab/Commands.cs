/*
 * Runs a single level for the play and dump commands and reports what came of it. Play hands the
 * resolved level to BotPlayer, while Dump steps a BotSession itself, checks the board's invariants
 * after every frame and then draws the board through DumpText. DumpText takes its grid letters
 * from CellChar and its colour legend from Letter, which share ColourLetters so that the two
 * agree. Results go to the given writer and complaints to standard error. Exit code 1 means the
 * command could not start, 2 that a failure turned up while running, and 0 neither.
 */
using System.Globalization;
using System.Text;
using Elementa.Game;

namespace Elementa.Lab;

internal static class Commands
{
    /// <summary>
    /// Leaves the moves null when --moves is absent, so that "no override" stays distinct from an
    /// explicit number. Callers test a.Error afterwards, which covers the values read here.
    /// </summary>
    static PlayOptions Options(Args a, int seed)
        => new(a.Bot(BotKind.Goal), seed, a.Get("--moves") != null ? a.Int("--moves", 0) : null,
            a.Float("--frame", BotSession.DefaultFrameTime), a.Float("--cap", 900f), a.Get("--think") != null ? a.Float("--think", 0f) : 0f,
            a.Get("--unlocked") == "all");

    public static int Play(Args a, TextWriter w)
    {
        var levelArg = a.Get("--level") ?? (a.Plain.Count > 0 ? a.Plain[0] : null);
        if (levelArg == null) { Console.Error.WriteLine("play: --level N|FILE is required"); return 1; }
        var o = Options(a, a.Int("--seed", 1));
        if (a.Error != null) { Console.Error.WriteLine("play: " + a.Error); return 1; }
        var level = LevelSource.Resolve(levelArg, out var err);
        if (level == null) { Console.Error.WriteLine("play: " + err); return 1; }
        // Only names where to save the replay; recording itself is switched on below whether or
        // not this is given.
        var record = a.Get("--record");
        // as campaign run 1 brings them to the level; a file of no campaign number starts as the last level does
        if (a.Get("--unlocked") == "campaign") o = o with { PowerUps = CampaignRun.PowerUpsByLevel(1, Console.Error)(level.Number, 1) };
        // Recording is forced on because KeepFailure may need the replay of a failed play even
        // when no --record was asked for.
        var r = BotPlayer.Play(level.Bytes, level.Name, o with { Record = true });
        w.WriteLine(a.Flag("--json") ? r.ToJson() : r.ToText());
        // A replay that cannot be saved is only reported; the exit code still depends on the play
        // alone.
        if (record != null && r.Replay != null && !r.Replay.Save(record, out var saveError))
            Console.Error.WriteLine("play: the replay could not be written: " + saveError);
        if (Replays.KeepFailure(r) is { } kept) Console.Error.WriteLine("play: replay of the failure: " + kept);
        return r.Failure != null ? 2 : 0;
    }

    public static int Dump(Args a, TextWriter w)
    {
        var levelArg = a.Get("--level") ?? (a.Plain.Count > 0 ? a.Plain[0] : null);
        if (levelArg == null) { Console.Error.WriteLine("dump: --level N|FILE is required"); return 1; }
        int seed = a.Int("--seed", 1);
        float seconds = a.Get("--seconds") != null ? a.Float("--seconds", 3f) : 3f;
        if (a.Error != null) { Console.Error.WriteLine("dump: " + a.Error); return 1; }
        var level = LevelSource.Resolve(levelArg, out var err);
        if (level == null) { Console.Error.WriteLine("dump: " + err); return 1; }
        var s = new BotSession(level.Bytes, seed, a.Float("--frame", BotSession.DefaultFrameTime));
        if (!s.Loaded) { Console.Error.WriteLine("dump: level refused: " + s.LoadError); return 1; }
        var inv = new BoardInvariants(s);
        float t = 0;
        // Whole frames are stepped, so the time can overshoot: with frames of 0.4 s and 1 s asked
        // for, three frames run and the dump is headed 1.2 s. Zero or negative seconds step
        // nothing and show the board as loaded.
        while (t < seconds)
        {
            s.Step();
            t += s.Host.FrameTime;
            inv.CheckFrame(s.Host.FrameTime);
        }
        w.Write(DumpText(s, level.Name, seed, t));
        if (inv.Failure != null) w.WriteLine("invariant broken at frame " + inv.FailureFrame + ": " + inv.Failure);
        foreach (var e in s.Errors) w.WriteLine("error: " + e);
        // The board is printed before this verdict, so a broken invariant still leaves a picture
        // to study.
        return inv.Failure != null || s.Errors.Count > 0 ? 2 : 0;
    }

    /// <summary>Letters of the colours token01..token08 (G, I and R are kept for gates, ice and rocks).</summary>
    public const string ColourLetters = "ABCDEFHJ";

    /// <summary>
    /// One character per cell: a letter per colour (see <see cref="ColourLetters"/>), the trap's number 1..4 on a
    /// trapped token (1, 2 force field of one or two layers, 3, 4 chain), R rock (r chipped), G gate, I ice,
    /// '.' empty playable, ' ' not playable, '?' a token of an unknown colour.
    /// </summary>
    public static char CellChar(BoardTab cell)
    {
        if (!cell.Visible) return ' ';
        var t = cell.Token;
        if (t == null) return '.';
        switch (t.Info.TipoToken)
        {
            case TipoToken.Rock: return t.tokenname == "stone2" ? 'r' : 'R';
            case TipoToken.Gate: return 'G';
            case TipoToken.Ice: return 'I';
        }
        // A trap hides the colour beneath it, since a cell has just one character; the enum's
        // number becomes the digit, so 3 prints as '3'.
        if (t.PresoPattern != TabObstacle.None) return (char)('0' + (int)t.PresoPattern);
        // Token ids count from 1 and the letters from 0: id 7 reads index 6, 'H', because G is
        // skipped.
        return t.TokenID >= 1 && t.TokenID <= ColourLetters.Length ? ColourLetters[t.TokenID - 1] : '?';
    }

    /// <summary>
    /// Maps a colour name to the letter CellChar gives a token of that id, for the legend in the
    /// dump's first line.
    /// </summary>
    static char Letter(string colour)
    {
        int id = Token.ParseTokenId(colour);
        return id >= 1 && id <= ColourLetters.Length ? ColourLetters[id - 1] : '?';
    }

    public static string DumpText(BotSession s, string name, int seed, float seconds)
    {
        var b = s.Board;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"{name}, seed {seed}, after {seconds:0.##} s of game time ({b.Info.TotalColunas} x {b.Info.TotalLinhas}, colours {string.Join(" ", b.Info.AvailableTokens.Select(c => c + "=" + Letter(c)))})\n");
        var tabs = b.Tabs;
        // The array is indexed column first, then row, so the loops below swap the indexes to
        // print row by row.
        int cols = tabs.GetLength(0), rows = tabs.GetLength(1);
        sb.Append("   ");
        // Only the last digit is printed to keep one character per column: column 12 shows as 2.
        // The three spaces before it match the width of the row label.
        for (int c = 0; c < cols; c++) sb.Append((char)('0' + c % 10));
        sb.Append('\n');
        for (int r = 0; r < rows; r++)
        {
            sb.Append(inv, $"{r,2} ");
            for (int c = 0; c < cols; c++) sb.Append(CellChar(tabs[c, r]));
            sb.Append("   ");
            for (int c = 0; c < cols; c++)
            {
                var cell = tabs[c, r];
                // The first match wins, so metal hides gold in the same cell, and a spawn cell
                // shows as 's' only when it holds neither.
                sb.Append(!cell.Visible ? ' ' : cell.MetalTile > 0 ? 'm' : cell.SpecialToken > 0 ? 'g' : cell.Spawn ? 's' : '.');
            }
            sb.Append('\n');
        }
        sb.Append("(left: pieces; right: m metal over gold, g gold, s spawn cell)\n");
        sb.Append("objectives:\n");
        var o = b.Objectives;
        void Obj(string n, BoardObjective? x)
        {
            // Objectives the level does not set are left out, whether they are null or have a
            // target of zero.
            if (x == null || x.Qtde <= 0) return;
            sb.Append(inv, $"  {n,-12} {x.QtdeCompleted}/{x.Qtde}{(x.spriteId != "" ? " (" + x.spriteId + ")" : "")}\n");
        }
        Obj("SpecialToken", o.SpecialToken); Obj("Token1", o.Token1); Obj("Token2", o.Token2); Obj("Token3", o.Token3);
        Obj("Token4", o.Token4); Obj("Token5", o.Token5); Obj("Gate", o.Gate); Obj("ForceField1", o.ForceField1);
        Obj("Rock", o.Rock); Obj("Metal", o.Metal);
        var st = b.Statistics;
        sb.Append(inv, $"statistics: status {b.Status}, moves {st.Movements}/{b.Info.MovementsLimit}, score {st.Score}, matches {st.Matchs}, tokens removed {st.Tokens}, play {st.TimePlaying:0.0} s, live tokens {b.TokenList.Count}\n");
        return sb.ToString();
    }
}
