using System.Text;
using Elementa.Engine;

namespace Elementa.Game;

/// <summary>
/// The results log ("log.csv"): one comma-separated line per completed level under a header line, CR LF line
/// ends, UTF-8 without a byte-order mark. Appending never glues a line onto a last line left without its end.
/// </summary>
public static class ResultsLog
{
    /// <summary>Name of the results log in the data folder.</summary>
    public const string FileName = "log.csv";
    /// <summary>The header line's eight column names.</summary>
    public const string Header = "Level,Time,Movements,Movements Left,Score,Stars,Coins,Challenge Mode";

    /// <summary>
    /// Appends <paramref name="line"/> to the log at <paramref name="path"/>, writing the header first when the
    /// file is new or empty. A failure is logged to <paramref name="log"/> and returns false.
    /// </summary>
    public static bool Append(string path, string line, ILog log)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var text = new StringBuilder();
            bool isNew = !File.Exists(path) || new FileInfo(path).Length == 0;
            if (isNew) text.Append(Header).Append("\r\n");
            else if (!EndsWithLineBreak(path)) text.Append("\r\n");
            text.Append(line).Append("\r\n");
            File.AppendAllText(path, text.ToString(), new UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is System.Security.SecurityException || e is NotSupportedException || e is ArgumentException)
        {
            log.Error("Could not write the results log " + path + ": " + e.Message);
            return false;
        }
    }

    static bool EndsWithLineBreak(string path)
    {
        using var f = File.OpenRead(path);
        if (f.Length == 0) return true;
        f.Seek(-1, SeekOrigin.End);
        return f.ReadByte() == '\n';
    }
}
