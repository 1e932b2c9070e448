using Elementa.Engine;

namespace Elementa.Desktop;

/// <summary>
/// A log for work done on a worker thread before the main log may be used from there: it keeps the lines until
/// <see cref="Attach"/> hands them to the main log (on the main thread), and passes every later line straight on.
/// </summary>
public sealed class DeferredLog : ILog
{
    readonly object _gate = new();
    readonly List<(LogLevel Level, string Message, Exception? Exception)> _held = new();
    ILog? _target;

    /// <summary>Print each held line to standard error as it comes (the target then keeps it without printing it again).</summary>
    public bool EchoWhileHeld { get; init; }

    public void Info(string message) => Add(LogLevel.Info, message, null);
    public void Warning(string message) => Add(LogLevel.Warning, message, null);
    public void Error(string message, Exception? exception = null) => Add(LogLevel.Error, message, exception);

    void Add(LogLevel level, string message, Exception? exception)
    {
        ILog? target;
        lock (_gate)
        {
            target = _target;
            if (target == null)
            {
                _held.Add((level, message, exception));
                if (EchoWhileHeld) Console.Error.WriteLine(new LogEntry(level, message, exception).Text);
                return;
            }
        }
        Write(target, level, message, exception);
    }

    /// <summary>Writes the held lines into <paramref name="target"/> and sends it every line from now on.</summary>
    public void Attach(ILog target)
    {
        List<(LogLevel, string, Exception?)> held;
        lock (_gate)
        {
            _target = target;
            held = new(_held);
            _held.Clear();
        }
        foreach (var (level, message, exception) in held) Write(target, level, message, exception);
    }

    static void Write(ILog target, LogLevel level, string message, Exception? exception)
    {
        switch (level)
        {
            case LogLevel.Warning: target.Warning(message); break;
            case LogLevel.Error: target.Error(message, exception); break;
            default: target.Info(message); break;
        }
    }
}
