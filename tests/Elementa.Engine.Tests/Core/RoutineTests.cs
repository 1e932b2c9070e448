/*
 * Runs coroutine-style routines on a headless host and checks when they start, resume and end.
 * Make gives each test a host with 0.1 s frames and an owner object. The test then starts an
 * iterator on that owner, advances the host by whole frames and compares what the iterator
 * recorded. Since all timing is counted in frames, the expected numbers follow from dividing a
 * wait by the frame time.
 */
using System.Collections;
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Adds no behaviour of its own; it is only a component that routines can be started on.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static (HeadlessHost host, Host owner) Make()
    {
        // The host comes before the owner because the GameObject is built without being handed a
        // runtime. At 0.1 s per frame a wait of 0.5 s lasts five frames.
        var host = new HeadlessHost(frameTime: 0.1f);
        return (host, new GameObject("owner").AddComponent<Host>());
    }

    [Fact]
    public void Runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        var (host, owner) = Make();
        var log = new List<int>();
        IEnumerator R() { log.Add(host.Runtime.Time.FrameCount); yield return null; log.Add(host.Runtime.Time.FrameCount); yield return null; log.Add(host.Runtime.Time.FrameCount); }
        var r = owner.StartRoutine(R());
        // Nothing has been stepped yet, so the 0 proves that StartRoutine itself runs the body up
        // to its first yield.
        Assert.Equal(new[] { 0 }, log);
        // The routine needs only two of these five frames; the spare ones show that a finished
        // routine is not run again.
        host.Step(5);
        Assert.Equal(new[] { 0, 1, 2 }, log);
        Assert.False(r.IsRunning);
    }

    // (wait made by, time scale, frames until it resumes at 0.1 s per frame)
    public static TheoryData<string, float, int> Waits => new()
    {
        { "seconds", 1f, 5 },
        { "seconds", 0.5f, 10 },
        { "real", 0.5f, 5 },
        { "frames", 1f, 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_after_their_time(string kind, float timeScale, int frames)
    {
        var (host, owner) = Make();
        // Scaled waits see 0.1 × 0.5 = 0.05 s per frame at half speed, so 0.5 s takes ten frames,
        // while a real-time wait still takes five.
        host.Runtime.Time.TimeScale = timeScale;
        bool done = false;
        IEnumerator R()
        {
            yield return kind switch
            {
                "seconds" => Wait.Seconds(0.5f),
                "real" => Wait.RealSeconds(0.5f),
                _ => Wait.Frames(3),
            };
            done = true;
        }
        owner.StartRoutine(R());
        // Stopping one frame short and then adding a single frame pins the resume to exactly that
        // frame, neither early nor late.
        host.Step(frames - 1);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    // (kind of wait, frames it lasts at 0.1 s per frame)
    public static TheoryData<string, int> SharedWaits => new() { { "seconds", 5 }, { "real", 5 }, { "frames", 5 } };

    [Theory]
    [MemberData(nameof(SharedWaits))]
    public void One_wait_object_yielded_again_and_by_two_routines_at_once_counts_from_each_yield(string kind, int length)
    {
        var (host, owner) = Make();
        object wait = kind switch
        {
            "seconds" => Wait.Seconds(0.5f),
            "real" => Wait.RealSeconds(0.5f),
            _ => Wait.Frames(5),
        };
        // Each entry pairs the routine's id with the frame it resumed on, so a countdown shared
        // between the two routines would show up as wrong frames.
        var resumed = new List<(int Routine, int Frame)>();
        IEnumerator R(int id)
        {
            for (int i = 0; i < 3; i++)
            {
                yield return wait;
                resumed.Add((id, host.Runtime.Time.FrameCount));
            }
        }
        owner.StartRoutine(R(1));
        // The two-frame offset keeps the routines from resuming on the same frame, which leaves
        // the sort by frame below without ties.
        host.Step(2);
        owner.StartRoutine(R(2)); // yields the same object while the first routine still waits on it
        host.Step(20);
        // With a length of 5, routine 1 resumes on frames 5, 10 and 15, and routine 2, started on
        // frame 2, on 7, 12 and 17. The 22 frames stepped cover them all.
        Assert.Equal(new[] { (1, length), (2, 2 + length), (1, 2 * length), (2, 2 + 2 * length), (1, 3 * length), (2, 2 + 3 * length) },
            resumed.OrderBy(r => r.Frame).ToArray());
    }

    [Fact]
    public void Timed_waits_asked_for_again_are_shared_and_a_waiting_loop_allocates_nothing()
    {
        // Asking twice for the same duration must return the same object. That is what lets the
        // loop below call Wait on every lap without allocating.
        Assert.Same(Wait.Seconds(0.25f), Wait.Seconds(0.25f));
        Assert.Same(Wait.RealSeconds(0.25f), Wait.RealSeconds(0.25f));
        Assert.Same(Wait.Frames(7), Wait.Frames(7));
        // Sharing must not mix up durations: each object still reports the value it was asked for.
        Assert.Equal(0.3f, Wait.Seconds(0.3f).Seconds);
        Assert.Equal(0.35f, Wait.RealSeconds(0.35f).Seconds);
        Assert.Equal(8, Wait.Frames(8).Frames);

        var (host, owner) = Make();
        int laps = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.2f);
                yield return Wait.Frames(2);
                yield return Wait.RealSeconds(0.1f);
                laps++;
            }
        }
        owner.StartRoutine(Loop());
        // These frames run before the counter is read, so one-time allocations such as first-use
        // setup stay out of the measurement.
        host.Step(50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(500);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One lap takes 2 + 2 + 1 = 5 frames, so the 550 frames give about 110 laps. The check
        // proves the loop was really running while nothing was allocated.
        Assert.True(laps > 100);
    }

    [Fact]
    public void Conditions_nested_routines_and_tweens_are_awaited()
    {
        var (host, owner) = Make();
        bool flag = false;
        var steps = new List<string>();
        IEnumerator Inner() { steps.Add("inner"); yield return Wait.Seconds(0.2f); steps.Add("inner-done"); }
        IEnumerator Outer()
        {
            yield return Wait.Until(() => flag);
            steps.Add("flag");
            // Yielding a bare iterator runs it as a nested routine, and Outer goes on only once
            // Inner has finished.
            yield return Inner();
            steps.Add("after-inner");
            yield return owner.Transform.TweenMoveX(1, 0.3f);
            steps.Add("after-tween");
            var other = owner.StartRoutine(Inner());
            yield return other;
            steps.Add("after-routine");
        }
        var r = owner.StartRoutine(Outer());
        host.Step(3);
        Assert.Empty(steps);
        flag = true;
        host.Step();
        // The condition is met and the nested routine reaches its first yield within the same
        // frame, with no frame lost between them.
        Assert.Equal(new[] { "flag", "inner" }, steps);
        // Two frames cover Inner's 0.2 s, and the next three cover the 0.3 s tween.
        host.Step(2);
        Assert.Equal("after-inner", steps[^1]);
        host.Step(3);
        Assert.Equal(new[] { "after-tween", "inner" }, steps.TakeLast(2)); // the next routine starts at once
        Assert.Equal(1f, owner.Transform.Position.X, 3);
        host.RunUntil(() => !r.IsRunning, 2f);
        Assert.Equal("after-routine", steps[^1]);
    }

    [Fact]
    public void Owned_routine_stops_with_its_object_and_a_global_one_survives_a_scene_load()
    {
        var (host, owner) = Make();
        host.Runtime.Scenes.Register("next", _ => { });
        int owned = 0, global = 0;
        IEnumerator Count(Action a) { while (true) { a(); yield return null; } }
        // Both counters go to 1 here, before any frame, because a routine starts at once.
        var r1 = owner.StartRoutine(Count(() => owned++));
        var r2 = host.Runtime.Routines.StartGlobal(Count(() => global++));
        host.Runtime.Scenes.Load("next");
        // The load takes effect at the end of the first of these frames. The owned routine
        // therefore gets one more run before its owner goes, while the global one gets all three.
        host.Step(3);
        Assert.False(r1.IsRunning);
        Assert.True(r2.IsRunning);
        Assert.Equal(2, owned); // the first run and the frame the load was asked in
        Assert.Equal(4, global);
    }

    [Fact]
    public void Stop_all_and_exceptions_end_only_that_routine()
    {
        var (host, owner) = Make();
        // The throw comes after a yield, so it happens inside a frame update and not inside
        // StartRoutine.
        IEnumerator Boom() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Forever() { while (true) yield return null; }
        var bad = owner.StartRoutine(Boom());
        var good = owner.StartRoutine(Forever());
        host.Step(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.True(host.Log!.Contains("[Error] owner: routine broke"));
        // Stopping takes effect immediately; no frame is stepped before the next check.
        owner.StopAllRoutines();
        Assert.False(good.IsRunning);
    }

    [Fact]
    public void Starting_on_an_inactive_object_does_nothing_but_warn()
    {
        var (host, owner) = Make();
        owner.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator R() { ran = true; yield break; }
        // A routine handle still comes back, so a caller can read IsRunning without a null check,
        // but not even the part before the first yield has run.
        var r = owner.StartRoutine(R());
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.True(host.Log!.Contains("[Warning] Routine not started"));
    }
}
