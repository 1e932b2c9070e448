/*
 * Plays shipped levels many times with seeded bots and turns the outcomes into a Markdown report,
 * a chart and, on request, a file with one JSON line per play. For each bot, Run calls RunPlays,
 * whose worker threads empty a shared queue into a shared bag, then Aggregate folds the plays into
 * one row per level and Markdown prints the rows. Plays and rows are tied together by the level
 * number inside the play's name, which LevelOf reads back. A play that throws is recorded as a
 * failure and the sweep goes on.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Elementa.Lab;

/// <summary>
/// Many seeded plays per level, spread over worker threads of this process (one per core by default). Every
/// runtime is a whole game, so the plays run side by side without sharing anything.
/// </summary>
internal static class Sweep
{
    /// <summary>
    /// One level's totals for one bot. MedianMoves and Best5Moves look at won plays only and are
    /// null when there were none, while the score, shuffle and power-up figures cover lost plays
    /// too.
    /// </summary>
    internal sealed record LevelRow(int Level, int Runs, int Won, double? MedianMoves, double? Best5Moves, int Limit,
        double MedianScore, double ShufflesPerPlay, int NoMoves, List<PlayResult> Failures)
    {
        /// <summary>Power-up uses per play, by element name.</summary>
        public Dictionary<string, double> PowerUpsPerPlay { get; init; } = new();
    }

    /// <summary>
    /// Returns 1 for unusable arguments, 2 when any play failed and 0 otherwise; a level the bot
    /// merely loses does not count as a failure.
    /// </summary>
    public static int Run(Args a, TextWriter w)
    {
        var shipped = LevelSource.ShippedNumbers();
        var range = a.Range("--levels");
        int runs = a.Int("--runs", 20);
        int seed0 = a.Int("--seed", 1);
        var bots = Bots(a);
        int jobs = a.Int("--jobs", Environment.ProcessorCount);
        string outFile = a.Get("--out") ?? "sweep.md";
        float frame = a.Float("--frame", BotSession.DefaultFrameTime);
        float cap = a.Float("--cap", 900f);
        float think = a.Float("--think", 0f);
        bool unlocked = a.Get("--unlocked") == "all";
        Func<int, int, PowerUpStart?>? powerUpsFor = a.Get("--unlocked") == "campaign" ? CampaignRun.PowerUpsByLevel(CampaignRun.StartRuns, Console.Error) : null;
        // Checked once after the options are read, so a bad value in any of them stops the command
        // before the first play.
        if (a.Error != null) { Console.Error.WriteLine("sweep: " + a.Error); return 1; }
        if (runs < 1 || jobs < 1) { Console.Error.WriteLine("sweep: --runs and --jobs must be at least 1"); return 1; }
        // Both ends of the range are included, and numbers without a shipped level simply drop
        // out.
        var levels = range is { } r2 ? shipped.Where(n => n >= r2.From && n <= r2.To).ToList() : shipped;
        if (levels.Count == 0) { Console.Error.WriteLine("sweep: no shipped level in the range"); return 1; }

        var byBot = new List<(string Bot, List<LevelRow> Rows)>();
        var md = new StringBuilder();
        var allResults = new List<PlayResult>();
        foreach (var bot in bots)
        {
            var sw = Stopwatch.StartNew();
            var results = RunPlays(levels, runs, seed0, bot, jobs, frame, cap, progress: true, think: think, unlocked: unlocked, powerUpsFor: powerUpsFor);
            sw.Stop();
            allResults.AddRange(results);
            var rows = Aggregate(results, levels);
            byBot.Add((BotPlayer.Name(bot), rows));
            if (md.Length > 0) md.Append('\n');
            // The thread count is capped the same way as in RunPlays: 16 jobs for one level with 5
            // runs are reported as 5 threads.
            md.Append(Markdown(rows, BotPlayer.Name(bot), runs, sw.Elapsed, Math.Min(jobs, levels.Count * runs)));
        }
        // The plays come back in no fixed order, so they are sorted by bot, level and seed to make
        // two files comparable line by line.
        if (a.Get("--plays") is { } playsFile)
            File.WriteAllLines(playsFile, allResults.OrderBy(r => r.Bot).ThenBy(r => LevelOf(r)).ThenBy(r => r.Seed).Select(r => r.ToJson()));
        var outDir = Path.GetDirectoryName(Path.GetFullPath(outFile));
        if (!string.IsNullOrEmpty(outDir)) Directory.CreateDirectory(outDir);
        File.WriteAllText(outFile, md.ToString());
        // The chart goes beside the report under the same name, so sweep.md gets sweep.png.
        var png = Path.ChangeExtension(outFile, ".png");
        // The report is already on disk here, so a missing native drawing library or an unwritable
        // image costs only the chart, not the results.
        try { Plot.PassRate(byBot, png, $"Pass rate by level ({runs} seeded plays per level and bot)"); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is DllNotFoundException || e is TypeInitializationException)
        {
            Console.Error.WriteLine("sweep: no plot: " + e.Message);
            png = "(none)";
        }
        w.Write(md.ToString());
        w.WriteLine($"wrote {outFile} and {png}");
        return byBot.Any(b => b.Rows.Any(r => r.Failures.Count > 0)) ? 2 : 0;
    }

    /// <summary>"--bot goal,random": one sweep per bot, in the order given (default: the goal bot).</summary>
    static List<BotKind> Bots(Args a)
    {
        var list = new List<BotKind>();
        var botList = a.Get("--bot") ?? "goal";
        foreach (var name in botList.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // An unknown name is recorded as an argument error, which Run reports after reading
            // the options.
            if (!Args.TryBot(name, out var bot)) { a.Fail(Args.BotError(name)); continue; }
            // A bot named twice is swept once.
            if (!list.Contains(bot)) list.Add(bot);
        }
        // Reached with an empty list when the value holds no usable name, such as a lone comma.
        if (list.Count == 0) list.Add(BotKind.Goal);
        return list;
    }

    /// <summary>
    /// Plays every level <paramref name="runs"/> times (seeds seed0, seed0+1, …) on <paramref name="jobs"/> worker
    /// threads of this process. Each play is a game of its own (a fresh runtime with its own game context on the
    /// worker's thread), so the results do not depend on how many run side by side. The levels are the shipped
    /// ones unless <paramref name="documents"/> gives a level's document (drafts being tuned).
    /// </summary>
    internal static List<PlayResult> RunPlays(List<int> levels, int runs, int seed0, BotKind bot, int jobs,
        float frame = BotSession.DefaultFrameTime, float cap = 900f, bool progress = false, float think = 0f, bool unlocked = false,
        Func<int, int, PowerUpStart?>? powerUpsFor = null, IReadOnlyDictionary<int, byte[]>? documents = null)
    {
        // Documents are read once, before the threads start, and then shared by the plays of that
        // level. A level that cannot be resolved maps to null, which PlayOne reports as a failure.
        // The level numbers must be distinct, since a repeated key throws.
        var sources = levels.ToDictionary(l => l, l => documents != null && documents.TryGetValue(l, out var bytes)
            ? new LevelSource("level " + l.ToString(CultureInfo.InvariantCulture), bytes, l)
            : LevelSource.Resolve(l.ToString(CultureInfo.InvariantCulture), out _));
        var queue = new ConcurrentQueue<(int Level, int Seed)>();
        // seed-major order spreads every level over the whole sweep, so the workers finish together
        for (int i = 0; i < runs; i++)
            foreach (var l in levels) queue.Enqueue((l, seed0 + i));
        // Taken before any worker starts dequeuing, so it stays the full number of plays for the
        // progress line and the thread cap.
        int total = queue.Count, done = 0;
        var results = new ConcurrentBag<PlayResult>();
        string botName = BotPlayer.Name(bot);

        void Work()
        {
            while (queue.TryDequeue(out var job))
            {
                results.Add(PlayOne(sources[job.Level], job.Level, job.Seed, new PlayOptions(bot, job.Seed, null, frame, cap, think, unlocked) { PowerUps = powerUpsFor?.Invoke(job.Level, job.Seed) }, botName));
                // Workers finish concurrently; the atomic increment hands each a different n, so
                // each progress step is printed by just one of them.
                int n = Interlocked.Increment(ref done);
                if (progress && (n % 50 == 0 || n == total)) Console.Error.Write($"\rsweep: {n}/{total} plays");
            }
        }

        // plain threads with room for the deep routine stacks of a play; the calling thread stays free
        var threads = Enumerable.Range(0, Math.Clamp(jobs, 1, total))
            .Select(i => new Thread(Work, 16 * 1024 * 1024) { IsBackground = true, Name = "sweep " + i }).ToList();
        // There must be at least one job here: with a total of 0 the clamp above has its maximum
        // below its minimum and throws.
        threads.ForEach(t => t.Start());
        // Waiting for all workers is what makes the bag complete before it is copied.
        threads.ForEach(t => t.Join());
        if (progress) Console.Error.WriteLine();
        // The order depends on which worker finished first, so callers have to sort or group for
        // themselves.
        return results.ToList();
    }

    /// <summary>One play; anything thrown out of it becomes that play's failure instead of ending the sweep.</summary>
    static PlayResult PlayOne(LevelSource? src, int level, int seed, PlayOptions o, string bot)
    {
        if (src == null) return new PlayResult { Level = "level " + level, Seed = seed, Bot = bot, End = "failure", Failure = "no such level" };
        try
        {
            // every play is recorded; only a failure keeps its replay (written beside the run), the rest let it go
            var r = LabPlay.Play(src, o with { Record = true });
            // The replay is written to disk first, then dropped from the result, so that a long
            // sweep does not hold every recording in memory. The failure text carries the path of
            // the saved file.
            if (Replays.KeepFailure(r) is { } kept) return r with { Replay = null, Failure = r.Failure + " (replay: " + kept + ")" };
            return r with { Replay = null };
        }
        catch (Exception e)
        {
            return new PlayResult { Level = src.Name, Seed = seed, Bot = bot, End = "failure", Failure = "exception out of the play: " + e.GetType().Name + ": " + e.Message };
        }
    }

    /// <summary>
    /// Relies on the name having the form "level 12", which gives 12. The sources built in RunPlays
    /// and the failures made in PlayOne keep to it; a play named after a file path would throw
    /// here.
    /// </summary>
    static int LevelOf(PlayResult r) => int.Parse(r.Level.AsSpan("level ".Length), CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes one row per level, in the order of the given list; a level without plays gets no row,
    /// so Runs is at least 1 in each row.
    /// </summary>
    internal static List<LevelRow> Aggregate(List<PlayResult> results, List<int> levels)
    {
        var rows = new List<LevelRow>();
        foreach (var l in levels)
        {
            var mine = results.Where(r => LevelOf(r) == l).OrderBy(r => r.Seed).ToList();
            if (mine.Count == 0) continue;
            // Sorted ascending because both Median and the best-5 % pick below index into it. That
            // pick is floor((count - 1) * 0.05): 20 wins give index 0, the shortest win, and 50
            // wins give floor(2.45) = 2, the third shortest.
            var won = mine.Where(r => r.Won).Select(r => (double)r.Moves).OrderBy(x => x).ToList();
            rows.Add(new LevelRow(l, mine.Count, won.Count,
                won.Count > 0 ? Median(won) : null,
                won.Count > 0 ? won[(int)Math.Floor((won.Count - 1) * 0.05)] : null,
                mine.Max(r => r.MovesLimit),
                Median(mine.Select(r => (double)r.Score).OrderBy(x => x).ToList()),
                mine.Average(r => r.Shuffles),
                mine.Count(r => r.End == "no-moves"),
                mine.Where(r => r.Failure != null).ToList())
            {
                // Starting from a fixed set of keys gives each row the same elements, and a play
                // that lacks one counts as 0 in the average.
                PowerUpsPerPlay = BotRun.NoUses().Keys.ToDictionary(k => k, k => mine.Average(r => (double)r.PowerUps.GetValueOrDefault(k))),
            });
        }
        return rows;
    }

    /// <summary>
    /// Expects a sorted list with at least one entry. An even count averages the middle two: 3, 5,
    /// 8, 10 gives (5 + 8) / 2 = 6.5.
    /// </summary>
    static double Median(List<double> sorted)
    {
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// Builds the section for one bot: a summary line, the table and, if there were any, the
    /// failures. Numbers are formatted with the invariant culture so that the decimal point does
    /// not vary with the machine.
    /// </summary>
    internal static string Markdown(List<LevelRow> rows, string bot, int runs, TimeSpan elapsed, int jobs)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"Sweep: {bot} bot, {runs} plays per level, {rows.Sum(r => r.Runs)} plays in {elapsed.TotalSeconds:0.0} s on {jobs} threads.\n\n");
        // The last heading names four elements in a fixed order, while Uses prints values in the
        // order of the row's dictionary, so the two have to match.
        sb.Append("| Level | Plays | Pass rate | Median moves (won) | Best 5 % moves | Moves limit | Median score | Shuffles per play | No-move ends | Failures | Power-ups per play (tree/mountain/fire/water) |\n");
        sb.Append("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|\n");
        // The division by Runs relies on Aggregate leaving out levels without plays.
        foreach (var r in rows)
            sb.Append(inv, $"| {r.Level} | {r.Runs} | {100.0 * r.Won / r.Runs:0.#} % | {Fmt(r.MedianMoves)} | {Fmt(r.Best5Moves)} | {r.Limit} | {r.MedianScore:0} | {r.ShufflesPerPlay:0.##} | {r.NoMoves} | {r.Failures.Count} | {Uses(r)} |\n");
        var failures = rows.SelectMany(r => r.Failures).ToList();
        if (failures.Count > 0)
        {
            sb.Append("\nFailures (reproduce with `dotnet run --project tools/Elementa.Lab -- play --level N --seed S --bot B`):\n\n");
            // At most 200 failures are listed; the table's Failures column still counts them all.
            foreach (var f in failures.Take(200))
                sb.Append(inv, $"- {f.Level}, seed {f.Seed}, bot {f.Bot}: {f.Failure}\n");
        }
        return sb.ToString();
    }

    static string Uses(LevelRow r) => string.Join(" / ", r.PowerUpsPerPlay.Values.Select(v => v.ToString("0.##", CultureInfo.InvariantCulture)));

    /// <summary>
    /// A dash stands for a level that was never won and so has no move figures.
    /// </summary>
    static string Fmt(double? x) => x is double d ? d.ToString("0.#", CultureInfo.InvariantCulture) : "-";
}
