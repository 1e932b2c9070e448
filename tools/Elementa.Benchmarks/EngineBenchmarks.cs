using System.Globalization;
using System.Collections;
using BenchmarkDotNet.Attributes;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Game;
using Elementa.Game.Automation;
using Elementa.Lab;

namespace Elementa.Benchmarks;

/// <summary>One frame of the engine on the scenes the Lab's bench-engine uses.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    HeadlessHost _sprites = null!;
    BenchScenes.PointerScene _pointer = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _pointer = new BenchScenes.PointerScene();
        for (int f = 0; f < 20; f++) _pointer.Frame(_frame++);
        _sprites = BenchScenes.TweenedSprites(2000);
    }

    /// <summary>2,000 sprites, each with two endless yoyo tweens: the tween step and the scene walk.</summary>
    [Benchmark]
    public void TweenStep2000() => _sprites.Step();

    /// <summary>Pointer hit testing over a 9 × 9 board and 100 interface images, the pointer moving and pressing.</summary>
    [Benchmark]
    public void PointerFrame() => _pointer.Frame(_frame++);
}

/// <summary>
/// Tween churn: every frame 50 transforms each start a move (with a state callback), a float tween through a state
/// getter/setter, a delayed call and a two-step sequence, all ending within a few frames, so finished tweens are
/// recycled as fast as new ones start (what cascades do).
/// </summary>
[MemoryDiagnoser]
public class TweenChurnBenchmarks
{
    HeadlessHost _host = null!;
    readonly Transform[] _movers = new Transform[50];
    readonly Counter _counter = new();
    int _frame;

    sealed class Counter { public int Calls; public float Value; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1, frameTime: 1f / 60f);
        for (int i = 0; i < _movers.Length; i++) _movers[i] = new GameObject("mover" + i).Transform;
        for (int i = 0; i < 120; i++) TweenChurnFrame(); // the free lists and the active list reach their size
    }

    /// <summary>One frame: 200 tweens started (50 of them sequences with two children), about as many finished.</summary>
    [Benchmark]
    public void TweenChurnFrame()
    {
        var tweens = _host.Runtime.Tweens;
        float seconds = 0.03f + (_frame % 4) * 0.02f;
        for (int i = 0; i < _movers.Length; i++)
        {
            var tr = _movers[i];
            tr.TweenMoveX((_frame + i) % 9, seconds).SetEase(Ease.OutBack).OnComplete(static c => c.Calls++, _counter);
            tweens.To(_counter, static c => c.Value, static (c, v) => c.Value = v, i, seconds);
            tweens.DelayedCall(seconds, static c => c.Calls++, _counter);
            tweens.Sequence().Append(tr.TweenScale(1.2f, seconds)).Append(tr.TweenScale(1f, seconds)).SetTarget(tr);
        }
        _frame++;
        _host.Step();
    }
}

/// <summary>Timed routines: 1,000 of them waiting frames, seconds and conditions.</summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    HeadlessHost _host = null!;
    int _ticks;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 1, frameTime: 1f / 60f);
        var go = new GameObject("routines");
        var owner = go.AddComponent<RoutineOwner>();
        for (int i = 0; i < 1000; i++) owner.StartRoutine(Loop(i));
        _host.Step(5);
    }

    IEnumerator Loop(int i)
    {
        // each routine keeps its own waits: what is measured is the runner, not the routine's allocations
        var second = Wait.Seconds(0.25f + (i % 7) * 0.1f);
        var frames = Wait.Frames(2);
        while (true)
        {
            _ticks++;
            switch (i % 3)
            {
                case 0: yield return null; break;
                case 1: yield return second; break;
                default: yield return frames; break;
            }
        }
    }

    /// <summary>One frame with 1,000 live routines.</summary>
    [Benchmark]
    public void RoutineFrame() => _host.Step();

    sealed class RoutineOwner : Behaviour { }
}

/// <summary>Laying out a dialog's paragraph into a reused result (what a label does when its text changes).</summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    readonly List<TextRun> _runs = new();
    readonly TextLayoutResult _into = new();
    readonly ITextMeasurer _measurer = new ApproximateTextMeasurer();

    [GlobalSetup]
    public void Setup() => RichText.Parse(
        "Match three or more tokens of one colour. <color=#FFD24A>Gold</color> hides under some cells: clear the tokens above it to bring it up. " +
        "Herausforderung angenommen! 石を壊して、金を見つけよう。", _runs);

    [Benchmark]
    public void LayoutParagraph() => TextLayout.Layout(_runs, "Regular", 36f, 820f, _measurer, _into);
}

/// <summary>One frame of a shipped level's board at rest, and of a bot playing it.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    BotSession _still = null!;
    BotSession _play = null!;
    IEnumerator _bot = null!;
    byte[] _document = null!;

    [Params(1, 10)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var folder = LevelSource.ShippedFolder() ?? throw new InvalidOperationException("no shipped levels beside the benchmarks");
        _document = File.ReadAllBytes(Path.Combine(folder, Level.ToString("000", CultureInfo.InvariantCulture) + ".json"));
        _still = new BotSession(_document, seed: 5);
        for (int i = 0; i < 600; i++) _still.Step(); // fallen, matched and settled
        _play = new BotSession(_document, seed: 5);
        StartBot();
    }

    void StartBot()
    {
        var run = new BotRun(_play.Board, _play.Runtime.Input, w => _play.Host.WorldToScreen(w), BotKind.Greedy, 5,
            () => _play.Runtime.Time.DeltaTime) { TimeCapSeconds = float.MaxValue };
        _bot = run.Frames();
    }

    /// <summary>A settled board: the per-frame steps of board, cells, tokens and the periodic check.</summary>
    [Benchmark]
    public void SettledFrame() => _still.Step();

    /// <summary>A frame of play: the greedy bot's moves, cascades, effects and refills (a new play when one ends).</summary>
    [Benchmark]
    public void PlayFrame()
    {
        if (!_bot.MoveNext())
        {
            _play = new BotSession(_document, seed: 5);
            StartBot();
        }
        _play.Step();
    }
}
