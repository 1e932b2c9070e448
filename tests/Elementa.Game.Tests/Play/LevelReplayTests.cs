using System.Numerics;
using Elementa.Engine;
using Elementa.Game.Automation;
using Elementa.Game.Tests.App;

namespace Elementa.Game.Tests.Play;

using Board = Elementa.Game.Board;

/// <summary>
/// The player's level plays, recorded by the game in its data folder and played again headless: the whole game
/// started the way the hosts start it, a level reached through the map's road (the loading overlay) or opened
/// directly, played only through pointer input with frames of changing length.
/// </summary>
public class LevelReplayTests
{
    /// <summary>Steps one frame; the frame lengths go round 1/60, 1/60, 1/45 s, as a window's do not stay even.</summary>
    static void Frame(AppHarness app)
    {
        app.Host.FrameTime = app.Runtime.Time.FrameCount % 3 == 0 ? 1f / 45f : 1f / 60f;
        app.Host.Step();
    }

    static void Frames(AppHarness app, int n) { for (int i = 0; i < n; i++) Frame(app); }

    static bool Until(AppHarness app, Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(app);
        }
        return condition();
    }

    static void Move(AppHarness app, Vector2 to)
    {
        app.Runtime.Input.SetMousePosition(to);
        Frame(app);
    }

    static void Button(AppHarness app, bool down)
    {
        app.Runtime.Input.SetMouseButton(0, down);
        Frame(app);
    }

    static Vector2 Cell(AppHarness app, Board board, int c, int r) => app.Host.WorldToScreen(board.BoardTabinColunaLinha(c, r)!.Transform.Position);

    /// <summary>Opens the level (through the overlay, or directly) for the harness's profile; the board once it plays.</summary>
    static Board Open(AppHarness app, int level, bool overlay, bool treeReady)
    {
        var player = app.Main.player!;
        player.SaveData.ShowHelp = false;
        if (treeReady)
        {
            var tree = player.GetPowerUpSave(LevelPowerUps.Tree);
            tree.Unlocked = true;
            tree.Tokens = LevelPowerUpBar.ReadyValues[(int)LevelPowerUps.Tree];
        }
        LevelScene.RequestedLevel = level;
        if (overlay) AppScenes.Go(LevelScene.SceneName);
        else app.Runtime.Scenes.Load(LevelScene.SceneName);
        Assert.True(Until(app, () => Board.board is { } b && b.isPlaying() && LevelInterface.instance is { Playing: true } && !Main.IsInputBlocked),
            "the level never started");
        var board = Board.board!;
        Assert.True(Until(app, () => BotRun.AllAtRest(board, app.Runtime)), "the board never came to rest");
        Frames(app, 20);
        return board;
    }

    /// <summary>Swaps the best pair the greedy bot sees, by two clicks, and waits for the board to settle.</summary>
    static void Swap(AppHarness app, Board board)
    {
        var finder = new MoveFinder();
        finder.Scan(board, BotKind.Greedy);
        Assert.NotEmpty(finder.Moves);
        var m = finder.Moves.OrderByDescending(x => x.Value).First();
        foreach (var (c, r) in new[] { (m.C1, m.R1), (m.C2, m.R2) })
        {
            Move(app, Cell(app, board, c, r));
            Button(app, true);
            Button(app, false);
        }
        Frames(app, 5);
        Assert.True(Until(app, () => BotRun.AllAtRest(board, app.Runtime)), "the board never came to rest");
    }

    /// <summary>Drags the Tree from its button onto a cell and lets go.</summary>
    static void Strike(AppHarness app, Board board, int c, int r)
    {
        var bar = LevelInterface.instance!.PowerUpBar!;
        var from = LevelPowerUpBar.ButtonScreenPosition(bar.Button(LevelPowerUps.Tree)!);
        var to = Cell(app, board, c, r);
        Move(app, from);
        Button(app, true);
        for (int i = 1; i <= 8; i++) Move(app, Vector2.Lerp(from, to, i / 8f));
        Move(app, to);
        Button(app, false);
        Frames(app, 10);
        Assert.True(Until(app, () => BotRun.AllAtRest(board, app.Runtime)), "the board never came to rest after the strike");
    }

    static string[] Kept(AppHarness app) =>
        Directory.Exists(Path.Combine(app.DataFolder, LevelPlays.FolderName))
            ? Directory.GetFiles(Path.Combine(app.DataFolder, LevelPlays.FolderName), "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();

    [Theory]
    [InlineData(2, true, true, "quit")]    // the map's road, a Tree strike, the game closed mid-level
    [InlineData(2, true, false, "left")]   // the map's road, back to the map through the overlay
    [InlineData(3, false, true, "left")]   // opened directly, as with --scene level
    public void A_level_play_is_recorded_and_replays_headless_to_the_same_score_moves_and_board(int level, bool overlay, bool strike, string end)
    {
        using var app = new AppHarness(scene: "mainmenu", profiles: new[] { "Ann" });
        var board = Open(app, level, overlay, strike);
        var plays = LevelPlays.Of(GameContext.Of(app.Runtime));
        Assert.True(plays.Recording);

        Swap(app, board);
        if (strike)
        {
            int before = board.Statistics.Score;
            var target = board.TokenList.First(t => t.Anexasdoem != null && t.PodeFocar(true)).Anexasdoem!;
            Strike(app, board, target.Coluna, target.Linha);
            // the whole charge was spent on the strike (the green tokens that died since bring a little back)
            Assert.True(app.Main.player!.GetPowerUpSave(LevelPowerUps.Tree).Tokens < LevelPowerUpBar.ReadyValues[0] / 2);
            Assert.True(board.Statistics.Score > before);
        }
        Swap(app, board);
        Swap(app, board);
        var live = Replay.EndOf(board);

        if (end == "quit") app.Runtime.Events.RaiseQuitting();
        else
        {
            AppScenes.Go(Map.SceneName);
            Assert.True(app.WaitForLoad());
        }
        Assert.False(plays.Recording);
        var file = Assert.Single(Kept(app));
        Assert.Equal(plays.LastWritten, file);
        Assert.StartsWith(LevelPlays.FilePrefix(level), Path.GetFileName(file), StringComparison.Ordinal);

        var replay = Replay.Load(file, out var error);
        Assert.True(replay != null, error);
        Assert.Equal(Replay.LevelKind, replay!.Kind);
        Assert.Equal(end, replay.Ended);
        // the board goes on a moment while the overlay covers it: the score and moves stay
        Assert.Equal((live.Score, live.Moves), (replay.End.Score, replay.End.Moves));
        if (end == "quit") Assert.Equal(live, replay.End);
        Assert.True(replay.End.Moves >= 2, replay.End.Moves + " moves");
        Assert.Equal(overlay, replay.Start!.ThroughOverlay);
        Assert.Equal("Ann", replay.Start.Profile);
        Assert.Equal(strike ? LevelPowerUpBar.ReadyValues[0] : -1, replay.Start.PowerUps[0]);

        var replayed = replay.PlayHeadless();
        Assert.Equal(replay.End, replayed);
        Assert.Single(Kept(app)); // the replay recorded nothing of its own
    }

    [Fact]
    public void A_replay_follows_its_input_not_only_its_seed()
    {
        using var app = new AppHarness(scene: "mainmenu", profiles: new[] { "Ann" });
        var board = Open(app, 2, overlay: true, treeReady: false);
        Swap(app, board);
        Swap(app, board);
        app.Runtime.Events.RaiseQuitting();
        var replay = Replay.Load(LevelPlays.Of(GameContext.Of(app.Runtime)).LastWritten!, out _)!;
        replay.Calls = replay.Calls[..(replay.Calls.Length / 2 / 5 * 5)];
        var end = replay.PlayHeadless();
        Assert.True(end.Moves < replay.End.Moves, $"{end.Moves} moves with half the input, {replay.End.Moves} with all of it");
    }

    [Fact]
    public void Only_the_last_plays_of_each_level_are_kept()
    {
        using var app = new AppHarness(scene: "mainmenu", profiles: new[] { "Ann" });
        var written = new List<string>();
        foreach (var level in new[] { 2, 2, 3, 2, 2 })
        {
            Open(app, level, overlay: true, treeReady: false);
            AppScenes.Go(Map.SceneName);
            Assert.True(app.WaitForLoad());
            written.Add(LevelPlays.Of(GameContext.Of(app.Runtime)).LastWritten!);
        }
        var kept = Kept(app);
        var level2 = written.Where(f => Path.GetFileName(f).StartsWith(LevelPlays.FilePrefix(2), StringComparison.Ordinal)).ToList();
        Assert.Equal(level2.Skip(1).Append(written[2]).OrderBy(f => f, StringComparer.Ordinal), kept);
    }

    [Fact]
    public void The_folder_stays_under_its_size_bound_the_oldest_plays_going_first()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        long size = LevelPlays.MaxTotalBytes / 3 + 1; // three of them are one byte too many
        var names = new[] { "level-004-20260101-100000-000.json", "level-001-20260102-100000-000.json", "level-009-20260103-100000-000.json" };
        foreach (var n in names)
            using (var f = File.Create(dir.File(n))) f.SetLength(size);
        File.WriteAllText(dir.File("notes.txt"), "not a replay");

        LevelPlays.Trim(dir.Path, log);

        Assert.False(File.Exists(dir.File(names[0])));
        Assert.True(File.Exists(dir.File(names[1])));
        Assert.True(File.Exists(dir.File(names[2])));
        Assert.True(File.Exists(dir.File("notes.txt")));
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        using var app = new AppHarness(scene: "mainmenu", profiles: new[] { "Ann" });
        File.WriteAllText(Path.Combine(app.DataFolder, LevelPlays.FolderName), "a file where the folder should be");
        Open(app, 2, overlay: true, treeReady: false);
        AppScenes.Go(Map.SceneName);
        Assert.True(app.WaitForLoad());
        Assert.Equal(Map.SceneName, app.Runtime.Scenes.ActiveScene.Name);
        Assert.Null(LevelPlays.Of(GameContext.Of(app.Runtime)).LastWritten);
        Assert.Contains(app.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Replay of level 2 not kept", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_damaged_level_replay_is_refused_with_a_reason()
    {
        using var app = new AppHarness(scene: "mainmenu", profiles: new[] { "Ann" });
        Open(app, 2, overlay: false, treeReady: false);
        app.Runtime.Events.RaiseQuitting();
        var file = LevelPlays.Of(GameContext.Of(app.Runtime)).LastWritten!;
        var text = File.ReadAllText(file);
        using var dir = new TempFolder();

        // cut short, a start missing, a profile that is not a record, a call for a frame the file lacks
        var damaged = new[]
        {
            text[..(text.Length / 2)],
            text.Replace("\"Start\":{", "\"Start\":null,\"Was\":{", StringComparison.Ordinal),
            System.Text.RegularExpressions.Regex.Replace(text, "\"Save\":\"(?:[^\"\\\\]|\\\\.)*\"", "\"Save\":\"{not json\""),
            System.Text.RegularExpressions.Regex.Replace(text, "\"Calls\":\\[[^\\]]*\\]", "\"Calls\":[99999,3,0,10,10]"),
        };
        foreach (var bad in damaged)
        {
            var path = dir.File("bad.json");
            File.WriteAllText(path, bad);
            Assert.Null(Replay.Load(path, out var error));
            Assert.False(string.IsNullOrWhiteSpace(error));
        }

        // a sound file whose level this game refuses: said, not played
        var replay = Replay.Load(file, out _)!;
        replay.Document = Convert.ToBase64String("{\"Info\":{\"TotalColunas\":-4}}"u8.ToArray());
        var refused = Assert.Throws<InvalidDataException>(() => replay.PlayHeadless());
        Assert.Contains("refused", refused.Message, StringComparison.Ordinal);
    }
}
