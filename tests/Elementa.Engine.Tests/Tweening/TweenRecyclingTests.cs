/*
 * Exercises the reuse of tween objects and the handles that point at them. A Tween is a value
 * whose Core is the pooled object; once a tween has ended, a host step returns the core to the
 * free list, and a later tween may take it. Tests make a handle stale in this way, act through it
 * and check that the newer tween is unaffected. Others cover sequences, which hold their children
 * until they end, routines that wait on tweens, and allocation once the pool is warm. Each test
 * creates its host before any game object or tween.
 */
using System.Collections;
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Engine.Tests.Tweening;

/// <summary>Finished tweens are handed out again; handles of the earlier tween must never reach the newer one.</summary>
public class TweenRecyclingTests
{
    /// <summary>
    /// One step is 0.1 s, so a tween of 1 s takes about ten steps.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// Exists only to start routines.
    /// </summary>
    private sealed class Owner : Behaviour { }

    private static (HeadlessHost host, Transform tr) Make()
    {
        var host = new HeadlessHost(frameTime: Frame);
        return (host, new GameObject("t").Transform);
    }

    /// <summary>A tween on <paramref name="tr"/> that is finished and back in the free list, and the one now running in its object.</summary>
    private static (Tween stale, Tween fresh, Func<int> freshCompletions) StaleAndFresh(HeadlessHost host, Transform tr)
    {
        var stale = tr.TweenMoveX(100, 1f);
        stale.Kill();
        host.Step(); // the end of the tween pass takes it back
        // The array is the state handed to a static callback; the returned function reads the same
        // array later.
        var counter = new int[1];
        var fresh = tr.TweenMoveY(10, 1f).SetEase(Ease.Linear).OnComplete(static c => c[0]++, counter);
        // The precondition of the tests that use this helper: if the new tween sat in another
        // object, a stale handle could not reach it and they would prove nothing.
        Assert.Same(stale.Core, fresh.Core);
        return (stale, fresh, () => counter[0]);
    }

    /// <summary>
    /// Each name must have a case in Apply, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> StaleActions => new()
    {
        "kill", "kill-complete", "complete", "pause", "ease", "delay", "loops", "relative", "unscaled", "target", "from",
        "on-complete", "on-update", "on-kill", "on-start", "on-complete-state", "append", "join", "insert",
    };

    /// <summary>
    /// Makes one call through the stale handle. Only the callback actions use touched, so a count
    /// above zero means that a callback was attached to the newer tween.
    /// </summary>
    private static void Apply(string action, Tween stale, HeadlessHost host, Action touched)
    {
        switch (action)
        {
            case "kill": stale.Kill(); break;
            case "kill-complete": stale.Kill(complete: true); break;
            case "complete": stale.Complete(); break;
            case "pause": stale.Pause(); break;
            case "ease": stale.SetEase(Ease.InBack); break;
            case "delay": stale.SetDelay(5f); break;
            case "loops": stale.SetLoops(-1, LoopType.Yoyo); break;
            case "relative": stale.SetRelative(); break;
            case "unscaled": stale.SetUnscaled(); break;
            case "target": stale.SetTarget("someone else"); break;
            case "from": stale.From(); break;
            case "on-complete": stale.OnComplete(touched); break;
            case "on-update": stale.OnUpdate(touched); break;
            case "on-kill": stale.OnKill(touched); break;
            case "on-start": stale.OnStart(touched); break;
            case "on-complete-state": stale.OnComplete(static a => a(), touched); break;
            // The sequence is killed at once. Had it accepted the stale handle, the newer tween
            // would now be nested or killed along with it, and the checks in the test would show
            // it.
            case "append": host.Runtime.Tweens.Sequence().Append(stale).Kill(); break;
            case "join": host.Runtime.Tweens.Sequence().Join(stale).Kill(); break;
            case "insert": host.Runtime.Tweens.Sequence().Insert(0.5f, stale).Kill(); break;
            default: throw new ArgumentException(action);
        }
    }

