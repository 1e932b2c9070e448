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
    public sealed record Pixels(int Width, int Height, byte[] Rgba, bool Opaque)
    {
        /// <summary>The picture as DXT1 blocks (an eighth of the memory), for large opaque pictures; else null.</summary>
        public byte[]? Dxt1 { get; init; }

        /// <summary>Rows down to the last one with a visible pixel (the rows below are all zero), found on the
        /// decoding thread; −1 when not known yet.</summary>
        public int VisibleRows { get; init; } = -1;
    }

    readonly ConcurrentDictionary<string, Lazy<Task<Pixels?>>> _pending = new(StringComparer.Ordinal);
    volatile bool _keepCompressedPixels = true;

    /// <summary>
    /// Whether a compressed picture keeps its RGBA pixels too (true until the device is known to take DXT1: then
    /// the blocks are all that is uploaded, and pictures decoded ahead of a scene hold an eighth of the memory
    /// while they wait).
    /// </summary>
    public bool KeepCompressedPixels
    {
        get => _keepCompressedPixels;
        set => _keepCompressedPixels = value;
    }

    Pixels? Trimmed(Pixels? pixels) => pixels is { Dxt1: not null } p && !_keepCompressedPixels ? p with { Rgba = Array.Empty<byte>() } : pixels;

    /// <summary>Told on the worker thread of every file decoded ahead: its path, and when the decoding started and ended
    /// (<see cref="System.Diagnostics.Stopwatch"/> timestamps).</summary>
    public Action<string, long, long>? Decoded { get; init; }

    /// <summary>Starts decoding a file on a worker thread (nothing when it is already under way).</summary>
    public void Prefetch(string file)
    {
        var key = Path.GetFullPath(file);
        _pending.GetOrAdd(key, k => new Lazy<Task<Pixels?>>(() => Task.Run(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            var pixels = Trimmed(DecodeOrNull(k));
            Decoded?.Invoke(k, start, System.Diagnostics.Stopwatch.GetTimestamp());
            return pixels;
        }))).Value.GetAwaiter();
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
        return Trimmed(Decode(key))!;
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
        int w = image.Width, h = image.Height;
        bool compress = opaque && w % 4 == 0 && h % 4 == 0 && (long)w * h >= CompressFrom;
        return new Pixels(w, h, rgba, opaque) { Dxt1 = compress ? Dxt1Encoder.Encode(rgba, w, h) : null, VisibleRows = CountVisibleRows(rgba, w, h) };
    }

    /// <summary>Rows down to the last one with a non-zero byte (an opaque picture: all of them, found at once).</summary>
    public static int CountVisibleRows(byte[] rgba, int width, int height)
    {
        int stride = width * 4;
        for (int y = height - 1; y >= 0; y--)
            if (rgba.AsSpan(y * stride, stride).ContainsAnyExcept((byte)0)) return y + 1;
        return 0;
    }

    /// <summary>Opaque pictures of at least this many pixels (backdrops, the map) are also compressed.</summary>
    public const long CompressFrom = 1024 * 512;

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

