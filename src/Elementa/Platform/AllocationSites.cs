using System.Globalization;
using System.Text;

namespace Elementa.Desktop;

/// <summary>
/// Diagnostics for the window (<c>ELEMENTA_ALLOC_SITES=1</c>): sums the bytes the main thread allocated by where
/// it happened — the runtime's behaviours, routines and phases (through the runtime's allocation watch), the
/// renderer's items and phases, and the host's own pieces — and writes the top sites every few seconds.
/// Off, nothing of it runs.
/// </summary>
internal sealed class AllocationSites
{
    readonly Dictionary<object, long> _bytes = new();
    readonly Dictionary<object, string> _names = new();
    long _mark;
    int _frames;
    readonly int _top;

    public AllocationSites(int top = 8) => _top = top;

    public static AllocationSites? FromEnvironment()
        => Environment.GetEnvironmentVariable("ELEMENTA_ALLOC_SITES") == "1" ? new AllocationSites() : null;

    /// <summary>The runtime's and the renderer's watch: adds <paramref name="bytes"/> to <paramref name="site"/>.</summary>
    public void Add(object site, long bytes)
    {
        if (bytes == 0) return;
        _bytes.TryGetValue(site, out long v);
        _bytes[site] = v + bytes;
    }

    /// <summary>Starts an interval of the host's own.</summary>
    public void Mark() => _mark = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Ends the interval begun by <see cref="Mark"/> as <paramref name="site"/> and marks again.</summary>
    public void Report(string site)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _mark;
        Add(site, bytes);
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends the interval as the site "<paramref name="kind"/> <paramref name="name"/>" (the name is made after the count).</summary>
    public void Report(string kind, string? name)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _mark;
        if (bytes != 0) Add(kind + " " + name, bytes);
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends the interval as the drawing of <paramref name="item"/> on the object <paramref name="name"/>.</summary>
    public void Report(object item, string? name)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _mark;
        if (bytes != 0) Add("draw " + item.GetType().Name + " " + name, bytes);
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Frame() => _frames++;

    /// <summary>The top sites since the last line, in bytes a frame, most first; null when nothing was allocated.</summary>
    public string? TakeLine()
    {
        if (_bytes.Count == 0) { _frames = 0; return null; }
        var sb = new StringBuilder("allocation sites over ").Append(_frames).Append(" frames (B/frame):");
        foreach (var (site, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(_top))
            sb.Append(' ').Append(Name(site)).Append(' ').Append(((double)bytes / Math.Max(1, _frames)).ToString("0.##", CultureInfo.InvariantCulture)).Append(',');
        sb.Length--;
        _bytes.Clear();
        _frames = 0;
        return sb.ToString();
    }

    string Name(object site)
    {
        if (_names.TryGetValue(site, out var n)) return n;
        n = site switch
        {
            Type t => (t.DeclaringType != null ? t.DeclaringType.Name + "." : "") + t.Name,
            System.Reflection.MethodInfo m => (m.DeclaringType?.Name ?? "?") + "." + m.Name,
            _ => site.ToString() ?? "?",
        };
        _names[site] = n;
        return n;
    }
}
