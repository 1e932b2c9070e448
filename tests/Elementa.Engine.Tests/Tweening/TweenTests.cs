/*
 * Checks the engine's tweens by running them on a headless host whose clock moves only when a test
 * steps it. Tests build their host and moving object through Make, start tweens with a linear ease
 * where exact midpoints matter, step the clock and compare values with hand-worked ones. The cases
 * go from single moves through loops, delays, rotation and paths to killing, sequences and
 * callbacks that throw. FakeSprite, at the end, gives the alpha and colour tweens a component to
 * write to.
 */
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Seconds per step, so ten steps make one second and Step(5) lands halfway through a
    /// one-second tween. The expected values rest on this.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// Keep the host first: the new object is never handed to it, yet tweens started on that object
    /// run in host.Runtime.Tweens. The object is named "t", which the error log test looks for.
    /// </summary>
    private static (HeadlessHost host, Transform tr) Make()
    {
        var host = new HeadlessHost(frameTime: Frame);
        var tr = new GameObject("t").Transform;
        return (host, tr);
    }

    /// <summary>
    /// Compares each axis on its own after rounding to the given number of decimals, so the small
    /// float error from adding up frame times does not fail a test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, int digits = 3)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Z, actual.Z, digits);
    }

    [Fact]
    public void Move_reaches_its_end_on_time_with_the_ease_applied_and_completes_once()
    {
        var (host, tr) = Make();
        int completed = 0;
        var t = tr.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        // Five frames of 0.1 s are half of the move, and a linear ease turns that into half of the
        // distance.
        host.Step(5);
        Near(new Vector3(5, 0, 0), tr.Position);
        Assert.True(t.IsActive);
        host.Step(5);
        Near(new Vector3(10, 0, 0), tr.Position);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        // Steps on past the end, to show that a finished tween does not call its callback again.
        host.Step(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_settable()
    {
        var (host, tr) = Make();
        tr.TweenMoveX(10, 1f);
        host.Step(5);
        // Out-quad at half time gives 1 - (1 - 0.5)² = 0.75, so 7.5 of 10. A linear ease would
        // give 5, which is what the second object shows once the default is changed.
        Assert.Equal(7.5f, tr.Position.X, 3);
        host.Runtime.Tweens.DefaultEase = Ease.Linear;
        var tr2 = new GameObject("u").Transform;
        tr2.TweenMoveX(10, 1f);
        host.Step(5);
        Assert.Equal(5f, tr2.Position.X, 3);
    }

    // loops: (type, loops, time after start, expected x) moving 0 → 10 over 1 s linearly
    [Theory]
    [InlineData(LoopType.Restart, 2, 1.5f, 5f)]
    [InlineData(LoopType.Restart, 2, 2.0f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1.3f, 7f)]
    [InlineData(LoopType.Yoyo, 2, 2.0f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 3.0f, 10f)]
    [InlineData(LoopType.Incremental, 3, 2.5f, 25f)]
    [InlineData(LoopType.Incremental, 3, 5.0f, 30f)]
    [InlineData(LoopType.Yoyo, -1, 7.2f, 8f)]
    [InlineData(LoopType.Restart, -1, 9.4f, 4f)]
    public void Loops(LoopType type, int loops, float seconds, float expectedX)
    {
        // A finished loop count holds its end value: Restart stays at 10 rather than wrapping to
        // 0, and two Yoyo loops end back at 0. Incremental adds 10 per loop, so 2.5 s gives 20 + 5
        // = 25. Endless Yoyo at 7.2 s is in loop 7, an odd one running backwards, so 10 - 2 = 8.
        var (host, tr) = Make();
        tr.TweenMoveX(10, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        host.StepSeconds(seconds);
        Assert.Equal(expectedX, tr.Position.X, 2);
    }

    [Fact]
    public void Endless_yoyo_keeps_running_far_beyond_its_first_loops()
    {
        var (host, tr) = Make();
        var t = tr.TweenMoveX(10, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.StepSeconds(100.2f); // 200 loops + 0.2 s: an even loop, going forwards
        Assert.True(t.IsActive);
        // 0.2 s of a 0.5 s loop is 0.4 of the way, hence 4. Half a second later the same fraction
        // is covered backwards, hence 6. One decimal leaves room for rounding over about a
        // thousand frames.
        Assert.Equal(4f, tr.Position.X, 1);
        host.StepSeconds(0.5f); // now going back
        Assert.Equal(6f, tr.Position.X, 1);
    }

    [Fact]
    public void Delay_relative_and_start_value_read_after_the_delay()
    {
        var (host, tr) = Make();
        // The target 5 is an offset here, added to wherever the object stands when the delay runs
        // out.
        tr.TweenMoveX(5, 1f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear);
        host.StepSeconds(0.3f);
        Assert.Equal(0f, tr.Position.X, 3);
        tr.Position = new Vector3(100, 0, 0); // moved before the delay ends: relative to here
        host.StepSeconds(0.7f); // 0.5 s into the move
        // One second has passed in all, less the 0.5 s delay, so half of the offset is added: 100
        // + 2.5. A start value read when the tween was made would have given 2.5.
        Assert.Equal(102.5f, tr.Position.X, 2);
        host.StepSeconds(1f);
        Assert.Equal(105f, tr.Position.X, 3);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_plays_back_to_the_current_one()
    {
        var (host, tr) = Make();
        tr.LocalScale = Vector3.One;
        tr.TweenScale(3f, 1f).From().SetEase(Ease.Linear);
        // Checked before any step: From writes the given value at once, so the old scale is not
        // seen for a frame first. The scale of one held before becomes the end value.
        Near(new Vector3(3), tr.LocalScale);
        host.StepSeconds(0.5f);
        Near(new Vector3(2), tr.LocalScale);
        host.StepSeconds(0.6f);
        Near(Vector3.One, tr.LocalScale);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 350f, -10f)]          // shortest way: 10° backwards
    [InlineData(RotateMode.FastBeyond360, 720f, 720f)] // two full turns
    [InlineData(RotateMode.FastBeyond360, 350f, 350f)]
    public void Rotation_modes(RotateMode mode, float to, float expectedEnd)
    {
        var (host, tr) = Make();
        float maxSeen = 0, minSeen = 0;
        // Samples the angle on each update, because the end value alone would not show which way
        // the object turned.
        tr.TweenRotate(new Vector3(0, 0, to), 1f, mode).SetEase(Ease.Linear)
            .OnUpdate(() => { maxSeen = Math.Max(maxSeen, tr.EulerAngles.Z); minSeen = Math.Min(minSeen, tr.EulerAngles.Z); });
        host.StepSeconds(1f);
        // The angle is not wrapped into 0 to 360: a turn of two rounds reads 720, and the short
        // way to 350 reads -10.
        Assert.Equal(expectedEnd, tr.EulerAngles.Z, 2);
        // A backward turn must not go above zero and a forward one must not go below it; 0.01
        // allows for rounding in the angles.
        if (expectedEnd < 0) Assert.True(maxSeen <= 0.01f);
        else Assert.True(minSeen >= -0.01f);
    }

    [Fact]
    public void Unscaled_tween_ignores_time_scale_and_scaled_one_pauses()
    {
        var (host, tr) = Make();
        var other = new GameObject("o").Transform;
        // With scaled time standing still, only the tween marked unscaled can advance: 0.5 s takes
        // it to 5 while the other stays at 0.
        host.Runtime.Time.TimeScale = 0f;
        tr.TweenMoveX(10, 1f).SetEase(Ease.Linear).SetUnscaled();
        other.TweenMoveX(10, 1f).SetEase(Ease.Linear);
        host.StepSeconds(0.5f);
        Assert.Equal(5f, tr.Position.X, 3);
        Assert.Equal(0f, other.Position.X, 3);
    }

    [Fact]
    public void Kill_and_complete_by_target()
    {
        var (host, tr) = Make();
        var go = tr.GameObject;
        // Gives the object a second tween target, so the kill by object has to find tweens on both
        // the transform and a component.
        var sprite = go.AddComponent<FakeSprite>();
        int completes = 0, kills = 0;
        tr.TweenMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        sprite.TweenAlpha(0f, 1f).OnKill(() => kills++);
        var unrelated = new GameObject("x").Transform;
        unrelated.TweenMoveX(10, 1f);
        host.Step(2);
        Assert.True(host.Runtime.Tweens.IsTweening(tr));
        Assert.True(host.Runtime.Tweens.IsTweening(go));
        // killing by the object reaches its transform and components, not others
        Assert.Equal(2, host.Runtime.Tweens.Kill(go));
        // Killing is not completing: both OnKill callbacks ran, but OnComplete did not.
        Assert.Equal(0, completes);
        Assert.Equal(2, kills);
        float x = tr.Position.X;
        host.Step(3);
        // Compared exactly, since nothing should write to the position once its tween is dead.
        Assert.Equal(x, tr.Position.X);
        Assert.False(host.Runtime.Tweens.IsTweening(go));
        Assert.True(host.Runtime.Tweens.IsTweening(unrelated));

        tr.TweenMoveX(50, 1f).OnComplete(() => completes++);
        // Needs no step: completing by target puts the end value in place and runs OnComplete
        // straight away.
        host.Runtime.Tweens.Complete(tr);
        Assert.Equal(50f, tr.Position.X, 3);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Destroyed_target_kills_its_tweens()
    {
        var (host, tr) = Make();
        var t = tr.TweenMoveX(10, 1f);
        GameObject.Destroy(tr.GameObject);
        // The checks come after a frame has run, and by then the tween must be out of the active
        // count as well as inactive.
        host.Step();
        Assert.False(t.IsActive);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Float_and_colour_by_getter_and_setter_and_alpha_of_a_target()
    {
        var (host, _) = Make();
        float v = 2f;
        var c = Color.Black;
        // These two tweens have no target object; they read and write the local variables through
        // the captured lambdas.
        host.Runtime.Tweens.To(() => v, x => v = x, 4f, 1f).SetEase(Ease.Linear);
        host.Runtime.Tweens.To(() => c, x => c = x, Color.White, 1f).SetEase(Ease.Linear);
        var sprite = new GameObject("s").AddComponent<FakeSprite>();
        // The sprite starts white, so halfway green has gone from 1 to 0.5, and alpha has too.
        sprite.TweenColor(new Color(1, 0, 0, 0), 1f).SetEase(Ease.Linear);
        host.StepSeconds(0.5f);
        Assert.Equal(3f, v, 3);
        Assert.Equal(0.5f, c.G, 3);
        Assert.Equal(0.5f, sprite.Color.A, 3);
        Assert.Equal(0.5f, sprite.Color.G, 3);
    }

    [Fact]
    public void Catmull_rom_path_passes_through_every_point_at_an_even_speed()
    {
        var (host, tr) = Make();
        // Finer frames give 300 samples over the 3 s path, close enough together to land near each
        // point and to compare speeds. Set it before stepping.
        host.FrameTime = 0.01f;
        // The path starts from the object's current position, the origin, so these three points
        // make three stretches.
        var pts = new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 2), new Vector3(0, 10, 0) };
        tr.TweenLocalPath(pts, 3f, PathType.CatmullRom).SetEase(Ease.Linear);
        var seen = new List<Vector3>();
        for (int i = 0; i < 300; i++) { host.Step(); seen.Add(tr.LocalPosition); }
        foreach (var p in pts) Assert.Contains(seen, s => Vector3.Distance(s, p) < 0.3f);
        Near(pts[^1], tr.LocalPosition);
        // even speed: the distance covered per frame varies little
        var steps = seen.Zip(seen.Skip(1), Vector3.Distance).ToList();
        // Neighbouring samples are one frame apart, so their distance is the speed. A curve
        // followed by its raw parameter would speed up on long stretches; the longest step may
        // exceed the average by less than 30 percent.
        Assert.True(steps.Max() < steps.Average() * 1.3f, $"max {steps.Max()} avg {steps.Average()}");
    }

    [Fact]
    public void Linear_path_corners()
    {
        var (host, tr) = Make();
        tr.TweenLocalPath(new[] { new Vector3(4, 0, 0), new Vector3(4, 4, 0) }, 1f).SetEase(Ease.Linear);
        host.StepSeconds(0.5f);
        // Both legs are 4 long, so half the time covers 4 of 8 and lands on the corner. At 0.7 s,
        // 5.6 is covered, which is 1.6 up the second leg.
        Near(new Vector3(4, 0, 0), tr.LocalPosition);
        host.StepSeconds(0.2f);
        Near(new Vector3(4, 1.6f, 0), tr.LocalPosition);
    }

    [Fact]
    public void Sequence_append_join_insert_interval_and_callbacks_in_time_order()
    {
        var (host, tr) = Make();
        var other = new GameObject("o").Transform;
        var log = new List<string>();
        // Append places an item at the current end, Join starts together with the item appended
        // before it, and InsertCallback takes a time from the start of the sequence. "half" is
        // added last but fires second, as time decides the order.
        var seq = host.Runtime.Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(tr.TweenMoveX(10, 1f).SetEase(Ease.Linear))
            .Join(other.TweenMoveY(5, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("after-interval"))
            .Append(tr.TweenMoveX(0, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => log.Add("half"))
            .OnComplete(() => log.Add("done"));
        // 1 s of move, 0.5 s of interval and 1 s of move; the joined tween and the callbacks add
        // nothing.
        Assert.Equal(2.5f, seq.Duration, 3);
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "start", "half" }, log);
        Assert.Equal(5f, tr.Position.X, 2);
        Assert.Equal(2.5f, other.Position.Y, 2);
        host.StepSeconds(1.0f); // in the interval
        Assert.Equal(10f, tr.Position.X, 2);
        Assert.Equal(new[] { "start", "half", "after-interval" }, log);
        host.StepSeconds(0.5f); // second move reads its start (10) when reached
        Assert.Equal(5f, tr.Position.X, 2);
        host.StepSeconds(0.6f);
        Assert.Equal(0f, tr.Position.X, 2);
        Assert.Equal("done", log[^1]);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Restarting_sequence_replays_its_tweens_and_callbacks()
    {
        var (host, tr) = Make();
        int calls = 0;
        // One pass lasts 2 s and the callback sits at its end, so 2.5 s means one call and half of
        // the first move in the second pass. At 4.1 s both passes are over.
        host.Runtime.Tweens.Sequence()
            .Append(tr.TweenMoveX(10, 1f).SetEase(Ease.Linear))
            .Append(tr.TweenMoveX(20, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(2);
        host.StepSeconds(2.5f);
        Assert.Equal(1, calls);
        Assert.Equal(5f, tr.Position.X, 2); // the first move plays again from 0, not from where the second left it
        host.StepSeconds(1.6f);
        Assert.Equal(2, calls);
        Assert.Equal(20f, tr.Position.X, 2);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_and_complete_jumps_all_to_the_end()
    {
        var (host, tr) = Make();
        var seq = host.Runtime.Tweens.Sequence().Append(tr.TweenMoveX(10, 1f)).Append(tr.TweenMoveY(10, 1f));
        host.Step(2);
        seq.Kill();
        var p = tr.Position;
        host.Step(20);
        // Two seconds would be enough for both moves to finish if either were still running.
        Assert.Equal(p, tr.Position);

        var tr2 = new GameObject("b").Transform;
        int done = 0;
        var s2 = host.Runtime.Tweens.Sequence().Append(tr2.TweenMoveX(10, 1f)).Append(tr2.TweenMoveY(7, 1f)).OnComplete(() => done++);
        host.Step();
        // After one frame the second move has not begun, yet completing must apply its end value
        // too, and OnComplete runs once for the whole sequence.
        s2.Complete();
        Near(new Vector3(10, 7, 0), tr2.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Killing_a_target_inside_a_sequence_leaves_the_rest_running()
    {
        var (host, tr) = Make();
        var other = new GameObject("o").Transform;
        var seq = host.Runtime.Tweens.Sequence()
            .Append(tr.TweenMoveX(10, 1f).SetEase(Ease.Linear))
            .Join(other.TweenMoveX(10, 1f).SetEase(Ease.Linear));
        host.StepSeconds(0.5f);
        Assert.True(host.Runtime.Tweens.IsTweening(tr));
        host.Runtime.Tweens.Kill(tr);
        Assert.False(host.Runtime.Tweens.IsTweening(tr));
        // The sequence goes on to its full length without the killed tween: x stays at the 5 it
        // had reached, the joined object gets to 10, and the sequence then ends normally.
        host.StepSeconds(0.6f);
        Assert.Equal(5f, tr.Position.X, 2);
        Assert.Equal(10f, other.Position.X, 2);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Delayed_call_and_exceptions_in_callbacks_are_contained()
    {
        var (host, tr) = Make();
        int called = 0;
        host.Runtime.Tweens.DelayedCall(0.5f, () => called++);
        // Throws at 0.2 s, while the delayed call is still waiting, so the later call also proves
        // that the exception did not stop the other tweens.
        tr.TweenMoveX(1, 0.2f).OnComplete(() => throw new InvalidOperationException("bad callback"));
        host.StepSeconds(0.4f);
        Assert.Equal(0, called);
        host.StepSeconds(0.2f);
        Assert.Equal(1, called);
        // The log entry carries the name of the tweened object, "t", ahead of the exception's
        // message.
        Assert.True(host.Log!.Contains("[Error] t: bad callback"));
    }
}

/// <summary>A stand-in for a drawn component with colour and alpha.</summary>
internal sealed class FakeSprite : Behaviour, IAlphaTarget, IColorTarget
{
    public Color Color { get; set; } = Color.White;
    /// <summary>
    /// Holds no state of its own: it reads and writes the A of Color, so alpha and colour tweens
    /// change the same value.
    /// </summary>
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
}
