namespace Elementa.Engine;

/// <summary>
/// A background scene load. Progress climbs over a few frames to 0.9, waits there while
/// <see cref="AllowActivation"/> is false, then the scene is built and the load is done.
/// A routine can yield it to wait for the end.
/// </summary>
public sealed class SceneLoad : IWait
{
    internal SceneLoad(string name, bool additive) { Name = name; Additive = additive; }

    public string Name { get; }
    public bool Additive { get; }
    public float Progress { get; internal set; }
    /// <summary>While false the load holds at 0.9 without replacing the current scene.</summary>
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    /// <summary>True when the scene could not be loaded (not registered); IsDone is then true as well.</summary>
    public bool Failed { get; internal set; }
    /// <summary>The scene once built.</summary>
    public Scene? Scene { get; internal set; }
    public event Action<SceneLoad>? Completed;

    internal void Finish(Runtime runtime)
    {
        Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); } catch (Exception e) { runtime.ReportError("scene " + Name, e); }
    }

    bool IWait.KeepWaiting(Runtime runtime) => !IsDone;
}

/// <summary>
/// Named scenes built in code. Loads take effect at the end of the frame: a replacing load destroys every
/// object outside the persistent scene, then runs the new scene's build action.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<PendingOp> _pending = new();
    private readonly List<SceneLoad> _async = new();
    private Scene? _building;

    /// <summary>Frames an asynchronous load takes to reach 0.9.</summary>
    public int AsyncFrames { get; set; } = 3;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("Persistent", persistent: true);
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
    }

    /// <summary>Objects marked persistent live here.</summary>
    public Scene Persistent { get; }
    public Scene ActiveScene { get; private set; }
    /// <summary>Loaded scenes, not counting the persistent one.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised when a scene is about to go, while its objects still stand.</summary>
    public event Action<Scene>? SceneUnloading;
    public event Action<Scene>? SceneUnloaded;
    /// <summary>
    /// A scene's builder threw: what it had built is gone, and the handler may build a replacement into the
    /// (still loading) scene, such as a way back to the menu.
    /// </summary>
    public event Action<Scene, Exception>? BuildFailed;

    /// <summary>Where new root objects go: the scene being built, else the active scene.</summary>
    internal Scene CreationScene => _building ?? ActiveScene;

    /// <summary>
    /// Registers a scene's build action. <paramref name="firstPictures"/> names the whole pictures (not atlas
    /// sprites) the scene shows from its first frame, so that a host can decode them while the scene is still
    /// to be built; an empty list leaves them to be found once it is built.
    /// </summary>
    public void Register(string name, Action<Scene> build, params string[] firstPictures)
    {
        _builders[name] = build;
        if (firstPictures.Length > 0) _firstPictures[name] = firstPictures;
        else _firstPictures.Remove(name);
    }

    private readonly Dictionary<string, string[]> _firstPictures = new(StringComparer.Ordinal);

    /// <summary>The pictures <paramref name="name"/> was registered as showing from its first frame (may be empty).</summary>
    public IReadOnlyList<string> FirstPictures(string name) =>
        _firstPictures.TryGetValue(name, out var pictures) ? pictures : Array.Empty<string>();
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    /// <summary>The names of every registered scene.</summary>
    public IReadOnlyCollection<string> RegisteredNames => _builders.Keys;

    /// <summary>Replaces every non-persistent scene by <paramref name="name"/> at the end of the frame.</summary>
    public void Load(string name) => Enqueue(name, OpKind.Load, null);
    public void LoadAdditive(string name) => Enqueue(name, OpKind.Additive, null);
    public void Unload(string name) => _pending.Add(new PendingOp(name, OpKind.Unload, null));

    public SceneLoad LoadAsync(string name, bool additive = false)
    {
        var op = new SceneLoad(name, additive);
        if (!CheckRegistered(name)) { op.Failed = true; op.Finish(_runtime); return op; }
        _async.Add(op);
        return op;
    }

    /// <summary>Adds the root objects of the persistent scene, then of every loaded scene, to <paramref name="results"/> (no allocation).</summary>
    public void GetAllRoots(List<GameObject> results)
    {
        var p = Persistent.Roots;
        for (int i = 0; i < p.Count; i++) results.Add(p[i]);
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++) results.Add(roots[i]);
        }
    }

    public Scene? GetScene(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return name == Persistent.Name ? Persistent : null;
    }

    public void SetActiveScene(Scene scene) { if (scene.IsLoaded && !scene.IsPersistent) ActiveScene = scene; }

    private void Enqueue(string name, OpKind kind, SceneLoad? op)
    {
        if (!CheckRegistered(name)) return;
        _pending.Add(new PendingOp(name, kind, op));
    }

    private bool CheckRegistered(string name)
    {
        if (_builders.ContainsKey(name)) return true;
        _runtime.Log.Error("Scene \"" + name + "\" is not registered");
        return false;
    }

    internal GameObject? FindObject(string name)
    {
        string first = name, rest = "";
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0) { first = name[..slash]; rest = name[(slash + 1)..]; }
        GameObject? hit = FindIn(Persistent, first, rest, slash >= 0);
        for (int i = 0; hit == null && i < _loaded.Count; i++) hit = FindIn(_loaded[i], first, rest, slash >= 0);
        return hit;
    }

    private static GameObject? FindIn(Scene scene, string first, string rest, bool isPath)
    {
        foreach (var root in scene.Roots)
        {
            if (isPath)
            {
                if (root.Name != first || !root.ActiveInHierarchy) continue;
                var t = root.Transform.Find(rest);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                continue;
            }
            var found = FindDeep(root.Transform, first);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindDeep(Transform t, string name)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name && !go.DestroyPending) return go;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindDeep(t.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>End of frame: advance background loads, then apply queued loads and unloads in order.</summary>
    internal void EndOfFrame()
    {
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (i > 0) break; // one background load at a time, in order
            if (op.Progress < 0.9f) { op.Progress = Math.Min(0.9f, op.Progress + 0.9f / Math.Max(1, AsyncFrames)); continue; }
            if (!op.AllowActivation) continue;
            _async.RemoveAt(i);
            _pending.Add(new PendingOp(op.Name, op.Additive ? OpKind.Additive : OpKind.Load, op));
            break;
        }

        if (_pending.Count == 0) return;
        var ops = _pending.ToArray();
        _pending.Clear();
        foreach (var op in ops)
        {
            switch (op.Kind)
            {
                case OpKind.Load:
                    foreach (var s in _loaded.ToArray()) UnloadNow(s);
                    Build(op);
                    break;
                case OpKind.Additive:
                    Build(op);
                    break;
                case OpKind.Unload:
                    var scene = GetScene(op.Name);
                    if (scene == null || scene.IsPersistent) { _runtime.Log.Warning("Unload: scene \"" + op.Name + "\" is not loaded"); break; }
                    UnloadNow(scene);
                    if (_loaded.Count == 0) { ActiveScene = new Scene("Untitled"); _loaded.Add(ActiveScene); }
                    else if (ActiveScene == scene) ActiveScene = _loaded[0];
                    break;
            }
        }
    }

    private void UnloadNow(Scene scene)
    {
        try { SceneUnloading?.Invoke(scene); } catch (Exception e) { _runtime.ReportError("SceneUnloading", e); }
        // OnDestroy may make new objects in the scene going away: those go too
        for (int guard = 0; guard < 8 && scene.RootCount > 0; guard++)
        {
            foreach (var root in scene.GetRootObjects()) _runtime.DestroyNow(root);
            _runtime.FlushDestroys();
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        try { SceneUnloaded?.Invoke(scene); } catch (Exception e) { _runtime.ReportError("SceneUnloaded", e); }
    }

    private void Build(PendingOp op)
    {
        var scene = new Scene(op.Name);
        _loaded.Add(scene);
        if (op.Kind == OpKind.Load || ActiveScene == null || !ActiveScene.IsLoaded) ActiveScene = scene;
        var previous = _building;
        _building = scene;
        try { _builders[op.Name](scene); }
        catch (Exception e)
        {
            _runtime.ReportError("scene " + op.Name, e);
            // what was built before the failure goes; the game puts a way out in its place
            for (int guard = 0; guard < 8 && scene.RootCount > 0; guard++)
            {
                foreach (var root in scene.GetRootObjects()) _runtime.DestroyNow(root);
                _runtime.FlushDestroys();
            }
            try { BuildFailed?.Invoke(scene, e); }
            catch (Exception e2) { _runtime.ReportError("BuildFailed", e2); }
        }
        finally { _building = previous; }
        if (op.Async != null) { op.Async.Scene = scene; op.Async.Finish(_runtime); }
        try { SceneLoaded?.Invoke(scene); } catch (Exception e) { _runtime.ReportError("SceneLoaded", e); }
    }

    private enum OpKind { Load, Additive, Unload }
    private readonly record struct PendingOp(string Name, OpKind Kind, SceneLoad? Async);
}
