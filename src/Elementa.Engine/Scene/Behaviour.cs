using System.Collections;
using System.Reflection;

namespace Elementa.Engine;

/// <summary>
/// A component with a lifecycle the engine calls: <see cref="Awake"/> once when first active,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> when it goes live or stops, <see cref="Start"/> once before
/// its first <see cref="Update"/> or <see cref="FixedUpdate"/>, then per frame / fixed step, and
/// <see cref="OnDestroy"/> when destroyed. Exceptions thrown by any of them are logged and the game goes on.
/// </summary>
public class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Disabled behaviours get no Update/FixedUpdate/LateUpdate. Routines keep running (they stop with the object).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && !IsDestroyed) Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, not destroyed, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && IsAttached && GameObject.ActiveInHierarchy;

    internal bool Awoken, Started, Live;
    internal BehaviourKind Kind;
    internal List<Routine>? OwnedRoutines;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this behaviour: it runs to its first yield now and stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Routines.Stop(routine); }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() { if (IsAttached) Runtime.Routines.StopOwnedBy(this); }

    private static readonly Dictionary<Type, BehaviourKind> KindCache = new();

    internal static BehaviourKind KindOf(Type type)
    {
        lock (KindCache)
        {
            if (KindCache.TryGetValue(type, out var k)) return k;
            k = BehaviourKind.None;
            if (Overrides(type, nameof(Start))) k |= BehaviourKind.Start;
            if (Overrides(type, nameof(Update))) k |= BehaviourKind.Update;
            if (Overrides(type, nameof(FixedUpdate))) k |= BehaviourKind.Fixed;
            if (Overrides(type, nameof(LateUpdate))) k |= BehaviourKind.Late;
            KindCache[type] = k;
            return k;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

[Flags]
internal enum BehaviourKind { None = 0, Start = 1, Update = 2, Fixed = 4, Late = 8 }
