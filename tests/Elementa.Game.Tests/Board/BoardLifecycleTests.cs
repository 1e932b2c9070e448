/*
 * Follows a board from document to finished level: loading, saving, refusing bad input, writing
 * the results log, completing and settling cascades. BoardHarness supplies the runtime, the board
 * and a temporary data folder that it deletes on disposal. TestHost.Install gives the tests a host
 * whose switches choose where levels come from and whether results are logged. Tests that need
 * play first fill the board, then set it playing, and only then step frames, since status changes
 * and cascades happen as frames run.
 */
using System.Text;
using Elementa.Engine;
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

public class BoardLifecycleTests
{
    /// <summary>Every feature a cell record can carry and a stale plain-token record.</summary>
    private const string Everything =
        "{\"BoardTabs\":[" +
        "{\"Coluna\":1,\"Linha\":1,\"NoSpawn\":true}," +
        "{\"Coluna\":1,\"Linha\":2,\"EmptyAtStart\":true}," +
        "{\"Coluna\":1,\"Linha\":3,\"TipoToken\":2}," +
        "{\"Coluna\":2,\"Linha\":1,\"TipoToken\":3}," +
        "{\"Coluna\":2,\"Linha\":2,\"TipoToken\":4}," +
        "{\"Coluna\":2,\"Linha\":3,\"PresoPattern\":1}," +
        "{\"Coluna\":3,\"Linha\":1,\"PresoPattern\":2}," +
        "{\"Coluna\":3,\"Linha\":2,\"PresoPattern\":3,\"TokenSpecial\":1}," +
        "{\"Coluna\":3,\"Linha\":3,\"PresoPattern\":4}," +
        "{\"Coluna\":4,\"Linha\":1,\"TokenSpecial\":2,\"TokenSpecial2\":0}," +
        "{\"Coluna\":4,\"Linha\":2,\"TipoToken\":1,\"Token\":\"token05\"}," +
        "{\"Coluna\":4,\"Linha\":3,\"TokenSpecial\":1,\"TokenSpecial2\":1}]," +
        "\"Configuration\":{\"FadeOutSpeed\":7,\"QuedaSpeed\":350}," +
        "\"Info\":{\"AvailableTokens\":[\"token02\",\"token04\",\"token06\",\"token08\"],\"Background\":4,\"Level\":12,\"Offsetx\":3,\"Offsety\":-2," +
        "\"TabHeight\":44,\"TabWidth\":44,\"TotalColunas\":6,\"TotalLinhas\":5,\"TotalMovimentos\":9,\"MovementsLimit\":21,\"LevelGold\":500," +
        "\"Spiders\":1,\"SpidersMovements\":6,\"TotalGold\":3,\"TotalMetal\":2,\"TotalForceField1\":1,\"TotalForceField2\":1,\"TotalChain\":2," +
        "\"TotalGate\":1,\"TotalRock\":1,\"TimeLimit\":75}," +
        "\"Objetives\":{\"SpecialToken\":{\"Qtde\":3,\"QtdeCompleted\":1,\"spriteId\":\"gold\"},\"Token3\":{\"Qtde\":15,\"QtdeCompleted\":0,\"spriteId\":\"token06\"}," +
        "\"Rock\":{\"Qtde\":1,\"QtdeCompleted\":0,\"spriteId\":\"stone1\"},\"Metal\":{\"Qtde\":2,\"QtdeCompleted\":0,\"spriteId\":\"metal\"}}}";

    private static string RecordsOnly(BoardSaveLoad d)
    {
        // The cell list is left out because loading may rewrite cells, while these three sections
        // must come back word for word.
        var copy = new BoardSaveLoad { Info = d.Info, Configuration = d.Configuration, Objetives = d.Objetives };
        return copy.ToJson();
    }

