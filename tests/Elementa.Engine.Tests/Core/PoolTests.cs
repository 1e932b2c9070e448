/*
 * Exercises taking objects from a Pool and giving them back: placement, callbacks, cleanup,
 * delayed returns and scene loads. Make builds a host and a pool that knows the "Token" item,
 * while WithPair registers items whose callbacks use the pool themselves. Small behaviours record
 * or count their callbacks, and the tests compare those with what the pool reports. A prefab has
 * to be added under its name before Spawn can build it.
 */
using System.Collections;
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Engine.Tests.Core;

public class PoolTests
{
    private sealed class Token : Behaviour, IPoolable
    {
        public List<string> Calls = new();
        /// <summary>
        /// Noting ActiveSelf shows when the callback comes: after activation here, and before
        /// deactivation in OnDespawned.
        /// </summary>
        public void OnSpawned() => Calls.Add("spawned:" + GameObject.ActiveSelf);
        public void OnDespawned() => Calls.Add("despawned:" + GameObject.ActiveSelf);
    }

    private static (HeadlessHost host, Pool pool) Make()
    {
        // A frame of 0.1 seconds lets the delay tests count in frames: 0.5 seconds is about five
        // steps.
        var host = new HeadlessHost(frameTime: 0.1f);
        var pool = host.Runtime.Pools.Get("BoardItems");
        pool.AddPrefab("Token", () => { var g = new GameObject("Token"); g.AddComponent<Token>(); return g; });
        return (host, pool);
    }

    [Fact]
    public void Spawn_places_activates_and_notifies_and_despawn_gives_the_same_object_back_for_reuse()
    {
        var (host, pool) = Make();
        var board = new GameObject("Board");
        board.Transform.LocalPosition = new Vector3(100, 0, 0);
        var go = pool.Spawn("Token", new Vector3(110, 20, 1), board.Transform);
        var token = go.GetComponent<Token>()!;
        var item = go.GetComponent<PoolItem>()!;
        Assert.Same(board.Transform, go.Transform.Parent);
        Assert.Equal(new Vector3(110, 20, 1), go.Transform.Position);
        // Spawn takes a world position, so under a board at X 100 the local X is 110 - 100 = 10.
        Assert.Equal(new Vector3(10, 20, 1), go.Transform.LocalPosition);
        Assert.True(go.ActiveSelf);
        Assert.True(pool.IsSpawned(go));
        Assert.Equal(1, item.Generation);
        Assert.Equal(new[] { "spawned:True" }, token.Calls);

        pool.Despawn(go);
        Assert.False(pool.IsSpawned(go));
        Assert.False(go.ActiveSelf);
        Assert.Equal("despawned:True", token.Calls[^1]); // told before it is switched off
        Assert.Equal(1, pool.FreeCount("Token"));

        var again = pool.Spawn("Token", Vector3.Zero);
        Assert.Same(go, again);
        Assert.Equal(2, item.Generation);
        // Spawned without a parent, the reused object has to leave the pool's holder and join the
        // active scene.
        Assert.Same(host.Runtime.Scenes.ActiveScene, again.Scene);
    }

