using Elementa.Engine.Localization;

namespace Elementa.Game;

/// <summary>The editor's Check button: the game's level check (the Lab's "check"), each fault in the designer's language.</summary>
public static class EditorCheck
{
    /// <summary>
    /// Every fault of the level document, errors first (none = a sound level). The reachability part plays the
    /// level on a headless game of its own, so the check runs on a thread of its own and this game's runtime
    /// stays the current one here.
    /// </summary>
    public static IReadOnlyList<LevelFault> Run(byte[] document)
    {
        List<LevelFault>? faults = null;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try { faults = Automation.LevelCheck.Check(document); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true, Name = "level check" };
        worker.Start();
        worker.Join();
        if (failure != null) throw new InvalidOperationException("The level check failed: " + failure.Message, failure);
        return faults!.OrderBy(f => f.IsError ? 0 : 1).ToList();
    }

    /// <summary>One line of the check list: the kind, the cell and the reason.</summary>
    public static string Line(LevelFault fault, LocalizationTable loc)
        => loc.Translate(fault.IsError ? "editorfaulterror" : "editorfaultwarning", fault.Describe(loc));
}
