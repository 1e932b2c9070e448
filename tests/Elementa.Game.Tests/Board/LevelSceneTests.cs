/*
 * Runs the level scene on a headless host to check loading, reloading and failure. The requested
 * level number is set before the scene is loaded; stepping the host then lets the scene start,
 * after which the tests inspect the board, the level and the log. The current board and level are
 * read from statics, so each load must be followed by a fresh read.
 */
using Elementa.Engine;
using Elementa.Game;

namespace Elementa.Game.Tests.Board;

public class LevelSceneTests
{
    [Fact]
    public void The_level_scene_opens_a_level_and_starts_fresh_when_loaded_again()
    {
        var host = new HeadlessHost(3);
        // A new folder name per run keeps saved data from one run out of the next.
        host.Runtime.Paths.DataFolderOverride = Path.Combine(Path.GetTempPath(), "elementa-board-tests", Guid.NewGuid().ToString("N"));
        LevelScene.Register(host.Runtime);
        LevelScene.RequestedLevel = 2;
        host.Runtime.Scenes.Load(LevelScene.SceneName);
        host.StepSeconds(LevelInterface.BannerSeconds + 0.5f); // past the level-start banner
        var first = Game.Board.board!;
        Assert.Equal(2, first.Info.Level);
        Assert.True(first.isPlaying());
        Assert.Contains(first.Tabs.Cast<BoardTab>(), c => c.Visible && c.Token != null);
        Assert.NotNull(first.BoardCamera);
        Assert.True(first.BoardCamera!.Enabled);

        host.Runtime.Scenes.Load(LevelScene.SceneName);
        host.StepSeconds(LevelInterface.BannerSeconds + 0.5f); // past the level-start banner
        var second = Game.Board.board!;
        Assert.NotSame(first, second);
        Assert.True(second.isPlaying());
        // Cell and token must point at each other, and no listed token may lack a cell.
        foreach (var cell in second.Tabs)
            if (cell.Token != null) Assert.Same(cell, cell.Token.Anexasdoem);
        Assert.All(second.TokenList, t => Assert.NotNull(t.Anexasdoem));
        Assert.DoesNotContain(host.Log!.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_missing_level_is_not_played_and_the_scene_heads_back_to_the_map()
    {
        var host = new HeadlessHost(3);
        LevelScene.Register(host.Runtime);
        // A number with no level resource.
        LevelScene.RequestedLevel = 777;
        host.Runtime.Scenes.Load(LevelScene.SceneName);
        host.StepSeconds(0.5f);
        Assert.False(Level.instance!.Loaded);
        Assert.Contains(host.Log!.Entries, e => e.Text.Contains("Levels/777"));
        Assert.Contains(host.Log.Entries, e => e.Text.Contains("Level 777 could not be loaded; back to the map"));
        Assert.False(Game.Board.board!.isPlaying());
    }
}
