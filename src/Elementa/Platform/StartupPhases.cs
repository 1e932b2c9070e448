using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Elementa.Desktop;

/// <summary>
/// The phases of start-up, from the process's start to the first presented frame, for one line of the log. The
/// main thread's phases follow one another, each ending where the next begins; work done beside them on other
/// threads (the game's set-up, picture decoding) is noted with when it started and how long it took.
/// </summary>
public sealed class StartupPhases
{
    readonly object _gate = new();
    readonly List<(string Name, long Ticks)> _main = new();
    readonly List<(string Name, long Start, long End)> _beside = new();
    long _last;

    /// <summary>When the program's own code began (set first thing in Main); 0 when it was not set.</summary>
    public static long MainEntered { get; set; }

    /// <summary>When the window's constructor was called (the toolkit's window is made before its body runs).</summary>
    public static long HostCreating { get; set; }

    /// <summary>Starts the count at <paramref name="start"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public StartupPhases(long start) => _last = start;

    /// <summary>Ends the main thread's current phase, named <paramref name="name"/>, now.</summary>
    public void End(string name) => End(name, Stopwatch.GetTimestamp());

    /// <summary>Ends the main thread's current phase at <paramref name="at"/> (a phase that ended earlier).</summary>
    public void End(string name, long at)
    {
        lock (_gate)
        {
            if (at < _last) at = _last;
            _main.Add((name, at - _last));
            _last = at;
        }
    }

    /// <summary>Notes work done on another thread from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public void Beside(string name, long start, long end)
    {
        lock (_gate) _beside.Add((name, start, end));
    }

    /// <summary>
    /// The log line: the main thread's phases, the first frame's time after the process started, and the work
    /// beside them (when it started, after the process started, and how long it took).
    /// <paramref name="processStart"/> is the process's start as a timestamp (see <see cref="ProcessStartTimestamp"/>).
    /// </summary>
    public string Line(long processStart, long presented)
    {
        lock (_gate)
        {
            var line = new StringBuilder("Start-up: ");
            if (MainEntered > processStart) line.Append(".NET start ").Append(Ms(MainEntered - processStart)).Append(" ms");
            foreach (var (name, ticks) in _main)
                line.Append(line.Length > 10 ? ", " : "").Append(name).Append(' ').Append(Ms(ticks)).Append(" ms");
            line.Append("; first frame presented ").Append(Ms(presented - processStart)).Append(" ms after the process started");
            if (_beside.Count > 0)
            {
                line.Append("; beside them: ");
                for (int i = 0; i < _beside.Count; i++)
                {
                    var (name, start, end) = _beside[i];
                    if (i > 0) line.Append(", ");
                    line.Append(name).Append(' ').Append(Ms(end - start)).Append(" ms from ").Append(Ms(start - processStart));
                }
            }
            return line.ToString();
        }
    }

    static string Ms(long ticks) => (ticks * 1000 / Stopwatch.Frequency).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The process's start as a <see cref="Stopwatch"/> timestamp (from the system's record of it), or
    /// <paramref name="fallback"/> when the system does not say.
    /// </summary>
    public static long ProcessStartTimestamp(long fallback)
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            double ago = (DateTime.Now - p.StartTime).TotalSeconds;
            return Stopwatch.GetTimestamp() - (long)(ago * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return fallback;
        }
    }
}
