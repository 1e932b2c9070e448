using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// Interface pieces built in code and looked up by resource name ("Prefabs/formOptions"…). The dialogs
/// of the other screens register their builders here (each game has its own table); the root creates the
/// shared ones at start-up.
/// </summary>
public static class Prefabs
{
    static Dictionary<string, Func<Transform, GameObject>> Builders => GameContext.Current.PrefabBuilders;

    /// <summary>Registers (or replaces) the builder of a prefab. The builder makes the object under the given parent.</summary>
    public static void Register(string path, Func<Transform, GameObject> build) => Builders[path] = build;

    public static bool Has(string path) => Builders.ContainsKey(path);

    /// <summary>Builds the prefab under <paramref name="parent"/> and leaves it inactive; null (logged) when unknown.</summary>
    public static GameObject? Create(string path, Transform parent)
    {
        if (!Builders.TryGetValue(path, out var build))
        {
            Log.Warning("Prefab \"" + path + "\" is not available yet");
            return null;
        }
        GameObject go;
        try { go = build(parent); }
        catch (Exception e)
        {
            Log.Error("Prefab \"" + path + "\" could not be built: " + e.Message, e);
            return null;
        }
        if (go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
        go.SetActive(false);
        return go;
    }

    /// <summary>Builds a dialog prefab; its <see cref="Dialog"/> component, or null.</summary>
    public static Dialog? CreateDialog(string path, Transform parent, bool zeroPosition = false)
    {
        var go = Create(path, parent);
        if (go == null) return null;
        if (zeroPosition) go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var dialog = go.GetComponent<Dialog>();
        if (dialog == null) Log.Warning("Prefab \"" + path + "\" has no Dialog component");
        return dialog;
    }
}
