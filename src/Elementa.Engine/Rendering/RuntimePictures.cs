using StbImageSharp;

namespace Elementa.Engine.Rendering;

/// <summary>
/// Pictures that arrive while the game runs (a splash file beside the binaries, a downloaded banner). Each is
/// checked before it is kept: only PNG or JPEG data within the size limits is taken. A sprite or image shows
/// one by the name <see cref="Add"/> returns; the renderer decodes it on first use.
/// </summary>
public sealed class RuntimePictures
{
    /// <summary>Names of runtime pictures start with this.</summary>
    public const string Prefix = "runtime:";
    /// <summary>Largest accepted file.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;
    /// <summary>Largest accepted width or height in pixels.</summary>
    public const int MaxSide = 4096;

    readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    int _serial;

    /// <summary>A checked picture: its encoded bytes and its size.</summary>
    public sealed record Picture(byte[] Data, int Width, int Height);

    /// <summary>
    /// True when <paramref name="data"/> is a PNG or JPEG file of at most <see cref="MaxBytes"/> bytes and
    /// <see cref="MaxSide"/> pixels a side; only the header is read.
    /// </summary>
    public static bool TryInspect(byte[]? data, out int width, out int height, out string reason)
    {
        width = height = 0;
        reason = "";
        if (data == null || data.Length == 0) { reason = "no data"; return false; }
        if (data.Length > MaxBytes) { reason = "larger than " + MaxBytes + " bytes"; return false; }
        bool png = data.Length > 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G';
        bool jpeg = data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!png && !jpeg) { reason = "not a PNG or JPEG picture"; return false; }
        try
        {
            using var stream = new MemoryStream(data, false);
            var info = ImageInfo.FromStream(stream);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) { reason = "unreadable picture header"; return false; }
            if (i.Width > MaxSide || i.Height > MaxSide) { reason = $"{i.Width} x {i.Height} pixels is too large"; return false; }
            width = i.Width;
            height = i.Height;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reason = "unreadable picture (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Keeps a checked picture and returns the name to show it by ("runtime:" + key + a serial, so a new
    /// picture under the same key is never confused with an old one); null (and the reason logged) when refused.
    /// </summary>
    public string? Add(string key, byte[]? data, ILog? log = null)
    {
        if (!TryInspect(data, out int w, out int h, out var reason))
        {
            if (log != null) log.Warning("Picture \"" + key + "\" refused: " + reason);
            else Log.Warning("Picture \"" + key + "\" refused: " + reason);
            return null;
        }
        var name = Prefix + key + "#" + (++_serial);
        _pictures[name] = new Picture(data!, w, h);
        return name;
    }

    /// <summary>The picture kept under <paramref name="name"/>.</summary>
    public bool TryGet(string name, out Picture picture) => _pictures.TryGetValue(name, out picture!);

    /// <summary>Forgets a picture (its texture stays cached by the renderer until it closes).</summary>
    public void Remove(string name) => _pictures.Remove(name);

    public int Count => _pictures.Count;
}
