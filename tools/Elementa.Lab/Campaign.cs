using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Elementa.Engine;
using Elementa.Game;

namespace Elementa.Lab;

/// <summary>One level of a campaign run: how it was won and what the profile held afterwards.</summary>
internal sealed record CampaignLevel(int Level, int Attempts, int Moves, int MovesLimit, int Score, int Stars, int Coins,
    int Balance, int PowerUpsUsed, int ExtraMovesBought, int Lives, string PowerUpsUnlocked, PowerUpStart Start);

/// <summary>The outcome of a campaign run.</summary>
internal sealed record CampaignResult(List<CampaignLevel> Levels, bool ReachedEnding, string End, int Attempts,
    double GameSeconds, double WallSeconds, List<string> Achievements)
{
    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("| Level | Attempts | Moves | Limit | Score | Stars | Coins | Balance | Power-ups used | Extra moves bought | Lives | Ready at the start | Unlocked after |\n");
        sb.Append("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|---|\n");
        foreach (var l in Levels)
            sb.Append(CultureInfo.InvariantCulture,
                $"| {l.Level} | {l.Attempts} | {l.Moves} | {l.MovesLimit} | {l.Score} | {l.Stars} | {l.Coins} | {l.Balance} | {l.PowerUpsUsed} | {l.ExtraMovesBought} | {l.Lives} | {l.Start.ReadyNames()} | {l.PowerUpsUnlocked} |\n");
        sb.Append(CultureInfo.InvariantCulture,
            $"\n{(ReachedEnding ? "reached the ending" : "stopped: " + End)} after {Levels.Count} levels and {Attempts} attempts; " +
            $"{GameSeconds / 60:0} min of game time in {WallSeconds:0} s; achievements: {(Achievements.Count == 0 ? "none" : string.Join(", ", Achievements))}\n");
        return sb.ToString();
    }
}

/// <summary>
/// Plays one profile through the campaign the way a player goes: the whole game runs headless, the profile
/// opens the map, a tap starts the level, the bot plays it through the pointer, a won level's dialog counts up
/// and its continue button runs the level advance (save, next level, map, or the ending after the last one).
/// A lost level buys ten more moves when the coins allow, else it is given up (a life in the challenge mode)
/// and played again from the map. Power-ups unlock and charge as the game's own rules say while the bot plays.
/// In-level help balloons are switched off for the profile (the bot does not read them).
/// </summary>
internal static class CampaignRun
{
    /// <summary>Attempts after which a run stops rather than loop on one level for ever.</summary>
    public const int MaxAttemptsPerLevel = 60;

