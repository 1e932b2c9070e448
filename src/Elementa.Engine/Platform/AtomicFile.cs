using System.Text;

namespace Elementa.Engine.Platform;

/// <summary>Writes a file so that it is never left half-written: a temporary file beside it, then a move over it.</summary>
public static class AtomicFile
{
    /// <summary>Writes the text (UTF-8, no byte-order mark). Returns false and sets <paramref name="error"/> on failure; the old file is then untouched.</summary>
    public static bool WriteAllText(string path, string text, out string? error) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), out error);

    public static bool WriteAllBytes(string path, byte[] bytes, out string? error)
    {
        bool ok = WriteAllBytes(path, bytes, null, out var failure);
        error = failure?.Message;
        return ok;
    }

    /// <summary>
    /// Writes the bytes through a flushed temporary file moved over <paramref name="path"/> in one step. When
    /// <paramref name="backupPath"/> is given and the file already exists, the previous file is kept there.
    /// Returns false and the failure on error; the old file is then untouched.
    /// </summary>
    public static bool WriteAllBytes(string path, byte[] bytes, string? backupPath, out Exception? failure)
    {
        failure = null;
        string temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath != null && File.Exists(path))
                File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            else
                File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failure = ex;
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
