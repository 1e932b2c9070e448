using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Elementa.Engine;

namespace Elementa.Game.Automation;

/// <summary>Settings of one bot play.</summary>
public sealed record PlayOptions(BotKind Bot = BotKind.Goal, int Seed = 1, int? MovesLimit = null,
    float FrameTime = BotSession.DefaultFrameTime, float TimeCapSeconds = 900f, float ThinkSeconds = 0f, bool Unlocked = false)
{
    /// <summary>Called on the settled board before each move with the number of moves played so far (bench hooks).</summary>
    public Action<BotSession, int>? BeforeMove { get; init; }
    /// <summary>Called once the session is set up, before play (bench and tests adjust the level here).</summary>
    public Action<BotSession>? Prepare { get; init; }
    /// <summary>Keeps a <see cref="Replay"/> of the play in <see cref="PlayResult.Replay"/>.</summary>
    public bool Record { get; init; }
    /// <summary>The power-ups the profile starts with (a campaign run's), in place of <see cref="Unlocked"/>.</summary>
    public PowerUpStart? PowerUps { get; init; }
}

/// <summary>The outcome of one play.</summary>
public sealed record PlayResult
{
    /// <summary>The level's name ("level 7" or a file name).</summary>
    public string Level { get; init; } = "";
    /// <summary>Seed of the runtime and the bot.</summary>
    public int Seed { get; init; }
    /// <summary>The bot's name (random, greedy, goal).</summary>
    public string Bot { get; init; } = "";
    /// <summary>The level was won.</summary>
    public bool Won { get; init; }
    /// <summary>Moves counted by the board.</summary>
    public int Moves { get; init; }
    /// <summary>The level's moves limit.</summary>
    public int MovesLimit { get; init; }
    /// <summary>The board's score at the end.</summary>
    public int Score { get; init; }
    /// <summary>Game seconds of play.</summary>
    public double PlaySeconds { get; init; }
    /// <summary>Reshuffles of the board.</summary>
    public int Shuffles { get; init; }
    /// <summary>Most matches that followed one move.</summary>
    public int LongestCascade { get; init; }
    /// <summary>Why the play ended: "won", "moves", "no-moves" (no valid exchange and no reshuffle), "time".</summary>
    public string End { get; init; } = "";
    /// <summary>Exchanges the board sent back (they made no run).</summary>
    public int WrongMoves { get; init; }
    /// <summary>Frames stepped.</summary>
    public int Frames { get; init; }
    /// <summary>An exception logged by the game or a broken invariant, with the frame; null when clean.</summary>
    public string? Failure { get; init; }
    /// <summary>Power-ups used, by element name (Tree, Mountain, Fire, Water).</summary>
    public Dictionary<string, int> PowerUps { get; init; } = BotRun.NoUses();
    /// <summary>The recorded play, when <see cref="PlayOptions.Record"/> asked for it (not part of the JSON result).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Replay? Replay { get; init; }

    /// <summary>The result as one JSON object (camel-case names).</summary>
    public string ToJson() => JsonSerializer.Serialize(this, BotJson.Options);

    /// <summary>The result as one line of text.</summary>
    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"{Level} seed {Seed} bot {Bot}: {(Won ? "won" : "lost")} ({End}), moves {Moves}/{MovesLimit}, score {Score}, play {PlaySeconds:0.0} s, shuffles {Shuffles}, longest cascade {LongestCascade}{(Failure != null ? ", FAILURE: " + Failure : "")}");
}

/// <summary>JSON settings of the bot results.</summary>
public static class BotJson
{
    /// <summary>Camel-case property names.</summary>
    public static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
}

/// <summary>
/// Plays one level to its end in a headless session: the <see cref="BotRun"/> drives the pointer, the board's
/// invariants are checked on every frame and logged errors end the play as a failure.
/// </summary>
public static class BotPlayer
{
    /// <summary>Puts the document on a fresh headless session and plays it.</summary>
    public static PlayResult Play(byte[] document, string name, PlayOptions o)
    {
        var s = new BotSession(document, o.Seed, o.FrameTime, unlocked: o.Unlocked, powerUps: o.PowerUps);
        if (!s.Loaded)
            return new PlayResult { Level = name, Seed = o.Seed, Bot = Name(o.Bot), End = "refused", Failure = "level refused: " + s.LoadError };
        return Play(s, name, o);
    }

