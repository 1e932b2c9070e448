using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Lab;

/// <summary>
/// Engine cost per frame: N sprites, each with an endless yoyo position tween and an endless yoyo scale tween,
/// stepped headless. Reports the mean time per frame and the bytes allocated per frame in the steady state.
/// </summary>
internal static class EngineBench
{
    internal readonly record struct Result(int Sprites, int Frames, double MeanMicroseconds, double BytesPerFrame, int Gen0Collections);

    public static int Run(string[] args)
    {
        int sprites = 2000, frames = 600;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--sprites") sprites = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        Measure(sprites, 120); // warm the JIT
        var r = Measure(sprites, frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-engine: {r.Sprites} sprites, {r.Frames} frames: {r.MeanMicroseconds:0.0} µs/frame, {r.BytesPerFrame:0.##} bytes allocated/frame, {r.Gen0Collections} gen0 collections"));
        return 0;
    }

    internal static Result Measure(int sprites, int frames)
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
