/*
 * Plays each campaign level many times with two bots and turns the results into a Markdown report
 * with a plot beside it. Command reads the options and drives the run: Measure plays the levels
 * and reduces the plays to one Row per level, Plot draws the win rates from those rows, and
 * Markdown writes them out as text. Row.Miss holds the thresholds, and both the report and the
 * closing console line count a level as on the curve when it returns an empty string. No state is
 * kept between calls; everything travels in the list of rows, where win rates are fractions from 0
 * to 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Elementa.Game;

namespace Elementa.Lab;

/// <summary>
/// The campaign's difficulty curve: seeded plays of every level by the goal and the random bot, summed up per
/// level (win rates, moves left, stars and coins of the goal bot's wins) into a Markdown table with a plot of
/// the win rate by level, and checked against the curve the campaign aims for.
/// </summary>
internal static class Difficulty
{
    /// <summary>One level's line of the table.</summary>
    internal sealed record Row(int Level, int Runs, int RandomRuns, int MovesLimit, double Goal, double Random, double MovesLeft, double Stars, double Coins,
        string Ready)
    {
        /// <summary>What the curve asks of this level; empty when it is met.</summary>
        public string Miss()
        {
            var list = new List<string>();
            // The bounds differ at the edges: level 10 with exactly 0.95 misses, while level 11
            // with exactly 0.95 passes.
            if (Level <= 10 && Goal <= 0.95) list.Add("first ten above 95 %");
            if (Level > 10 && Level % 10 == 0 && (Goal < 0.35 || Goal > 0.55)) list.Add("tenth level 35-55 %");
            if (Level > 10 && Level % 10 != 0 && (Goal < 0.55 || Goal > 0.95)) list.Add("55-95 %");
            // Applies on top of the band checks, so level 20 with a goal rate of 0.25 reports both
            // "tenth level 35-55 %" and "below 30 %".
            if (Goal < 0.3) list.Add("below 30 %");
            if (Level > 20 && Random > 0.8) list.Add("random bot above 80 %");
            return string.Join(", ", list);
        }
    }

    /// <summary>
    /// A level whose source can't be resolved or parsed gets no row, so the result can be shorter
    /// than the list of levels.
    /// </summary>
    public static List<Row> Measure(List<int> levels, int runs, int randomRuns, int jobs, int seed0, Func<int, int, PowerUpStart?> powerUps)
    {
        // Both bots get the same first seed and the same power-up lookup, so they differ only in
        // bot and number of plays.
        var goal = Sweep.RunPlays(levels, runs, seed0, BotKind.Goal, jobs, progress: true, powerUpsFor: powerUps);
        var random = Sweep.RunPlays(levels, randomRuns, seed0, BotKind.Random, jobs, progress: true, powerUpsFor: powerUps);
        var rows = new List<Row>();
        foreach (var l in levels)
        {
            var src = LevelSource.Resolve(l.ToString(CultureInfo.InvariantCulture), out _);
            var info = src == null ? null : BoardSaveLoad.Parse(src.Bytes, out _)?.Info;
            if (info == null) continue;
            // Plays are matched to their level by this text, so it must equal the name the sweep
            // gives them; otherwise the level would show 0 runs and a rate of 0.
            string name = "level " + l;
            var g = goal.Where(p => p.Level == name).ToList();
            var r = random.Where(p => p.Level == name).ToList();
            var wins = g.Where(p => p.Won).ToList();
            // Average throws on an empty list, so a level the goal bot never won gets 0 here and
            // in the next two means.
            double left = wins.Count == 0 ? 0 : wins.Average(p => p.MovesLimit - p.Moves);
            double stars = wins.Count == 0 ? 0 : wins.Average(p => LevelRewards.Stars(info, p.Score, p.MovesLimit - p.Moves));
            // Coins are worked out for each win from that win's own stars and moves left, then
            // averaged; they can't be derived from the mean stars.
            double coins = wins.Count == 0 ? 0 : wins.Average(p => LevelRewards.Coins(LevelRewards.Stars(info, p.Score, p.MovesLimit - p.Moves), p.MovesLimit - p.Moves));
            rows.Add(new Row(l, g.Count, r.Count, info.MovementsLimit, Rate(g), Rate(r), left, stars, coins, ReadyCounts(l, powerUps)));
        }
        return rows;
    }

    /// <summary>"Tree 3, Water 1": in how many of the campaign runs each power-up was charged when the level opened.</summary>
    static string ReadyCounts(int level, Func<int, int, PowerUpStart?> powerUps)
    {
        // One index i serves the counts, Unlocked, Tokens, ReadyValues and the LevelPowerUps cast
        // below, so all of them must keep the same order.
        var counts = new int[PowerUpElements.All.Length];
        // Runs are numbered from 1. A run with no power-ups for this level adds nothing, yet the
        // report still gives the count out of all StartRuns.
        for (int run = 1; run <= CampaignRun.StartRuns; run++)
            if (powerUps(level, run) is { } p)
                for (int i = 0; i < counts.Length; i++)
                    if (p.Unlocked[i] && p.Tokens[i] >= LevelPowerUpBar.ReadyValues[i]) counts[i]++;
        var parts = Enumerable.Range(0, counts.Length).Where(i => counts[i] > 0).Select(i => ((LevelPowerUps)i) + " " + counts[i].ToString(CultureInfo.InvariantCulture));
        return counts.Sum() == 0 ? "-" : string.Join(", ", parts);
    }

    /// <summary>
    /// The cast avoids integer division: 3 wins in 4 plays give 0.75, not 0. No plays give 0 rather
    /// than NaN.
    /// </summary>
    static double Rate(List<PlayResult> plays) => plays.Count == 0 ? 0 : plays.Count(p => p.Won) / (double)plays.Count;

    public static string Markdown(List<Row> rows, int runs, int randomRuns, TimeSpan elapsed, int jobs, string plotName)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# Difficulty of the campaign\n\n");
        sb.Append("Written by `dotnet run --project tools/Elementa.Lab -c Release -- difficulty`");
        sb.Append(inv, $" ({runs} seeded plays per level by the goal bot and {randomRuns} by the random bot, {rows.Sum(r => r.Runs + r.RandomRuns)} plays in {elapsed.TotalMinutes:0.0} min on {jobs} threads).\n\n");
        sb.Append(inv, $"Every level starts with the power-ups a player brings to it: {CampaignRun.StartRuns} campaign runs (`campaign --bot goal --seed 1` to `--seed {CampaignRun.StartRuns}`) are played first, ");
        sb.Append("and the plays of a level start, in turn, with the power-ups (unlocked or not, their charge, and the colour counts that unlock the locked ones) ");
        sb.Append(inv, $"each run's profile held when it opened the level. The column \"Ready at the start\" counts in how many of the {CampaignRun.StartRuns} runs each power-up was charged then. ");
        sb.Append("The goal bot strikes gates, ice, rocks, traps and gold with them; the random bot never uses them.\n\n");
        sb.Append("The curve aimed for: levels 1-10 above 95 % for the goal bot; after that most levels between 55 % and 95 %, ");
        sb.Append("every tenth level a harder one between 35 % and 55 %, none below 30 %, and after level 20 none the random bot wins more than 80 % of.\n\n");
        sb.Append(inv, $"![Win rate by level]({plotName})\n\n");
        // Miss judges the unrounded rate while the table prints whole percents, so a level 5 rate
        // of 0.952 passes although it reads 95 %.
        int met = rows.Count(r => r.Miss().Length == 0);
        sb.Append(inv, $"{met} of {rows.Count} levels are on the curve.\n\n");
        sb.Append("| Level | Runs (goal/random) | Moves limit | Goal bot wins | Random bot wins | Mean moves left (goal wins) | Mean stars (goal wins) | Mean coins (goal wins) | Ready at the start | Off the curve |\n");
        sb.Append("|---:|---:|---:|---:|---:|---:|---:|---:|---|---|\n");
        foreach (var r in rows)
            sb.Append(inv, $"| {r.Level} | {r.Runs}/{r.RandomRuns} | {r.MovesLimit} | {r.Goal * 100:0} % | {r.Random * 100:0} % | {r.MovesLeft:0.0} | {r.Stars:0.00} | {r.Coins:0} | {r.Ready} | {r.Miss()} |\n");
        return sb.ToString();
    }

    /// <summary>"difficulty [--levels A-B] [--runs R] [--jobs J] [--seed S] [--out FILE.md]".</summary>
    public static int Command(Args a, TextWriter w)
    {
        var range = a.Range("--levels") ?? (1, Level.LastLevel);
        int runs = a.Int("--runs", 1000);
        // A third of the goal bot's plays, 333 for the default 1000; Max keeps at least one when
        // runs is below 3.
        int randomRuns = a.Int("--random-runs", Math.Max(1, runs / 3));
        int jobs = a.Int("--jobs", Math.Max(1, Environment.ProcessorCount / 3));
        int seed = a.Int("--seed", 1);
        string outFile = a.Get("--out") ?? Path.Combine("docs", "difficulty.md");
        // Checked once all options are read and before anything is played or written.
        if (a.Error != null) { Console.Error.WriteLine("difficulty: " + a.Error); return 1; }
        // Both ends are included: 5-8 gives 8 - 5 + 1 = 4 levels.
        var levels = Enumerable.Range(range.From, range.To - range.From + 1).ToList();
        var sw = Stopwatch.StartNew();
        // The power-up lookup is built inside the timed stretch, so the minutes in the report
        // include that work.
        var rows = Measure(levels, runs, randomRuns, jobs, seed, CampaignRun.PowerUpsByLevel(CampaignRun.StartRuns, Console.Error));
        sw.Stop();
        var plot = Path.ChangeExtension(outFile, ".png");
        Plot.PassRate(new List<(string, List<Sweep.LevelRow>)>
        {
            ("goal", rows.Select(r => AsSweepRow(r, r.Goal)).ToList()),
            ("random", rows.Select(r => AsSweepRow(r, r.Random)).ToList()),
        }, plot, "Win rate by level");
        // The report links the plot by file name alone, so the two files must stay in the same
        // folder.
        File.WriteAllText(outFile, Markdown(rows, runs, randomRuns, sw.Elapsed, jobs, Path.GetFileName(plot)));
        w.WriteLine($"wrote {outFile} and {plot}; {rows.Count(r => r.Miss().Length == 0)} of {rows.Count} levels on the curve");
        return 0;
    }

    /// <summary>
    /// Turns a rate back into a win count over the goal bot's runs, for the random bot too: 0.25
    /// with 1000 goal runs becomes 250 wins, however many plays the random bot had.
    /// </summary>
    static Sweep.LevelRow AsSweepRow(Row r, double rate)
        => new(r.Level, r.Runs, (int)Math.Round(rate * r.Runs), null, null, r.MovesLimit, 0, 0, 0, new List<PlayResult>());
}
