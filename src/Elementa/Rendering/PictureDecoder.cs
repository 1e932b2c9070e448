using System.Collections.Concurrent;
using StbImageSharp;

namespace Elementa.Desktop;

/// <summary>
/// Decodes picture files (PNG, JPEG) into premultiplied RGBA pixels, on worker threads when asked ahead: the
/// atlas pages while the window is being made, a new scene's pictures before its first frame is drawn. Only the
/// upload to the graphics device stays on the main thread. A file nobody asked for ahead is decoded when it is
/// needed, the same way.
/// </summary>
public sealed class PictureDecoder
{
    /// <summary>Decoded pixels: premultiplied RGBA, row by row.</summary>
    public sealed record Pixels(int Width, int Height, byte[] Rgba, bool Opaque);

    readonly ConcurrentDictionary<string, Lazy<Task<Pixels?>>> _pending = new(StringComparer.Ordinal);

    /// <summary>Starts decoding a file on a worker thread (nothing when it is already under way).</summary>
    public void Prefetch(string file)
    {
        var key = Path.GetFullPath(file);
        _pending.GetOrAdd(key, k => new Lazy<Task<Pixels?>>(() => Task.Run(() => DecodeOrNull(k)))).Value.GetAwaiter();
    }

    /// <summary>Files being or already decoded ahead and not yet taken.</summary>
    public int Pending => _pending.Count;

    /// <summary>
    /// The pixels of a file: those decoded ahead (waiting for them if they are not ready), else decoded now.
    /// Throws what reading or decoding threw (the caller reports it).
    /// </summary>
    public Pixels Take(string file)
    {
        var key = Path.GetFullPath(file);
        if (_pending.TryRemove(key, out var ahead))
        {
            var pixels = ahead.Value.GetAwaiter().GetResult();
            if (pixels != null) return pixels;
        }
        return Decode(key);
    }

    /// <summary>Forgets what was decoded ahead and never taken (its memory goes back to the collector).</summary>
    public void DropUntaken() => _pending.Clear();

    /// <summary>On a worker thread: nothing is logged there (the log belongs to the main thread); a file that
    /// fails is decoded again when it is needed, and the failure is reported then.</summary>
    static Pixels? DecodeOrNull(string file)
    {
        try { return Decode(file); }
        catch (Exception) { return null; }
    }

    /// <summary>Reads and decodes a file into premultiplied RGBA (what the sprite batch blends with).</summary>
    public static Pixels Decode(string file) => Decode(File.ReadAllBytes(file));

    /// <summary>Decodes an encoded picture into premultiplied RGBA.</summary>
    public static Pixels Decode(byte[] bytes)
    {
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        var rgba = image.Data;
        bool opaque = Premultiply(rgba);
        return new Pixels(image.Width, image.Height, rgba, opaque);
    }

    /// <summary>Colour times alpha, rounded, for every RGBA pixel; opaque pixels are left as they are. True
    /// when every pixel is opaque.</summary>
    public static bool Premultiply(Span<byte> rgba)
    {
        bool opaque = true;
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            opaque = false;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
        return opaque;
    }
}