    [Theory]
    [MemberData(nameof(StaleActions))]
    public void A_stale_handle_reads_as_finished_and_cannot_touch_the_newer_tween_in_its_object(string action)
    {
        var (host, tr) = Make();
        var (stale, fresh, completions) = StaleAndFresh(host, tr);
        int touched = 0;

        Apply(action, stale, host, () => touched++);

        // A stale handle answers false even for IsComplete and gives no target, duration or wait
        // object, because what its core now holds belongs to another tween.
        Assert.False(stale.IsActive);
        Assert.False(stale.IsPlaying);
        Assert.False(stale.IsComplete);
        Assert.Null(stale.Target);
        Assert.Equal(0f, stale.Duration);
        Assert.Null(stale.WaitForEnd());
        Assert.NotEqual(stale, fresh);
        // the newer tween runs exactly as made: linear, top-level, 1 s, its own target and callbacks only
        Assert.True(fresh.IsActive);
        Assert.False(fresh.IsNested);
        Assert.Same(tr, fresh.Target);
        Assert.Equal(0f, tr.Position.X);
        // Halfway through a linear move from 0 to 10 the position is 5. An ease, delay, pause or
        // relative setting that leaked through the stale handle would move it off that value.
        host.StepSeconds(0.5f);
        Assert.Equal(5f, tr.Position.Y, 2);
        Assert.Equal(0f, tr.Position.X);
        // 0.5 + 0.6 = 1.1 s is past the end; a leaked endless loop would keep the tween active
        // here.
        host.StepSeconds(0.6f);
        Assert.Equal(10f, tr.Position.Y, 2);
        Assert.False(fresh.IsActive);
        Assert.Equal(1, completions());
        Assert.Equal(0, touched);
    }

    [Fact]
    public void A_handle_keeps_reading_its_finished_tween_until_the_object_is_reused_and_default_reads_as_finished()
    {
        var (host, tr) = Make();
        var done = tr.TweenMoveX(1f, 0.2f);
        // Three steps are 0.3 s, past the 0.2 s tween. Its object is free by now but not yet taken
        // again, so the handle still reads the old values.
        host.Step(3);
        Assert.True(done.IsComplete);
        Assert.Equal(0.2f, done.Duration, 3);
        Assert.True(host.Runtime.Tweens.FreeCount > 0);

        // A default handle has no tween behind it. Calls on it, chained ones too, must do nothing,
        // and the throwing callback must not run.
        Tween none = default;
        Assert.False(none.IsActive);
        none.Kill(); none.Complete(); none.SetEase(Ease.Linear).OnComplete(() => throw new InvalidOperationException());
        Assert.Null(none.WaitForEnd());

        // a Tween? field keeps working: null, a live tween, then a stale one
        Tween? field = null;
        field?.Kill();
        field = tr.TweenScale(2f, 1f);
        Assert.True(field?.IsActive);
        field?.Kill();
        // Killing the tween does not make the field null; it still holds a handle, which now reads
        // as inactive.
        Assert.False(field!.Value.IsActive);
    }

    [Fact]
    public void A_sequence_keeps_its_children_until_it_ends_and_then_hands_them_back_with_it()
    {
        var (host, tr) = Make();
        var other = new GameObject("o").Transform;
        var first = tr.TweenMoveX(10, 1f).SetEase(Ease.Linear);
        var second = other.TweenMoveX(10, 1f).SetEase(Ease.Linear);
        // The two moves run one after the other, 2 s in all.
        var seq = host.Runtime.Tweens.Sequence().Append(first).Append(second);
        host.StepSeconds(0.5f);

        // the first child is killed inside the running sequence: its object stays the sequence's
        host.Runtime.Tweens.Kill(tr);
        Assert.False(first.IsActive);
        host.Step();
        // The step above would have freed the killed child if it stood alone. Four new tweens then
        // draw from the pool, and none may receive an object that the running sequence still
        // holds.
        var made = new List<Tween>();
        for (int i = 0; i < 4; i++) made.Add(new GameObject("n" + i).Transform.TweenMoveX(1, 5f));
        Assert.DoesNotContain(made, m => ReferenceEquals(m.Core, first.Core) || ReferenceEquals(m.Core, seq.Core));
        // 0.5 + 0.1 + 1.5 = 2.1 s in all, just past the end of the sequence.
        host.StepSeconds(1.5f);
        Assert.Equal(10f, other.Position.X, 2); // the rest of the sequence ran
        Assert.False(seq.IsActive);

        // once it has ended, the sequence and both children are reused, and their old handles reach none of it
        host.Step();
        // Three new tweens are enough to take up the objects of both children, and the new
        // sequence takes that of the old one.
        var reused = new List<Tween>();
        for (int i = 0; i < 3; i++) reused.Add(new GameObject("r" + i).Transform.TweenMoveY(1, 5f));
        var reusedSeq = host.Runtime.Tweens.Sequence().Append(reused[0]);
        Assert.Contains(reused, r => ReferenceEquals(r.Core, first.Core));
        Assert.Contains(reused, r => ReferenceEquals(r.Core, second.Core));
        Assert.Same(seq.Core, reusedSeq.Core);
        // These handles now point at objects in use by others, so none of the calls may have an
        // effect.
        seq.Kill(); first.Complete(); second.Kill();
        Assert.True(reusedSeq.IsActive);
        Assert.All(reused, r => Assert.True(r.IsActive));
        Assert.True(reused[0].IsNested);
    }

