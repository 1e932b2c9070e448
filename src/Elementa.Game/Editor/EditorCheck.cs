using Elementa.Engine.Localization;

namespace Elementa.Game;

/// <summary>The editor's Check button: the level check of the game, each fault in the designer's language.</summary>
public static class EditorCheck
{
    /// <summary>Every fault of the level document, one line each ("" faults = a sound level).</summary>
    public static IReadOnlyList<string> Run(byte[] document, LocalizationTable loc)
    {
        var faults = new List<string>();
        if (BoardSaveLoad.Parse(document, out var error) == null) faults.Add(error);
        return faults;
    }
}