    public static CampaignResult Run(int seed, BotKind bot, GameMode mode, int lastLevel, TextWriter? progress)
    {
        var wall = Stopwatch.StartNew();
        var folder = Path.Combine(Path.GetTempPath(), "elementa-campaign-" + Environment.ProcessId + "-" + seed);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        try
        {
            return Play(seed, bot, mode, lastLevel, folder, progress, wall);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static CampaignResult Play(int seed, BotKind bot, GameMode mode, int lastLevel, string folder, TextWriter? progress, Stopwatch wall)
    {
        var host = new HeadlessHost(seed, BotSession.DefaultFrameTime);
        MainConfig.SettingsFolder = Path.Combine(folder, "settings");
        var rt = host.Runtime;
        rt.Paths.DataFolderOverride = folder;
        if (host.Log != null) host.Log.Capacity = 200;
        GameApp.Register(rt);
        rt.Scenes.Load(GameApp.StartScene("mainmenu"));
        host.Step(3);

        var root = Main.main ?? throw new InvalidOperationException("the game has no application root");
        var player = new Player("Lab");
        var s = player.SaveData;
        s.NeedShowIntro = false;
        s.NeedSelectGameMode = false;
        s.GameMode = mode;
        s.ShowHelp = false;
        root.SaveData.playerList.Add(player);
        root.SaveData.ActivePlayerIndex = root.SaveData.playerList.Count - 1;
        root.Save();

        var levels = new List<CampaignLevel>();
        int attempts = 0, attemptsHere = 0, bought = 0;
        PowerUpStart? start = null;
        string end = "";
        double gameSeconds = 0;
        bool ending = false;

        bool WaitFor(Func<bool> condition, float seconds)
        {
            float t = 0;
            while (!condition())
            {
                if (t > seconds) return false;
                host.Step();
                t += host.FrameTime;
                gameSeconds += host.FrameTime;
            }
            return true;
        }
        bool Loaded() => WaitFor(() => Loading.instance == null || !Loading.instance.LoadingNow, 20f);
        string Scene() => rt.Scenes.ActiveScene.Name;

        AppScenes.Go(Map.SceneName);
        Loaded();
        while (true)
        {
            if (Scene() == "ending") { ending = true; break; }
            if (Scene() == "gameover")
            {
                // the game-over story resets the campaign; the profile starts again from level 1
                WaitFor(() => Scene() != "gameover", 120f);
                Loaded();
                AppScenes.Go(Map.SceneName);
                Loaded();
                continue;
            }
            if (Scene() != Map.SceneName) { AppScenes.Go(Map.SceneName); Loaded(); }
            int level = s.Level;
            if (level > lastLevel) { end = "level " + lastLevel + " done"; break; }
            if (attemptsHere >= MaxAttemptsPerLevel) { end = $"level {level} not won in {attemptsHere} attempts"; break; }
            // what the player brings to the level: the power-ups as the last level left them
            if (attemptsHere == 0) start = PowerUpStart.Of(player);
            if (Map.instance is not { } map || !map.StartLevel()) { end = "the map did not start level " + level; break; }
            if (!Loaded() || !WaitFor(() => Board.board is { } b && b.isPlaying(), 30f)) { end = "level " + level + " never started"; break; }
            attempts++;
            attemptsHere++;
            var board = Board.board!;
            int powerUps0 = PowerUpsUsed(board);

            // the bot plays; a lost level buys more moves while the coins last
            string outcome;
            int botSeed = seed * 1000003 + level * 101 + attemptsHere;
            while (true)
            {
                // the out-of-moves dialog ends the bot's play: the board stays busy behind it
                var run = new BotRun(board, rt.Input, host.WorldToScreen, bot, botSeed++, () => host.FrameTime)
                {
                    Stop = () => DialogShown<formOutOfMoves>() != null,
                };
                IEnumerator frames = run.Frames();
                while (frames.MoveNext()) { host.Step(); gameSeconds += host.FrameTime; }
                if (run.End == "won" || BotRun.IsWon(board)) { outcome = "won"; break; }
                if (run.End != "moves" && DialogShown<formOutOfMoves>() == null) { outcome = run.End; break; }
                if (!WaitFor(() => DialogShown<formOutOfMoves>() != null || BotRun.IsWon(board), 10f)) { outcome = "moves"; break; }
                if (BotRun.IsWon(board)) { outcome = "won"; break; }
                var offer = DialogShown<formOutOfMoves>()!;
                if (s.Coin >= formOutOfMoves.Price)
                {
                    offer.Buy();
                    bought++;
                    int limit = board.Info.MovementsLimit;
                    WaitFor(() => board.Info.MovementsLimit >= limit + formOutOfMoves.ExtraMoves - 0 && board.isPlaying(), 5f);
                    continue;
                }
                offer.GiveUp();
                outcome = "given up";
                break;
            }

            if (outcome == "won")
            {
                if (!WaitFor(() => formLevelCompleted.instance is { } f && f.Finished, 60f)) { end = "the results of level " + level + " never finished"; break; }
                var stats = board.Statistics;
                levels.Add(new CampaignLevel(level, attemptsHere, stats.MovementsOnLevelCompleted, board.Info.MovementsLimit, stats.Score,
                    stats.Stars, stats.Coins, s.Coin, PowerUpsUsed(board) - powerUps0, bought, s.Lives, Unlocked(player), start!));
                progress?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {level}: won at attempt {attemptsHere}, {stats.MovementsOnLevelCompleted}/{board.Info.MovementsLimit} moves, score {stats.Score}, {stats.Stars} stars, +{stats.Coins} coins ({s.Coin})"));
                attemptsHere = 0;
                bought = 0;
                formLevelCompleted.instance!.Continue();
                Loaded();
                continue;
            }
            progress?.WriteLine($"level {level}: attempt {attemptsHere} {outcome} after {board.Statistics.Movements}/{board.Info.MovementsLimit} moves");
            // the board had no move left or the play ran out of time: the player leaves for the map
            if (outcome != "given up")
            {
                if (DialogShown<formOutOfMoves>() is { } offer) offer.GiveUp();
                else AppScenes.Go(Map.SceneName);
            }
            Loaded();
        }
        if (ending)
        {
            // the ending plays its story and hands the profile back to a new campaign
            WaitFor(() => Scene() != "ending", 180f);
        }
        var achievements = Unlocks(player);
        return new CampaignResult(levels, ending, end, attempts, gameSeconds, wall.Elapsed.TotalSeconds, achievements);
    }

    static T? DialogShown<T>() where T : Component
    {
        foreach (var d in Dialogs.Modals)
            if (d.GameObject.GetComponent<T>() is { } c && d.GameObject.ActiveInHierarchy) return c;
        return null;
    }

    static int PowerUpsUsed(Board board)
        => GameContext.Of(board.Runtime).LevelPowerUpBar is { } bar ? bar.Uses.Sum() : board.Statistics.UsouPowerUp ? 1 : 0;

    static string Unlocked(Player player)
    {
        var names = new List<string>();
        foreach (LevelPowerUps p in Enum.GetValues<LevelPowerUps>())
            if (player.GetPowerUpSave(p).Unlocked) names.Add(p.ToString());
        return names.Count == 0 ? "-" : string.Join(" ", names);
    }

    static List<string> Unlocks(Player player)
    {
        var list = new List<string>();
        var a = player.SaveData.Achievements;
        for (int i = 1; i <= 9; i++)
            if (a.Progress(i) >= 1f) list.Add(i.ToString(CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>Campaign runs (goal bot, seeds 1, 2, …) whose power-ups the measured plays of a level start with.</summary>
    public const int StartRuns = 5;

    /// <summary>
    /// The power-ups players bring to each level (unlocked, charge, colour counters): goal-bot campaign runs with
    /// seeds 1 to <paramref name="runs"/> are played, and a play with seed s of a level starts as run ((s - 1) mod
    /// runs) + 1 held them when it first opened that level. A run that stopped early lends its last level's to the
    /// levels after it.
    /// </summary>
    public static Func<int, int, PowerUpStart?> PowerUpsByLevel(int runs, TextWriter? log)
    {
        var tables = new List<(Dictionary<int, PowerUpStart> ByLevel, PowerUpStart Last)>();
        for (int seed = 1; seed <= runs; seed++)
        {
            var run = Run(seed, BotKind.Goal, GameMode.gmRelaxed, Level.LastLevel, null);
            log?.WriteLine(run.ReachedEnding
                ? $"power-ups by level from campaign run {seed}: reached the ending in {run.Attempts} attempts"
                : $"power-ups by level from campaign run {seed}: stopped, {run.End}; later levels start as level {run.Levels.LastOrDefault()?.Level} did");
            tables.Add((run.Levels.ToDictionary(l => l.Level, l => l.Start), run.Levels.Count > 0 ? run.Levels[^1].Start : PowerUpStart.AllReady()));
        }
        return (level, playSeed) =>
        {
            var (byLevel, last) = tables[(((playSeed - 1) % tables.Count) + tables.Count) % tables.Count];
            return byLevel.TryGetValue(level, out var p) ? p : last;
        };
    }

    /// <summary>"campaign [--bot B] [--seed S] [--mode relaxed|challenge] [--until N] [--out FILE.md]".</summary>
    public static int Command(Args a, TextWriter w)
    {
        var bot = a.Bot(BotKind.Goal);
        int seed = a.Int("--seed", 1);
        int until = a.Int("--until", Level.LastLevel);
        var modeName = a.Get("--mode") ?? "relaxed";
        if (modeName is not ("relaxed" or "challenge")) { Console.Error.WriteLine("campaign: --mode is relaxed or challenge, not \"" + modeName + "\""); return 1; }
        if (a.Error != null) { Console.Error.WriteLine("campaign: " + a.Error); return 1; }
        var mode = modeName == "challenge" ? GameMode.gmChallenge : GameMode.gmRelaxed;
        var result = Run(seed, bot, mode, until, Console.Error);
        var text = $"Campaign: {BotPlayer.Name(bot)} bot, seed {seed}, {modeName} mode\n\n" + result.ToText();
        w.Write(text);
        if (a.Get("--out") is { } file) File.WriteAllText(file, text);
        return result.ReachedEnding || result.End.EndsWith(" done", StringComparison.Ordinal) ? 0 : 1;
    }
}