    [Fact]
    public void Despawn_kills_tweens_and_routines_of_the_object_and_its_children()
    {
        var (host, pool) = Make();
        var go = pool.Spawn("Token", Vector3.Zero);
        // Added after the spawn and not by the prefab, so the cleanup must cover the children the
        // object has when it is given back.
        var child = new GameObject("fx", go.Transform);
        var t1 = go.Transform.TweenMoveX(10, 1f);
        var t2 = child.Transform.TweenScale(2f, 1f);
        IEnumerator Forever() { while (true) yield return null; }
        var r = go.GetComponent<Token>()!.StartRoutine(Forever());
        // One step is 0.1 of the tweens' 1 second, so they are still under way and only Despawn
        // can have ended them.
        host.Step();
        pool.Despawn(go);
        Assert.False(t1.IsActive);
        Assert.False(t2.IsActive);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Pooled_objects_riding_on_a_given_back_object_go_back_to_their_own_pool()
    {
        var (host, pool) = Make();
        var effects = host.Runtime.Pools.Get("Effects");
        effects.AddPrefab("Glow", () => new GameObject("Glow"));
        var token = pool.Spawn("Token", Vector3.Zero);
        var glow = effects.Spawn("Glow", Vector3.Zero, token.Transform);
        pool.Despawn(token);
        Assert.False(effects.IsSpawned(glow));
        // Back under the holder of its own pool, not carried along into the token's pool.
        Assert.Same(effects.Holder, glow.Transform.Parent);
        var again = pool.Spawn("Token", Vector3.Zero);
        Assert.Equal(0, again.Transform.ChildCount); // a reused token carries no old effect
    }

    private sealed class Counter : Behaviour, IPoolable
    {
        public int Spawned, Despawned;
        public void OnSpawned() => Spawned++;
        public void OnDespawned() => Despawned++;
    }

    /// <summary>Takes a counted item from the pool when it is taken, and gives it back when it is given back.</summary>
    private sealed class Spawner : Behaviour, IPoolable
    {
        public Pool? From;
        public GameObject? Taken;
        /// <summary>
        /// Calls Spawn while the outer Spawn is still giving its callbacks, so the pool has to cope
        /// with being re-entered. From must be set by then, which the prefab's factory sees to.
        /// </summary>
        public void OnSpawned() => Taken = From!.Spawn("Counted", Vector3.Zero);
        /// <summary>
        /// Clearing Taken keeps a later call from giving back an item this object no longer holds.
        /// </summary>
        public void OnDespawned() { if (Taken != null) From!.Despawn(Taken); Taken = null; }
    }

    /// <summary>
    /// The Spawner sits on the root and the counters on a child and a grandchild, so nested pool
    /// calls mix with callbacks at three levels.
    /// </summary>
    private static Pool WithPair(HeadlessHost host)
    {
        var pool = host.Runtime.Pools.Get("BoardItems");
        pool.AddPrefab("Counted", () => { var g = new GameObject("Counted"); g.AddComponent<Counter>(); return g; });
        pool.AddPrefab("Pair", () =>
        {
            var g = new GameObject("Pair");
            g.AddComponent<Spawner>().From = pool;
            var child = new GameObject("Child", g.Transform);
            child.AddComponent<Counter>();
            new GameObject("Grandchild", child.Transform).AddComponent<Counter>();
            return g;
        });
        return pool;
    }

    [Fact]
    public void Callbacks_that_take_and_give_back_other_items_leave_every_callback_of_the_object_called_once()
    {
        var (host, _) = Make();
        var pool = WithPair(host);
        var pair = pool.Spawn("Pair", Vector3.Zero);
        var counters = pair.GetComponentsInChildren<Counter>();
        var taken = pair.GetComponent<Spawner>()!.Taken!;
        // Only the child and grandchild count; the taken item was spawned without a parent and is
        // not below the pair.
        Assert.Equal(2, counters.Length);
        Assert.All(counters, c => Assert.Equal((1, 0), (c.Spawned, c.Despawned)));
        Assert.True(pool.IsSpawned(taken));
        pool.Despawn(pair);
        Assert.All(counters, c => Assert.Equal((1, 1), (c.Spawned, c.Despawned)));
        Assert.False(pool.IsSpawned(taken));
        var t = taken.GetComponent<Counter>()!;
        Assert.Equal((1, 1), (t.Spawned, t.Despawned));
    }

    [Fact]
    public void Taking_and_giving_back_a_warm_item_with_children_allocates_nothing()
    {
        var (host, _) = Make();
        var pool = WithPair(host);
        // Warm-up: the first rounds create the objects and let buffers grow, so that the measured
        // loop only reuses them.
        for (int i = 0; i < 50; i++) pool.Despawn(pool.Spawn("Pair", Vector3.Zero));
        // Counts this thread only, so other tests running in parallel don't disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) pool.Despawn(pool.Spawn("Pair", Vector3.Zero));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Delayed_despawn_happens_later_and_is_cancelled_by_a_new_life()
    {
        var (host, pool) = Make();
        var go = pool.Spawn("Token", Vector3.Zero);
        pool.Despawn(go, 0.5f);
        // Four frames make 0.4 seconds, short of the delay, and two more make 0.6. Neither check
        // falls on 0.5 exactly, where float rounding could decide.
        host.Step(4);
        Assert.True(pool.IsSpawned(go));
        host.Step(2);
        Assert.False(pool.IsSpawned(go));

        // give back late, but it is given back and taken again before the delay ends
        var g2 = pool.Spawn("Token", Vector3.Zero);
        Assert.Same(go, g2);
        pool.Despawn(g2, 0.5f);
        pool.Despawn(g2);
        var g3 = pool.Spawn("Token", Vector3.Zero);
        Assert.Same(go, g3);
        // Ten frames are 1 second, twice the delay, so the old request has had time to come due.
        host.Step(10);
        Assert.True(pool.IsSpawned(g3)); // the stale delayed give-back did not take the new life away
    }

    [Fact]
    public void Giving_back_twice_is_ignored_so_one_object_is_never_handed_out_twice()
    {
        var (host, pool) = Make();
        var go = pool.Spawn("Token", Vector3.Zero);
        pool.Despawn(go);
        pool.Despawn(go);
        Assert.True(host.Log!.Contains("already back in pool"));
        // Had the second Despawn put the object on the free list again, these two calls would
        // return the same one.
        var a = pool.Spawn("Token", Vector3.Zero);
        var b = pool.Spawn("Token", Vector3.Zero);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Unknown_item_gives_a_stand_in_and_destroyed_items_are_not_reused()
    {
        var (host, pool) = Make();
        var ghost = pool.Spawn("Nope", new Vector3(1, 2, 0));
        Assert.NotNull(ghost);
        Assert.True(host.Log!.Contains("has no item \"Nope\""));
        pool.Despawn(ghost);

        var go = pool.Spawn("Token", Vector3.Zero);
        pool.Despawn(go);
        var holder = go.Transform.Parent!.GameObject;
        GameObject.Destroy(go);
        // Destroy takes effect during the step, so the pool now has a free item that is dead and
        // must be passed over.
        host.Step();
        var fresh = pool.Spawn("Token", Vector3.Zero);
        Assert.NotSame(go, fresh);
        Assert.False(holder.IsDestroyed);
    }

    [Fact]
    public void Free_items_survive_a_scene_load_and_spawned_ones_go_with_their_scene()
    {
        var (host, pool) = Make();
        host.Runtime.Scenes.Register("level", _ => { });
        var kept = pool.Spawn("Token", Vector3.Zero);
        var lost = pool.Spawn("Token", Vector3.Zero);
        pool.Despawn(kept);
        host.Runtime.Scenes.Load("level");
        host.Step();
        Assert.True(lost.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        // The pool no longer counts an object that was destroyed with its scene, though nobody
        // gave it back.
        Assert.Equal(0, pool.SpawnedCount);
        Assert.Same(kept, pool.Spawn("Token", Vector3.Zero));
    }
}
