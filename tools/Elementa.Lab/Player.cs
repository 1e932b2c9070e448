using System.Globalization;
using System.Text.Json;
using Elementa.Engine;
using Elementa.Game;

namespace Elementa.Lab;

internal sealed record PlayOptions(BotKind Bot = BotKind.Goal, int Seed = 1, int? MovesLimit = null,
    float FrameTime = LabSession.DefaultFrameTime, float TimeCapSeconds = 900f, float ThinkSeconds = 0f)
{
    /// <summary>Called on the settled board before each move with the number of moves played so far (bench hooks).</summary>
    public Action<LabSession, int>? BeforeMove { get; init; }
    /// <summary>Called once the session is set up, before play (bench and tests adjust the level here).</summary>
    public Action<LabSession>? Prepare { get; init; }
}

/// <summary>The outcome of one play.</summary>
internal sealed record PlayResult
{
    public string Level { get; init; } = "";
    public int Seed { get; init; }
    public string Bot { get; init; } = "";
    public bool Won { get; init; }
    public int Moves { get; init; }
    public int MovesLimit { get; init; }
    public int Score { get; init; }
    public double PlaySeconds { get; init; }
    public int Shuffles { get; init; }
    public int LongestCascade { get; init; }
    /// <summary>Why the play ended: "won", "moves", "no-moves" (no valid exchange and no reshuffle), "time".</summary>
    public string End { get; init; } = "";
    public int WrongMoves { get; init; }
    public int Frames { get; init; }
    /// <summary>An exception logged by the game or a broken invariant, with the frame; null when clean.</summary>
    public string? Failure { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this, LabJson.Options);

    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"{Level} seed {Seed} bot {Bot}: {(Won ? "won" : "lost")} ({End}), moves {Moves}/{MovesLimit}, score {Score}, play {PlaySeconds:0.0} s, shuffles {Shuffles}, longest cascade {LongestCascade}{(Failure != null ? ", FAILURE: " + Failure : "")}");
}

internal static class LabJson
{
    public static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
}

/// <summary>
/// Plays one level to its end through simulated pointer input: on a settled board the bot picks an exchange,
/// presses on one token and drags onto its neighbour, then waits for the board to settle again. The board's
/// invariants are checked on every frame.
/// </summary>
internal static class Player
{
    /// <summary>Seconds the board must stay at rest to count as settled (the match sweep runs every 0.1 s).</summary>
    public const float SettleSeconds = 0.25f;
    /// <summary>Seconds a board without a valid exchange is given to reshuffle itself.</summary>
    public const float ShuffleWaitSeconds = 8f;

    public static PlayResult Play(LevelSource level, PlayOptions o)
    {
        var s = new LabSession(level.Bytes, o.Seed, o.FrameTime);
        if (!s.Loaded)
            return new PlayResult { Level = level.Name, Seed = o.Seed, Bot = Name(o.Bot), End = "refused", Failure = "level refused: " + s.LoadError };
        return Play(s, level.Name, o);
    }

    public static string Name(BotKind k) => k.ToString().ToLowerInvariant();