    [Fact]
    public void Saving_and_loading_keeps_every_cell_flag_piece_trap_and_record()
    {
        using var h = new BoardHarness(Everything);
        var original = BoardSaveLoad.Parse(Everything, out _)!;
        var saved = new BoardSaveLoad(h.Board);
        var reread = BoardSaveLoad.Parse(saved.ToJson(), out var error)!;
        Assert.True(reread != null, error);
        Assert.Equal(RecordsOnly(original), RecordsOnly(reread));

        // every record comes back, in grid order
        var byCell = reread.BoardTabs.ToDictionary(t => (t.Coluna, t.Linha));
        // Grid order runs down a column before moving to the next: (1,1), (1,2), (1,3), (2,1) and
        // so on. A dictionary alone would not show a changed order.
        Assert.Equal(original.BoardTabs.Where(t => t.Coluna < 5).Select(t => (t.Coluna, t.Linha)), reread.BoardTabs.Select(t => (t.Coluna, t.Linha)));
        foreach (var o in original.BoardTabs.Where(t => t.Coluna < 5))
        {
            var r = byCell[(o.Coluna, o.Linha)];
            Assert.Equal((o.NoSpawn, o.EmptyAtStart, o.PresoPattern), (r.NoSpawn, r.EmptyAtStart, r.PresoPattern));
            // Lower kinds are not compared because loading may change them: a trapped cell without
            // a kind gains a token, and a plain token record loses its own.
            if (o.TipoToken >= TipoToken.Rock) Assert.Equal(o.TipoToken, r.TipoToken);
        }
        // trapped cells hold a trapped token of one of the level's colours
        foreach (var at in new[] { (2, 3), (3, 1), (3, 2), (3, 3) })
        {
            Assert.Equal(TipoToken.Token, byCell[at].TipoToken);
            Assert.Contains(byCell[at].Token, original.Info.AvailableTokens);
        }
        // gold under a cover written as 2 comes back as gold and cover
        Assert.Equal((1, 1), (byCell[(4, 1)].TokenSpecial, byCell[(4, 1)].TokenSpecial2));
        Assert.Equal((1, 1), (h.Board.Tabs[4, 1].SpecialToken, h.Board.Tabs[4, 1].MetalTile));
        // a stale plain-token record is an empty playable cell until the fill
        Assert.Equal((TipoToken.NoToken, ""), (byCell[(4, 2)].TipoToken, byCell[(4, 2)].Token));
        Assert.Null(h.Board.Tabs[4, 2].Token);
        Assert.True(h.Board.Tabs[4, 2].Visible);

        // and a second round changes nothing more
        using var h2 = new BoardHarness(saved.ToJson());
        Assert.Equal(saved.ToJson(), new BoardSaveLoad(h2.Board).ToJson());
    }

    [Fact]
    public void A_refused_document_leaves_the_board_as_it_was()
    {
        using var h = new BoardHarness(new[] { "oo", "oo" });
        // The references are kept, not copies, so the test also notices a board rebuilt with equal
        // contents before the refusal.
        var tabs = h.Board.Tabs;
        var info = h.Board.Info;
        Assert.False(BoardSaveLoad.LoadInto(h.Board, "{\"Info\":{\"AvailableTokens\":[\"token1x\"]}}"));
        Assert.Same(tabs, h.Board.Tabs);
        Assert.Same(info, h.Board.Info);
        // The message has to quote the offending colour name, so that whoever edits the level can
        // find it.
        Assert.Contains("\"token1x\"", h.LastError());
    }

    [Fact]
    public void Levels_come_from_the_shipped_resources_in_play_and_from_the_data_folder_in_the_editor()
    {
        using var h = new BoardHarness(new[] { "o" });
        var host = TestHost.Install();
        // Load takes only a level number and fills the current board, which is the one the harness
        // just made.
        Assert.True(BoardSaveLoad.Load(9));
        Assert.Equal(new[] { 9 }, host.LevelsLoaded);
        Assert.Equal(9, h.Board.Info.Level);
        Assert.False(BoardSaveLoad.Load(120));
        // A level that cannot be loaded returns false and leaves level 9 on the board.
        Assert.Equal(9, h.Board.Info.Level);

        host.EditorFiles = true;
        Assert.False(BoardSaveLoad.Load(9)); // nothing saved in the editor yet
        // The file name comes from the level number in the board's Info, padded to three digits: 9
        // becomes 009.txt.
        Assert.True(new BoardSaveLoad(h.Board).Save(h.Rt));
        Assert.True(File.Exists(Path.Combine(h.DataDir, "levels", "009.txt")));
        // The board is replaced before loading, so the visible cells checked below must have come
        // from the saved file.
        h.Board.NewBoard();
        Assert.True(BoardSaveLoad.Load(9));
        Assert.Contains(h.Board.Tabs.Cast<BoardTab>(), c => c.Visible);
    }

    [Fact]
    public void The_results_log_gets_its_header_once_and_no_blank_lines()
    {
        using var h = new BoardHarness(new[] { "o" });
        var path = Path.Combine(h.DataDir, "log.csv");
        // The log holds whole seconds with the fraction cut off, not rounded: 83.7 is written as
        // 83.
        h.Board.Statistics.TimePlaying = 83.7f;
        Assert.True(h.Board.AppendResultsLog(path));
        Assert.True(h.Board.AppendResultsLog(path));
        Assert.Equal(Game.Board.ResultsLogHeader + "\r\n1,83,0,0,0,0,0,False\r\n1,83,0,0,0,0,0,False\r\n", File.ReadAllText(path));

        // a file left without its last line end is not glued onto
        File.WriteAllText(path, Game.Board.ResultsLogHeader + "\r\n7,1,2,3,4,5,6,True");
        Assert.True(h.Board.AppendResultsLog(path));
        Assert.Equal(3, File.ReadAllLines(path).Length);
        Assert.DoesNotContain("", File.ReadAllLines(path));
    }

