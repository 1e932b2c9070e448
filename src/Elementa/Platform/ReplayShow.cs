using Elementa.Engine;
using Elementa.Game.Automation;

namespace Elementa.Desktop;

/// <summary>
/// A replay played in the window at the pace it was recorded: each recorded frame's input is fed and the runtime
/// stepped with that frame's length, as many frames as the real time allows. A board replay (the Lab's) is set
/// up as its bot session was, power-up buttons included; a level replay starts the whole game around its level on
/// a folder of its own. At the end the last state stays on screen and the log says whether it ended as the
/// recording did. The window's own input and focus changes never reach a replay.
/// </summary>
internal sealed class ReplayShow : IDisposable
{
    readonly Replay _replay;
    readonly Runtime _runtime;
    readonly ILog _log;
    readonly List<InputCall> _calls = new();
    readonly RecordedFrame[] _frames = Array.Empty<RecordedFrame>();
    readonly BotSessionView? _view;
    readonly LevelReplay? _level;
    int _next;
    double _clock;
    bool _told;

    public ReplayShow(Replay replay, Runtime runtime, ILog log)
    {
        _replay = replay;
        _runtime = runtime;
        _log = log;
        if (replay.Kind == Replay.LevelKind)
        {
            _level = new LevelReplay(replay, runtime);
            _log.Info($"Replay of {replay.Level} (a player's play, seed {replay.Seed}, {replay.Ended}): {_level.FrameCount} frames");
            return;
        }
        (_calls, _frames) = replay.Unpack();
        _view = new BotSessionView(replay, runtime);
        _log.Info($"Replay of {replay.Level} ({replay.Player}, seed {replay.Seed}): {_frames.Length} frames" +
                  (_view.Loaded ? "" : " — its level is refused"));
    }

    bool Loaded => _level != null ? !_level.Refused : _view!.Loaded;

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished => _level != null ? _level.Finished || _level.Refused : _next >= _frames.Length;

    public void Step(float realSeconds)
    {
        if (!Loaded || Finished)
        {
            _runtime.Step(realSeconds); // the last state stays, at rest
            return;
        }
        _clock += realSeconds;
        int steps = 0;
        if (_level != null)
        {
            while (!_level.Finished && !_level.Refused && _clock >= _level.NextDelta && steps++ < 8)
            {
                _clock -= _level.NextDelta;
                _level.Step();
            }
            if (_level.Refused && !_told) { _told = true; _log.Warning("Replay: its level is refused by this game"); }
        }
        else
            while (!Finished && _clock >= _frames[_next].DeltaSeconds && steps++ < 8)
            {
                var f = _frames[_next++];
                _clock -= f.DeltaSeconds;
                InputRecorder.Feed(_runtime, _calls, f.FirstCall, f.CallCount);
                _runtime.Step(f.DeltaSeconds);
            }
        if (Finished && !_told) Tell(); // said at once: a screenshot of the end may close the window next
    }

    void Tell()
    {
        _told = true;
        var end = _level != null ? _level.End : Replay.EndOf(_view!.Board);
        if (end == null) { _log.Warning("Replay ended without a board"); return; }
        _log.Info($"Replay ended: score {end.Score}, moves {end.Moves}, won {end.Won}, board {end.Board}; " +
                  (end == _replay.End ? "the same end as recorded" : $"NOT the recorded end (score {_replay.End.Score}, moves {_replay.End.Moves}, board {_replay.End.Board})"));
    }

    public void Dispose() => _level?.Dispose();

    /// <summary>The replay's board, set up in the window's runtime as a bot session sets up its own.</summary>
    sealed class BotSessionView
    {
        public bool Loaded { get; }
        public Elementa.Game.Board Board { get; }

        public BotSessionView(Replay replay, Runtime runtime)
        {
            BotSession.Furnish(runtime, new Elementa.Game.Player("Bot"), replay.Unlocked, replay.PowerUps);
            Loaded = BotSession.SetUp(Convert.FromBase64String(replay.Document), () => runtime.Step(replay.FrameTime), true,
                out _, out var board);
            Board = board;
            if (Loaded && replay.MovesLimit is int m) board.Info.MovementsLimit = m;
        }
    }
}