    public static PlayResult Play(LabSession s, string name, PlayOptions o)
    {
        var board = s.Board;
        o.Prepare?.Invoke(s);
        if (o.MovesLimit is int m) board.Info.MovementsLimit = m;
        int limit = board.Info.MovementsLimit;
        var inv = new Invariants(s);
        var finder = new MoveFinder();
        var botRng = new Rng(o.Seed * 7919 + 17);
        int shuffleStat0 = board.Statistics.Shuffle;
        float dt = s.Host.FrameTime;
        float time = 0;
        int shuffles = 0, longestCascade = 0, wrong = 0, wrongInARow = 0;
        bool wasShuffling = false;
        string end = "time";
        string? exception = null;

        void Frame()
        {
            s.Step();
            time += dt;
            inv.CheckFrame(dt);
            if (board.FazendoShuffle && !wasShuffling) shuffles++;
            wasShuffling = board.FazendoShuffle;
            if (exception == null && s.Errors.Count > 0) exception = "logged error at frame " + s.Runtime.Time.FrameCount + ": " + s.Errors[0];
        }

        bool Broken() => inv.Failure != null || exception != null;

        // waits until the board has been at rest for a moment; false when the time cap passes first
        bool Settle()
        {
            float quiet = 0, busy = 0;
            while (time < o.TimeCapSeconds && !Broken())
            {
                if (s.Won) return true;
                Frame();
                if (s.AllAtRest()) { quiet += dt; busy = 0; }
                else { quiet = 0; busy += dt; inv.CheckNeverSettles(busy); }
                if (quiet >= SettleSeconds) return true;
            }
            return false;
        }

        while (!Broken())
        {
            if (!Settle()) break;
            if (s.Won) { end = "won"; break; }
            inv.CheckSettled();
            if (Broken()) break;
            if (board.Statistics.Movements >= limit) { end = "moves"; break; }

            if (o.ThinkSeconds > 0)
            {
                // a player's pause before the move (the match multiplier runs out after 3 s without a match)
                for (float waited = 0; waited < o.ThinkSeconds && !Broken(); waited += dt) Frame();
                if (!Settle()) break;
                if (s.Won) { end = "won"; break; }
            }
            o.BeforeMove?.Invoke(s, board.Statistics.Movements);
            finder.Scan(board, o.Bot);
            var move = finder.Pick(o.Bot, botRng);
            if (move == null)
            {
                // no exchange: give the board its chance to reshuffle
                int before = shuffles;
                float waited = 0;
                while (waited < ShuffleWaitSeconds && shuffles == before && !Broken() && !s.Won)
                {
                    Frame();
                    waited += dt;
                }
                if (shuffles == before && !s.Won) { end = "no-moves"; break; }
                continue;
            }

            int movesBefore = board.Statistics.Movements;
            int matchesBefore = board.Statistics.Matchs;
            // players tap one token then the other, or press and drag: the random bot does both
            bool tap = o.Bot == BotKind.Random && botRng.Chance(0.5f);
            PlayMove(s, move.Value, Frame, tap);
            if (!Settle()) break;
            int cascade = board.Statistics.Matchs - matchesBefore;
            if (cascade > longestCascade) longestCascade = cascade;
            if (board.Statistics.Movements == movesBefore) { wrong++; wrongInARow++; }
            else wrongInARow = 0;
            if (move.Value.Removed > 0 && board.Statistics.Movements == movesBefore)
                inv.Report($"the exchange ({move.Value.C1},{move.Value.R1})-({move.Value.C2},{move.Value.R2}) makes a run but was not counted as a move");
            if (move.Value.Removed == 0 && board.Statistics.Movements != movesBefore)
                inv.Report($"the exchange ({move.Value.C1},{move.Value.R1})-({move.Value.C2},{move.Value.R2}) makes no run but was counted as a move");
            if (wrongInARow > 50) { end = "stuck"; break; }
        }
        if (s.Won) end = "won";
        // let a completed level reach its end so the completion path runs under the checks too
        if (end == "won")
            for (int i = 0; i < 60 && !Broken(); i++) Frame();

        string? failure = inv.Failure != null ? "invariant broken at frame " + inv.FailureFrame + ": " + inv.Failure : exception;
        return new PlayResult
        {
            Level = name,
            Seed = o.Seed,
            Bot = Name(o.Bot),
            Won = s.Won,
            Moves = board.Statistics.Movements,
            MovesLimit = limit,
            Score = board.Statistics.Score,
            PlaySeconds = Math.Round(board.Statistics.TimePlaying, 2),
            // a reshuffle that does not raise the board's flag still counts in its statistics
            Shuffles = Math.Max(shuffles, board.Statistics.Shuffle - shuffleStat0),
            LongestCascade = longestCascade,
            End = failure != null ? "failure" : end,
            WrongMoves = wrong,
            Frames = s.Runtime.Time.FrameCount,
            Failure = failure,
        };
    }

    /// <summary>Presses on the first token and drags onto the second (or taps one, then the other), as a player does.</summary>
    static void PlayMove(LabSession s, Move m, Action frame, bool tap)
    {
        var a = s.Board.BoardTokenInColunaLinha(m.C1, m.R1);
        var b = s.Board.BoardTokenInColunaLinha(m.C2, m.R2);
        if (a == null || b == null) return;
        var input = s.Runtime.Input;
        var pa = s.Screen(a);
        var pb = s.Screen(b);
        input.SetMousePosition(pa);
        frame();
        input.SetMouseButton(0, true);
        frame();
        if (tap)
        {
            input.SetMouseButton(0, false);
            frame();
            input.SetMousePosition(pb);
            frame();
            input.SetMouseButton(0, true);
            frame();
            input.SetMouseButton(0, false);
            frame();
            return;
        }
        input.SetMousePosition((pa + pb) * 0.5f);
        frame();
        input.SetMousePosition(pb);
        frame();
        input.SetMouseButton(0, false);
        frame();
    }
}
