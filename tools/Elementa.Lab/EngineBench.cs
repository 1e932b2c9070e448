using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Lab;

/// <summary>
/// Engine cost per frame: N sprites, each with an endless yoyo position tween and an endless yoyo scale tween,
/// stepped headless. Reports the mean time per frame and the bytes allocated per frame in the steady state.
/// </summary>
internal static class EngineBench
{
    internal readonly record struct Result(int Sprites, int Frames, double MeanMicroseconds, double BytesPerFrame, int Gen0Collections);

    public static int Run(Args a)
    {
        int sprites = a.Int("--sprites", 2000), frames = a.Int("--frames", 600);
        Measure(sprites, 120); // warm the JIT
        var r = Measure(sprites, frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-engine: {r.Sprites} sprites, {r.Frames} frames: {r.MeanMicroseconds:0.0} µs/frame, {r.BytesPerFrame:0.##} bytes allocated/frame, {r.Gen0Collections} gen0 collections"));
        MeasurePointer(120);
        var p = MeasurePointer(frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-engine pointer: 81 cells + 81 tokens with colliders, 100 interface images, pointer moving every frame: {p.MeanMicroseconds:0.0} µs/frame, {p.BytesPerFrame:0.##} bytes allocated/frame"));
        return 0;
    }

    /// <summary>Pointer hit testing on a board-like scene: a 9 × 9 grid of cells and tokens and a busy interface.</summary>
    internal static Result MeasurePointer(int frames)
    {
        var scene = new BenchScenes.PointerScene();
        for (int f = 0; f < 20; f++) scene.Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++) scene.Frame(f);
        long end = Stopwatch.GetTimestamp();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return new Result(162, frames, (end - start) * 1_000_000.0 / Stopwatch.Frequency / frames, (after - before) / (double)frames, 0);
    }

    internal static Result Measure(int sprites, int frames)
    {
        var host = BenchScenes.TweenedSprites(sprites);
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step(frames);
        long end = Stopwatch.GetTimestamp();
        long after = GC.GetAllocatedBytesForCurrentThread();
        double micros = (end - start) * 1_000_000.0 / Stopwatch.Frequency / frames;
        return new Result(sprites, frames, micros, (after - before) / (double)frames, GC.CollectionCount(0) - gen0);
    }
}

/// <summary>The scenes the engine is measured on, shared by the Lab's bench-engine and the benchmark project.</summary>
public static class BenchScenes
{
    /// <summary>Sprites, each with an endless yoyo position tween and an endless yoyo scale tween; already started.</summary>
    public static HeadlessHost TweenedSprites(int sprites)
    {
        var host = new HeadlessHost(seed: 7, frameTime: 1f / 60f);
        var rt = host.Runtime;
        var cam = new GameObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 540f;
        var root = new GameObject("sprites");
        for (int i = 0; i < sprites; i++)
        {
            var go = new GameObject("sprite" + i, root.Transform);
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.Sprite = "token0" + (1 + i % 8);
            sprite.SortingLayer = "Tokens";
            go.Transform.LocalPosition = new Vector3(rt.Random.Range(-900f, 900f), rt.Random.Range(-500f, 500f), 0);
            var to = go.Transform.LocalPosition + new Vector3(rt.Random.Range(-100f, 100f), rt.Random.Range(-100f, 100f), 0);
            go.Transform.TweenLocalMove(to, rt.Random.Range(0.5f, 2f)).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            go.Transform.TweenScale(rt.Random.Range(0.5f, 1.5f), rt.Random.Range(0.5f, 2f)).SetLoops(-1, LoopType.Yoyo);
        }
        host.Step(10); // first frames start things up
        return host;
    }

    /// <summary>A board-like scene (9 × 9 cells and tokens with colliders, 100 interface images) with the
    /// pointer circling and pressing over it.</summary>
    public sealed class PointerScene
    {
        public HeadlessHost Host { get; } = new(seed: 3, frameTime: 1f / 60f);

        public PointerScene()
        {
            var cam = new GameObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.OrthographicSize = 330f;
            var board = new GameObject("board");
            for (int row = 0; row < 9; row++)
                for (int col = 0; col < 9; col++)
                {
                    var cell = new GameObject("cell", board.Transform);
                    cell.Transform.LocalPosition = new Vector3((col - 4) * 44f, (4 - row) * 44f, 1f);
                    cell.AddComponent<SpriteRenderer>().SortingLayer = "Board";
                    cell.AddComponent<BoxCollider2D>().Size = new Vector2(44, 44);
                    var token = new GameObject("token", board.Transform);
                    token.Transform.LocalPosition = new Vector3((col - 4) * 44f, (4 - row) * 44f, 0.5f);
                    token.AddComponent<SpriteRenderer>().SortingLayer = "Tokens";
                    token.AddComponent<CircleCollider2D>().Radius = 20f;
                }
            var canvas = Ui.Canvas("hud");
            for (int i = 0; i < 100; i++)
                Ui.Image(canvas.Transform, "img" + i, null, AnchorPreset.TopLeft, new Vector2(20 + (i % 10) * 60, -20 - (i / 10) * 60), new Vector2(50, 50));
        }

        /// <summary>One frame: the pointer moves along its circle (pressed for 10 frames out of 20) and the host steps.</summary>
        public void Frame(int f)
        {
            float a = f * 0.05f;
            var input = Host.Runtime.Input;
            input.SetMousePosition(new Vector2(960 + MathF.Cos(a) * 400, 540 + MathF.Sin(a) * 300));
            input.SetMouseButton(0, f % 20 < 10);
            Host.Step();
        }
    }
}
