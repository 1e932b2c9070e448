using System.Collections;
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static (HeadlessHost host, Host owner) Make()
    {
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
        Assert.Equal(new[] { 0 }, log);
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
        host.Step(frames - 1);
        Assert.False(done);
        host.Step();
        Assert.True(done);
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
        Assert.Equal(new[] { "flag", "inner" }, steps);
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
        var r1 = owner.StartRoutine(Count(() => owned++));
        var r2 = host.Runtime.Routines.StartGlobal(Count(() => global++));
        host.Runtime.Scenes.Load("next");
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
        IEnumerator Boom() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Forever() { while (true) yield return null; }
        var bad = owner.StartRoutine(Boom());
        var good = owner.StartRoutine(Forever());
        host.Step(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.True(host.Log!.Contains("[Error] owner: routine broke"));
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
        var r = owner.StartRoutine(R());
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.True(host.Log!.Contains("[Warning] Routine not started"));
    }
}