    /// <summary>The bot's name as the command line and the results spell it.</summary>
    public static string Name(BotKind k) => k.ToString().ToLowerInvariant();

    /// <summary>Plays the level already on the session's board.</summary>
    public static PlayResult Play(BotSession s, string name, PlayOptions o)
    {
        var board = s.Board;
        o.Prepare?.Invoke(s);
        if (o.MovesLimit is int m) board.Info.MovementsLimit = m;
        var inv = new BoardInvariants(s);
        string? exception = null;
        float dt = s.Host.FrameTime;
        var run = new BotRun(board, s.Runtime.Input, s.Host.WorldToScreen, o.Bot, o.Seed, () => dt)
        {
            TimeCapSeconds = o.TimeCapSeconds,
            ThinkSeconds = o.ThinkSeconds,
            Stop = () => inv.Failure != null || exception != null,
            Fault = inv.Report,
            Settled = () => inv.CheckSettled(),
            Unsettled = inv.CheckNeverSettles,
            BeforeMove = o.BeforeMove == null ? null : moves => o.BeforeMove(s, moves),
        };
        var recorder = o.Record ? new InputRecorder(s.Runtime) : null;
        var frames = run.Frames();
        while (frames.MoveNext())
        {
            s.Step();
            inv.CheckFrame(dt);
            if (exception == null && s.Errors.Count > 0) exception = "logged error at frame " + s.Runtime.Time.FrameCount + ": " + s.Errors[0];
        }

        string? failure = inv.Failure != null ? "invariant broken at frame " + inv.FailureFrame + ": " + inv.Failure : exception;
        Replay? replay = null;
        if (recorder != null)
        {
            recorder.Stop();
            replay = new Replay
            {
                Level = name, Document = Convert.ToBase64String(s.Document), Seed = o.Seed, FrameTime = s.Host.FrameTime,
                MovesLimit = o.MovesLimit, Unlocked = o.Unlocked, PowerUps = o.PowerUps, Prepared = o.Prepare != null, Player = Name(o.Bot), End = Replay.EndOf(s),
            };
            replay.TakeFrom(recorder);
        }
        return new PlayResult
        {
            Replay = replay,
            Level = name,
            Seed = o.Seed,
            Bot = Name(o.Bot),
            Won = s.Won,
            Moves = board.Statistics.Movements,
            MovesLimit = run.MovesLimit,
            Score = board.Statistics.Score,
            PlaySeconds = Math.Round(board.Statistics.TimePlaying, 2),
            Shuffles = run.Shuffles,
            LongestCascade = run.LongestCascade,
            End = failure != null ? "failure" : run.End,
            WrongMoves = run.WrongMoves,
            Frames = s.Runtime.Time.FrameCount,
            Failure = failure,
            PowerUps = BotRun.UsesOf(s.PowerUpBar),
        };
    }
}

/// <summary>
/// A bot playing one board through the pointer, frame by frame: on a settled board it picks an exchange,
/// presses on one token and drags onto its neighbour (or taps one, then the other), then waits for the board to
/// settle again. <see cref="Frames"/> yields once before every frame and the caller then steps the frame: a
/// headless loop calls its host, a window advances it where it would read the real pointer, before the runtime's
/// step (not as a routine: routines run after the frame's input is taken). Input goes to <see cref="Input"/> as
/// the window's mouse would put it there.
/// </summary>
public sealed class BotRun
{
    /// <summary>Seconds the board must stay at rest to count as settled (the match sweep runs every 0.1 s).</summary>
    public const float SettleSeconds = 0.25f;
    /// <summary>Seconds a board without a valid exchange is given to reshuffle itself.</summary>
    public const float ShuffleWaitSeconds = 8f;

    readonly Board _board;
    readonly InputState _input;
    readonly Func<Vector3, Vector2> _toScreen;
    readonly Func<float> _dt;
    readonly BotKind _kind;
    readonly MoveFinder _finder = new();
    readonly List<Token?> _targets = new(9);
    readonly Rng _rng;
    float _time;
    bool _wasShuffling;
    int _shuffleStat0;
    int _shuffles;

