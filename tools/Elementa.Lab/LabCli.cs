/*
 * Turns the argument array into one command run and an exit code. Run builds the command tree,
 * parses the arguments against it, and either prints the parse errors or invokes the chosen
 * command's action, which wraps the parse result in Args and hands it on. The helpers below Build
 * create the shared arguments and options, and their validators and custom parsers add errors to
 * the parse, so a value they refuse never reaches a command. Defaults are named only in the help
 * texts here; the commands supply the values themselves, so both places must change together.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Elementa.Lab;

/// <summary>
/// The Lab's command line: every command with its options, their types and ranges. Help texts and the errors
/// for unknown options or malformed values come from System.CommandLine; a command runs only on a clean parse.
/// </summary>
internal static class LabCli
{
    /// <summary>Runs one command line; the exit code of the command, 1 for a command line that does not parse.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // "lab" and "lab help" print the overview, as before.
        if (args.Length == 0 || args[0] == "help") args = new[] { "--help" };
        // The tree is built anew for each call because the actions capture this writer.
        var root = Build(output);
        var parsed = root.Parse(args);
        // A bad command line prints the library's error and a pointer to the help, not the whole help text.
        if (parsed.Action is System.CommandLine.Invocation.ParseErrorAction bad)
        {
            bad.ShowHelp = false;
            foreach (var e in parsed.Errors) error.WriteLine("lab: " + e.Message);
            // Names the command whose help is useful: a bad option of sweep gives "sweep --help".
            // At the root the name is empty, and Trim removes the leading space to leave "--help".
            error.WriteLine($"(try: {string.Join(' ', parsed.CommandResult.Command == root ? "" : parsed.CommandResult.Command.Name, "--help").Trim()})");
            return 1;
        }
        try
        {
            // The library's own exception handler is turned off so that a command's exception
            // reaches the catch below and gets this program's prefix and exit code.
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            // Prints the whole exception with its stack trace. The code 2 is also what replay and
            // fuzz return for a bad result, so only the error text tells a crash from a finding.
            error.WriteLine("lab: " + e);
            return 2;
        }
    }

    /// <summary>
    /// Only describes the commands; nothing runs until the parse result is invoked. Each command
    /// needs both its action and its Add to the root: without the Add its name is not recognised.
    /// </summary>
    public static RootCommand Build(TextWriter w)
    {
        var root = new RootCommand("Elementa Lab: plays, checks and measures levels headless, on the real game code.\n" +
            "Usage: dotnet run --project tools/Elementa.Lab -c Release -- <command> [options]");

        var check = new Command("check", "Validate level documents with the game's own rules plus reachability; one line per " +
            "fault (\"file: error|warning: cell (c,r): reason\"; errors are what the game refuses to load); exit code 1 " +
            "when any document has a fault. With no argument: the shipped levels.")
        {
            Paths(),
            new Option<bool>("--no-reach") { Description = "skip the reachability checks (cells no token can ever reach)" },
        };
        // The action's return value becomes the process result that Invoke hands back, so each
        // command's Run decides its own exit code.
        check.SetAction(r => CheckCommand.Run(new Args(r), w));
        root.Add(check);

        // The level can be given as a bare argument or as --level. The parser accepts either, both
        // or neither, so the choice between them is left to Commands.Play.
        var play = new Command("play", "Play one level through simulated pointer input until it is won, the moves are spent, " +
            "no exchange is left or the time cap passes; prints won, moves, score, play seconds, shuffles and the longest " +
            "cascade. Same seed, same result.")
        {
            LevelArgument(), LevelOption(), Seed(), Bot(), PositiveInt("--moves", "override the level's moves limit"),
            new Option<bool>("--json") { Description = "print the result as one JSON object" },
            new Option<string>("--record") { Description = "also write the play's replay (a failed play always leaves one in lab-replays/)", HelpName = "FILE" },
            Unlocked(),
        };
        AddCommon(play, frame: true, cap: true, think: true);
        play.SetAction(r => Commands.Play(new Args(r), w));
        root.Add(play);

        // The file argument keeps the default arity of exactly one, so leaving it out is a parse
        // error with exit code 1, apart from the 2 for a replay that differs.
        var replay = new Command("replay", "Play a replay file headless (a player's level play from the data folder's replays/, " +
            "one a failed play or sweep left in lab-replays/, or `play --record`) and compare its end (score, moves, board) " +
            "with the recorded one; exit code 2 when they differ.")
        {
            new Argument<string>("file") { Description = "the replay file" },
        };
        replay.SetAction(r => Replays.Run(new Args(r), w));
        root.Add(replay);

        // Takes a list of bots where play and campaign take one, and a range of levels instead of
        // a single level.
        var sweep = new Command("sweep", "Many seeded plays per level on all cores (worker threads, one game each): pass " +
            "rate, median and best-5 % moves, median score, shuffles per play and every failure with the seed that " +
            "reproduces it (one sweep per bot). Writes a Markdown table and a PNG plot of pass rate by level beside it.")
        {
            Levels(), PositiveInt("--runs", "seeded plays per level (default 20)"),
            BotList(), new Option<string>("--out") { Description = "the Markdown table (default sweep.md); the plot goes beside it", HelpName = "FILE.md" },
            Seed("first seed (plays use S, S+1, ...)"), PositiveInt("--jobs", "plays run at once, one thread each (default: cores)"),
            new Option<string>("--plays") { Description = "also write every play's result, one JSON object per line", HelpName = "FILE" },
            Unlocked(),
        };
        AddCommon(sweep, frame: true, cap: true, think: true);
        sweep.SetAction(r => Sweep.Run(new Args(r), w));
        root.Add(sweep);

        // Has no --frame, --cap or --think, as AddCommon is not called for it; the parallel plays
        // are set with --workers here, not --jobs as in sweep.
        var design = new Command("design", "Draft levels from the campaign plan (pieces by level number, mirrored on the board " +
            "shapes), keep drafts that pass check, fit the moves limit and star scores to seeded goal and random bot plays, " +
            "and write the maps as C# source for review plus the level documents.")
        {
            Levels(), PositiveInt("--runs", "seeded plays per level and bot while fitting (default 60)"),
            PositiveInt("--workers", "plays run at once, one thread each (default: a third of the cores)"),
            new Option<string>("--cs") { Description = "the map source written (default LevelDesigns.Campaign.cs)", HelpName = "FILE" },
            new Option<string>("--json") { Description = "folder for the level documents (default: the shipped levels)", HelpName = "DIR" },
            new Option<bool>("--keep") { Description = "start from the shipped levels' maps; redraw only those that miss their moves window" },
        };
        design.SetAction(r => Design.Run(new Args(r), w));
        root.Add(design);

        // The lists for --only and --at are plain strings without a validator, so a malformed one
        // passes the parse and reaches Design.Fit.
        var fit = new Command("fit", "Play shipped levels with moves to spare and the power-ups a campaign run brings to them; " +
            "print each level's win rate at its moves limit and the limit that meets its share of the difficulty curve.")
        {
            Levels(), new Option<string>("--only") { Description = "the levels, by number (instead of --levels)", HelpName = "N,M,..." },
            new Option<string>("--at") { Description = "only play these levels with these moves limits, as they would ship", HelpName = "LEVEL:MOVES,..." },
            PositiveInt("--runs", "seeded plays per level (default 300)"),
            PositiveInt("--jobs", "plays run at once, one thread each (default: half the cores)"),
        };
        fit.SetAction(r => Design.Fit(new Args(r), w));
        root.Add(fit);

        // The --mode text is not checked during the parse, unlike --bot; CampaignRun.Command
        // receives whatever was typed.
        var campaign = new Command("campaign", "Play one new profile from level 1 to the ending through the game's own flow " +
            "(map, level, results, level advance and saves; lives and game mode; power-ups unlocking and charging; coins " +
            "buying extra moves); prints per level the attempts, moves, score, stars, coins and power-ups used.")
        {
            Bot(), Seed("seed of the game and the bot (default 1)"),
            new Option<string>("--mode") { Description = "the profile's game mode (default relaxed)", HelpName = "relaxed|challenge" },
            PositiveInt("--until", "stop after this level (default: the last one)"),
            new Option<string>("--out") { Description = "also write the report to this file", HelpName = "FILE.md" },
        };
        campaign.SetAction(r => CampaignRun.Command(new Args(r), w));
        root.Add(campaign);

        // The two run counts are separate options because the default of --random-runs is derived
        // from --runs, which the command must work out after the parse.
        var difficulty = new Command("difficulty", "The campaign's difficulty curve: seeded plays of every level by the goal and " +
            "the random bot; writes a Markdown table (win rates, mean moves left, stars and coins of the goal bot's wins, " +
            "levels off the curve) and a PNG plot of the win rate by level beside it.")
        {
            Levels(), PositiveInt("--runs", "seeded plays per level by the goal bot (default 1000)"),
            PositiveInt("--random-runs", "seeded plays per level by the random bot (default a third of --runs)"),
            PositiveInt("--jobs", "plays at once, one thread each (default: a third of the cores)"), Seed("first seed (plays use S, S+1, ...)"),
            new Option<string>("--out") { Description = "the table (default docs/difficulty.md); the plot goes beside it", HelpName = "FILE.md" },
        };
        difficulty.SetAction(r => Difficulty.Command(new Args(r), w));
        root.Add(difficulty);

        // Takes the frame length only: no bot plays here, so a cap on a play or a pause before
        // moves would have no meaning.
        var dump = new Command("dump", "Step the board with no input for T seconds of game time and print the grid, one " +
            "character per cell, then the objectives and statistics.")
        {
            LevelArgument(), LevelOption(), Seed(), PositiveFloat("--seconds", "seconds of game time (default 3)"),
        };
        AddCommon(dump, frame: true);
        dump.SetAction(r => Commands.Dump(new Args(r), w));
        root.Add(dump);

        // Declares its own --level instead of using LevelOption, because leaving it out means the
        // busiest shipped level and the help text has to say so.
        var bench = new Command("bench", "Per-frame cost and bytes allocated per frame of a busy level, and simulated moves per second on one core.")
        {
            PositiveInt("--frames", "frames measured (default 1200)"),
            new Option<string>("--level") { Description = "the level (default: the busiest shipped level)", HelpName = "N|FILE" },
            PositiveInt("--plays", "bot plays timed for moves per second (default 20)"),
            PositiveInt("--sites", "also list the N behaviours, routines and engine phases that allocated most in the long play and on the settled board"),
        };
        AddCommon(bench, frame: true);
        bench.SetAction(r => Bench.Run(new Args(r), w));
        root.Add(bench);

        // The kind is a required word that the parser does not compare with the known ones.
        // Fuzz.Run does that against Fuzz.Kinds and returns 1, the same code as a failed parse, so
        // the names in the help text must be kept in step with that list.
        var fuzz = new Command("fuzz", "Mutate a shipped file and feed every mutant to the game's own loader: levels (the level " +
            "validator and the board), saves (with a good backup beside), atlas (the sprite table) or map (the map layout). " +
            "Counts exceptions that escape, loads over 2 s, garbage accepted and profiles lost; exit code 2 when any is not 0.")
        {
            new Argument<string>("kind") { Description = "levels, saves, atlas or map" },
            PositiveInt("--count", "mutants to feed (default 1000)"), Seed("seed of the mutations (default 1)"),
        };
        fuzz.SetAction(r => Fuzz.Run(new Args(r), w));
        root.Add(fuzz);

        var engine = new Command("bench-engine", "Engine cost per frame with tweened sprites and pointer hit testing.")
        {
            PositiveInt("--sprites", "tweened sprites (default 2000)"), PositiveInt("--frames", "frames measured (default 600)"),
        };
        // This command is handed no writer, so the output given to Run does not reach it through
        // its action.
        engine.SetAction(r => EngineBench.Run(new Args(r)));
        root.Add(engine);
        return root;
    }

    /// <summary>
    /// Accepts no paths at all, which the check command takes to mean the shipped levels.
    /// </summary>
    static Argument<string[]> Paths()
    {
        var a = new Argument<string[]>("paths") { Description = "level documents or folders of them", Arity = ArgumentArity.ZeroOrMore };
        // the argument would swallow a mistyped option as a file name
        a.Validators.Add(r =>
        {
            // A slip such as --no-rech is reported as an unknown option instead of a missing file.
            // The first such token ends the check, and as a result a path that starts with two
            // dashes cannot be given.
            foreach (var t in r.Tokens)
                if (t.Value.StartsWith("--", StringComparison.Ordinal)) { r.AddError($"unknown option {t.Value}"); return; }
        });
        return a;
    }

    /// <summary>
    /// Zero or one, so that the level can be left out here and given through --level instead.
    /// </summary>
    static Argument<string?> LevelArgument() => new("level")
    {
        Description = "the level: a shipped level's number or a level document", Arity = ArgumentArity.ZeroOrOne,
    };

    static Option<string> LevelOption() => new("--level") { Description = "the level: a shipped level's number or a level document", HelpName = "N|FILE" };

    /// <summary>
    /// A plain int option: 0 and negative seeds are accepted, and the library itself refuses text
    /// that is not a whole number.
    /// </summary>
    static Option<int> Seed(string description = "seed of the play (default 1)") => new("--seed") { Description = description, HelpName = "S" };

    static Option<string> Bot()
    {
        var o = new Option<string>("--bot") { Description = "the bot that plays (default goal)", HelpName = "random|greedy|goal" };
        o.Validators.Add(r =>
        {
            // An option written without a value has no tokens, so the empty string stands in and
            // indexing the list cannot fail.
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // The parsed bot is thrown away here; the option stays a string, and the name is
            // turned into a bot again when the command runs.
            if (!Args.TryBot(v, out _)) r.AddError(Args.BotError(v));
        });
        return o;
    }

    static Option<string> BotList()
    {
        var o = new Option<string>("--bot") { Description = "one sweep per bot, in the order given (default goal)", HelpName = "B[,B...]" };
        o.Validators.Add(r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Spaces and empty entries are dropped, so "goal, random," is read as goal and random.
            // The first unknown name is reported and ends the check.
            foreach (var name in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (!Args.TryBot(name, out _)) { r.AddError(Args.BotError(name)); return; }
        });
        return o;
    }

    /// <summary>
    /// "--unlocked all|none|campaign": plays start with all four power-ups unlocked and charged, a fresh profile, or
    /// the power-ups a campaign run (goal bot, seed 1) brings to the level.
    /// </summary>
    static Option<string> Unlocked()
    {
        var o = new Option<string>("--unlocked")
        {
            Description = "the profile's power-ups: all unlocked and charged, none (the default), or as a campaign run (goal bot, seed 1) brings them to the level",
            HelpName = "all|none|campaign",
        };
        o.Validators.Add(r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // The match is exact, so "All" is refused. The check does not run when the option is
            // left out, which is how the default of none gets past it.
            if (v is not ("all" or "none" or "campaign")) r.AddError($"--unlocked is all, none or campaign, not \"{v}\"");
        });
        return o;
    }

    static Option<string> Levels()
    {
        var o = new Option<string>("--levels") { Description = "the shipped levels to sweep, such as 1-10 or 7 (default all)", HelpName = "A-B" };
        o.Validators.Add(r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Only tests that the text is a range or a single number by the rules of
            // Args.TryRange, and discards the result; the command reads the string again.
            if (!Args.TryRange(v, out _)) r.AddError(Args.RangeError("--levels", v));
        });
        return o;
    }

    /// <summary>
    /// Used for counts where 0 would mean no work. The option's own name goes into the error, so
    /// one parser serves all of them.
    /// </summary>
    static Option<int> PositiveInt(string name, string description) => new(name)
    {
        Description = description, HelpName = "N",
        CustomParser = r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Text such as "0", "-3" or "2.5" is refused, and so is 3000000000, which overflows
            // int and makes TryParse fail. The invariant culture keeps the result the same on
            // every machine.
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
            r.AddError($"{name} expects a whole number of 1 or more, not \"{v}\"");
            // Only satisfies the return type: the error just added makes the parse fail, so no
            // command sees this 0.
            return 0;
        },
    };

    /// <summary>
    /// With zero set, 0 itself is accepted too, and the error text drops the word "positive" to
    /// match; negative numbers stay refused.
    /// </summary>
    static Option<float> PositiveFloat(string name, string description, bool zero = false) => new(name)
    {
        Description = description, HelpName = "SECONDS",
        CustomParser = r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // IsFinite is needed because TryParse accepts "NaN" and turns a number too large for
            // float, such as 1e39, into infinity. The value must be a decimal: 0.0333 works for
            // --frame, but 1/30 does not parse, nor does 0,5.
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x) && (x > 0 || (zero && x == 0)))
                return x;
            r.AddError($"{name} expects a {(zero ? "" : "positive ")}number of seconds, not \"{v}\"");
            return 0;
        },
    };

    /// <summary>
    /// Each flag adds one option, so a command's help lists only the timing options it asked for.
    /// New option objects are made on each call and none is shared between commands.
    /// </summary>
    static void AddCommon(Command c, bool frame = false, bool cap = false, bool think = false)
    {
        if (frame) c.Add(PositiveFloat("--frame", "frame length of the fast-forward host (default 1/30)"));
        if (cap) c.Add(PositiveFloat("--cap", "game-time cap of one play (default 900)"));
        // The only one of the three that accepts 0, since no pause is its normal setting, while a
        // frame or a cap of 0 seconds would let no game time pass.
        if (think) c.Add(PositiveFloat("--think", "a pause before each move (default 0); scores and play seconds of a quick " +
            "bot run high, as the match multiplier lives on while matches follow within 3 s", zero: true));
    }
}
