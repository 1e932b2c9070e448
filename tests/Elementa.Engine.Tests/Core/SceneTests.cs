/*
 * Exercises scene loading: replacing, adding, unloading, loading in the background and failing.
 * Make registers three small scenes on a new host, each a callback that creates objects. Tests ask
 * for a load, step the host so it takes effect, then look objects up by name. Marker components
 * record which objects were destroyed in a static list that Make replaces for every test.
 */
using Elementa.Engine;

namespace Elementa.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static so that names can still be read once the components are gone. Tests of one xUnit
        /// class run one after another, so they do not write to it at the same time.
        /// </summary>
        public static List<string> Destroyed = new();
        public override void OnDestroy() => Destroyed.Add(Name);
    }

    private static HeadlessHost Make()
    {
        var host = new HeadlessHost();
        Marker.Destroyed = new List<string>();
        var scenes = host.Runtime.Scenes;
        scenes.Register("menu", _ => new GameObject("menuRoot").AddComponent<Marker>());
        // The marker sits on a child, so a test can check that the nested path mapRoot/pin is
        // built.
        scenes.Register("map", _ => { var r = new GameObject("mapRoot"); new GameObject("pin", r.Transform).AddComponent<Marker>(); });
        scenes.Register("audio", _ => new GameObject("mixer").AddComponent<Marker>());
        return host;
    }

    [Fact]
    public void Load_replaces_scene_objects_at_the_end_of_the_frame_and_persistent_objects_survive()
    {
        var host = Make();
        var scenes = host.Runtime.Scenes;
        var main = new GameObject("Main");
        // Without this mark, Main would be an ordinary object and would not be expected to outlive
        // the loads below.
        main.MarkPersistent();
        scenes.Load("menu");
        Assert.Null(GameObject.Find("menuRoot")); // not yet
        host.Step();
        Assert.Equal("menu", scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("menuRoot"));
        scenes.Load("map");
        host.Step();
        Assert.Null(GameObject.Find("menuRoot"));
        // Comparing the whole list shows that OnDestroy ran exactly once, and only for the object
        // of the replaced scene.
        Assert.Equal(new[] { "menuRoot" }, Marker.Destroyed);
        Assert.NotNull(GameObject.Find("mapRoot/pin"));
        Assert.False(main.IsDestroyed);
        Assert.Same(main, GameObject.Find("Main"));
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_unload_removes_only_its_objects()
    {
        var host = Make();
        var scenes = host.Runtime.Scenes;
        scenes.Load("menu");
        host.Step();
        // The new scene is added beside the menu, so its objects appear while the active scene
        // stays the same.
        scenes.LoadAdditive("audio");
        host.Step();
        Assert.Equal("menu", scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("mixer"));
        Assert.NotNull(GameObject.Find("menuRoot"));
        scenes.Unload("audio");
        host.Step();
        Assert.Null(GameObject.Find("mixer"));
        Assert.NotNull(GameObject.Find("menuRoot"));
    }

    [Fact]
    public void Async_load_shows_progress_and_holds_until_activation_is_allowed()
    {
        var host = Make();
        var scenes = host.Runtime.Scenes;
        scenes.Load("menu");
        host.Step();
        var op = scenes.LoadAsync("map");
        // Set before the first step, so the load cannot activate before the hold is in place.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 10; i++) { host.Step(); seen.Add(op.Progress); }
        // The first sample must lie strictly between 0 and 0.9, which shows gradual progress and
        // not a jump to the end.
        Assert.True(seen[0] > 0f && seen[0] < 0.9f);
        // While activation is held, progress stops at 0.9 and the old scene stays up. It reaches 1
        // only after the switch.
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.False(op.IsDone);
        Assert.NotNull(GameObject.Find("menuRoot"));
        op.AllowActivation = true;
        host.RunUntil(() => op.IsDone, 1f);
        Assert.Equal(1f, op.Progress);
        Assert.Null(GameObject.Find("menuRoot"));
        Assert.NotNull(GameObject.Find("mapRoot"));
        Assert.Equal("map", op.Scene!.Name);
    }

    [Fact]
    public void Unknown_scene_is_refused_and_reported_not_silently_done()
    {
        var host = Make();
        var scenes = host.Runtime.Scenes;
        scenes.Load("menu");
        host.Step();
        scenes.Load("nowhere");
        // The plain load has no result to inspect, so the asynchronous one is used to check that a
        // refusal ends as done and failed. A caller waiting on IsDone would otherwise wait
        // forever.
        var op = scenes.LoadAsync("nowhere");
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Equal("menu", scenes.ActiveScene.Name);
        Assert.True(host.Log!.Contains("[Error] Scene \"nowhere\" is not registered"));
    }

    private sealed class LeavesDebris : Behaviour
    {
        /// <summary>
        /// Keeps the reference so the test can ask the object itself whether it was destroyed, not
        /// just fail to find it by name.
        /// </summary>
        public static GameObject? Debris;
        /// <summary>
        /// Creates an object while its own scene is being torn down, the moment at which a leftover
        /// could slip into the next scene.
        /// </summary>
        public override void OnDestroy() => Debris = new GameObject("debris");
    }

    [Fact]
    public void Objects_made_in_OnDestroy_during_a_load_do_not_outlive_their_scene()
    {
        var host = Make();
        host.Runtime.Scenes.Register("level", _ => new GameObject("board").AddComponent<LeavesDebris>());
        host.Runtime.Scenes.Load("level");
        host.Step();
        host.Runtime.Scenes.Load("menu");
        host.Step();
        // The debris must go with the old scene, while the objects of the new scene stay.
        Assert.True(LeavesDebris.Debris!.IsDestroyed);
        Assert.NotNull(GameObject.Find("menuRoot"));
    }

    [Fact]
    public void A_build_that_throws_is_logged_what_it_made_goes_and_the_failure_can_build_a_way_out()
    {
        var host = Make();
        // One object is created before the throw, so there is something half-built to clear away.
        host.Runtime.Scenes.Register("broken", _ => { GC.KeepAlive(new GameObject("half")); throw new InvalidOperationException("no data"); });
        string? failed = null;
        // The handler builds an object of its own. It must survive the clean-up that removes
        // "half", so that a failed scene can still show something.
        host.Runtime.Scenes.BuildFailed += (scene, e) => { failed = scene.Name + ": " + e.Message; GC.KeepAlive(new GameObject("way out")); };
        host.Runtime.Scenes.Load("broken");
        host.Step();
        Assert.True(host.Log!.Contains("[Error] scene broken: no data"));
        Assert.Null(GameObject.Find("half"));
        Assert.Equal("broken: no data", failed);
        var wayOut = GameObject.Find("way out");
        Assert.NotNull(wayOut);
        // What the handler makes belongs to the scene that failed, so it is not left without an
        // owner.
        Assert.Equal("broken", wayOut!.Scene!.Name);
    }
}