/// <summary>
/// DXT1 (BC1) blocks for an opaque RGBA picture: each 4 × 4 block keeps two 5-6-5 colours, the ends of its
/// colour range along the block's brightest-to-darkest axis, and two bits a pixel choosing among them and the two
/// colours between. A backdrop takes 1 MB instead of 8 at 1920 × 1080.
/// </summary>
public static class Dxt1Encoder
{
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        var output = new byte[width / 4 * (height / 4) * 8];
        Span<int> block = stackalloc int[48];
        int o = 0;
        for (int by = 0; by < height; by += 4)
            for (int bx = 0; bx < width; bx += 4)
            {
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                    {
                        int src = ((by + y) * width + bx + x) * 4, dst = (y * 4 + x) * 3;
                        block[dst] = rgba[src];
                        block[dst + 1] = rgba[src + 1];
                        block[dst + 2] = rgba[src + 2];
                    }
                EncodeBlock(block, output.AsSpan(o, 8));
                o += 8;
            }
        return output;
    }

    static void EncodeBlock(ReadOnlySpan<int> px, Span<byte> dst)
    {
        // the ends: the pixels farthest apart along the axis of the block's largest spread (mean-centred)
        int mr = 0, mg = 0, mb = 0;
        for (int i = 0; i < 16; i++) { mr += px[i * 3]; mg += px[i * 3 + 1]; mb += px[i * 3 + 2]; }
        mr /= 16; mg /= 16; mb /= 16;
        int rMin = 255, rMax = 0, gMin = 255, gMax = 0, bMin = 255, bMax = 0;
        for (int i = 0; i < 16; i++)
        {
            rMin = Math.Min(rMin, px[i * 3]); rMax = Math.Max(rMax, px[i * 3]);
            gMin = Math.Min(gMin, px[i * 3 + 1]); gMax = Math.Max(gMax, px[i * 3 + 1]);
            bMin = Math.Min(bMin, px[i * 3 + 2]); bMax = Math.Max(bMax, px[i * 3 + 2]);
        }
        // axis: the channel ranges, with the sign of each channel's covariance with green (or red)
        int ar = rMax - rMin, ag = gMax - gMin, ab = bMax - bMin;
        int cr = 0, cb = 0;
        for (int i = 0; i < 16; i++)
        {
            int dg = px[i * 3 + 1] - mg;
            cr += (px[i * 3] - mr) * dg;
            cb += (px[i * 3 + 2] - mb) * dg;
        }
        if (cr < 0) ar = -ar;
        if (cb < 0) ab = -ab;
        int lo = 0, hi = 0, loDot = int.MaxValue, hiDot = int.MinValue;
        for (int i = 0; i < 16; i++)
        {
            int d = (px[i * 3] - mr) * ar + (px[i * 3 + 1] - mg) * ag + (px[i * 3 + 2] - mb) * ab;
            if (d < loDot) { loDot = d; lo = i; }
            if (d > hiDot) { hiDot = d; hi = i; }
        }
        ushort c0 = To565(px[hi * 3], px[hi * 3 + 1], px[hi * 3 + 2]);
        ushort c1 = To565(px[lo * 3], px[lo * 3 + 1], px[lo * 3 + 2]);
        if (c0 < c1) (c0, c1) = (c1, c0);
        uint indices = 0;
        if (c0 != c1)
        {
            Span<int> pal = stackalloc int[12];
            From565(c0, pal[..3]);
            From565(c1, pal.Slice(3, 3));
            for (int k = 0; k < 3; k++)
            {
                pal[6 + k] = (2 * pal[k] + pal[3 + k] + 1) / 3;
                pal[9 + k] = (pal[k] + 2 * pal[3 + k] + 1) / 3;
            }
            for (int i = 0; i < 16; i++)
            {
                int best = 0, bestDistance = int.MaxValue;
                for (int c = 0; c < 4; c++)
                {
                    int dr = px[i * 3] - pal[c * 3], dg = px[i * 3 + 1] - pal[c * 3 + 1], db = px[i * 3 + 2] - pal[c * 3 + 2];
                    int distance = dr * dr + dg * dg + db * db;
                    if (distance < bestDistance) { bestDistance = distance; best = c; }
                }
                indices |= (uint)best << (i * 2);
            }
        }
        dst[0] = (byte)c0; dst[1] = (byte)(c0 >> 8);
        dst[2] = (byte)c1; dst[3] = (byte)(c1 >> 8);
        dst[4] = (byte)indices; dst[5] = (byte)(indices >> 8); dst[6] = (byte)(indices >> 16); dst[7] = (byte)(indices >> 24);
    }

    static ushort To565(int r, int g, int b) => (ushort)(((r * 31 + 127) / 255) << 11 | ((g * 63 + 127) / 255) << 5 | ((b * 31 + 127) / 255));

    /// <summary>A 5-6-5 colour back to 8-bit channels, as the hardware widens it.</summary>
    public static void From565(ushort c, Span<int> rgb)
    {
        int r = c >> 11 & 31, g = c >> 5 & 63, b = c & 31;
        rgb[0] = r << 3 | r >> 2;
        rgb[1] = g << 2 | g >> 4;
        rgb[2] = b << 3 | b >> 2;
    }
}
