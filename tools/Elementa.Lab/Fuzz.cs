/*
 * Feeds damaged copies of shipped files to the game's loaders and tallies how each load ends. Run
 * checks the arguments, RunKind picks the source bytes and the matching feed function, and Loop
 * then mutates, times, feeds and counts one mutant at a time into a Report. A feed function
 * returns an outcome with a reason, and an exception thrown inside it is turned into an outcome by
 * Loop. The level feeder keeps one game session for the whole run and the save feeder one temp
 * folder, so both must clear what the last mutant left before the next load. Mutator works on raw
 * bytes and knows nothing of the loaders.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Game;

namespace Elementa.Lab;

/// <summary>What one fuzzed file did to the game's loader.</summary>
internal enum FuzzOutcome { Accepted, Refused, Escaped, Hang, Garbage, ProfilesLost }

/// <summary>
/// The "fuzz" command: mutates a shipped file (levels, a save with its good backup beside it, the atlas table,
/// the map layout) and feeds each mutant to the game's own loader. It counts exceptions that escape the loader,
/// loads that take over 2 s, garbage the loader accepts (values outside what the game can use), and saves whose
/// profiles are lost although a good backup lies beside them. Same seed, same mutants.
/// </summary>
internal static class Fuzz
{
    public const float HangSeconds = 2f;

    /// <summary>
    /// A new kind needs an entry here and its own case in RunKind, whose default branch otherwise
    /// treats the name as the map.
    /// </summary>
    public static readonly string[] Kinds = { "levels", "saves", "atlas", "map" };

    /// <summary>
    /// Returns 0 when no mutant ended badly, 1 when the run could not start (unknown kind or
    /// missing source file), and 2 when the report counts at least one bad outcome.
    /// </summary>
    public static int Run(Args a, TextWriter w)
    {
        var kind = a.Plain.Count > 0 ? a.Plain[0] : "";
        if (Array.IndexOf(Kinds, kind) < 0)
        {
            Console.Error.WriteLine($"fuzz: the kind is one of {string.Join(", ", Kinds)}, not \"{kind}\"");
            return 1;
        }
        int count = a.Int("--count", 1000), seed = a.Int("--seed", 1);
        var report = RunKind(kind, count, seed, out var error);
        if (report == null)
        {
            Console.Error.WriteLine("fuzz: " + error);
            return 1;
        }
        w.Write(report.ToText());
        return report.Bad == 0 ? 0 : 2;
    }

    /// <summary>The tally of one run, with the first few examples of every bad outcome.</summary>
    internal sealed class Report
    {
        public string Kind = "";
        public int Count, Seed;
        public readonly Dictionary<FuzzOutcome, int> Tally = Enum.GetValues<FuzzOutcome>().ToDictionary(o => o, _ => 0);
        public readonly List<string> Examples = new();
        public double Seconds, SlowestMs;

        /// <summary>
        /// A refusal is a sound answer to a damaged file, so Refused stays out of this sum just as
        /// Accepted does; the sum decides the exit code in Run.
        /// </summary>
        public int Bad => Tally[FuzzOutcome.Escaped] + Tally[FuzzOutcome.Hang] + Tally[FuzzOutcome.Garbage] + Tally[FuzzOutcome.ProfilesLost];

        public string ToText()
        {
            var inv = CultureInfo.InvariantCulture;
            var sb = new StringBuilder();
            sb.Append(inv, $"fuzz {Kind}: {Count} mutants, seed {Seed}, {Seconds:0.0} s (slowest {SlowestMs:0.0} ms)\n");
            sb.Append("| accepted | refused | escaped exceptions | hangs over 2 s | garbage accepted | profiles lost |\n");
            sb.Append("| ---: | ---: | ---: | ---: | ---: | ---: |\n");
            // Only the saves feeder can return ProfilesLost, so the other kinds show a dash, which
            // tells "not measured" from a measured 0.
            sb.Append(inv, $"| {Tally[FuzzOutcome.Accepted]} | {Tally[FuzzOutcome.Refused]} | {Tally[FuzzOutcome.Escaped]} | {Tally[FuzzOutcome.Hang]} | {Tally[FuzzOutcome.Garbage]} | {(Kind == "saves" ? Tally[FuzzOutcome.ProfilesLost].ToString(inv) : "–")} |\n");
            foreach (var e in Examples) sb.Append("  ").Append(e).Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>
    /// Returns null with the reason in error when there is nothing to mutate; otherwise error is
    /// empty and the report is complete.
    /// </summary>
    public static Report? RunKind(string kind, int count, int seed, out string error)
    {
        error = "";
        Func<byte[], (FuzzOutcome, string)> feed;
        byte[] original;
        // Set only by a feeder that holds something to clean up; it stays null for the atlas and
        // the map.
        IDisposable? owned = null;
        switch (kind)
        {
            case "levels":
            {
                var levels = LevelSource.ShippedNumbers();
                if (levels.Count == 0) { error = "no shipped levels found"; return null; }
                // The documents are read once, before the loop, so disk reads do not enter the
                // timings. The numbers come from the shipped list itself, which is why the result
                // of Resolve is taken as not null.
                var docs = levels.Select(n => LevelSource.Resolve(n.ToString(CultureInfo.InvariantCulture), out _)!.Bytes).ToList();
                var feeder = new LevelFeeder(docs[0]);
                // The choice of document has its own generator, so it draws nothing from the
                // stream that Loop uses for the mutations. Both follow from the seed, which keeps
                // a run repeatable.
                var pick = new Random(seed ^ 0x5EED);
                original = docs[0];
                feed = feeder.Feed;
                // Returns from here because the source changes from mutant to mutant, while the
                // shared call at the end feeds one fixed original.
                return Loop(kind, count, seed, () => docs[pick.Next(docs.Count)], feed);
            }
            case "saves":
            {
                var feeder = new SaveFeeder();
                owned = feeder;
                original = feeder.Original;
                feed = feeder.Feed;
                break;
            }
            case "atlas":
            {
                var path = GeneratedFile("atlas.json");
                if (path == null) { error = "no generated atlas.json found: build src/Elementa first (the art is drawn at build time)"; return null; }
                original = File.ReadAllBytes(path);
                feed = FeedAtlas;
                break;
            }
            default:
            {
                var path = GeneratedFile(Path.Combine("Pictures", "map.json"));
                if (path == null) { error = "no generated map.json found: build src/Elementa first (the art is drawn at build time)"; return null; }
                original = File.ReadAllBytes(path);
                feed = FeedMap;
                break;
            }
        }
        // The temp folder must outlive the whole loop and go even if the loop throws; using
        // accepts null, so kinds without an owned feeder pass through unchanged.
        using (owned)
            return Loop(kind, count, seed, () => original, feed);
    }

    static Report Loop(string kind, int count, int seed, Func<byte[]> source, Func<byte[], (FuzzOutcome, string)> feed)
    {
        var report = new Report { Kind = kind, Count = count, Seed = seed };
        // One generator runs through all mutants, so mutant i depends on the draws of those before
        // it. To see mutant 57 again, run the same kind and seed with a count of at least 58.
        var rng = new Random(seed);
        var total = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var mutant = Mutator.Mutate(source(), rng);
            // Started after the mutation, so only the feed is timed, including the feeder's own
            // file writes and checks; the total above covers everything.
            var watch = Stopwatch.StartNew();
            FuzzOutcome outcome;
            string why;
            // Caught per mutant so that one failing load does not end the run. Anything thrown
            // inside the feeder counts, whether by the loader or by the checks after it.
            try { (outcome, why) = feed(mutant); }
            catch (Exception e)
            {
                outcome = FuzzOutcome.Escaped;
                why = e.GetType().Name + ": " + e.Message;
            }
            watch.Stop();
            report.SlowestMs = Math.Max(report.SlowestMs, watch.Elapsed.TotalMilliseconds);
            // Only a load that otherwise ended well is turned into a hang. A mutant that was both
            // slow and, say, Garbage keeps the worse finding and its reason. The time is read once
            // the feed has returned.
            if (watch.Elapsed.TotalSeconds > HangSeconds && outcome is FuzzOutcome.Accepted or FuzzOutcome.Refused)
            {
                outcome = FuzzOutcome.Hang;
                why = $"took {watch.Elapsed.TotalSeconds:0.0} s";
            }
            report.Tally[outcome]++;
            // With FUZZ_DUMP set to an existing folder, each bad mutant is kept as a file such as
            // saves-57.bin. The folder is not created here, and a failed write is outside the try
            // above, so it ends the run.
            if (Environment.GetEnvironmentVariable("FUZZ_DUMP") is { } dump && outcome is not (FuzzOutcome.Accepted or FuzzOutcome.Refused)) File.WriteAllBytes(Path.Combine(dump, kind + "-" + i + ".bin"), mutant);
            // The limit of 12 is shared by all bad outcomes together; later ones are still counted
            // in the tally.
            if (outcome is not (FuzzOutcome.Accepted or FuzzOutcome.Refused) && report.Examples.Count < 12)
                report.Examples.Add($"mutant {i}: {outcome}: {why}");
        }
        report.Seconds = total.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>A generated content file beside the binaries, else in the desktop build's output.</summary>
    static string? GeneratedFile(string name)
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Content", "Generated", name);
        if (File.Exists(beside)) return beside;
        // Climbs from the current directory to the root, so the command works from any folder
        // inside the repository. In each directory Release is tried before Debug, and the nearest
        // match wins.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            foreach (var config in new[] { "Release", "Debug" })
            {
                var p = Path.Combine(dir.FullName, "src", "Elementa", "bin", config, "net10.0", "Content", "Generated", name);
                if (File.Exists(p)) return p;
            }
        return null;
    }

    // ------------------------------------------------------------------ levels

    /// <summary>The validator on every mutant, and the board itself on every mutant the loader takes.</summary>
    sealed class LevelFeeder
    {
        /// <summary>
        /// One session serves every mutant, so the board is reloaded over whatever the previous
        /// mutant left on it.
        /// </summary>
        readonly BotSession _session;

        public LevelFeeder(byte[] sound)
        {
            _session = new BotSession(sound, 1, BotSession.DefaultFrameTime, start: false);
            if (_session.Host.Log != null) _session.Host.Log.Capacity = 20;
        }

        public (FuzzOutcome, string) Feed(byte[] bytes)
        {
            var faults = LevelValidator.Check(bytes, out var doc);
            bool loadable = LevelValidator.Loadable(faults);
            var board = _session.Board;
            // Cleared before the load, so that errors found at the end belong to this mutant
            // alone.
            _session.Errors.Clear();
            bool loaded = BoardSaveLoad.LoadInto(board, bytes, "fuzz");
            // The validator and the loader must agree on each mutant. A difference in either
            // direction is a finding, even when the loader was the stricter one.
            if (loaded != loadable) return (FuzzOutcome.Garbage, $"the loader {(loaded ? "took" : "refused")} what the validator {(loadable ? "takes" : "refuses")}");
            if (!loaded) return (FuzzOutcome.Refused, "");
            var info = board.Info;
            if (info.TotalColunas > LevelValidator.MaxColumns || info.TotalLinhas > LevelValidator.MaxRows || info.MovementsLimit <= 0 || info.TimeLimit <= 0)
                return (FuzzOutcome.Garbage, $"grid {info.TotalColunas} x {info.TotalLinhas}, moves {info.MovementsLimit}, time {info.TimeLimit} accepted");
            int visible = 0;
            foreach (var cell in board.Tabs) if (cell.Visible) visible++;
            // Each cell record must have become one playable cell: 40 records with 39 visible
            // cells means that a record was lost on the way to the board.
            if (visible != doc!.BoardTabs.Count) return (FuzzOutcome.Garbage, $"{doc.BoardTabs.Count} cell records but {visible} playable cells");
            board.StartBoard();
            // one frame: the pieces of the last board are destroyed at the end of a frame, and without one
            // they would pile up in the scene from mutant to mutant
            _session.Host.Step();
            // The session gathers errors in a list instead of throwing them, so they never reach
            // the catch in Loop and are reported as escaped here. The list covers the load, the
            // start and the one frame.
            if (_session.Errors.Count > 0) return (FuzzOutcome.Escaped, _session.Errors[0]);
            return (FuzzOutcome.Accepted, "");
        }
    }

    // ------------------------------------------------------------------ saves

    /// <summary>
    /// A save folder with a good backup (two profiles) beside each mutated "save.sav"; the game's save reader
    /// then must never come back with fewer profiles, with values out of range, or with a record it cannot write.
    /// </summary>
    sealed class SaveFeeder : IDisposable
    {
        /// <summary>
        /// The process id keeps two fuzz runs at the same time from clearing each other's files.
        /// </summary>
        readonly string _folder = Path.Combine(Path.GetTempPath(), "elementa-fuzz-saves-" + Environment.ProcessId);
        public readonly byte[] Original;
        readonly byte[] _backup;

        public SaveFeeder()
        {
            Directory.CreateDirectory(_folder);
            var data = new SaveData { GameLanguage = "English", ActivePlayerIndex = 0 };
            // Feed compares against these two profiles, so its limit of 2 must change along with
            // this list. One name is outside ASCII, so the record does not hold plain Latin names
            // only.
            foreach (var (name, level) in new[] { ("Ann", 7), ("エレナ", 23) })
            {
                var p = new Player(name);
                p.SaveData.Level = p.SaveData.UnlockedLevel = level;
                p.SaveData.Score = 12345.5f;
                p.SaveData.Coin = 300;
                // Completes the levels below the current one: 1 to 6 for the profile at level 7, 1
                // to 22 for the one at 23.
                for (int l = 1; l < level; l++) p.SaveData.LevelInfo(l).Completed = true;
                p.GetPowerUpSave(LevelPowerUps.Fire).Unlocked = true;
                p.SaveData.Help.Add("helpmatch3");
                data.playerList.Add(p);
            }
            Original = RecordJson.WriteUtf8(data);
            // Both names share one array, which holds because Mutator.Mutate copies its source and
            // never writes to it.
            _backup = Original;
        }

        public (FuzzOutcome, string) Feed(byte[] bytes)
        {
            // Empties the folder first, since the reader and the Save below may have left files
            // there that could rescue or spoil the next load.
            foreach (var f in Directory.GetFileSystemEntries(_folder))
            {
                if (Directory.Exists(f)) Directory.Delete(f, true);
                else File.Delete(f);
            }
            File.WriteAllBytes(Path.Combine(_folder, SaveFile.FileName), bytes);
            File.WriteAllBytes(Path.Combine(_folder, SaveFile.BackupName), _backup);
            var file = new SaveFile(_folder, new MemoryLog());
            var data = file.Load(new SaveData(), out var outcome);
            // Two profiles must come back whichever file the reader took them from, because the
            // intact backup holds both.
            if (data.playerList.Count < 2)
                return (FuzzOutcome.ProfilesLost, $"{data.playerList.Count} profile(s) after {outcome}");
            if (Problem(data) is { } garbage) return (FuzzOutcome.Garbage, garbage);
            // Saves what was just read, so a record that loads but cannot be written again is also
            // caught.
            if (!file.Save(data, out var error)) return (FuzzOutcome.Garbage, "the record read cannot be written: " + error);
            // Any outcome other than Loaded counts as a refusal of the mutant; the profiles and
            // values have already passed the checks by then.
            return outcome == SaveLoadOutcome.Loaded ? (FuzzOutcome.Accepted, "") : (FuzzOutcome.Refused, "");
        }

        static string? Problem(SaveData d)
        {
            // Written as a negated range because NaN fails every comparison: "v < 0 or v > 1"
            // would let it through.
            if (!(d.MusicVolume is >= 0f and <= 1f) || !(d.SfxVolume is >= 0f and <= 1f)) return "a volume out of 0..1";
            // An index of -1 is allowed. With two profiles, -1, 0 and 1 pass and 2 is garbage.
            if (d.ActivePlayerIndex < -1 || d.ActivePlayerIndex >= d.playerList.Count) return "an active profile index out of the list";
            foreach (var p in d.playerList)
            {
                var s = p.SaveData;
                if (s.Level < 1 || s.Level > SaveLimits.MaxLevel || s.UnlockedLevel < 1 || s.UnlockedLevel > SaveLimits.MaxLevel) return $"level {s.Level} / {s.UnlockedLevel}";
                if (s.Lives < 0 || s.Lives > SaveLimits.MaxLives) return $"lives {s.Lives}";
                if (!float.IsFinite(s.Score) || s.Score < 0 || s.Score > SaveLimits.MaxScore) return $"score {s.Score}";
                // Length counts UTF-16 units, and a character outside the basic plane takes two,
                // so MaxNameLength such characters still fit the doubled limit. A null name counts
                // as empty.
                if ((s.Name ?? "").Length > SaveLimits.MaxNameLength * 2) return "a name of " + (s.Name ?? "").Length + " characters";
                if (s.Coin < 0) return "coins " + s.Coin;
            }
            return null;
        }

        public void Dispose()
        {
            // A file still in use must not turn a finished run into a failure, so an IOException
            // only leaves the folder behind.
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    // ------------------------------------------------------------------ atlas and map

    static (FuzzOutcome, string) FeedAtlas(byte[] bytes)
    {
        var atlas = new SpriteAtlas(new MemoryLog());
        // Invalid UTF-8 does not throw here; the decoder puts U+FFFD in its place, so the loader
        // sees damaged text rather than damaged bytes.
        string text = Encoding.UTF8.GetString(bytes);
        if (!atlas.LoadJson(text, out _)) return (FuzzOutcome.Refused, "");
        // An empty page name is skipped here and becomes garbage only when a sprite refers to that
        // page, which the next loop checks.
        foreach (var page in atlas.Pages)
            if (page.Length > 0 && !SpriteAtlas.IsContentName(page)) return (FuzzOutcome.Garbage, $"page \"{page}\" leaves the content folder");
        foreach (var name in atlas.Names)
        {
            atlas.TryGet(name, out var s);
            // The range tests come first, so the page list is never indexed with a bad number.
            if (s.Page < 0 || s.Page >= atlas.Pages.Count || atlas.Pages[s.Page].Length == 0) return (FuzzOutcome.Garbage, $"sprite \"{name}\" on page {s.Page}");
            if (s.W <= 0 || s.H <= 0 || s.X < 0 || s.Y < 0) return (FuzzOutcome.Garbage, $"sprite \"{name}\" has the rectangle {s.X},{s.Y},{s.W},{s.H}");
            // "Not greater than 0" also catches NaN, and IsFinite then catches infinity.
            if (!(s.PixelsPerUnit > 0) || !float.IsFinite(s.PixelsPerUnit) || !float.IsFinite(s.PivotX) || !float.IsFinite(s.PivotY))
                return (FuzzOutcome.Garbage, $"sprite \"{name}\" has a pivot or scale that is not a number");
        }
        return (FuzzOutcome.Accepted, "");
    }

    static (FuzzOutcome, string) FeedMap(byte[] bytes)
    {
        var layout = MapLayout.Parse(Encoding.UTF8.GetString(bytes), out _);
        if (layout == null) return (FuzzOutcome.Refused, "");
        // Each side must be above 0 and at most MaxSide; the negated form refuses NaN too.
        if (!(layout.Width > 0 && layout.Width <= MapLayout.MaxSide) || !(layout.Height > 0 && layout.Height <= MapLayout.MaxSide))
            return (FuzzOutcome.Garbage, $"map size {layout.Width} x {layout.Height}");
        if (layout.Markers.Count != MapLayout.LevelCount) return (FuzzOutcome.Garbage, layout.Markers.Count + " markers");
        foreach (var m in layout.Markers)
            if (!float.IsFinite(m.X) || !float.IsFinite(m.Y)) return (FuzzOutcome.Garbage, "a marker at " + m);
        foreach (var t in layout.Tiles)
            if (!float.IsFinite(t.Y) || !(t.H > 0) || !float.IsFinite(t.H)) return (FuzzOutcome.Garbage, "a tile at " + t.Y + " of height " + t.H);
        return (FuzzOutcome.Accepted, "");
    }
}

/// <summary>
/// Mutations of a JSON file, one to three per mutant: flipped bits, bytes set, removed, inserted or repeated,
/// the text cut short, and JSON-aware ones (a value replaced by one of another type or out of range, a key
/// removed, repeated or misspelt, broken UTF-8 inside a string).
/// </summary>
internal static class Mutator
{
    /// <summary>
    /// Values likely to upset a typed reader: other JSON types, numbers just past the int range
    /// (2147483648), past float but not double (1e39) or past double (1e400), a path that climbs
    /// out of its folder, and NaN, which is not JSON at all.
    /// </summary>
    static readonly string[] Values =
    {
        "null", "true", "\"\"", "\"x\"", "[]", "{}", "-1", "0", "1.5", "1e400", "-1e400", "2147483648", "-2147483649",
        "99999", "\"../../../etc/passwd\"", "\"token09\"", "[\"a\",0,0,0]", "\"wide\"", "1e39", "NaN",
    };

    /// <summary>
    /// Characters with a meaning in JSON, so that inserted bytes often change the structure and not
    /// just the text of a value.
    /// </summary>
    static readonly byte[] Alphabet = Encoding.ASCII.GetBytes("{}[]\",:0123456789.-e ntf\\");

    public static byte[] Mutate(byte[] source, Random rng)
    {
        var b = new List<byte>(source);
        int n = 1 + rng.Next(3);
        // Stops early once the list is empty, since rng.Next(0) would still give index 0 and the
        // edits below would read past the end.
        for (int i = 0; i < n && b.Count > 0; i++)
        {
            // Cases 0 to 5 each have one chance in ten; 6 to 9 fall to the JSON-aware edit, which
            // so gets four in ten.
            switch (rng.Next(10))
            {
                case 0: { int at = rng.Next(b.Count); b[at] ^= (byte)(1 << rng.Next(8)); break; }
                case 1: b[rng.Next(b.Count)] = (byte)rng.Next(256); break;
                // Removes 1 to 16 bytes, cut to what is left after the chosen position.
                case 2: { int at = rng.Next(b.Count); b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(16))); break; }
                case 3:
                {
                    // The upper bound is Count + 1 so that bytes can also be appended at the very
                    // end. About three in four come from Alphabet, the rest are any byte.
                    int at = rng.Next(b.Count + 1), len = 1 + rng.Next(8);
                    for (int k = 0; k < len; k++) b.Insert(at, rng.Next(4) == 0 ? (byte)rng.Next(256) : Alphabet[rng.Next(Alphabet.Length)]);
                    break;
                }
                case 4:
                {
                    // Copies 1 to 64 bytes to a random place, which may lie inside the copied
                    // stretch; GetRange makes its copy before the list grows.
                    int at = rng.Next(b.Count), len = Math.Min(b.Count - at, 1 + rng.Next(64));
                    b.InsertRange(rng.Next(b.Count + 1), b.GetRange(at, len));
                    break;
                }
                // Keeps the bytes before the chosen position: position 40 of 100 leaves 40,
                // position 0 leaves an empty file.
                case 5: { int at = rng.Next(b.Count); b.RemoveRange(at, b.Count - at); break; }
                default: JsonAware(b, rng); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>Finds a "key": value pair and changes it.</summary>
    static void JsonAware(List<byte> b, Random rng)
    {
        // Bytes broken by an earlier mutation decode to U+FFFD and are written back as that
        // character. Without a match the method returns before this, leaving the bytes as they
        // were.
        var text = Encoding.UTF8.GetString(b.ToArray());
        // Expects no space after the colon. Strings, numbers, literals and flat arrays match as
        // values; objects and nested arrays do not, though pairs inside them do.
        var pairs = System.Text.RegularExpressions.Regex.Matches(text, "\"([A-Za-z0-9_]+)\":(\"[^\"]*\"|-?[0-9.eE+]+|true|false|null|\\[[^\\[\\]{}]*\\])");
        if (pairs.Count == 0) return;
        var m = pairs[rng.Next(pairs.Count)];
        var key = m.Groups[1];
        var value = m.Groups[2];
        // Only the chosen arm runs, so only it draws further numbers. Arm 0 leaves the comma:
        // dropping b from {"a":1,"b":2} gives {"a":1,}. Two of the six draws reach the last arm.
        string replaced = rng.Next(6) switch
        {
            0 => "",                                                                  // the pair removed
            1 => m.Value + "," + m.Value,                                             // the key twice
            2 => m.Value.Replace(key.Value, Flip(key.Value, rng), StringComparison.Ordinal), // a misspelt key
            3 => "\"" + key.Value + "\":\"\u00ff\u00fe\"",                            // placeholder for broken UTF-8
            _ => "\"" + key.Value + "\":" + Values[rng.Next(Values.Length)],          // a value of another kind
        };
        // The match offsets count characters, not bytes, so the splice is done on the string
        // before encoding.
        var result = text[..m.Index] + replaced + text[(m.Index + m.Length)..];
        var bytes = Encoding.UTF8.GetBytes(result).ToList();
        // The cut has to be made on bytes, because encoding a string yields whole UTF-8 sequences.
        // The marker value ends up as C3 C3, two lead bytes with nothing to follow them.
        if (replaced.Contains('\u00ff'))
        {
            // ÿþ in UTF-8 is C3 BF C3 BE: cut the second byte of each so the string holds broken sequences
            for (int i = 0; i < bytes.Count - 1; i++)
                if (bytes[i] == 0xC3 && (bytes[i + 1] == 0xBF || bytes[i + 1] == 0xBE)) bytes.RemoveAt(i + 1);
        }
        b.Clear();
        b.AddRange(bytes);
    }

    static string Flip(string key, Random rng)
    {
        var chars = key.ToCharArray();
        int at = rng.Next(chars.Length);
        // Flips one of the low five bits, for example a (0x61) to c (0x63). The bit that separates
        // upper from lower case is left alone, so the result is never just a change of case.
        chars[at] = (char)(chars[at] ^ (1 << rng.Next(5)));
        return new string(chars);
    }
}
