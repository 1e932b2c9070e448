using Elementa.Engine;
using Elementa.Game.Automation;

namespace Elementa.Desktop;

/// <summary>
/// A replay played in the window at the pace it was recorded: each recorded frame's input is fed and the runtime
/// stepped with that frame's length, as many frames as the real time allows. At the end the board stays on screen
/// and the log says whether it ended as the recording did.
/// </summary>
internal sealed class ReplayShow
{
    readonly Replay _replay;
    readonly Runtime _runtime;
    readonly ILog _log;
    readonly List<InputCall> _calls;
    readonly RecordedFrame[] _frames;
    readonly BotSessionView _view;
    int _next;
    double _clock;
    bool _told;

    public ReplayShow(Replay replay, Runtime runtime, ILog log)
    {
        _replay = replay;
        _runtime = runtime;
        _log = log;
        (_calls, _frames) = replay.Unpack();
        _view = new BotSessionView(replay, runtime);
        _log.Info($"Replay of {replay.Level} ({replay.Player}, seed {replay.Seed}): {_frames.Length} frames" +
                  (_view.Loaded ? "" : " — its level is refused"));
    }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished => _next >= _frames.Length;

    public void Step(float realSeconds)
    {
        if (!_view.Loaded || Finished)
        {
            _runtime.Step(realSeconds); // the last board stays, at rest
            if (!_told && _view.Loaded) Tell();
            return;
        }
        _clock += realSeconds;
        int steps = 0;
        while (!Finished && _clock >= _frames[_next].DeltaSeconds && steps++ < 8)
        {
            var f = _frames[_next++];
            _clock -= f.DeltaSeconds;
            InputRecorder.Feed(_runtime, _calls, f.FirstCall, f.CallCount);
            _runtime.Step(f.DeltaSeconds);
        }
    }

    void Tell()
    {
        _told = true;
        var end = Replay.EndOf(_view.Board);
        _log.Info($"Replay ended: score {end.Score}, moves {end.Moves}, won {end.Won}, board {end.Board}; " +
                  (end == _replay.End ? "the same end as recorded" : $"NOT the recorded end (score {_replay.End.Score}, moves {_replay.End.Moves}, board {_replay.End.Board})"));
    }

    /// <summary>The replay's board, set up in the window's runtime as a bot session sets up its own.</summary>
    sealed class BotSessionView
    {
        public bool Loaded { get; }
        public Elementa.Game.Board Board { get; }

        public BotSessionView(Replay replay, Runtime runtime)
        {
            Loaded = BotSession.SetUp(Convert.FromBase64String(replay.Document), () => runtime.Step(replay.FrameTime), true,
                out _, out var board);
            Board = board;
            if (Loaded && replay.MovesLimit is int m) board.Info.MovementsLimit = m;
        }
    }
}
