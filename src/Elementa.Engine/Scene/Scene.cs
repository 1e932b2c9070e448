/*
 * Keeps a scene's root objects in an ordered list, whose order is the sibling order Transform
 * reads and changes through the internal methods; adding or removing a root also updates its
 * RootScene.
 */
namespace Elementa.Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, bool persistent = false) { Name = name; IsPersistent = persistent; IsLoaded = true; }

    public string Name { get; }
    /// <summary>The scene of objects that survive every load.</summary>
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public int RootCount => _roots.Count;

    public GameObject[] GetRootObjects() => _roots.ToArray();

    internal void AddRoot(GameObject go) { go.RootScene = this; _roots.Add(go); }
    internal void RemoveRoot(GameObject go) { if (_roots.Remove(go) && go.RootScene == this) go.RootScene = null; }
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    /// <summary>
    /// The index is clamped after the removal: with three roots, int.MaxValue becomes 2, the last
    /// place. An object that is not a root here is ignored.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}
