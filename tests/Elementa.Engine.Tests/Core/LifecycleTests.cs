/*
 * Drives behaviours through a headless host and checks which lifecycle calls they get, in what
 * order and in which frame. Each test starts with Make, which builds the host and points the
 * thread's shared journal at a new list. A Recorder takes that list in Awake and appends
 * "name.call" strings, so a test can compare the whole sequence. Frames advance only through
 * host.Step, which lets a test tell calls made at once from calls that wait for a frame.
 */
using System.Collections;
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Engine.Tests.Core;

/// <summary>Records the lifecycle calls it receives into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Null until Awake fills it. Note skips its entry while this is null, so a call that came
    /// before Awake would leave no trace instead of throwing.
    /// </summary>
    public List<string> Journal = null!;
    public Action<Recorder>? OnUpdateDo;
    private void Note(string what) => Journal?.Add(Name + "." + what);
    /// <summary>
    /// The list has to be set before Note runs, or the Awake entry itself would be lost.
    /// </summary>
    public override void Awake() { Journal ??= SharedJournal; Note("Awake"); }
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the hook runs, so an Update whose hook throws is still in the
    /// journal.
    /// </summary>
    public override void Update() { Note("Update"); OnUpdateDo?.Invoke(this); }
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    /// <summary>
    /// One slot per thread, so tests running in parallel on different threads don't write into each
    /// other's journal.
    /// </summary>
    [ThreadStatic] public static List<string>? SharedJournalField;
    public static List<string> SharedJournal => SharedJournalField ??= new List<string>();
}

