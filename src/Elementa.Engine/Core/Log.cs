namespace Elementa.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One logged line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception)
{
    /// <summary>The line as printed: plain for information, "[Warning] ..." / "[Error] ..." otherwise.</summary>
    public string Text => Level switch
    {
        LogLevel.Warning => "[Warning] " + Message,
        LogLevel.Error => "[Error] " + Message,
        _ => Message,
    };
}

/// <summary>The engine's log.</summary>
public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message, Exception? exception = null);
}

/// <summary>
/// A log that keeps the most recent lines in memory (tests read them) and optionally echoes them to the console.
/// </summary>
public sealed class MemoryLog : ILog
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>How many lines are kept; older ones are dropped.</summary>
    public int Capacity { get; set; } = 5000;

    /// <summary>Print every line to standard error as well.</summary>
    public bool Echo { get; set; }

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Raised for every line (after it is stored).</summary>
    public event Action<LogEntry>? Logged;

    public void Info(string message) => Add(new LogEntry(LogLevel.Info, message, null));
    public void Warning(string message) => Add(new LogEntry(LogLevel.Warning, message, null));
    public void Error(string message, Exception? exception = null) => Add(new LogEntry(LogLevel.Error, message, exception));

    private void Add(LogEntry e)
    {
        if (_entries.Count >= Capacity && _entries.Count > 0) _entries.RemoveRange(0, Math.Max(1, _entries.Count / 10));
        _entries.Add(e);
        if (Echo) Console.Error.WriteLine(e.Text);
        Logged?.Invoke(e);
    }

    /// <summary>True when some stored line's printed text contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment)
    {
        foreach (var e in _entries) if (e.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (var e in _entries) if (e.Level == level) n++;
        return n;
    }

    public void Clear() => _entries.Clear();
}

/// <summary>Shortcuts to the current runtime's log (lines are dropped when no runtime exists).</summary>
public static class Log
{
    public static void Info(string message) { if (Runtime.HasCurrent) Runtime.Current.Log.Info(message); }
    public static void Warning(string message) { if (Runtime.HasCurrent) Runtime.Current.Log.Warning(message); }
    public static void Error(string message, Exception? exception = null) { if (Runtime.HasCurrent) Runtime.Current.Log.Error(message, exception); }
}
