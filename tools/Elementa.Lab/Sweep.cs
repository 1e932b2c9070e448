using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Elementa.Lab;

/// <summary>
/// Many seeded plays per level, spread over child processes of this tool (one per core). The game keeps its
/// board and interface singletons in plain static fields, so one process runs one play at a time; the parent
/// hands each worker a job ("level seed") on its input and reads one JSON result line back.
/// </summary>
internal static class Sweep
{
    internal sealed record LevelRow(int Level, int Runs, int Won, double? MedianMoves, double? Best5Moves, int Limit,
        double MedianScore, double ShufflesPerPlay, int NoMoves, List<PlayResult> Failures)
    {
        /// <summary>Power-up uses per play, by element name.</summary>
        public Dictionary<string, double> PowerUpsPerPlay { get; init; } = new();
    }

    public static int Run(Args a, TextWriter w)
    {
        var shipped = LevelSource.ShippedNumbers();
        var range = a.Range("--levels");
        int runs = a.Int("--runs", 20);
        int seed0 = a.Int("--seed", 1);
        var bots = Bots(a);
        int workers = a.Int("--workers", Environment.ProcessorCount);
        string outFile = a.Get("--out") ?? "sweep.md";
        string frame = a.Get("--frame") ?? BotSession.DefaultFrameTime.ToString(CultureInfo.InvariantCulture);
        string cap = a.Get("--cap") ?? "900";
        string think = a.Get("--think") ?? "0";
        string unlocked = a.Get("--unlocked") ?? "none";
        if (a.Error != null) { Console.Error.WriteLine("sweep: " + a.Error); return 1; }
        if (runs < 1 || workers < 1) { Console.Error.WriteLine("sweep: --runs and --workers must be at least 1"); return 1; }
        var levels = range is { } r2 ? shipped.Where(n => n >= r2.From && n <= r2.To).ToList() : shipped;
        if (levels.Count == 0) { Console.Error.WriteLine("sweep: no shipped level in the range"); return 1; }

        var byBot = new List<(string Bot, List<LevelRow> Rows)>();
        var md = new StringBuilder();
        var allResults = new List<PlayResult>();
        foreach (var bot in bots)
        {
            var sw = Stopwatch.StartNew();
            var results = RunPlays(levels, runs, seed0, bot, workers, frame, cap, progress: true, think: think, unlocked: unlocked);
            sw.Stop();
            allResults.AddRange(results);
            var rows = Aggregate(results, levels);
            byBot.Add((BotPlayer.Name(bot), rows));
            if (md.Length > 0) md.Append('\n');
            md.Append(Markdown(rows, BotPlayer.Name(bot), runs, sw.Elapsed, Math.Min(workers, levels.Count * runs)));
        }
        if (a.Get("--plays") is { } playsFile)
            File.WriteAllLines(playsFile, allResults.OrderBy(r => r.Bot).ThenBy(r => LevelOf(r)).ThenBy(r => r.Seed).Select(r => r.ToJson()));
        var outDir = Path.GetDirectoryName(Path.GetFullPath(outFile));
        if (!string.IsNullOrEmpty(outDir)) Directory.CreateDirectory(outDir);
        File.WriteAllText(outFile, md.ToString());
        var png = Path.ChangeExtension(outFile, ".png");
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
            if (!Args.TryBot(name, out var bot)) { a.Fail(Args.BotError(name)); continue; }
            if (!list.Contains(bot)) list.Add(bot);
        }
        if (list.Count == 0) list.Add(BotKind.Goal);
        return list;
    }

    /// <summary>Plays every level <paramref name="runs"/> times (seeds seed0, seed0+1, …) on worker processes.</summary>
    internal static List<PlayResult> RunPlays(List<int> levels, int runs, int seed0, BotKind bot, int workers,
        string? frame = null, string? cap = null, bool progress = false, string think = "0", string unlocked = "none")
    {
        frame ??= BotSession.DefaultFrameTime.ToString(CultureInfo.InvariantCulture);
        cap ??= "900";
        var jobs = new ConcurrentQueue<(int Level, int Seed)>();
        // seed-major order spreads every level over the whole sweep, so workers finish together
        for (int i = 0; i < runs; i++)
            foreach (var l in levels) jobs.Enqueue((l, seed0 + i));
        int total = jobs.Count;
        workers = Math.Max(1, Math.Min(workers, total));
        var results = new ConcurrentBag<PlayResult>();
        int done = 0;
        var threads = new List<Thread>();
        string botName = BotPlayer.Name(bot);
        for (int i = 0; i < workers; i++)
        {
            var t = new Thread(() => Drive(jobs, results, botName, frame, cap, think, unlocked, ref done, progress ? total : -1)) { IsBackground = true };
            threads.Add(t);
            t.Start();
        }
        foreach (var t in threads) t.Join();
        if (progress) Console.Error.WriteLine();
        return results.ToList();
    }

    static void Drive(ConcurrentQueue<(int Level, int Seed)> jobs, ConcurrentBag<PlayResult> results, string bot,
        string frame, string cap, string think, string unlocked, ref int done, int total)
    {
        Process? p = null;
        try
        {
            while (jobs.TryDequeue(out var job))
            {
                p ??= StartWorker(bot, frame, cap, think, unlocked);
                PlayResult? r = null;
                try
                {
                    p.StandardInput.WriteLine(job.Level.ToString(CultureInfo.InvariantCulture) + " " + job.Seed.ToString(CultureInfo.InvariantCulture));
                    p.StandardInput.Flush();
                    string? line;
                    while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith('{')) { }
                    if (line != null) r = JsonSerializer.Deserialize<PlayResult>(line, BotJson.Options);
                }
                catch (IOException) { }
                if (r == null)
                {
                    r = new PlayResult { Level = "level " + job.Level, Seed = job.Seed, Bot = bot, End = "failure", Failure = "the worker process died during this play" };
                    try { p.Kill(); } catch (InvalidOperationException) { }
                    p.Dispose();
                    p = null;
                }
                results.Add(r);
                int n = Interlocked.Increment(ref done);
                if (total > 0 && (n % 50 == 0 || n == total)) Console.Error.Write($"\rsweep: {n}/{total} plays");
            }
        }
        finally
        {
            if (p != null)
            {
                try { p.StandardInput.Close(); p.WaitForExit(5000); } catch (Exception) { }
                p.Dispose();
            }
        }
    }

    static Process StartWorker(string bot, string frame, string cap, string think, string unlocked)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.FileName = exe;
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Sweep).Assembly.Location);
        foreach (var x in new[] { "sweep-worker", "--bot", bot, "--frame", frame, "--cap", cap, "--think", think, "--unlocked", unlocked }) psi.ArgumentList.Add(x);
        return Process.Start(psi) ?? throw new InvalidOperationException("cannot start a worker process");
    }

    /// <summary>The worker: reads "level seed" lines, plays each, writes one JSON result line for each.</summary>
    public static int Worker(Args a, TextWriter w)
    {
        var bot = a.Bot(BotKind.Goal);
        float frame = a.Float("--frame", BotSession.DefaultFrameTime);
        float cap = a.Float("--cap", 900f);
        float think = a.Get("--think") is { } t && t != "0" ? a.Float("--think", 0f) : 0f;
        var cache = new Dictionary<int, LevelSource?>();
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) continue;
            int level = int.Parse(parts[0], CultureInfo.InvariantCulture), seed = int.Parse(parts[1], CultureInfo.InvariantCulture);
            if (!cache.TryGetValue(level, out var src)) cache[level] = src = LevelSource.Resolve(parts[0], out _);
            PlayResult r;
            if (src == null) r = new PlayResult { Level = "level " + level, Seed = seed, Bot = BotPlayer.Name(bot), End = "failure", Failure = "no such level" };
            else
            {
                try { r = BotPlayer.Play(src.Bytes, src.Name, new PlayOptions(bot, seed, null, frame, cap, think, a.Get("--unlocked") == "all")); }
                catch (Exception e) { r = new PlayResult { Level = src.Name, Seed = seed, Bot = BotPlayer.Name(bot), End = "failure", Failure = "exception out of the play: " + e.GetType().Name + ": " + e.Message }; }
            }
            w.WriteLine(r.ToJson());
            w.Flush();
        }
        return 0;
    }

    static int LevelOf(PlayResult r) => int.Parse(r.Level.AsSpan("level ".Length), CultureInfo.InvariantCulture);

    internal static List<LevelRow> Aggregate(List<PlayResult> results, List<int> levels)
    {
        var rows = new List<LevelRow>();
        foreach (var l in levels)
        {
            var mine = results.Where(r => LevelOf(r) == l).OrderBy(r => r.Seed).ToList();
            if (mine.Count == 0) continue;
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
                PowerUpsPerPlay = BotRun.NoUses().Keys.ToDictionary(k => k, k => mine.Average(r => (double)r.PowerUps.GetValueOrDefault(k))),
            });
        }
        return rows;
    }

    static double Median(List<double> sorted)
    {
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    internal static string Markdown(List<LevelRow> rows, string bot, int runs, TimeSpan elapsed, int workers)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"Sweep: {bot} bot, {runs} plays per level, {rows.Sum(r => r.Runs)} plays in {elapsed.TotalSeconds:0.0} s on {workers} worker processes.\n\n");
        sb.Append("| Level | Plays | Pass rate | Median moves (won) | Best 5 % moves | Moves limit | Median score | Shuffles per play | No-move ends | Failures | Power-ups per play (tree/mountain/fire/water) |\n");
        sb.Append("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (var r in rows)
            sb.Append(inv, $"| {r.Level} | {r.Runs} | {100.0 * r.Won / r.Runs:0.#} % | {Fmt(r.MedianMoves)} | {Fmt(r.Best5Moves)} | {r.Limit} | {r.MedianScore:0} | {r.ShufflesPerPlay:0.##} | {r.NoMoves} | {r.Failures.Count} | {Uses(r)} |\n");
        var failures = rows.SelectMany(r => r.Failures).ToList();
        if (failures.Count > 0)
        {
            sb.Append("\nFailures (reproduce with `dotnet run --project tools/Elementa.Lab -- play --level N --seed S --bot B`):\n\n");
            foreach (var f in failures.Take(200))
                sb.Append(inv, $"- {f.Level}, seed {f.Seed}, bot {f.Bot}: {f.Failure}\n");
        }
        return sb.ToString();
    }

    static string Uses(LevelRow r) => string.Join(" / ", r.PowerUpsPerPlay.Values.Select(v => v.ToString("0.##", CultureInfo.InvariantCulture)));

    static string Fmt(double? x) => x is double d ? d.ToString("0.#", CultureInfo.InvariantCulture) : "-";
}
