using System.Globalization;
using System.Text;
using Elementa.Engine;
using Elementa.Game;

namespace Elementa.Lab;

/// <summary>
/// The level designer's helper: draws the campaign's levels from a plan (which pieces a level brings, on which
/// of the board shapes), keeps only drafts that pass <see cref="LevelCheck"/>, then fits the moves limit and
/// the star scores to seeded plays: the goal bot plays each draft with moves to spare, and the limit is the
/// number of moves within which the planned share of its plays is won. The result is written as map source
/// (reviewed and committed beside the first ten levels) and as level documents.
/// </summary>
internal static class Design
{
    /// <summary>Moves a tuning play may use: far more than any level's limit, so the bot plays on until it wins.</summary>
    public const int TuneMoves = 150;

    /// <summary>Board outlines ('o' cell, '.' hole), all left-right symmetric.</summary>
    static readonly string[][] Shapes =
    {
        new[] { "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo" },
        new[] { "..oooooo..", ".oooooooo.", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo", ".oooooooo.", "..oooooo.." },
        new[] { "oooo..oooo", "oooo..oooo", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo", "oooo..oooo", "oooo..oooo" },
        new[] { "ooo...ooo", "ooo...ooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo", "ooooooooo" },
        new[] { "...ooo...", "..ooooo..", ".ooooooo.", "ooooooooo", "ooooooooo", "ooooooooo", ".ooooooo.", "..ooooo..", "...ooo..." },
        new[] { "oooooooooo", "oooooooooo", "oo......oo", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo" },
        new[] { "ooo.oo.ooo", "ooo.oo.ooo", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo" },
        new[] { "ooooooooooo", "ooooooooooo", "ooooooooooo", "ooo.....ooo", "ooo.....ooo", "ooooooooooo", "ooooooooooo", "ooooooooooo" },
        new[] { "oo.oooo.oo", "oo.oooo.oo", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo", ".oooooooo.", "..oooooo.." },
        new[] { "ooooooooo", "ooooooooo", "ooooooooo", "oooo.oooo", "ooo...ooo", "oooo.oooo", "ooooooooo", "ooooooooo", "ooooooooo" },
        new[] { "..oooooo..", "..oooooo..", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo", "..oooooo..", "..oooooo.." },
        new[] { "oooooooooooo", "oooooooooooo", "oooooooooooo", "oooooooooooo", "oooooooooooo", "oooooooooooo", "oooooooooooo" },
        new[] { "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo" },
        new[] { "ooo..ooo", "ooo..ooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "oooooooo", "ooo..ooo" },
        new[] { ".ooooooooo.", "ooooooooooo", "ooooooooooo", "oooo...oooo", "ooooooooooo", "ooooooooooo", "ooooooooooo", ".ooooooooo." },
        new[] { "ooooo.ooooo", "ooooo.ooooo", "ooooooooooo", "ooooooooooo", "ooooooooooo", "ooooooooooo", "ooooooooooo", "ooooooooooo" },
        new[] { "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo", "oooo..oooo", "oooo..oooo", "oooooooooo", "oooooooooo", "oooooooooo" },
        new[] { "....oo....", "...oooo...", "..oooooo..", ".oooooooo.", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo", "oooooooooo" },
    };

    static readonly string[] AllColours = { "token01", "token02", "token03", "token04", "token05", "token06", "token07", "token08" };

    /// <summary>The win share the goal bot should have on a level: a saw-tooth that slopes down, every tenth level harder.</summary>
    public static double Target(int level)
    {
        if (level <= 10) return 0.97;
        int k = (level - 1) % 10;
        if (k == 9) return 0.45;
        double t = 0.93 - 0.20 * (level - 11) / 99.0 - 0.015 * k;
        return Math.Clamp(t, 0.6, 0.93);
    }

    /// <summary>What a level brings, by level number: the pieces unlock in campaign order.</summary>
    internal sealed record Plan(int Level, int Shape, int Colours, int Gold, int Metal, int Rocks, int Field1, int Field2,
        int Chain1, int Chain2, int Ice, int Gates, int NoSpawn, int Empty, int CollectColours, int CollectEach, int ForceFieldGoal);

    public static Plan PlanFor(int level, int variant, double scale = 1.0)
    {
        var rng = new Rng(level * 7919 + variant * 104729 + 11);
        int stretch = (level - 1) / 10, k = (level - 1) % 10;
        bool hard = k == 9;
        double grow = Math.Min(1.0, (level - 10) / 80.0); // 0 at the start of the campaign, 1 from level 90
        int shape = (level * 7 + variant * 5) % Shapes.Length;
        int colours = level < 16 ? 5 : hard || (level > 60 && rng.Chance(0.35f)) ? 6 : 5;

        // a rotating theme keeps neighbouring levels different; every piece the level number allows can appear
        var themes = new List<string> { "gold", "metal", "rock", "field", "chain" };
        if (level >= 21) themes.Add("ice");
        if (level >= 31) themes.Add("gate");
        themes.Add("collect");
        string main = themes[(level + variant) % themes.Count];
        string second = themes[(level * 3 + 1 + variant) % themes.Count];
        // the first level of a piece makes it the main theme, so the player meets it on its own
        if (level == 21) main = "ice";
        if (level == 31) main = "gate";

        int Pairs(double min, double max) => 2 * Math.Max(1, (int)Math.Round(scale * (min + (max - min) * (grow * 0.7 + rng.Range(0, 100) / 100.0 * 0.3))));
        bool Has(string t) => main == t || second == t;

        int gold = Has("gold") ? Pairs(3, 7) : Pairs(1, 3);
        int metal = Has("metal") ? Pairs(2, 5) : level > 40 && rng.Chance(0.4f) ? 2 : 0;
        int rocks = Has("rock") ? Pairs(2, 5) : level > 30 && rng.Chance(0.3f) ? 2 : 0;
        int f1 = 0, f2 = 0, ffGoal = 0;
        if (Has("field"))
        {
            f1 = Pairs(1, 3);
            f2 = level > 15 ? Pairs(1, 3) : 0;
            ffGoal = f1 + 2 * f2;
        }
        int c1 = 0, c2 = 0;
        if (Has("chain"))
        {
            c1 = Pairs(1, 3);
            c2 = level > 12 ? Pairs(1, 2) : 0;
        }
        int ice = Has("ice") ? Pairs(1, 3) : 0;
        int gates = Has("gate") ? Pairs(1, 2) : 0;
        int noSpawn = level > 20 && rng.Chance(0.25f) ? 2 : 0;
        int empty = rng.Chance(0.2f) ? Pairs(2, 4) : 0;
        int collect = Has("collect") ? 1 + (level > 40 ? 1 : 0) + (level > 75 && rng.Chance(0.5f) ? 1 : 0) : level > 50 && rng.Chance(0.3f) ? 1 : 0;
        int each = collect > 0 ? Math.Max(10, (int)Math.Round(scale * (14 + 16 * grow) / 5.0) * 5) : 0;
        if (hard)
        {
            gold += 2;
            if (collect > 0) each += 5;
        }
        return new Plan(level, shape, colours, gold, metal, rocks, f1, f2, c1, c2, ice, gates, noSpawn, empty, collect, each, ffGoal);
    }

    /// <summary>A draft of a level from its plan: pieces placed in mirrored pairs on the shape's cells.</summary>
    public static LevelDesign Draft(Plan p, int variant, int moves = TuneMoves, int time = 600)
    {
        var rng = new Rng(p.Level * 31337 + variant * 7 + 3);
        var rows = Shapes[p.Shape].Select(r => r.ToCharArray()).ToArray();
        int h = rows.Length, w = rows[0].Length;

        bool Free(int c, int r) => r >= 0 && r < h && c >= 0 && c < w && rows[r][c] == 'o';
        // fixed pieces stay off the two top rows (they would stop the columns' spawning) and off cells under a
        // hole; traps and gold stay off the top row
        bool Fits(char piece, int c, int r)
        {
            if (!Free(c, r)) return false;
            int minRow = piece is 'R' or 'G' or 'I' ? 2 : piece == 'n' ? 0 : 1;
            if (r < minRow) return false;
            if (piece is 'R' or 'G' or 'I')
            {
                // keep a fixed piece from sitting under or beside another fixed piece
                for (int dc = -1; dc <= 1; dc++)
                    for (int dr = -1; dr <= 1; dr++)
                    {
                        int cc = c + dc, rr = r + dr;
                        if (rr >= 0 && rr < h && cc >= 0 && cc < w && rows[rr][cc] is 'R' or 'G' or 'I') return false;
                    }
                if (r > 0 && rows[r - 1][c] == '.') return false;
            }
            if (piece == 'n') return r == 0 || rows[r - 1][c] == '.';
            return true;
        }

        void Place(char piece, int count)
        {
            int placed = 0, tries = 0;
            while (placed < count && tries++ < 400)
            {
                int c = rng.Range(0, (w + 1) / 2), r = rng.Range(0, h);
                int m = w - 1 - c;
                if (!Fits(piece, c, r) || (m != c && !Fits(piece, m, r))) continue;
                if (m == c && count - placed < 2 && w % 2 == 1) { rows[r][c] = piece; placed++; continue; }
                if (m == c) continue;
                rows[r][c] = piece;
                rows[r][m] = piece;
                placed += 2;
            }
        }

        Place('I', p.Ice);
        Place('G', p.Gates);
        Place('R', p.Rocks);
        Place('M', p.Metal);
        Place('$', p.Gold);
        Place('D', p.Field2);
        Place('F', p.Field1);
        Place('c', p.Chain2);
        Place('C', p.Chain1);
        Place('n', p.NoSpawn);
        Place('e', p.Empty);

        var colours = PickColours(p.Level, p.Colours, rng);
        var collect = new List<(string, int)>();
        var order = colours.OrderBy(_ => rng.Range(0, 1000)).ToList();
        for (int i = 0; i < p.CollectColours && i < order.Count; i++) collect.Add((order[i], p.CollectEach));
        var map = rows.Select(r => new string(r)).ToArray();
        int fields = map.Sum(r => r.Count(ch => ch == 'F')) + 2 * map.Sum(r => r.Count(ch => ch == 'D'));
        return new LevelDesign(p.Level, (p.Level - 1) / 10 + 1, moves, time, colours, map)
        {
            Collect = collect.ToArray(),
            ForceFields = p.ForceFieldGoal > 0 ? fields : 0,
        };
    }

    /// <summary>
    /// Colours of a level: the four that charge the power-ups come often, so the power-ups unlock and charge
    /// as the campaign goes on.
    /// </summary>
    static string[] PickColours(int level, int count, Rng rng)
    {
        var pool = new List<string>(AllColours);
        var chosen = new List<string>();
        // the element colours first (Tree, Mountain; then Fire and Water as the campaign goes on)
        var favoured = level < 20 ? new[] { "token01", "token02" } : new[] { "token01", "token02", "token07", "token08" };
        foreach (var f in favoured)
            if (chosen.Count < count - 1 && rng.Chance(0.8f)) { chosen.Add(f); pool.Remove(f); }
        while (chosen.Count < count)
        {
            var c = pool[rng.Range(0, pool.Count)];
            pool.Remove(c);
            chosen.Add(c);
        }
        chosen.Sort(StringComparer.Ordinal);
        return chosen.ToArray();
    }

    /// <summary>The first draft of a level that passes every check (variants are tried in turn).</summary>
    public static (LevelDesign Design, int Variant) FirstSound(int level, int variant0 = 0, double scale = 1.0)
    {
        for (int v = variant0; v < variant0 + 40; v++)
        {
            var d = Draft(PlanFor(level, v, scale), v);
            var problems = LevelCheck.Check(LevelMap.Build(d).ToJsonBytes());
            if (problems.Count == 0) return (d, v);
        }
        throw new InvalidOperationException("level " + level + ": no draft passes the checks");
    }

    /// <summary>C# source of a list of designs, one map per level, for review.</summary>
    public static string Source(IEnumerable<LevelDesign> designs)
    {
        var sb = new StringBuilder();
        sb.Append("// Written by the Lab's design command (dotnet run --project tools/Elementa.Lab -- design); reviewed by hand.\n");
        sb.Append("using Elementa.Game;\n\nnamespace Elementa.Game.Tests.Board;\n\npublic static partial class LevelDesigns\n{\n");
        sb.Append("    /// <summary>Levels 11 to 110: ten levels on each backdrop from bk2 to bk11.</summary>\n");
        sb.Append("    static readonly LevelDesign[] Campaign =\n    {\n");
        foreach (var d in designs)
        {
            sb.Append(CultureInfo.InvariantCulture, $"        new({d.Level}, {d.Background}, {d.Moves}, {d.TimeLimit}, new[] {{ {string.Join(", ", d.Colours.Select(c => "\"" + c + "\""))} }}, new[]\n        {{\n");
            foreach (var row in d.Map) sb.Append("            \"").Append(row).Append("\",\n");
            sb.Append("        })");
            var extras = new List<string>();
            if (d.Collect.Length > 0) extras.Add("Collect = new[] { " + string.Join(", ", d.Collect.Select(c => $"(\"{c.Colour}\", {c.Count})")) + " }");
            if (d.ForceFields > 0) extras.Add("ForceFields = " + d.ForceFields.ToString(CultureInfo.InvariantCulture));
            if (d.Star2 > 0) extras.Add("Star2 = " + d.Star2.ToString(CultureInfo.InvariantCulture));
            if (d.Star3 > 0) extras.Add("Star3 = " + d.Star3.ToString(CultureInfo.InvariantCulture));
            if (extras.Count > 0) sb.Append(" { ").Append(string.Join(", ", extras)).Append(" }");
            sb.Append(",\n");
        }
        sb.Append("    };\n}\n");
        return sb.ToString();
    }

    /// <summary>Time limit that fits a moves limit: about six seconds a move, never 60 s or less.</summary>
    public static int TimeFor(int moves) => Math.Clamp((int)Math.Ceiling(moves * 6 / 10.0) * 10, 90, 600);

    /// <summary>The smallest limit within which the share <paramref name="target"/> of the plays is won (null when too few are).</summary>
    public static int? LimitFor(List<PlayResult> plays, double target)
    {
        var won = plays.Where(p => p.Won).Select(p => p.Moves).OrderBy(m => m).ToList();
        int need = (int)Math.Ceiling(target * plays.Count);
        if (need < 1) need = 1;
        if (won.Count < need) return null;
        return won[need - 1];
    }

    /// <summary>Share of plays won within a moves limit.</summary>
    public static double RateAt(List<PlayResult> plays, int limit)
        => plays.Count == 0 ? 0 : plays.Count(p => p.Won && p.Moves <= limit) / (double)plays.Count;

    /// <summary>
    /// "design --levels 11-110 [--runs R] [--workers W] [--cs FILE] [--json DIR]": drafts, checks and tunes
    /// the levels and writes them.
    /// </summary>
    public static int Run(Args a, TextWriter w)
    {
        var range = a.Range("--levels") ?? (11, 110);
        int runs = a.Int("--runs", 60);
        int workers = a.Int("--workers", Math.Max(1, Environment.ProcessorCount / 3));
        string cs = a.Get("--cs") ?? "LevelDesigns.Campaign.cs";
        string? jsonDir = a.Get("--json") ?? LevelSource.ShippedFolder();
        if (a.Error != null) { Console.Error.WriteLine("design: " + a.Error); return 1; }

        var levels = Enumerable.Range(range.From, range.To - range.From + 1).ToList();
        var designs = new Dictionary<int, LevelDesign>();
        var variants = new Dictionary<int, int>();
        bool keep = a.Flag("--keep");
        foreach (var l in levels)
        {
            // --keep starts from the shipped level (its reviewed map) and only redraws a level that misses its window
            if (keep && Shipped(l) is { } shipped)
            {
                designs[l] = shipped with { Moves = TuneMoves, TimeLimit = 600 };
                variants[l] = 0;
                continue;
            }
            var (d, v) = FirstSound(l);
            designs[l] = d;
            variants[l] = v;
        }
        w.WriteLine($"design: {levels.Count} drafts pass the checks");

        // drafts are played with the power-ups a player brings to the level (a campaign run of the shipped levels)
        var powerUps = CampaignRun.PowerUpsByLevel(CampaignRun.StartRuns, w);
        var scales = levels.ToDictionary(l => l, _ => 1.0);
        var pending = new List<int>(levels);
        for (int round = 0; round < Rounds && pending.Count > 0; round++)
        {
            // the drafts are played as they are, in this process: no files, no process-wide setting
            var drafts = pending.ToDictionary(l => l, l => LevelMap.Build(designs[l]).ToJsonBytes());
            var goal = Sweep.RunPlays(pending, runs, 1, BotKind.Goal, workers, progress: true, documents: drafts, powerUpsFor: powerUps);
            var random = Sweep.RunPlays(pending, runs, 1, BotKind.Random, workers, progress: true, documents: drafts, powerUpsFor: powerUps);
            var again = new List<int>();
            foreach (var l in pending)
            {
                var g = goal.Where(p => p.Level == "level " + l).ToList();
                var rnd = random.Where(p => p.Level == "level " + l).ToList();
                double target = Target(l);
                int? limit = LimitFor(g, target);
                var d = designs[l];
                string verdict;
                if (limit == null && round < Rounds - 1 && l > 10)
                {
                    // a draft the bot cannot win is redrawn, not thinned
                    verdict = "too hard for the goal bot";
                    variants[l]++;
                    scales[l] = 1.0;
                    again.Add(l);
                }
                else if (limit == null)
                {
                    // the last round keeps the draft with the most moves its wins needed
                    int most = g.Where(p => p.Won).Select(p => p.Moves).DefaultIfEmpty(60).Max();
                    designs[l] = d with { Moves = most, TimeLimit = TimeFor(most) };
                    verdict = "kept, too hard";
                    w.WriteLine($"level {l}: moves {most}, goal {RateAt(g, most):P0} ({verdict})");
                }
                else
                {
                    var (lo, hi) = MovesWindow(l);
                    int lim = Math.Max(limit.Value, l <= 10 ? 20 : 12);
                    // the first levels teach: a few moves more than nearly every play needs
                    if (l <= 10) lim = Math.Max(lim, (LimitFor(g, 0.97) ?? limit.Value) + 2);
                    // the random bot must not win more than 80 %: a tighter limit, as long as the goal bot keeps 55 %
                    if (l > 20 && RateAt(rnd, lim) > 0.8)
                    {
                        int cut = LimitFor(rnd, 0.78) ?? lim;
                        if (cut < lim && RateAt(g, cut) >= 0.55) lim = cut;
                    }
                    double rr = RateAt(rnd, lim);
                    verdict = "ok";
                    if (round < Rounds - 1 && l > 10)
                    {
                        if (l > 20 && rr > 0.8) { verdict = $"random bot wins {rr:P0}"; scales[l] *= 1.4; }
                        else if (lim > hi) { verdict = $"needs {lim} moves"; scales[l] *= Math.Max(0.5, (double)hi / lim); }
                        else if (lim < lo) { verdict = $"needs only {lim} moves"; scales[l] *= Math.Min(1.8, (double)lo / lim); }
                        if (verdict != "ok") again.Add(l);
                    }
                    var scores = g.Where(p => p.Won && p.Moves <= lim).Select(p => p.Score).OrderBy(s => s).ToList();
                    int star2 = Round(Quantile(scores, 0.5)), star3 = Round(Quantile(scores, 0.85));
                    designs[l] = d with { Moves = lim, TimeLimit = TimeFor(lim), Star2 = star2, Star3 = Math.Max(star3, star2 + 100) };
                    w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {l}: moves {lim}, goal {RateAt(g, lim):P0}, random {rr:P0}, stars {star2}/{star3} ({verdict})"));
                }
                if (verdict != "ok" && round < Rounds - 1)
                {
                    // the same draft with more or fewer pieces; after three tries another shape and placement
                    if (round % 3 == 2 && !verdict.StartsWith("too hard", StringComparison.Ordinal)) { variants[l]++; scales[l] = 1.0; }
                    var (nd, nv) = FirstSound(l, variants[l], scales[l]);
                    designs[l] = nd;
                    variants[l] = nv;
                    w.WriteLine($"level {l}: {verdict}, redrawn as variant {nv}");
                }
            }
            pending = again;
        }

        var ordered = levels.Select(l => designs[l]).ToList();
        File.WriteAllText(cs, Source(ordered));
        if (jsonDir != null) Directory.CreateDirectory(jsonDir);
        if (jsonDir != null)
            foreach (var d in ordered) File.WriteAllBytes(Path.Combine(jsonDir, BoardSaveLoad.LevelName(d.Level) + ".json"), LevelMap.Build(d).ToJsonBytes());
        w.WriteLine($"wrote {cs}" + (jsonDir != null ? " and the documents in " + jsonDir : ""));
        return 0;
    }

    /// <summary>
    /// "fit --levels A-B | --only N,M,… [--runs R] [--jobs J]": plays the shipped levels with moves to spare and
    /// the power-ups a player brings to them, and prints for each its win rate at its moves limit and the limit
    /// that meets the curve's share (the maps are changed by hand, then the documents are written again).
    /// </summary>
    public static int Fit(Args a, TextWriter w)
    {
        var range = a.Range("--levels");
        var only = a.Get("--only");
        int runs = a.Int("--runs", 300);
        int jobs = a.Int("--jobs", Math.Max(1, Environment.ProcessorCount / 2));
        if (a.Error != null) { Console.Error.WriteLine("fit: " + a.Error); return 1; }
        var levels = new List<int>();
        if (only != null)
            foreach (var part in only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > Level.LastLevel)
                {
                    Console.Error.WriteLine($"fit: --only takes level numbers 1-{Level.LastLevel}, not \"{part}\"");
                    return 1;
                }
                levels.Add(n);
            }
        else if (range is { } r) levels.AddRange(Enumerable.Range(r.From, r.To - r.From + 1));
        else if (a.Get("--at") == null) { Console.Error.WriteLine("fit: --levels A-B or --only N,M is required"); return 1; }

        var powerUps = CampaignRun.PowerUpsByLevel(CampaignRun.StartRuns, Console.Error);
        if (a.Get("--at") is { } at) return TryLimits(at, runs, jobs, powerUps, w);
        var docs = new Dictionary<int, byte[]>();
        var limits = new Dictionary<int, int>();
        foreach (var l in levels)
        {
            var d = Shipped(l);
            if (d == null) { Console.Error.WriteLine("fit: no level " + l); return 1; }
            limits[l] = d.Moves;
            docs[l] = LevelMap.Build(d with { Moves = TuneMoves, TimeLimit = 600 }).ToJsonBytes();
        }
        // with moves to spare the bot never plays its last moves (where it spends every charged power-up), so the
        // curve of wins by moves used runs below the true one: it is shifted by the gap measured at the level's limit
        var spare = Sweep.RunPlays(levels, runs, 1, BotKind.Goal, jobs, progress: true, powerUpsFor: powerUps, documents: docs);
        var atLimit = Sweep.RunPlays(levels, runs, 1, BotKind.Goal, jobs, progress: true, powerUpsFor: powerUps);
        var suggested = new Dictionary<int, int>();
        var gap = new Dictionary<int, double>();
        foreach (var l in levels)
        {
            var g = spare.Where(p => p.Level == "level " + l).ToList();
            var t = atLimit.Where(p => p.Level == "level " + l).ToList();
            double trueRate = t.Count == 0 ? 0 : t.Count(p => p.Won) / (double)t.Count;
            gap[l] = trueRate - RateAt(g, limits[l]);
            double target = FitTarget(l);
            int best = limits[l];
            double bestMiss = double.MaxValue;
            for (int m = 8; m <= 70; m++)
            {
                double miss = Math.Abs(Math.Min(1.0, RateAt(g, m) + gap[l]) - target);
                if (miss < bestMiss - 1e-9) { best = m; bestMiss = miss; }
            }
            suggested[l] = best;
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {l}: limit {limits[l]}, goal {trueRate:P0} (with moves to spare {RateAt(g, limits[l]):P0}); for {target:P0}: about {best} moves"));
        }
        // the suggested limits played as they would ship
        var tried = levels.ToDictionary(l => l, l => LevelMap.Build(Shipped(l)! with { Moves = suggested[l], TimeLimit = TimeFor(suggested[l]) }).ToJsonBytes());
        var check = Sweep.RunPlays(levels, runs, 1, BotKind.Goal, jobs, progress: true, powerUpsFor: powerUps, documents: tried);
        foreach (var l in levels)
        {
            var t = check.Where(p => p.Level == "level " + l).ToList();
            double rate = t.Count == 0 ? 0 : t.Count(p => p.Won) / (double)t.Count;
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fit {l} {limits[l]} -> {suggested[l]}: goal {rate:P0}"));
        }
        return 0;
    }

    /// <summary>"--at 12:15,30:19": plays the levels with those moves limits as they would ship and prints the win rates.</summary>
    static int TryLimits(string at, int runs, int jobs, Func<int, int, PowerUpStart?> powerUps, TextWriter w)
    {
        var limits = new Dictionary<int, int>();
        foreach (var part in at.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var lm = part.Split(':');
            if (lm.Length != 2 || !int.TryParse(lm[0], NumberStyles.None, CultureInfo.InvariantCulture, out int l) || Shipped(l) == null
                || !int.TryParse(lm[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m < 1 || m > 200)
            {
                Console.Error.WriteLine($"fit: --at takes LEVEL:MOVES pairs, not \"{part}\"");
                return 1;
            }
            limits[l] = m;
        }
        var levels = limits.Keys.ToList();
        var docs = levels.ToDictionary(l => l, l => LevelMap.Build(Shipped(l)! with { Moves = limits[l], TimeLimit = TimeFor(limits[l]) }).ToJsonBytes());
        var plays = Sweep.RunPlays(levels, runs, 1, BotKind.Goal, jobs, progress: true, powerUpsFor: powerUps, documents: docs);
        foreach (var l in levels)
        {
            var t = plays.Where(p => p.Level == "level " + l).ToList();
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"try {l} {limits[l]}: goal {t.Count(p => p.Won) / (double)Math.Max(1, t.Count):P0}"));
        }
        return 0;
    }

    /// <summary>The share a fitted limit aims at: the design target, kept clear of the edges of the curve's bands.</summary>
    public static double FitTarget(int level)
    {
        if (level <= 10) return 0.98;
        if (level % 10 == 0) return 0.45;
        return Math.Clamp(Target(level), 0.64, 0.9);
    }

    const int Rounds = 8;

    static LevelDesign? Shipped(int level)
    {
        var src = LevelSource.Resolve(level.ToString(CultureInfo.InvariantCulture), out _);
        var doc = src == null ? null : BoardSaveLoad.Parse(src.Bytes, out _);
        return doc == null ? null : LevelMap.FromDocument(doc);
    }

    /// <summary>The moves limits a level may have: about 15 to 30 early, up to 45 late; the harder tenth levels a little more.</summary>
    static (int Lo, int Hi) MovesWindow(int level)
    {
        double grow = Math.Clamp((level - 10) / 80.0, 0, 1);
        bool hard = (level - 1) % 10 == 9;
        return (hard ? 20 : 15, (int)(30 + 15 * grow) + (hard ? 5 : 0));
    }

    static double Quantile(List<int> sorted, double q)
        => sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Floor(q * (sorted.Count - 1)), 0, sorted.Count - 1)];

    static int Round(double score) => (int)(Math.Round(score / 100.0) * 100);
}