    /// <summary>
    /// A bot of the given kind for <paramref name="board"/>; <paramref name="toScreen"/> maps a world point to
    /// design pixels, <paramref name="deltaTime"/> gives the length of the frame just stepped.
    /// </summary>
    public BotRun(Board board, InputState input, Func<Vector3, Vector2> toScreen, BotKind kind, int seed, Func<float> deltaTime)
    {
        _board = board;
        _input = input;
        _toScreen = toScreen;
        _kind = kind;
        _dt = deltaTime;
        _rng = new Rng(seed * 7919 + 17);
    }

    /// <summary>Game seconds after which the play gives up ("time").</summary>
    public float TimeCapSeconds { get; init; } = 900f;
    /// <summary>A player's pause before each move.</summary>
    public float ThinkSeconds { get; init; }
    /// <summary>Asked after every frame: true ends the play at once (a broken rule seen by the caller).</summary>
    public Func<bool>? Stop { get; init; }
    /// <summary>Told when the board counts a move wrongly.</summary>
    public Action<string>? Fault { get; init; }
    /// <summary>Called on every settled board before a move.</summary>
    public Action? Settled { get; init; }
    /// <summary>Called with the seconds the board has been busy without rest.</summary>
    public Action<float>? Unsettled { get; init; }
    /// <summary>Called on the settled board before each move with the moves played so far.</summary>
    public Action<int>? BeforeMove { get; init; }
    /// <summary>The input the bot writes the pointer to.</summary>
    public InputState Input => _input;

    /// <summary>Why the play ended: "won", "moves", "no-moves", "stuck", "time"; "" while it runs.</summary>
    public string End { get; private set; } = "";
    /// <summary>The moves limit the play ran with.</summary>
    public int MovesLimit { get; private set; }
    /// <summary>Reshuffles seen (a reshuffle that does not raise the board's flag still counts in its statistics).</summary>
    public int Shuffles => Math.Max(_shuffles, _board.Statistics.Shuffle - _shuffleStat0);
    /// <summary>Most matches that followed one move.</summary>
    public int LongestCascade { get; private set; }
    /// <summary>Exchanges the board sent back.</summary>
    public int WrongMoves { get; private set; }

    bool Broken() => Stop?.Invoke() == true;

    void AfterFrame()
    {
        _time += _dt();
        if (_board.FazendoShuffle && !_wasShuffling) _shuffles++;
        _wasShuffling = _board.FazendoShuffle;
    }