    [Fact]
    public void A_stale_sequence_handle_cannot_grow_or_stop_the_newer_sequence_and_a_child_is_refused_twice()
    {
        var (host, tr) = Make();
        var old = host.Runtime.Tweens.Sequence();
        old.Kill();
        host.Step();
        var log = new List<string>();
        var seq = host.Runtime.Tweens.Sequence().Append(tr.TweenMoveX(10, 1f)).OnComplete(() => log.Add("done"));
        // Confirms that the old handle now points at the object of the new sequence.
        Assert.Same(old.Core, seq.Core);

        var loose = new GameObject("l").Transform.TweenMoveX(3, 0.3f);
        // All of this must be ignored. If the interval got through, the new sequence would last at
        // least 6 s instead of 1 s, and the log would contain the stale entries.
        old.Append(loose).AppendCallback(() => log.Add("stale")).AppendInterval(5f).OnComplete(() => log.Add("stale-done"));
        old.Kill();
        Assert.Equal(1f, seq.Duration, 3);
        Assert.False(loose.IsNested);

        var child = tr.TweenScale(2f, 0.5f);
        // Appending the 0.5 s child to the live sequence brings it to 1.5 s, which the 1.6 s below
        // just covers.
        seq.Append(child);
        host.Runtime.Tweens.Sequence().Append(child); // already in a sequence: refused
        Assert.True(host.Log!.Contains("one sequence only"));
        host.StepSeconds(1.6f);
        Assert.Equal(new[] { "done" }, log);
        Assert.False(loose.IsActive); // ran by itself to its end
    }

    /// <summary>
    /// Covers both ways to wait: yielding the object from WaitForEnd, or yielding the handle
    /// itself, which is boxed.
    /// </summary>
    public static TheoryData<bool> Boxed => new() { false, true };

    [Theory]
    [MemberData(nameof(Boxed))]
    public void A_routine_waiting_on_a_tween_stops_waiting_when_its_object_is_reused_in_the_same_frame(bool boxed)
    {
        var (host, tr) = Make();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var waited = tr.TweenMoveX(1f, 0.2f);
        bool resumed = false;
        IEnumerator Wait()
        {
            yield return boxed ? waited : waited.WaitForEnd();
            resumed = true;
        }
        owner.StartRoutine(Wait());
        host.Step(2); // the tween ends in the tween pass after the routine checked it
        Assert.False(resumed);
        // The newer tween takes the same object and runs for 10 s. A wait that looked only at
        // whether the object is busy would go on for that long.
        var newer = new GameObject("n").Transform.TweenMoveX(1f, 10f); // before the routines run again
        Assert.Same(waited.Core, newer.Core);
        host.Step();
        Assert.True(resumed);
        Assert.True(newer.IsActive);
    }

    [Fact]
    public void Waiting_on_a_running_tween_lasts_until_it_is_killed()
    {
        var (host, tr) = Make();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var t = tr.TweenMoveX(1f, 10f);
        int frames = 0;
        // The frame number is stored when the routine resumes, so 0 means it is still waiting.
        IEnumerator Wait() { yield return t.WaitForEnd(); frames = host.Runtime.Time.FrameCount; }
        owner.StartRoutine(Wait());
        host.Step(4);
        Assert.Equal(0, frames);
        t.Kill();
        host.Step();
        // Four steps of waiting plus one after the kill: the routine resumes in the very next
        // frame.
        Assert.Equal(5, frames);
    }

    /// <summary>
    /// State passed to static callbacks. Lambdas that captured variables would allocate in each
    /// frame and spoil the zero count.
    /// </summary>
    private sealed class Counter { public int Calls; public float Value; public Vector3 Point; }

    [Fact]
    public void Steady_tween_churn_with_state_callbacks_allocates_nothing_after_warm_up()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var owner = new GameObject("owner").AddComponent<Owner>();
        var movers = new Transform[12];
        for (int i = 0; i < movers.Length; i++) movers[i] = new GameObject("m" + i).Transform;
        var sprite = new GameObject("s").AddComponent<FakeSprite>();
        var counter = new Counter();
        int frame = 0;

