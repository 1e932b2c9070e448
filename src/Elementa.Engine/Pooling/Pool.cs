using System.Numerics;

namespace Elementa.Engine;

/// <summary>Implemented by components of pooled objects that want to know when they are taken and given back.</summary>
public interface IPoolable
{
    /// <summary>After the object has been taken from the pool and activated.</summary>
    void OnSpawned();
    /// <summary>Just before the object is deactivated and returned to the pool.</summary>
    void OnDespawned();
}

/// <summary>Marks a pooled object: its item name, its pool and which life it is in.</summary>
public sealed class PoolItem : Behaviour
{
    public string ItemName { get; internal set; } = "";
    public Pool? Pool { get; internal set; }
    /// <summary>Grows by one each time the object is spawned; a stale reference can compare the generation it saw.</summary>
    public int Generation { get; internal set; }
    public bool IsSpawned { get; internal set; }

    public override void OnDestroy() => Pool?.Forget(this);
}

/// <summary>
/// A named pool of named items. Despawned objects are kept inactive under the pool's holder object,
/// which lives in the persistent scene, so they are reused across scene loads.
/// </summary>
public sealed class Pool
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Func<GameObject>> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<PoolItem>> _free = new(StringComparer.Ordinal);
    private readonly HashSet<PoolItem> _spawned = new();
    private readonly List<(PoolItem item, int generation, float left)> _delayed = new();
    private readonly HashSet<string> _warnedMissing = new(StringComparer.Ordinal);
    private GameObject? _holder;

    internal Pool(Runtime runtime, string name) { _runtime = runtime; Name = name; }

    public string Name { get; }
    public int SpawnedCount => _spawned.Count;

    /// <summary>The object despawned items wait under.</summary>
    public Transform Holder
    {
        get
        {
            if (_holder == null || _holder.IsDestroyed)
            {
                _holder = new GameObject(_runtime, "Pool " + Name, null, _runtime.Scenes.Persistent);
            }
            return _holder.Transform;
        }
    }

    public bool HasPrefab(string itemName) => _prefabs.ContainsKey(itemName);

    /// <summary>Registers how to make an item; <paramref name="preload"/> instances are made now.</summary>
    public void AddPrefab(string itemName, Func<GameObject> create, int preload = 0)
    {
        _prefabs[itemName] = create;
        for (int i = 0; i < preload; i++)
        {
            var item = Make(itemName);
            if (item == null) break;
            Park(item);
        }
    }

    /// <summary>Free instances waiting for <paramref name="itemName"/>.</summary>
    public int FreeCount(string itemName) => _free.TryGetValue(itemName, out var s) ? s.Count : 0;

    private PoolItem? Make(string itemName)
    {
        GameObject go;
        if (_prefabs.TryGetValue(itemName, out var create))
        {
            try { go = create(); }
            catch (Exception e) { _runtime.ReportError("pool " + Name + "/" + itemName, e); go = new GameObject(_runtime, itemName, null, null); }
        }
        else
        {
            if (_warnedMissing.Add(itemName)) _runtime.Log.Error("Pool " + Name + " has no item \"" + itemName + "\"; an empty stand-in is used");
            go = new GameObject(_runtime, itemName, null, null);
        }
        var item = go.GetComponent<PoolItem>() ?? go.AddComponent<PoolItem>();
        item.ItemName = itemName;
        item.Pool = this;
        return item;
    }

    private void Park(PoolItem item)
    {
        item.IsSpawned = false;
        item.GameObject.SetActive(false);
        item.Transform.SetParent(Holder, false);
        if (!_free.TryGetValue(item.ItemName, out var stack)) _free[item.ItemName] = stack = new Stack<PoolItem>();
        stack.Push(item);
    }

    /// <summary>
    /// Takes an item (making one when none is free), places it at world <paramref name="position"/> under
    /// <paramref name="parent"/> (null = a root of the active scene), activates it and calls OnSpawned.
    /// An unknown item name logs an error and gives an empty stand-in object.
    /// </summary>
    public GameObject Spawn(string itemName, Vector3 position, Transform? parent = null)
    {
        PoolItem? item = null;
        if (_free.TryGetValue(itemName, out var stack))
            while (stack.Count > 0)
            {
                var candidate = stack.Pop();
                if (!candidate.IsDestroyed && !candidate.GameObject.IsDestroyed && !candidate.GameObject.DestroyPending) { item = candidate; break; }
            }
        item ??= Make(itemName)!;
        var go = item.GameObject;
        if (parent != null) go.Transform.SetParent(parent, false);
        else
        {
            go.Transform.SetParent(null, false);
            var root = go.Transform.Root.GameObject;
            if (root.RootScene != _runtime.Scenes.ActiveScene)
            {
                root.RootScene?.RemoveRoot(root);
                _runtime.Scenes.ActiveScene.AddRoot(root);
            }
        }
        go.Transform.Position = position;
        item.Generation++;
        item.IsSpawned = true;
        _spawned.Add(item);
        go.SetActive(true);
        Notify(go, spawned: true);
        return go;
    }

    /// <summary>True while the object is out of the pool.</summary>
    public bool IsSpawned(GameObject? go)
    {
        var item = go?.GetComponent<PoolItem>();
        return item != null && item.Pool == this && item.IsSpawned && _spawned.Contains(item);
    }

    /// <summary>
    /// Gives the object back: now, or after <paramref name="delay"/> scaled seconds (cancelled if it is given back
    /// and taken again meanwhile). Kills its tweens and routines, calls OnDespawned, deactivates it.
    /// Pooled objects parented under it are given back to their own pools first.
    /// Giving back an object twice is ignored with a warning; an object from no pool is destroyed.
    /// </summary>
    public void Despawn(GameObject? go, float delay = 0f)
    {
        if (go == null || go.IsDestroyed) return;
        var item = go.GetComponent<PoolItem>();
        if (item == null || item.Pool != this)
        {
            _runtime.Log.Warning("Despawn: " + go.Name + " does not belong to pool " + Name + "; it is destroyed");
            GameObject.Destroy(go);
            return;
        }
        if (!item.IsSpawned) { _runtime.Log.Warning("Despawn: " + go.Name + " is already back in pool " + Name); return; }
        if (delay > 0f) { _delayed.Add((item, item.Generation, delay)); return; }

        // pooled objects riding on this one (an effect on a token) go back to their own pools first; a give-back
        // inside takes its own range at the end of the shared list and leaves this one's as it was
        var items = _runtime.PoolItemScratch;
        int from = items.Count;
        go.GetComponentsInChildren(items, includeInactive: true);
        int to = items.Count;
        try
        {
            for (int i = from; i < to; i++)
            {
                var inner = items[i];
                if (inner != item && inner.IsSpawned && inner.Pool != null && !inner.IsDestroyed) inner.Pool.Despawn(inner.GameObject);
            }
        }
        finally { items.RemoveRange(from, items.Count - from); }

        _runtime.Tweens.KillTree(go);
        _runtime.StopRoutinesInTree(go);
        item.IsSpawned = false; // set first: OnDespawned may ask
        Notify(go, spawned: false);
        _spawned.Remove(item);
        if (go.IsDestroyed || go.DestroyPending) return;
        Park(item);
    }

    /// <summary>Gives back every spawned object.</summary>
    public void DespawnAll()
    {
        foreach (var item in _spawned.ToArray()) if (!item.IsDestroyed) Despawn(item.GameObject);
    }

    private void Notify(GameObject go, bool spawned)
    {
        // callbacks may spawn or give back other items: each call walks its own range of the shared list
        var callbacks = _runtime.PoolableScratch;
        int from = callbacks.Count;
        go.GetComponentsInChildren(callbacks, includeInactive: true);
        int to = callbacks.Count;
        try
        {
            for (int i = from; i < to; i++)
            {
                var p = callbacks[i];
                try { if (spawned) p.OnSpawned(); else p.OnDespawned(); }
                catch (Exception e) { _runtime.ReportError(p, e); }
            }
        }
        finally { callbacks.RemoveRange(from, callbacks.Count - from); }
    }

    internal void Forget(PoolItem item)
    {
        _spawned.Remove(item);
        // free stacks skip destroyed items when popping
    }

    internal void Step(float dt)
    {
        if (_delayed.Count == 0) return;
        for (int i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            d.left -= dt;
            _delayed[i] = d;
        }
        for (int i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (d.left > 0f) continue;
            _delayed.RemoveAt(i--);
            if (!d.item.IsDestroyed && d.item.IsSpawned && d.item.Generation == d.generation) Despawn(d.item.GameObject);
        }
    }
}

/// <summary>All pools of a runtime, by name.</summary>
public sealed class PoolManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Pool> _pools = new(StringComparer.Ordinal);
    private readonly List<Pool> _list = new();

    internal PoolManager(Runtime runtime) { _runtime = runtime; }

    /// <summary>The pool of that name (made on first use).</summary>
    public Pool Get(string name)
    {
        if (!_pools.TryGetValue(name, out var pool))
        {
            pool = new Pool(_runtime, name);
            _pools[name] = pool;
            _list.Add(pool);
        }
        return pool;
    }

    public bool Exists(string name) => _pools.ContainsKey(name);

    internal void Step(float dt)
    {
        for (int i = 0; i < _list.Count; i++) _list[i].Step(dt);
    }
}