    /// <summary>Every token stands on its cell, done appearing, not dying, not swapping or moving.</summary>
    public static bool AllAtRest(Board board, Runtime runtime)
    {
        var list = board.TokenList;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Info.TipoToken != TipoToken.Token) continue;
            if (t.FazendoSwapCom != null || t.FazendoShuffleCom != null || t.Morrendo || t.Aparecendo || t.EmMovimento != 0) return false;
            if (t.Anexasdoem == null || !t.NaPosicaoAnexado()) return false;
            if (runtime.Tweens.IsTweening(t.Transform)) return false;
        }
        // wands still flying hold their targets
        return GameContext.Of(runtime).LevelPowerUpBar is not { WandsInFlight: > 0 };
    }

    /// <summary>No power-up used: each element name with 0.</summary>
    public static Dictionary<string, int> NoUses()
    {
        var d = new Dictionary<string, int>();
        foreach (var e in PowerUpElements.All) d[e.PowerUp.ToString()] = 0;
        return d;
    }

    /// <summary>The uses the bar counted, by element name.</summary>
    public static Dictionary<string, int> UsesOf(LevelPowerUpBar? bar)
    {
        var d = NoUses();
        if (bar != null)
            foreach (var e in PowerUpElements.All) d[e.PowerUp.ToString()] = bar.Uses[(int)e.PowerUp];
        return d;
    }

    /// <summary>The level is won (or its objectives are met and the board is about to say so).</summary>
    public static bool IsWon(Board board)
        => board.Status is BoardStatus.bsCompletedWaitFinish or BoardStatus.bsCompleted
           || (board.Status == BoardStatus.bsNotCompleted && board.Objectives.Completed());

    bool Won => IsWon(_board);

    bool _settledOk;
    bool _strikeRefused;

    // waits until the board has been at rest for a moment; _settledOk is false when the time cap passes first
    SettleSteps Settle() => (_settle ??= new SettleSteps(this)).Begin();

    SettleSteps? _settle;

    /// <summary>Frames a play yields from one object it keeps: the enumerable is its own enumerator, yielding nulls.</summary>
    abstract class ReusedFrames : IEnumerable<object?>, IEnumerator<object?>
    {
        public abstract bool MoveNext();
        public abstract void Reset();
        public object? Current => null;
        object? IEnumerator.Current => null;
        public IEnumerator<object?> GetEnumerator() => this;
        IEnumerator IEnumerable.GetEnumerator() => this;
        public void Dispose() { }
    }

    /// <summary>
    /// The frames of one wait for a settled board, as one object the play reuses for every wait (one wait runs at
    /// a time), so waiting allocates nothing.
    /// </summary>
    sealed class SettleSteps(BotRun bot) : ReusedFrames
    {
        float _quiet, _busy;
        bool _framed;

        public SettleSteps Begin()
        {
            _quiet = _busy = 0;
            _framed = false;
            bot._settledOk = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (_framed)
            {
                // the frame asked for has been stepped
                bot.AfterFrame();
                if (AllAtRest(bot._board, bot._board.Runtime)) { _quiet += bot._dt(); _busy = 0; }
                else { _quiet = 0; _busy += bot._dt(); bot.Unsettled?.Invoke(_busy); }
                if (_quiet >= SettleSeconds) { bot._settledOk = true; _framed = false; return false; }
            }
            _framed = false;
            if (!(bot._time < bot.TimeCapSeconds && !bot.Broken())) return false;
            if (bot.Won) { bot._settledOk = true; return false; }
            _framed = true;
            return true;
        }

        public override void Reset() => Begin();
    }

    /// <summary>
    /// What the bot's hand does before each of the next frames: put the pointer somewhere, press, let go, or
    /// nothing. A move or a strike fills it and the play yields its frames; one object serves every move.
    /// </summary>
    sealed class PointerScript(BotRun bot) : ReusedFrames
    {
        enum Act : byte { Move, Press, Release, Wait }

        readonly (Act Act, Vector2 At)[] _steps = new (Act, Vector2)[16];
        int _count, _next;
        bool _framed;

        public PointerScript Clear() { _count = _next = 0; _framed = false; return this; }
        public PointerScript Move(Vector2 at) => Add(Act.Move, at);
        public PointerScript Press() => Add(Act.Press, default);
        public PointerScript Release() => Add(Act.Release, default);
        public PointerScript Wait() => Add(Act.Wait, default);

        PointerScript Add(Act act, Vector2 at)
        {
            _steps[_count++] = (act, at);
            return this;
        }

        public override bool MoveNext()
        {
            if (_framed) bot.AfterFrame();
            _framed = false;
            if (_next >= _count) return false;
            var (act, at) = _steps[_next++];
            var input = bot._input;
            switch (act)
            {
                case Act.Move: input.SetMousePosition(at); break;
                case Act.Press: input.SetMouseButton(0, true); break;
                case Act.Release: input.SetMouseButton(0, false); break;
            }
            _framed = true;
            return true;
        }

        public override void Reset() => _next = 0;
    }

    PointerScript? _script;
    PointerScript Script() => (_script ??= new PointerScript(this)).Clear();

    /// <summary>The play, one step per frame: yields before each frame the caller must step.</summary>
    public IEnumerator Frames()
    {
        var board = _board;
        MovesLimit = board.Info.MovementsLimit;
        int limit = MovesLimit;
        _shuffleStat0 = board.Statistics.Shuffle;
        int wrongInARow = 0;
        End = "";
        string end = "time";

        while (!Broken())
        {
            foreach (var f in Settle()) yield return f;
            if (!_settledOk) break;
            if (Won) { end = "won"; break; }
            Settled?.Invoke();
            if (Broken()) break;
            if (board.Statistics.Movements >= limit) { end = "moves"; break; }

            if (ThinkSeconds > 0)
            {
                // a player's pause before the move (the match multiplier runs out after 3 s without a match)
                for (float waited = 0; waited < ThinkSeconds && !Broken(); waited += _dt()) { yield return null; AfterFrame(); }
                foreach (var f in Settle()) yield return f;
                if (!_settledOk) break;
                if (Won) { end = "won"; break; }
            }
            BeforeMove?.Invoke(board.Statistics.Movements);
            if (_kind == BotKind.Goal && !_strikeRefused && PowerUpChoice.Best(board, MovesLimit - board.Statistics.Movements, _targets) is { } use)
            {
                foreach (var f in DragPowerUp(use)) yield return f;
                foreach (var f in Settle()) yield return f;
                if (!_settledOk) break;
                // a strike that did not happen (the button kept its charge) is not tried again before a move,
                // so the play never stalls on it
                _strikeRefused = use.Button.Ready;
                continue;
            }
            _strikeRefused = false;
            _finder.Scan(board, _kind);
            var move = _finder.Pick(_kind, _rng);
            if (move == null)
            {
                // no exchange: give the board its chance to reshuffle
                int before = _shuffles;
                float waited = 0;
                while (waited < ShuffleWaitSeconds && _shuffles == before && !Broken() && !Won)
                {
                    yield return null;
                    AfterFrame();
                    waited += _dt();
                }
                if (_shuffles == before && !Won) { end = "no-moves"; break; }
                continue;
            }

            int movesBefore = board.Statistics.Movements;
            int matchesBefore = board.Statistics.Matchs;
            // players tap one token then the other, or press and drag: the random bot does both
            bool tap = _kind == BotKind.Random && _rng.Chance(0.5f);
            foreach (var f in PlayMove(move.Value, tap)) yield return f;
            foreach (var f in Settle()) yield return f;
            if (!_settledOk) break;
            int cascade = board.Statistics.Matchs - matchesBefore;
            if (cascade > LongestCascade) LongestCascade = cascade;
            if (board.Statistics.Movements == movesBefore) { WrongMoves++; wrongInARow++; }
            else wrongInARow = 0;
            var mv = move.Value;
            if (mv.Removed > 0 && board.Statistics.Movements == movesBefore)
                Fault?.Invoke($"the exchange ({mv.C1},{mv.R1})-({mv.C2},{mv.R2}) makes a run but was not counted as a move");
            if (mv.Removed == 0 && board.Statistics.Movements != movesBefore)
                Fault?.Invoke($"the exchange ({mv.C1},{mv.R1})-({mv.C2},{mv.R2}) makes no run but was counted as a move");
            if (wrongInARow > 50) { end = "stuck"; break; }
        }
        if (Won) end = "won";
        // let a completed level reach its end so the completion path runs under the checks too
        if (end == "won")
            for (int i = 0; i < 60 && !Broken(); i++) { yield return null; AfterFrame(); }
        End = end;
    }

    /// <summary>Presses on a ready power-up's button and drags its icon onto the chosen token, as a player does.</summary>
    PointerScript DragPowerUp(PowerUpChoice use)
    {
        var from = LevelPowerUpBar.ButtonScreenPosition(use.Button);
        var to = _toScreen(use.Centre.Transform.Position);
        var script = Script().Move(from).Press();
        for (int i = 1; i <= 5; i++) script.Move(Vector2.Lerp(from, to, i / 5f));
        return script.Wait().Release();
    }

    /// <summary>Presses on the first token and drags onto the second (or taps one, then the other), as a player does.</summary>
    PointerScript PlayMove(BotMove m, bool tap)
    {
        var script = Script();
        var a = _board.BoardTokenInColunaLinha(m.C1, m.R1);
        var b = _board.BoardTokenInColunaLinha(m.C2, m.R2);
        if (a == null || b == null) return script;
        var pa = _toScreen(a.Transform.Position);
        var pb = _toScreen(b.Transform.Position);
        script.Move(pa).Press();
        if (tap) return script.Release().Move(pb).Press().Release();
        return script.Move((pa + pb) * 0.5f).Move(pb).Release();
    }
}
