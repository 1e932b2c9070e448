/*
 * Records plays, saves them as JSON and plays them again headlessly, to check that score, moves,
 * result and board come out the same. Bot plays go through LabPlay and Replay directly; one play
 * is made in the game itself and handed to the lab's replay command. Each test works in its own
 * temporary folder, made in the constructor and removed in Dispose. As xUnit builds a new instance
 * for each case, fixed names such as play.json do not clash.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Game;
using Elementa.Game.Automation;

namespace Elementa.Lab.Tests;

public sealed class ReplayTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "elementa-replays-" + Guid.NewGuid().ToString("N"));
    public ReplayTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind and does not fail
    /// the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static LevelSource Shipped(int n) => LevelSource.Resolve(n.ToString(System.Globalization.CultureInfo.InvariantCulture), out var e) ?? throw new InvalidOperationException(e);

    [Theory]
    [InlineData(1, BotKind.Goal, 4)]
    [InlineData(5, BotKind.Random, 3)]     // taps and drags, wrong moves swapped back
    [InlineData(10, BotKind.Greedy, 8)]
    public void A_recorded_play_replayed_from_its_file_ends_exactly_as_it_did(int level, BotKind bot, int seed)
    {
        var played = LabPlay.Play(Shipped(level), new PlayOptions(bot, seed) { Record = true });
        Assert.NotNull(played.Replay);
        var file = Path.Combine(_dir, "play.json");
        Assert.True(played.Replay!.Save(file, out var error), error);

        var replay = Replay.Load(file, out error);
        Assert.True(replay != null, error);
        var end = replay!.PlayHeadless();

        // Score, moves and result come from the live play's own report, so this ties the replay to
        // what was really played. The board is taken from the recorded end.
        Assert.Equal(new ReplayEnd { Score = played.Score, Moves = played.Moves, Won = played.Won, Board = replay.End.Board }, end);
        Assert.Equal(replay.End, end);
    }

    [Fact]
    public void The_replay_follows_its_input_not_only_its_seed()
    {
        var played = LabPlay.Play(Shipped(3), new PlayOptions(BotKind.Goal, 2) { Record = true });
        var replay = played.Replay!;
        // the same seed with the input cut short: the play stops where the input does
        int half = replay.Calls.Length / 2 / 5 * 5;
        // Calls is a flat array with five numbers to a call, so the cut is rounded down to a whole
        // call: a length of 35 gives 17, then 15.
        replay.Calls = replay.Calls[..half];
        var end = replay.PlayHeadless();
        Assert.True(end.Moves < played.Moves, $"{end.Moves} moves with half the input, {played.Moves} with all of it");
    }

    /// <summary>
    /// The cases run from text that does not parse, through an unknown version or kind, to nulls
    /// and bad values such as a negative entry in Frames or a time step of 0. Load must answer each
    /// with null and a reason, not with an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Version\":99,\"Kind\":\"board\"}")]
    [InlineData("{\"Version\":1,\"Kind\":\"movie\"}")]
    [InlineData("{\"Version\":1,\"Kind\":\"board\",\"Document\":\"%%%\"}")]
    [InlineData("{\"Version\":1,\"Kind\":\"board\",\"Calls\":[1,2,3]}")]
    [InlineData("{\"Version\":1,\"Kind\":\"board\",\"Frames\":[0.03,-1]}")]
    [InlineData("{\"Version\":1,\"Kind\":\"board\",\"Frames\":null}")]
    [InlineData("{\"Version\":1,\"Kind\":\"board\",\"Document\":null}")]
    [InlineData("{\"Version\":1,\"Kind\":\"level\",\"Document\":\"e30=\"}")]
    [InlineData("{\"Version\":1,\"Kind\":\"level\",\"Document\":\"e30=\",\"Start\":{\"Level\":2,\"Input\":{\"Keys\":null}}}")]
    [InlineData("{\"Version\":1,\"Kind\":\"level\",\"Document\":\"e30=\",\"Start\":{\"Level\":2,\"Language\":null}}")]
    [InlineData("{\"Version\":1,\"Kind\":\"level\",\"Document\":\"e30=\",\"Start\":{\"Level\":2,\"Clock\":{\"FixedDeltaTime\":0}}}")]
    [InlineData("{\"Version\":1,\"Kind\":\"level\",\"Document\":\"\",\"Start\":{\"Level\":2}}")]
    public void A_file_that_is_not_a_playable_replay_is_refused_with_a_reason(string text)
    {
        var file = Path.Combine(_dir, "bad.json");
        File.WriteAllText(file, text);
        Assert.Null(Replay.Load(file, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_players_level_play_from_the_game_replays_in_the_lab_to_its_recorded_end()
    {
        var host = new HeadlessHost(7);
        var rt = host.Runtime;
        // Set before the game is registered, so that its files land in the test's folder.
        rt.Paths.DataFolderOverride = _dir;
        GameApp.Register(rt);
        rt.Scenes.Load(GameApp.StartScene(LevelScene.SceneName, 2));
        host.StepSeconds(4f);
        // Eight short drags, each 60 px down, start along a diagonal from (880, 480) to (1090,
        // 655).
        for (int i = 0; i < 8; i++) host.Drag(new Vector2(880 + 30 * i, 480 + 25 * i), new Vector2(880 + 30 * i, 540 + 25 * i), 4);
        host.StepSeconds(2f);
        // The level is still open when quitting is raised; afterwards the folder must hold exactly
        // one recorded play.
        rt.Events.RaiseQuitting();
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_dir, LevelPlays.FolderName)));

        var o = new StringWriter();
        Assert.Equal(0, Elementa.Lab.LabCli.Run(new[] { "replay", file }, o, new StringWriter()));
        Assert.Contains("same end as recorded", o.ToString(), StringComparison.Ordinal);

        // The first 200 characters are broken JSON, which the command must answer with exit code
        // 1.
        File.WriteAllText(file, File.ReadAllText(file)[..200]);
        Assert.Equal(1, Elementa.Lab.LabCli.Run(new[] { "replay", file }, new StringWriter(), new StringWriter()));
    }
}
