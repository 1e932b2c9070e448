using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// A review aid: opens a dialog by the name of its object (such as "formOptions"), so a screenshot can show any
/// dialog of a screen without clicking through to it (the executable's --dialog option).
/// </summary>
public static class DialogReview
{
    /// <summary>Shows the named dialog of the loaded scenes; false (with the names there are logged) when none has that name.</summary>
    public static bool Open(string name)
    {
        var dialogs = All();
        var dialog = dialogs.FirstOrDefault(d => d.GameObject.Name == name);
        if (dialog == null)
        {
            Runtime.Current.Log.Warning("No dialog \"" + name + "\" here; dialogs: " + string.Join(", ", dialogs.Select(d => d.GameObject.Name).Distinct()));
            return false;
        }
        Dialogs.ShowDialog(dialog, 0f, ShowDialogEffect.Fade);
        return true;
    }

    /// <summary>Every dialog of the loaded scenes and the application root, shown or not.</summary>
    public static List<Dialog> All()
    {
        var roots = new List<GameObject>();
        Runtime.Current.Scenes.GetAllRoots(roots);
        return roots.SelectMany(r => r.GetComponentsInChildren<Dialog>(true)).ToList();
    }
}