    [Fact]
    public void A_results_log_that_cannot_be_written_is_reported_and_play_goes_on()
    {
        using var h = new BoardHarness(new[] { "o" });
        // A folder with the log's own name makes the write fail without any change to file
        // permissions.
        var folderInTheWay = Path.Combine(h.DataDir, "log.csv");
        Directory.CreateDirectory(folderInTheWay);
        Assert.False(h.Board.AppendResultsLog(folderInTheWay));
        Assert.Contains("results log", h.LastError());

        // Completing the level now tries the same blocked path, and the failure must not keep the
        // board from reaching bsCompleted.
        TestHost.Install().LogLevels = true;
        h.FillQuiet();
        h.Play();
        // Play sets an objective of a million pieces, so the level can only end here through Skip.
        h.Board.Skip();
        h.Host.StepSeconds(1f);
        Assert.Equal(BoardStatus.bsCompleted, h.Board.Status);
    }

    [Fact]
    public void A_completed_level_writes_its_line_to_the_log()
    {
        using var h = new BoardHarness(new[] { "o" });
        TestHost.Install().LogLevels = true;
        h.FillQuiet();
        h.Play();
        h.Board.Statistics.Movements = 4;
        // With 4 movements made out of 30 the row shows 4 followed by the 26 left.
        h.Board.Info.MovementsLimit = 30;
        h.Board.Skip();
        h.Host.StepSeconds(1f);
        var lines = File.ReadAllLines(Path.Combine(h.DataDir, "log.csv"));
        // Header and one row: a completion that logged itself twice would give three lines.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("1,", lines[1]);
        Assert.Contains(",4,26,", lines[1]);
    }

    [Fact]
    public void A_level_with_no_objectives_completes_at_once_and_fades_out()
    {
        using var h = new BoardHarness(new[] { "oo" });
        h.FillQuiet();
        // The status is set directly because the harness's Play would add an objective, and this
        // board must have none.
        h.Board.Status = BoardStatus.bsPlaying;
        h.Host.Step();
        // Completion passes through a waiting state first: one frame reaches it, and the fade has
        // to end before the status becomes bsCompleted.
        Assert.Equal(BoardStatus.bsCompletedWaitFinish, h.Board.Status);
        h.Host.StepSeconds(0.6f);
        Assert.Equal(BoardStatus.bsCompleted, h.Board.Status);
        Assert.False(h.Board.isPlaying());
    }

    /// <summary>
    /// A board painted full of runs resolves its cascades by itself: no run is left, every cell that can be fed
    /// holds a token at rest, and every token's cell points back at it.
    /// </summary>
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    public void A_board_full_of_runs_settles(int level)
    {
        // The one-cell map only gets a board into being; Load replaces it with the real level,
        // whose number also serves as the seed so that a failure can be repeated.
        using var h = new BoardHarness(new[] { "o" }, seed: level);
        Assert.True(BoardSaveLoad.Load(level));
        h.Board.StartBoard();
        var colours = h.Board.Info.AvailableTokens;
        // Integer halving gives neighbouring columns one colour: columns 2 and 3 both yield 1,
        // columns 4 and 5 yield 2. Fixed pieces are left out, as they must keep their kind.
        foreach (var t in h.Board.TokenList.Where(t => t.Info.TipoToken == TipoToken.Token))
            t.TrocaTipo(colours[(t.Anexasdoem!.Coluna / 2) % colours.Count]); // columns in pairs: runs everywhere
        Assert.True(h.Board.HasLineOfThree());
        // Play skips the start sequence, whose re-roll would remove the painted runs before the
        // board could resolve them.
        h.Play();

        // Hidden and no-spawn cells may stay empty for good, so waiting for them could never end.
        bool Filled() => h.Board.Tabs.Cast<BoardTab>().All(c => !c.Visible || c.NoSpawn || c.Token != null);
        // Stillness in a single frame is not enough, because a cascade can pause between a match
        // and the next fall; the time since the last movement, the filled cells and the absence of
        // runs must agree as well.
        bool Settled() =>
            h.Board.LastMovementTickCount > 0.5f && Filled() && h.Board.EstaTudoRealmenteParado() && !h.Board.HasLineOfThree()
            && h.Board.TokenList.All(t => t.NaPosicaoAnexado());
        var empty = () => string.Join(" ", h.Board.Tabs.Cast<BoardTab>().Where(c => c.Visible && !c.NoSpawn && c.Token == null).Select(c => c.GameObject.Name));
        // The message is built after RunUntil returns, so it names the cells still empty at the
        // time-out.
        Assert.True(h.Host.RunUntil(Settled, 120f), $"level {level} never settled; empty: {empty()}");
        // Shows that the runs went through matching, not merely that the board came to rest.
        Assert.True(h.Board.Statistics.Matchs > 0);
        h.AssertConsistent(everyCellFilled: false);
        Assert.DoesNotContain(h.Host.Log!.Entries, e => e.Level == LogLevel.Error);
    }
}
