namespace Elementa.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
public class Component
{
    private GameObject? _gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException(GetType().Name + " is not attached to an object");
    public Transform Transform => GameObject.Transform;
    /// <summary>The object's name.</summary>
    public string Name => _gameObject?.Name ?? GetType().Name;
    public Runtime Runtime => GameObject.Runtime;
    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;
    internal bool IsAttached => _gameObject != null;

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public bool CompareTag(string tag) => GameObject.Tag == tag;
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Removes a component at the end of the frame (calling OnDisable and OnDestroy). A Transform cannot be removed.</summary>
    public static void Destroy(Component component)
    {
        if (component is Transform t) { GameObject.Destroy(t.GameObject); return; }
        if (!component.IsAttached) return;
        component.Runtime.QueueDestroy(component);
    }

    /// <summary>Engine hook: the component became live (enabled in an active object). Used by cameras, colliders and canvases to register.</summary>
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
