/*
 * Runs bot sessions on the calling thread and prints what a frame costs in time and bytes. Run
 * warms the code up, then measures a settled board (Idle), whole plays (Plays) and one long play
 * (SteadyPlay). The figures come from a stopwatch and the thread's own allocation counter, read
 * before and after the work. AllocationSampler and AllocationSites break the bytes down, the first
 * from sampled runtime events by type, the second from the engine's reports by place. The exit
 * code is 1 for a bad option or level, 2 when a measured whole play failed, and 0 otherwise.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Elementa.Game;

namespace Elementa.Lab;

/// <summary>
/// Speed and memory of the game code in the headless host: the cost and the bytes allocated per frame on a
/// busy level (settled and idle, then under play), which types the allocations are, and how many bot moves
/// one core simulates per second.
/// </summary>
internal static class Bench
{
    internal readonly record struct Figures(int Frames, double MicrosPerFrame, double BytesPerFrame);

    public static int Run(Args a, TextWriter w)
    {
        int frames = a.Int("--frames", 1200);
        var levelArg = a.Get("--level") ?? BusiestLevel();
        int plays = a.Int("--plays", 20);
        int sites = a.Int("--sites", 0);
        float frame = a.Float("--frame", BotSession.DefaultFrameTime);
        // Args keeps the first error it meets, so one check after the options are read is enough.
        if (a.Error != null) { Console.Error.WriteLine("bench: " + a.Error); return 1; }
        var level = LevelSource.Resolve(levelArg, out var err);
        if (level == null) { Console.Error.WriteLine("bench: " + err); return 1; }
        var inv = CultureInfo.InvariantCulture;
        long idleTotal;

        // warm the JIT until the tiered compiler has settled on its final code
        Idle(level, 3000, frame, out _, out _);
        // Plays runs one unmeasured play of its own first, so this makes four warming plays.
        Plays(level, 3, frame, out _, out _, out _);
        // With --sites at 0 this stays null and no watcher is attached to the runtime; a positive
        // value is also the number of places listed.
        var idleSites = sites > 0 ? new AllocationSites() : null;
        var idle = Idle(level, frames, frame, out var idleTop, out idleTotal, idleSites);
        w.WriteLine(string.Create(inv, $"bench: {level.Name}, frame {frame:0.####} s, settled board with no input: {idle.MicrosPerFrame:0.0} µs/frame, {idle.BytesPerFrame:0} bytes allocated/frame over {idle.Frames} frames"));

        if (idleTop.Count > 0)
        {
            w.WriteLine("bench: sampled allocations of the settled board (type: share of sampled bytes):");
            foreach (var (type, bytes) in idleTop)
                w.WriteLine(string.Create(inv, $"  {type}: {100.0 * bytes / Math.Max(1, idleTotal):0.#} %"));
        }
        idleSites?.Write(w, "the settled board", idle.Frames, sites);
        // This listener lives to the end of the method and is read only after the long play, so
        // its table covers the whole plays and the long play together.
        using var sampler = new AllocationSampler();
        var play = Plays(level, plays, frame, out int moves, out double seconds, out int failures);
        w.WriteLine(string.Create(inv, $"bench: {plays} goal-bot plays of {level.Name} with invariant checks: {play.MicrosPerFrame:0.0} µs/frame, {play.BytesPerFrame:0} bytes allocated/frame over {play.Frames} frames"));
        w.WriteLine(string.Create(inv, $"bench: {moves} moves in {seconds:0.00} s on one core: {moves / seconds:0} moves/s, {plays / seconds:0.0} plays/s{(failures > 0 ? $", {failures} failed plays" : "")}"));
        var steadySites = sites > 0 ? new AllocationSites() : null;
        // The type list shows at least eight entries and grows with --sites: 20 places bring 20
        // types.
        var steady = SteadyPlay(level, frame, 400, out var steadyTop, out long steadyTotal, steadySites, Math.Max(8, sites));
        w.WriteLine(string.Create(inv, $"bench: one long play of {level.Name} (objectives out of reach), moves 50..{steady.Moves}: {steady.Figures.MicrosPerFrame:0.0} µs/frame, {steady.Figures.BytesPerFrame:0} bytes allocated/frame over {steady.Figures.Frames} frames"));
        if (steadyTop.Count > 0)
        {
            w.WriteLine("bench: sampled allocations of the long play (type: share of sampled bytes):");
            foreach (var (type, bytes) in steadyTop)
                w.WriteLine(string.Create(inv, $"  {type}: {100.0 * bytes / Math.Max(1, steadyTotal):0.#} %"));
        }
        steadySites?.Write(w, "the long play", steady.Figures.Frames, sites);
        var top = sampler.Top(8);
        if (top.Count > 0)
        {
            w.WriteLine("bench: sampled allocations during play (type: share of sampled bytes):");
            foreach (var (type, bytes) in top)
                w.WriteLine(string.Create(inv, $"  {type}: {100.0 * bytes / Math.Max(1, sampler.Total):0.#} %"));
        }
        return failures > 0 ? 2 : 0;
    }

    /// <summary>The shipped level with the most playable cells.</summary>
    static string BusiestLevel()
    {
        // Starting at -1 lets even a level without cells win over none at all. The strict
        // comparison below keeps the first of equals, and if no level can be read the answer is 1.
        int best = 1, cells = -1;
        foreach (var n in LevelSource.ShippedNumbers())
        {
            var src = LevelSource.Resolve(n.ToString(CultureInfo.InvariantCulture), out _);
            var doc = src == null ? null : BoardSaveLoad.Parse(src.Bytes, out _);
            if (doc != null && doc.BoardTabs.Count > cells) { cells = doc.BoardTabs.Count; best = n; }
        }
        return best.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Frames of a settled board: spawning done, eyes blinking, clocks running, no input.</summary>
    internal static Figures Idle(LevelSource level, int frames, float frameTime, out List<(string Type, long Bytes)> top, out long sampled,
        AllocationSites? sites = null)
    {
        var s = new BotSession(level.Bytes, 3, frameTime);
        s.Board.Objectives.SpecialToken.Qtde = int.MaxValue; // never ends under the bench
        // Unmeasured steps that let the board come to rest; at a frame time of 1/60 s they cover 5
        // seconds of game time.
        for (int i = 0; i < 300; i++) s.Step();
        using var sampler = new AllocationSampler();
        sites?.Watch(s.Runtime);
        // Taken after the sampler and the watcher are set up, so their own allocations stay out of
        // the figure.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) s.Step();
        sw.Stop();
        // Read before Top builds its list, which would otherwise be counted as the board's
        // allocations.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Detaches the watcher and hands over the thread's total, from which Write works out what
        // fell outside the steps.
        if (sites != null) { s.Runtime.AllocationWatch = null; sites.Whole = bytes; }
        top = sampler.Top(6);
        sampled = sampler.Total;
        // Milliseconds times 1000 are microseconds: 1,200 frames in 60 ms make 50 µs a frame.
        return new Figures(frames, sw.Elapsed.TotalMilliseconds * 1000 / frames, (double)bytes / frames);
    }

    /// <summary>Whole plays by the goal bot, one after the other on this thread.</summary>
    internal static Figures Plays(LevelSource level, int plays, float frameTime, out int moves, out double seconds, out int failures)
    {
        // Runs ahead of the counters, so one-time costs of a first play are not averaged in. The
        // setup of each measured play still is, which SteadyPlay avoids.
        BotPlayer.Play(level.Bytes, level.Name, new PlayOptions(BotKind.Goal, 1000, null, frameTime)); // warm
        moves = 0;
        failures = 0;
        int frames = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < plays; i++)
        {
            // The number changes from play to play but is the same on each run of the bench, so
            // two runs get the same list of options.
            var r = BotPlayer.Play(level.Bytes, level.Name, new PlayOptions(BotKind.Goal, i + 1, null, frameTime));
            // Wrong moves count too, as the rate printed by Run is about moves simulated and not
            // moves that succeeded.
            moves += r.Moves + r.WrongMoves;
            frames += r.Frames;
            if (r.Failure != null) failures++;
        }
        sw.Stop();
        seconds = sw.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // The minimum of 1 avoids dividing by zero when no plays were asked for.
        return new Figures(frames, sw.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, frames), (double)bytes / Math.Max(1, frames));
    }

    /// <summary>
    /// The steady state of play: one session whose objectives are out of reach, measured from the 50th move on,
    /// so the setup of the board and the filling of its pools are left out.
    /// </summary>
    internal static (Figures Figures, int Moves) SteadyPlay(LevelSource level, float frameTime, int moves)
        => SteadyPlay(level, frameTime, moves, out _, out _);

    /// <summary>
    /// BotPlayer creates the session itself, so measuring has to begin inside the BeforeMove
    /// callback, which leaves its starting values in the captured locals. The figures need a play
    /// that gets as far as move 50; until then the stopwatch stands still and there is no sampler.
    /// </summary>
    internal static (Figures Figures, int Moves) SteadyPlay(LevelSource level, float frameTime, int moves,
        out List<(string Type, long Bytes)> top, out long sampled, AllocationSites? sites = null, int types = 8)
    {
        AllocationSampler? sampler = null;
        long bytes0 = 0;
        int frame0 = 0;
        var sw = new Stopwatch();
        var o = new PlayOptions(BotKind.Goal, 5, moves, frameTime, 100000f)
        {
            Prepare = s => s.Board.Objectives.SpecialToken.Qtde = int.MaxValue,
            BeforeMove = (s, n) =>
            {
                // Equality, not "at least 50", so later moves do not reset the starting values.
                if (n != 50) return;
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                frame0 = s.Runtime.Time.FrameCount;
                sampler = new AllocationSampler();
                sites?.Watch(s.Runtime);
                sw.Start();
            },
        };
        var r = BotPlayer.Play(level.Bytes, level.Name, o);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (sites != null) sites.Whole = bytes;
        // If the callback never created a sampler, the caller gets an empty list and a total of 0,
        // and Run prints no table.
        top = sampler?.Top(types) ?? new();
        sampled = sampler?.Total ?? 0;
        // Disposed by hand because it is created inside the callback, and only after its list and
        // total have been read.
        sampler?.Dispose();
        // Only frames since the measuring began count: 9,000 in all with 2,000 at move 50 leave
        // 7,000.
        int frames = Math.Max(1, r.Frames - frame0);
        return (new Figures(frames, sw.Elapsed.TotalMilliseconds * 1000 / frames, (double)bytes / frames), r.Moves);
    }

    /// <summary>
    /// Every byte a runtime's steps allocate, summed by where it happened: the behaviour whose call it was, the
    /// routine's iterator, or the engine phase (through <see cref="Elementa.Engine.Runtime.AllocationWatch"/>).
    /// What the thread allocated outside the steps (the bot choosing its moves, the checks) is the rest.
    /// </summary>
    internal sealed class AllocationSites
    {
        readonly Dictionary<object, long> _bytes = new();
        long _watched;
        /// <summary>
        /// The thread's allocations over the whole measured stretch. The measuring method sets it
        /// when the run is over, and it must be set before Write is called.
        /// </summary>
        public long Whole;

        public void Watch(Elementa.Engine.Runtime runtime)
        {
            runtime.AllocationWatch = (what, bytes) =>
            {
                // A place seen for the first time leaves v at 0, so its sum starts with these
                // bytes.
                _bytes.TryGetValue(what, out long v);
                _bytes[what] = v + bytes;
                _watched += bytes;
            };
        }

        public void Write(TextWriter w, string what, int frames, int n)
        {
            var inv = CultureInfo.InvariantCulture;
            w.WriteLine(string.Create(inv, $"bench: where the bytes of {what} came from (bytes/frame):"));
            foreach (var (site, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(n))
                w.WriteLine(string.Create(inv, $"  {Name(site)}: {(double)bytes / Math.Max(1, frames):0.##}"));
            // _watched includes places cut off by Take(n), so they are not mistaken for outside
            // work. With 120,000 bytes in all, 90,000 of them watched, 1,000 frames print 30.
            w.WriteLine(string.Create(inv, $"  outside the runtime's steps (the bot, the checks): {(double)(Whole - _watched) / Math.Max(1, frames):0.##}"));
        }

        /// <summary>The sites on one line, most bytes first (for a test's message).</summary>
        public string Summary() => string.Join(", ", _bytes.OrderByDescending(kv => kv.Value).Select(kv => Name(kv.Key) + " " + kv.Value.ToString(CultureInfo.InvariantCulture)))
            + $", outside the steps {(Whole > 0 ? Whole - _watched : 0)}";

        /// <summary>
        /// A nested type gets the name of the type around it, so Inner inside Outer prints as
        /// Outer.Inner; other objects print their own text.
        /// </summary>
        static string Name(object site) => site is Type t ? (t.DeclaringType != null ? t.DeclaringType.Name + "." : "") + t.Name : site.ToString() ?? "?";
    }

    /// <summary>The runtime's allocation samples (one about every 100 KB), summed by type name.</summary>
    sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Filled from event callbacks and read by Top, so both sides lock on it. As a field
        /// initialiser it is ready before the base constructor runs, which can already call
        /// OnEventSourceCreated.
        /// </summary>
        readonly Dictionary<string, long> _byType = new();
        public long Total;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matches by prefix because the runtime adds a version suffix to this event's name.
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            // Fields are found by name, not by position. A sample without a type name is dropped,
            // while one without a readable amount counts as 100,000 bytes, about the sampling
            // interval.
            int ti = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            int ai = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
            if (ti < 0) return;
            var type = e.Payload[ti] as string ?? "?";
            long amount = ai >= 0 && e.Payload[ai] is ulong u ? (long)u : 100_000;
            lock (_byType)
            {
                _byType.TryGetValue(type, out long v);
                _byType[type] = v + amount;
                Total += amount;
            }
        }

        public List<(string Type, long Bytes)> Top(int n)
        {
            // ToList runs the query while the lock is held; a lazy result would walk the
            // dictionary later, when a new sample could be changing it.
            lock (_byType) return _byType.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }
}