        // Keeps one routine waiting on tween after tween, so that waiting is part of the measured
        // load.
        IEnumerator Waiter()
        {
            while (true)
            {
                var t = movers[0].TweenScale(1.5f, 0.05f);
                yield return t.WaitForEnd();
                counter.Calls++;
            }
        }
        owner.StartRoutine(Waiter());

        void Churn()
        {
            // Cycles through movers 1 to 11 and leaves out mover 0, so the Kill below does not end
            // the tween the routine waits on.
            var tr = movers[1 + frame % (movers.Length - 1)];
            tr.TweenMoveX(frame % 7, 0.1f).SetEase(Ease.OutBack).OnComplete(static c => c.Calls++, counter);
            tr.TweenPath([new Vector3(1, 2, 0), new Vector3(3, 0, 0)], 0.15f, PathType.CatmullRom).SetDelay(0.02f).OnKill(static c => c.Calls++, counter);
            sprite.TweenAlpha(frame % 2, 0.08f);
            sprite.TweenColor(Color.Red, 0.08f).SetLoops(2, LoopType.Yoyo);
            host.Runtime.Tweens.To(counter, static c => c.Value, static (c, v) => c.Value = v, 3f, 0.12f).OnUpdate(static c => c.Calls++, counter);
            host.Runtime.Tweens.To(counter, static c => c.Point, static (c, v) => c.Point = v, Vector3.One, 0.12f);
            host.Runtime.Tweens.DelayedCall(0.05f, static c => c.Calls++, counter);
            host.Runtime.Tweens.Sequence()
                .Append(tr.TweenLocalMoveY(2f, 0.05f))
                .Join(tr.TweenLocalRotate(new Vector3(0, 0, 90), 0.05f))
                .AppendCallback(static c => c.Calls++, counter)
                .Append(tr.TweenScale(1f, 0.05f))
                .OnComplete(static c => c.Calls++, counter);
            if (frame % 5 == 0) host.Runtime.Tweens.Kill(tr); // some end early, inside sequences too
            frame++;
            host.Step();
        }

        // 300 frames are 5 s, far longer than any tween started here, so the pool and the cached
        // delegates have reached their full size before measuring.
        for (int i = 0; i < 300; i++) Churn();
        int callsBefore = counter.Calls;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Churn();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // More than one callback per measured frame shows that the tweens really ran and that the
        // zero is not due to idleness.
        Assert.True(counter.Calls > callsBefore + 600);
        // Each of the 900 frames starts eight tweens outside sequences, over 7000 in all, so a
        // bound of 200 shows that they leave the active list.
        Assert.True(host.Runtime.Tweens.ActiveCount < 200); // finished ones do not pile up
    }
    [Fact]
    public void Tweens_reserved_ahead_serve_a_first_burst_without_making_any()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var movers = new Transform[40];
        for (int i = 0; i < movers.Length; i++) movers[i] = new GameObject("m" + i).Transform;
        var counter = new Counter();

        // a first cascade: every mover starts a move, a fade of its value, a delayed call and a sequence at once
        void Burst(Transform[] those)
        {
            foreach (var tr in those)
            {
                tr.TweenMoveX(3f, 0.1f).OnComplete(static c => c.Calls++, counter);
                host.Runtime.Tweens.To(counter, static c => c.Value, static (c, v) => c.Value = v, 3f, 0.1f);
                host.Runtime.Tweens.DelayedCall(0.05f, static c => c.Calls++, counter);
                host.Runtime.Tweens.Sequence().Append(tr.TweenLocalMoveY(2f, 0.05f)).Append(tr.TweenScale(1f, 0.05f));
            }
        }
        Burst([new GameObject("first").Transform]); // the code's own first run (its delegates) is not the pool's
        // 30 frames are 0.5 s, past the longest tween of 0.1 s, so the first burst has ended
        // before the pool is filled.
        for (int i = 0; i < 30; i++) host.Step();
        // three transform tweens a mover (its move and the sequence's two steps)
        host.Runtime.Tweens.Reserve(3 * movers.Length);
        host.Runtime.Tweens.Reserve(3 * movers.Length); // again: nothing more is made

        // Only the starting of the tweens is measured; no host step falls between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst(movers);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        for (int i = 0; i < 30; i++) host.Step();
        // Each mover brings two callbacks, one from its move and one from the delayed call: 2 × 40
        // = 80, plus 2 from the first burst.
        Assert.Equal(2 * movers.Length + 2, counter.Calls);
        Assert.Equal(3f, movers[^1].Position.X, 3);
    }
}
