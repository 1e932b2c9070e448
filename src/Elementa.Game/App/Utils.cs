using System.Numerics;
using Elementa.Engine;

namespace Elementa.Game;

/// <summary>Small helpers around the dialog stack, times and lists.</summary>
public static class Utils
{
    /// <summary>True when no dialog is open and no scene change is running.</summary>
    public static bool CanShowDialog() =>
        Dialogs.Modals.Count == 0 && !(Loading.instance != null && Loading.instance.LoadingNow);

    /// <summary>How many dialogs of the stack have their object active.</summary>
    public static int VisibleDialogs()
    {
        int n = 0;
        foreach (var d in Dialogs.Modals)
            if (d != null && d.GameObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>Closes every open dialog, the top one first.</summary>
    public static void CloseModals() => Dialogs.CloseModals();

    /// <summary>The position moved by the given whole amounts.</summary>
    public static Vector3 Translate(Vector3 _position, int _x, int _y, int _z) =>
        new(_position.X + _x, _position.Y + _y, _position.Z + _z);

    /// <summary>
    /// A short time text: "01h:02m:05s", "02m:05s", "02m" or "59s". Only the forms the game shows are
    /// distinguished: an hour or more with no minutes falls to the seconds form, and hours count to 23.
    /// </summary>
    public static string SecondsToTimeText(int Seconds)
    {
        var t = TimeSpan.FromSeconds(Seconds);
        int hours = t.Hours, minutes = t.Minutes, seconds = t.Seconds;
        if (hours > 0 && minutes > 0) return $"{hours:D2}h:{minutes:D2}m:{seconds:D2}s";
        if (minutes == 0) return $"{seconds:D2}s";
        if (seconds == 0) return $"{minutes:D2}m";
        return $"{minutes:D2}m:{seconds:D2}s";
    }

    /// <summary>
    /// Shuffles the list in place with <paramref name="random"/>: every order is equally likely
    /// (<see cref="Rng.Shuffle{T}"/>, which the board calls directly).
    /// </summary>
    public static void Shuffle<T>(IList<T> list, Rng random)
    {
        ArgumentNullException.ThrowIfNull(random);
        random.Shuffle(list);
    }

    /// <summary>Exchanges the elements at <paramref name="i"/> and <paramref name="j"/>.</summary>
    public static void Swap<T>(IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);
}
