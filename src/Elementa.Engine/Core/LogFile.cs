using System.Text;

namespace Elementa.Engine;

/// <summary>
/// Writes the log's lines to a file in the data folder as well, so a player can send it with a bug report:
/// "elementa.log" for this run, the previous runs kept as "elementa.1.log" and "elementa.2.log". A file stops
/// growing at <see cref="MaxBytes"/> (a last line says so); a folder that cannot be written leaves the game
/// running with the log on standard error only.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Name of this run's log file.</summary>
    public const string FileName = "elementa.log";
    /// <summary>Log files kept: this run's and the previous ones.</summary>
    public const int Keep = 3;
    /// <summary>Largest size of one log file in bytes.</summary>
    public const long MaxBytes = 1024 * 1024;

    readonly object _lock = new();
    StreamWriter? _writer;
    long _written;
    readonly long _limit;

    /// <summary>Where this run's lines go (null when the file could not be opened).</summary>
    public string? Path { get; }

    /// <summary>Opens a fresh log file in <paramref name="folder"/> after moving the older ones down a place.</summary>
    public LogFile(string folder, long maxBytes = MaxBytes)
    {
        _limit = maxBytes;
        try
        {
            Directory.CreateDirectory(folder);
            for (int i = Keep - 1; i >= 1; i--)
            {
                var from = System.IO.Path.Combine(folder, NameOf(i - 1));
                var to = System.IO.Path.Combine(folder, NameOf(i));
                if (File.Exists(from)) File.Move(from, to, true);
            }
            var path = System.IO.Path.Combine(folder, FileName);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            Path = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OpenError = e.Message;
            _writer = null;
        }
    }

    /// <summary>Why the file could not be opened, or null.</summary>
    public string? OpenError { get; }

    /// <summary>The file name of the log <paramref name="age"/> runs back (0 = this run).</summary>
    public static string NameOf(int age) => age == 0 ? FileName : "elementa." + age + ".log";

    /// <summary>Writes every line <paramref name="log"/> has kept so far and every later one.</summary>
    public void Follow(MemoryLog log)
    {
        foreach (var e in log.Entries) Write(e);
        log.Logged += Write;
    }

    public void Write(LogEntry entry)
    {
        lock (_lock)
        {
            if (_writer == null) return;
            try
            {
                var line = DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + entry.Text
                    + (entry.Exception != null ? Environment.NewLine + entry.Exception : "");
                long bytes = Encoding.UTF8.GetByteCount(line) + 1;
                if (_written + bytes > _limit)
                {
                    _writer.WriteLine("(the log file is full; later lines go to standard error only)");
                    Close();
                    return;
                }
                _writer.WriteLine(line);
                _written += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Close(); // a disk that filled up: the game goes on without its log file
            }
        }
    }

    void Close()
    {
        try { _writer?.Dispose(); } catch (IOException) { }
        _writer = null;
    }

    public void Dispose()
    {
        lock (_lock) Close();
    }
}
