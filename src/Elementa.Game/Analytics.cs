using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// Usage events. They are written to the log only: no data leaves the machine.
/// </summary>
public static class Analytics
{
    /// <summary>Logs a named event with its parameters.</summary>
    public static void Event(string name, params (string Key, object Value)[] parameters)
    {
        var text = "Analytics event \"" + name + "\"";
        foreach (var (key, value) in parameters) text += " " + key + "=" + value;
        Log.Info(text);
    }
}
