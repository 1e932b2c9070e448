using Elementa.Engine;

namespace Elementa.Game.Automation;

/// <summary>
/// A level replay played in a runtime: the whole game is started on a folder of its own (the recorded profile
/// as its save, so the player's own save is never read or written), the level scene opened directly, and the
/// recorded start applied when it is built (<see cref="LevelPlays"/>); then each recorded frame's input calls are
/// made before a step of that frame's length. The window shows one at its recorded pace; the Lab and the tests
/// play one as fast as they can (<see cref="PlayHeadless"/>).
/// </summary>
public sealed class LevelReplay : IDisposable
{
    readonly Replay _replay;
    readonly Runtime _runtime;
    readonly List<InputCall> _calls;
    readonly RecordedFrame[] _frames;
    readonly LevelPlays _plays;
    readonly string _folder;
    readonly bool _ownFolder;
    int _next = -1;

    /// <summary>
    /// Sets the game up in <paramref name="runtime"/> (registered here; a fresh runtime with its resources set) on
    /// <paramref name="dataFolder"/>, or on a new temporary folder that goes with <see cref="Dispose"/>.
    /// </summary>
    public LevelReplay(Replay replay, Runtime runtime, string? dataFolder = null)
    {
        if (replay.Kind != Replay.LevelKind || replay.Start is not { } start) throw new ArgumentException("not a level replay", nameof(replay));
        _replay = replay;
        _runtime = runtime;
        _ownFolder = dataFolder == null;
        _folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "elementa-replay-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_folder);
        if (start.Save.Length > 0) File.WriteAllText(Path.Combine(_folder, SaveFile.FileName), start.Save);
        runtime.Paths.DataFolderOverride = _folder;
        (_calls, _frames) = replay.Unpack();

        var game = GameContext.Of(runtime);
        _plays = LevelPlays.Of(game);
        _plays.Play(replay);
        if (!runtime.Scenes.IsRegistered(LevelScene.SceneName)) GameApp.Register(runtime);
        var first = GameApp.StartScene(LevelScene.SceneName, start.Level, false, null, start.Developer);
        runtime.Scenes.Load(first);
    }

    /// <summary>The replay's level document was refused: nothing can be played.</summary>
    public bool Refused => _plays.ReplayRefused;

    /// <summary>Recorded frames.</summary>
    public int FrameCount => _frames.Length;

    /// <summary>Frames played so far.</summary>
    public int Played => Math.Max(0, _next);

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => _next >= _frames.Length;

    /// <summary>The length of the next step: the opening step (any length) before the recorded frames.</summary>
    public float NextDelta => _next < 0 ? 1f / 60f : _next < _frames.Length ? _frames[_next].DeltaSeconds : 0f;

    /// <summary>
    /// One step: first the step that builds the level scene (its start is applied then), after that the next
    /// recorded frame. Nothing once finished.
    /// </summary>
    public void Step()
    {
        if (_next < 0)
        {
            _runtime.Step(1f / 60f);
            _next = 0;
            if (!_plays.ReplayStarted) _runtime.Log.Warning("Replay: the level scene was not built in the first step");
            return;
        }
        if (Finished) return;
        var f = _frames[_next++];
        InputRecorder.Feed(_runtime, _calls, f.FirstCall, f.CallCount);
        _runtime.Step(f.DeltaSeconds);
    }

    /// <summary>
    /// How the replayed play ended: as its level scene went, or (when it still stands, as after a quit) as the
    /// board is now; null when there never was a board.
    /// </summary>
    public ReplayEnd? End => _plays.ReplayedEnd ?? (GameContext.Of(_runtime).Board is { IsDestroyed: false } b ? Replay.EndOf(b) : null);

    /// <summary>Plays a level replay to its end in a headless runtime of its own.</summary>
    public static ReplayEnd PlayHeadless(Replay replay)
    {
        var host = new HeadlessHost(replay.Seed);
        using var run = new LevelReplay(replay, host.Runtime);
        run.Step();
        while (!run.Finished && !run.Refused) run.Step();
        if (run.Refused) throw new InvalidDataException("the replay's level is refused by this game");
        return run.End ?? throw new InvalidDataException("the replay's level never stood on a board");
    }

    public void Dispose()
    {
        if (!_ownFolder) return;
        try { Directory.Delete(_folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