public class LifecycleTests
{
    /// <summary>
    /// Call this before adding a Recorder, because its Awake reads the shared field at once. The
    /// new list keeps out entries left by an earlier test on the same thread.
    /// </summary>
    private static (HeadlessHost host, List<string> journal) Make()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder.SharedJournalField = journal;
        return (host, journal);
    }

    [Fact]
    public void Order_of_calls_from_creation_to_destruction()
    {
        var (host, j) = Make();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Both calls come from inside AddComponent, before any frame; Start waits for the first
        // Step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, j);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, j);
        j.Clear();
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed); // still usable until the end of the frame
        host.Step();
        // The frame after Destroy still gives the object its Update and LateUpdate, and only then
        // disables and destroys it.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, j);
        Assert.True(go.IsDestroyed);
        j.Clear();
        host.Step();
        Assert.Empty(j);
    }

    [Fact]
    public void Object_made_during_update_starts_before_its_first_update_next_frame()
    {
        var (host, j) = Make();
        var maker = new GameObject("maker").AddComponent<Recorder>();
        maker.OnUpdateDo = m =>
        {
            // True only in the first Step, so one child is made; unguarded, the second Step would
            // make another.
            if (m.Runtime.Time.FrameCount == 1) new GameObject("child").AddComponent<Recorder>();
        };
        host.Step();
        Assert.Contains("child.Awake", j);
        Assert.DoesNotContain("child.Update", j);
        j.Clear();
        host.Step();
        // IndexOf gives -1 for a missing entry, which would pass the order check alone, hence the
        // test for >= 0.
        Assert.True(j.IndexOf("child.Start") >= 0 && j.IndexOf("child.Start") < j.IndexOf("child.Update"));
    }

    [Fact]
    public void SetActive_cascades_enable_and_disable_to_children_and_stops_their_routines()
    {
        var (host, j) = Make();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        int ticks = 0;
        // Never ends by itself, so a routine that is no longer running must have been stopped by
        // the deactivation.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var routine = rec.StartRoutine(Tick());
        host.Step();
        j.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, j);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own switch and stays on; ActiveInHierarchy also depends on the
        // parent.
        Assert.True(child.ActiveSelf);
        Assert.False(routine.IsRunning);
        int before = ticks;
        host.Step(3);
        Assert.Equal(before, ticks);
        Assert.DoesNotContain("c.Update", j);
        parent.SetActive(true);
        Assert.Equal("c.OnEnable", j[^1]);
    }

    [Fact]
    public void Awake_of_an_object_made_inactive_waits_for_its_first_activation()
    {
        var (host, j) = Make();
        var parent = new GameObject("p");
        // Switched off before the child exists, so the Recorder is added under an inactive parent
        // although its own object was never switched off.
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(j);
        host.Step();
        Assert.Empty(j);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, j);
    }

    private sealed class StartOnly : Behaviour
    {
        public int Starts;
        public override void Start() => Starts++;
    }

    [Fact]
    public void Behaviour_disabled_when_made_gets_Start_once_when_enabled_later()
    {
        var (host, _) = Make();
        var b = new GameObject("s").AddComponent<StartOnly>();
        // AddComponent has already returned, but Start is due only in the first frame, so
        // disabling here is early enough to hold it back.
        b.Enabled = false;
        host.Step(2);
        Assert.Equal(0, b.Starts);
        b.Enabled = true;
        host.Step(2);
        // Start has run by now; switching off and on again must not earn a second one.
        b.Enabled = false; b.Enabled = true;
        host.Step();
        Assert.Equal(1, b.Starts);
    }

    private sealed class SingleRoot : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Find may return this very object, so the first root passes the check and is marked
        /// persistent. The second finds the first, destroys its own object and returns before it
        /// could be marked.
        /// </summary>
        public override void Awake()
        {
            var existing = GameObject.Find(Name);
            if (existing != null && existing != GameObject) { GameObject.Destroy(GameObject); return; }
            GameObject.MarkPersistent();
        }
        public override void Update() => Updates++;
    }

    [Fact]
    public void A_second_root_that_destroys_itself_in_Awake_never_runs_and_the_first_survives_loads()
    {
        var (host, _) = Make();
        host.Runtime.Scenes.Register("next", _ => { });
        var first = new GameObject("root").AddComponent<SingleRoot>();
        var second = new GameObject("root").AddComponent<SingleRoot>();
        host.Runtime.Scenes.Load("next");
        host.Step(2);
        Assert.True(second.IsDestroyed);
        // Destroyed in its own Awake, it gets no Update at all, unlike an object destroyed after
        // it has started, which gets one more.
        Assert.Equal(0, second.Updates);
        Assert.False(first.IsDestroyed);
        Assert.Equal(2, first.Updates);
        Assert.Same(first.GameObject, GameObject.Find("root"));
    }

    [Fact]
    public void Exception_in_update_is_logged_with_the_object_name_and_the_game_goes_on()
    {
        var (host, j) = Make();
        var bad = new GameObject("Broken").AddComponent<Recorder>();
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("Fine").AddComponent<Recorder>();
        host.Step(2);
        Assert.True(host.Log!.Contains("[Error] Broken: boom"));
        Assert.Equal(2, j.Count(s => s == "Fine.Update"));
        // The hook throws in both frames, yet LateUpdate runs twice: a failing Update neither ends
        // the object's frame nor disables it.
        Assert.Equal(2, j.Count(s => s == "Broken.LateUpdate"));
    }

    [Fact]
    public void Transform_world_position_follows_parent_scale_and_rotation()
    {
        var (host, _) = Make();
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale, then rotation, then offset: (1,0,0) doubles to (2,0,0), turns 90 degrees about Z
        // to (0,2,0) and moves to (10,2,0). The rotation leaves float rounding, so the checks use
        // three decimals.
        var p = child.Transform.Position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        // Setting a world position has to undo the parent: (0,0,5) less the offset is (-10,0,5),
        // turned back it is (0,10,5), and halved in X and Y the local position is (0,5,5).
        child.Transform.Position = new Vector3(0, 0, 5);
        var back = child.Transform.Position;
        Assert.Equal(0f, back.X, 3); Assert.Equal(0f, back.Y, 3); Assert.Equal(5f, back.Z, 3);
        // reparenting keeps the world position
        child.Transform.SetParent(null);
        Assert.Equal(0f, child.Transform.LocalPosition.X, 3);
        Assert.Equal(5f, child.Transform.LocalPosition.Z, 3);
    }
}
