using Elementa.Engine.Audio;
using Elementa.Engine.Localization;
using Elementa.Engine.Platform;
using Elementa.Engine.Rendering;
using Elementa.Engine.Resources;
using Elementa.Engine.UI;

namespace Elementa.Engine;

/// <summary>
/// The engine's world: clocks, scenes, routines, tweens, pools, input and the services the game uses.
/// One frame is one <see cref="Step"/>: pending starts → pointer events → fixed steps → Update → routines →
/// tweens → delayed give-backs and destroys → LateUpdate → end of frame (destroys, scene loads, input edges cleared).
/// Exceptions from game code are logged as "[Error] &lt;object&gt;: message" and the frame goes on.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    /// <summary>The runtime of this thread (set by the constructor and by every step).</summary>
    public static Runtime Current
    {
        get => _current ?? throw new InvalidOperationException("No engine Runtime exists on this thread");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;

    private readonly List<Behaviour> _behaviours = new();
    private List<Behaviour> _pendingBehaviours = new();
    private List<Behaviour> _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();

    private readonly List<GameObject> _destroyTree = new();
    private readonly List<Component> _destroyComponents = new();

    /// <summary>Children walked by <see cref="GameObject.HierarchyChanged"/>; nested walks stack their ranges.</summary>
    internal List<Transform> ChildSnapshot { get; } = new();
    /// <summary>Pooled items and pool callbacks walked by a give-back or a spawn; nested ones stack their ranges.</summary>
    internal List<PoolItem> PoolItemScratch { get; } = new();
    internal List<IPoolable> PoolableScratch { get; } = new();
    private readonly List<(GameObject go, float left)> _delayedDestroys = new();
    private bool _anyDestroyed;
    private bool _stepping;

    public Runtime(int seed = 1, Func<double>? realClock = null, ILog? log = null)
    {
        Log = log ?? new MemoryLog();
        Time = new GameTime(realClock);
        Random = new Rng(seed);
        EffectsRandom = new Rng(unchecked(seed * 31 + 0x5EED));
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Pools = new PoolManager(this);
        Input = new InputState();
        Pointer = new PointerSystem(this);
        Gestures = new Gestures(this);
        // The services log through the runtime's current log, whatever it is replaced with later.
        var serviceLog = new RuntimeLog(this);
        Audio = new AudioMixer(null, n => EffectsRandom.Range(0, n), serviceLog);
        Localization = new LocalizationTable(serviceLog);
        Resources = new ResourceStore(null, serviceLog);
        Atlas = new SpriteAtlas(serviceLog);
        Paths = new Paths(serviceLog);
        Prefs = new Preferences(() => Paths.DataFolder, serviceLog);
        _current = this;
    }

    private sealed class RuntimeLog(Runtime runtime) : ILog
    {
        public void Info(string message) => runtime.Log.Info(message);
        public void Warning(string message) => runtime.Log.Warning(message);
        public void Error(string message, Exception? exception = null) => runtime.Log.Error(message, exception);
    }

    public GameTime Time { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public PoolManager Pools { get; }
    public InputState Input { get; }
    public PointerSystem Pointer { get; }
    /// <summary>Pinch, two-finger swipe and double tap; the wheel and right/middle drags on the desktop.</summary>
    public Gestures Gestures { get; }
    public Rng Random { get; }

    /// <summary>
    /// A second seeded stream for looks and sounds only (particle scatter, sound variations). Effects draw from
    /// it so that how many sounds or sparks there are never shifts the game's <see cref="Random"/> sequence.
    /// </summary>
    public Rng EffectsRandom { get; }
    public ILog Log { get; set; }
    public AudioMixer Audio { get; set; }
    public LocalizationTable Localization { get; set; }
    public ResourceStore Resources { get; set; }
    public SpriteAtlas Atlas { get; set; }
    /// <summary>Pictures that arrived at run time (files, downloads), shown by name like atlas sprites.</summary>
    public RuntimePictures Pictures { get; } = new();
    public Paths Paths { get; set; }
    public Preferences Prefs { get; set; }
    public IScreen Screen { get; set; } = new HeadlessScreen();
    public IPlatform Platform { get; set; } = new HeadlessPlatform();
    /// <summary>Downloads from web addresses; the headless default has no network.</summary>
    public IWebLoader Web { get; set; } = new NoWebLoader();
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();
    public ApplicationEvents Events { get; } = new();

    /// <summary>
    /// The game's own state for this runtime (its singletons, dialog stack, wiring). The engine never reads it;
    /// the game keeps everything that would otherwise be process-wide here, so each runtime is a whole game.
    /// </summary>
    public object? GameState { get; set; }

    /// <summary>The text input that has the keyboard in this runtime.</summary>
    internal UI.TextInput? FocusedTextInput { get; set; }

    internal List<Camera> Cameras { get; } = new();
    internal List<Collider2D> Colliders { get; } = new();
    internal List<Canvas> Canvases { get; } = new();

    /// <summary>Live cameras (in creation order).</summary>
    public IReadOnlyList<Camera> AllCameras => Cameras;
    public IReadOnlyList<Canvas> AllCanvases => Canvases;

    /// <summary>The camera tagged "MainCamera", else the first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras) if (c.GameObject.Tag == "MainCamera") return c;
            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }

    /// <summary>
    /// Diagnostics: when set, each behaviour call, routine advance and engine phase of a step that allocated on
    /// this thread reports what it was (the behaviour's or iterator's type, or the phase's name) and the bytes.
    /// The Lab's bench uses it to say where the bytes of a frame come from.
    /// </summary>
    public Action<object, long>? AllocationWatch { get; set; }

    private long _watchMark;

    /// <summary>Starts an interval for <see cref="AllocationWatch"/>.</summary>
    internal void WatchStart()
    {
        if (AllocationWatch != null) _watchMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Reports the bytes allocated since the last mark to <see cref="AllocationWatch"/> and marks again.</summary>
    internal void WatchReport(object what)
    {
        var watch = AllocationWatch;
        if (watch == null) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        long bytes = now - _watchMark;
        if (bytes != 0) watch(what, bytes);
        _watchMark = GC.GetAllocatedBytesForCurrentThread(); // the watch's own bytes are left out
    }

    /// <summary>Raised at the start of every step with the length the host asked for (a replay recorder keeps it).</summary>
    public event Action<float>? Stepping;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (unscaled; cut to <see cref="GameTime.MaximumDeltaTime"/>).</summary>
    public void Step(float deltaSeconds)
    {
        if (_stepping) throw new InvalidOperationException("Runtime.Step called from inside a step");
        _current = this;
        Stepping?.Invoke(deltaSeconds);
        _stepping = true;
        Input.InStep = true;
        try
        {
            WatchStart();
            Time.Advance(deltaSeconds);
            RunPendingStarts();
            WatchReport("pending starts");
            Pointer.Process();
            Gestures.Process();
            WatchReport("pointer and gestures");

            int fixedSteps = 0;
            while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-6 && Time.FixedDeltaTime > 0f)
            {
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                if (++fixedSteps > 8) { Time.FixedAccumulator = 0; break; } // a long stall does not snowball
                Time.AdvanceFixed();
                Time.InFixedStep = true;
                try { RunPhase(BehaviourKind.Fixed); } finally { Time.InFixedStep = false; }
            }

            RunPhase(BehaviourKind.Update);
            Routines.Step();
            WatchReport("routines");
            Tweens.Step();
            WatchReport("tweens");
            Audio.Update(Time.UnscaledDeltaTime);
            WatchReport("audio");
            Pools.Step(Time.DeltaTime);
            StepDelayedDestroys(Time.DeltaTime);
            WatchReport("pools and delayed destroys");
            RunPhase(BehaviourKind.Late);
            EndOfFrame();
            WatchReport("end of frame");
        }
        finally
        {
            _stepping = false;
            Input.InStep = false;
            Input.BeginFrame();
        }
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.Kind = Behaviour.KindOf(b.GetType());
        if (b.Kind != BehaviourKind.None) _pendingBehaviours.Add(b);
        if (b.GameObject.ActiveInHierarchy) { CallAwake(b); RefreshEnabled(b); }
    }

    private void CallAwake(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        try { b.Awake(); } catch (Exception e) { ReportError(b, e); }
    }

    /// <summary>Calls OnEnable or OnDisable when the behaviour's live state differs from what it should be.</summary>
    internal void RefreshEnabled(Behaviour b)
    {
        if (ShouldBeLive(b) == b.Live) return;
        if (!b.Awoken) CallAwake(b);
        bool should = ShouldBeLive(b); // Awake may have disabled or destroyed it
        if (should == b.Live) return;
        b.Live = should;
        if (should)
        {
            b.EngineEnable();
            try { b.OnEnable(); } catch (Exception e) { ReportError(b, e); }
        }
        else
        {
            try { b.OnDisable(); } catch (Exception e) { ReportError(b, e); }
            b.EngineDisable();
        }
    }

    private static bool ShouldBeLive(Behaviour b) =>
        b.Enabled && !b.IsDestroyed && !b.DestroyPending && b.GameObject.ActiveInHierarchy && !b.GameObject.DestroyPending;

    internal void ActiveChanged(GameObject go, bool active)
    {
        var comps = go.ComponentList;
        // callbacks may add components: walk the ones present now
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            if (active && !b.Awoken) CallAwake(b);
            if (!go.ActiveInHierarchy && b.OwnedRoutines != null) Routines.StopOwnedBy(b);
            RefreshEnabled(b);
        }
    }

    private void RunPendingStarts()
    {
        for (int guard = 0; guard < 16 && _pendingBehaviours.Count > 0; guard++)
        {
            // Start may add behaviours: they gather in the other list for the next round
            var batch = _pendingBehaviours;
            _pendingBehaviours = _startBatch;
            _startBatch = batch;
            _behaviours.AddRange(batch);
            try { for (int i = 0; i < batch.Count; i++) EnsureStarted(batch[i]); }
            finally { batch.Clear(); }
        }
    }

    private void EnsureStarted(Behaviour b)
    {
        if (b.Started || !b.Live || b.DestroyPending || b.GameObject.DestroyPending) return;
        b.Started = true;
        if ((b.Kind & BehaviourKind.Start) == 0) return;
        try { b.Start(); } catch (Exception e) { ReportError(b, e); }
    }

    private void RunPhase(BehaviourKind phase)
    {
        var list = _behaviours;
        int count = list.Count; // behaviours added during the pass join next frame
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Live || b.IsDestroyed) continue;
            if (!b.Started) { EnsureStarted(b); if (!b.Live) continue; } // enabled since the frame began
            if ((b.Kind & phase) == 0) continue;
            try
            {
                switch (phase)
                {
                    case BehaviourKind.Update: b.Update(); break;
                    case BehaviourKind.Fixed: b.FixedUpdate(); break;
                    case BehaviourKind.Late: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { ReportError(b, e); }
            if (AllocationWatch != null) WatchReport(b.GetType());
        }
    }

    // ---- destruction ----------------------------------------------------------------------------

    internal void QueueDestroy(GameObject go, float delay = 0f)
    {
        if (delay > 0f) { _delayedDestroys.Add((go, delay)); return; }
        if (go.DestroyPending) return;
        go.DestroyPending = true;
        _destroyQueue.Add(go);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.DestroyPending || c.IsDestroyed) return;
        c.DestroyPending = true;
        _componentDestroyQueue.Add(c);
    }

    private void StepDelayedDestroys(float dt)
    {
        if (_delayedDestroys.Count == 0) return;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var d = _delayedDestroys[i];
            d.left -= dt;
            if (d.left <= 0f) { _delayedDestroys.RemoveAt(i--); if (!d.go.IsDestroyed) QueueDestroy(d.go); }
            else _delayedDestroys[i] = d;
        }
    }

    /// <summary>Destroys an object and its subtree at once (OnDisable, then OnDestroy, on every behaviour).</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // The subtree and each object's components are walked from snapshots at the end of two runtime lists;
        // a destroy from inside a callback takes its own ranges after these and gives them back.
        var all = _destroyTree;
        int from = all.Count;
        Collect(go.Transform, all);
        int to = all.Count;
        var comps = _destroyComponents;
        try
        {
            for (int i = from; i < to; i++)
            {
                int c0 = comps.Count;
                comps.AddRange(all[i].ComponentList);
                int c1 = comps.Count;
                try
                {
                    for (int k = c0; k < c1; k++)
                        if (comps[k] is Behaviour b && b.Live)
                        {
                            b.Live = false;
                            try { b.OnDisable(); } catch (Exception e) { ReportError(b, e); }
                            b.EngineDisable();
                        }
                }
                finally { comps.RemoveRange(c0, comps.Count - c0); }
            }
            for (int i = from; i < to; i++)
            {
                var o = all[i];
                int c0 = comps.Count;
                comps.AddRange(o.ComponentList);
                int c1 = comps.Count;
                try
                {
                    for (int k = c0; k < c1; k++)
                    {
                        var c = comps[k];
                        if (c is Behaviour b)
                        {
                            if (b.OwnedRoutines != null) Routines.StopOwnedBy(b);
                            if (b.Awoken) { try { b.OnDestroy(); } catch (Exception e) { ReportError(b, e); } }
                        }
                        c.IsDestroyed = true;
                    }
                }
                finally { comps.RemoveRange(c0, comps.Count - c0); }
                o.MarkDestroyed();
            }
        }
        finally { all.RemoveRange(from, all.Count - from); }
        go.Transform.DetachFromParentForDestroy();
        _anyDestroyed = true;
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        into.Add(t.GameObject);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        if (c is Behaviour b)
        {
            if (b.Live)
            {
                b.Live = false;
                try { b.OnDisable(); } catch (Exception e) { ReportError(b, e); }
                b.EngineDisable();
            }
            if (b.OwnedRoutines != null) Routines.StopOwnedBy(b);
            if (b.Awoken) { try { b.OnDestroy(); } catch (Exception e) { ReportError(b, e); } }
        }
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        _anyDestroyed = true;
    }

    /// <summary>Applies queued destroys (OnDestroy may queue more; those run too).</summary>
    internal void FlushDestroys()
    {
        for (int guard = 0; guard < 64 && (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0); guard++)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var gos = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var go in gos) DestroyNow(go);
            }
        }
    }

    private void EndOfFrame()
    {
        FlushDestroys();
        Scenes.EndOfFrame();
        FlushDestroys();
        if (_anyDestroyed)
        {
            _anyDestroyed = false;
            Tweens.KillDestroyedTargets();
            int w = 0;
            for (int i = 0; i < _behaviours.Count; i++) if (!_behaviours[i].IsDestroyed) _behaviours[w++] = _behaviours[i];
            if (w < _behaviours.Count) _behaviours.RemoveRange(w, _behaviours.Count - w);
            for (int i = _pendingBehaviours.Count - 1; i >= 0; i--) if (_pendingBehaviours[i].IsDestroyed) _pendingBehaviours.RemoveAt(i);
        }
    }

    /// <summary>Stops the routines of every behaviour in an object's subtree.</summary>
    internal void StopRoutinesInTree(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour b && b.OwnedRoutines != null) Routines.StopOwnedBy(b);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) StopRoutinesInTree(t.GetChild(i).GameObject);
    }

    // ---- error firewall -------------------------------------------------------------------------

    /// <summary>Logs an exception from game code as "[Error] &lt;source name&gt;: message".</summary>
    public void ReportError(object? source, Exception e)
    {
        string name = source switch
        {
            Component c => c.Name,
            GameObject g => g.Name,
            null => "?",
            _ => source.ToString() ?? "?",
        };
        Log.Error(name + ": " + e.Message, e);
    }
}
