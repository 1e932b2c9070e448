using System.Numerics;

namespace Elementa.Engine;

/// <summary>
/// An object of the scene graph: a name, an active flag, a <see cref="Transform"/> and components.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal Scene? RootScene; // set while this object is a root

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer number 0..31 (cameras see the layers in their culling mask).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending;

    /// <summary>Creates an object in the current runtime: under <paramref name="parent"/>, or as a root of the scene being built / the active scene.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(parent?.Runtime ?? Runtime.Current, name, parent, null) { }

    internal GameObject(Runtime runtime, string name, Transform? parent, Scene? scene)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (parent != null)
        {
            (scene ?? runtime.Scenes.CreationScene).AddRoot(this);
            Transform.SetParent(parent, false);
        }
        else
        {
            (scene ?? runtime.Scenes.CreationScene).AddRoot(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene that owns this object's root.</summary>
    public Scene? Scene => Transform.Root.GameObject.RootScene;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // ---- components -------------------------------------------------------------------------------

    /// <summary>Adds a component. A behaviour gets Awake (and OnEnable) now if the object is active; Start comes before its first step.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to destroyed object " + Name);
        var c = new T();
        if (c is Transform) throw new InvalidOperationException("An object has exactly one Transform");
        c.Attach(this);
        _components.Add(c);
        Runtime.ComponentAdded(c);
        return c;
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Adds every component of type T to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    internal List<Component> ComponentList => _components;

    /// <summary>The first T on this object or its descendants (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var found = tr.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- activation -------------------------------------------------------------------------------

    /// <summary>Activates or deactivates the object; OnEnable/OnDisable run for every behaviour whose state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        HierarchyChanged();
    }

    private bool ComputeActiveInHierarchy() => _activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.GameObject._activeInHierarchy);

    /// <summary>Recomputes the active state of this subtree after a change of flag or parent.</summary>
    internal void HierarchyChanged()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Runtime.ActiveChanged(this, now);
        var tr = Transform;
        // A callback above may have reparented children; walk a snapshot. The snapshots of nested calls stack up
        // in one runtime list, each call taking its own range off the end again.
        if (tr.ChildCount == 0) return;
        var snapshot = Runtime.ChildSnapshot;
        int from = snapshot.Count;
        for (int i = 0; i < tr.ChildCount; i++) snapshot.Add(tr.GetChild(i));
        int to = snapshot.Count;
        try
        {
            for (int i = from; i < to; i++)
            {
                var child = snapshot[i];
                if (child.Parent == tr && !child.GameObject.IsDestroyed) child.GameObject.HierarchyChanged();
            }
        }
        finally { snapshot.RemoveRange(from, snapshot.Count - from); }
    }

    // ---- persistence, lookup, destruction ---------------------------------------------------------

    /// <summary>Keeps this object's root alive across scene loads (moves it to the persistent scene).</summary>
    public void MarkPersistent()
    {
        var root = Transform.Root.GameObject;
        var scene = root.RootScene;
        var persistent = Runtime.Scenes.Persistent;
        if (scene == persistent) return;
        scene?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    /// <summary>The first active object with this name in any loaded scene (including the persistent one); "a/b" finds child b of root a.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.FindObject(name);

    /// <summary>Destroys the object and its children at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null || go.IsDestroyed) return;
        go.Runtime.QueueDestroy(go, delay);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    internal Vector3 DebugPosition => Transform.Position;
}
