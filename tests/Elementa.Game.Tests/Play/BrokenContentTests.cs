/*
 * Feeds the game content that it cannot use and checks that the player gets a message and a way
 * out. Two tests use a level 1 file that the loader refuses, reached once from the map and once by
 * loading the level scene directly; both must end on the map with a notice. The third registers a
 * scene whose builder throws and expects a fallback canvas with a button to the main menu.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game.Tests.App;

namespace Elementa.Game.Tests.Play;

/// <summary>A level document that is refused, and a scene that fails to build: the player is told and never stuck.</summary>
public class BrokenContentTests
{
    /// <summary>A game whose levels are the editor files of its data folder, with level 1 refused by the loader.</summary>
    static AppHarness WithBrokenLevel1()
    {
        // The LevelEditor setting makes the game read levels from its data folder. The harness
        // comes first because that folder and the path of the level file are taken from it.
        var app = new AppHarness(settingsJson: "{\"LevelEditor\":true}", profiles: new[] { "Ann" });
        // Starts from a document that is valid, so the time limit of 0 is the only reason for a
        // refusal.
        var doc = Board.LevelValidatorTests.Sound();
        doc.Info.TimeLimit = 0; // a challenge clock that would end the level at once
        Directory.CreateDirectory(Path.Combine(app.DataFolder, "levels"));
        File.WriteAllBytes(BoardSaveLoad.EditorFilePath(app.Runtime, 1), doc.ToJsonBytes());
        app.Main.player!.SaveData.NeedShowIntro = false;
        return app;
    }

    [Fact]
    public void The_map_checks_that_the_level_loads_and_keeps_the_player_there_with_a_notice()
    {
        using var app = WithBrokenLevel1();
        app.Runtime.Scenes.Load(Map.SceneName);
        app.Host.Step(2);
        Assert.Equal(LevelFileStatus.Broken, Level.LevelStatus(app.Runtime, 1));

        // This spot on the map opens level 1. The refusal has to come from the check made on the
        // map, before any scene change.
        app.Host.Click(new Vector2(700, 500));
        app.Host.StepSeconds(1f);

        Assert.Equal("map", app.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal("Level 1 could not be opened: its level file is damaged.", app.Main.Notice!.Text);
    }

    [Theory]
    [InlineData(1, "Level 1 could not be opened: its level file is damaged.")]
    [InlineData(9999, "Level 9999 is not ready yet. Come back soon!")] // as "--level 9999" asks for
    public void A_level_that_fails_to_load_tells_the_player_and_goes_back_to_the_map(int level, string notice)
    {
        using var app = WithBrokenLevel1();
        // A static request that outlives the harness, so the finally block sets it back to 1 for
        // the tests that follow.
        LevelScene.RequestedLevel = level;
        try
        {
            Loading.instance!.LoadLevel(LevelScene.SceneName);
            Assert.True(app.WaitForLoad());
            // The first load ends in the level scene, and its failure starts a second one back to
            // the map. Waiting for the scene name and for LoadingNow to clear makes sure that both
            // are over.
            Assert.True(app.Host.RunUntil(() => app.Runtime.Scenes.ActiveScene.Name == "map" && !Loading.instance.LoadingNow, 10f));
            Assert.Equal(notice, app.Main.Notice!.Text);
        }
        finally { LevelScene.RequestedLevel = 1; }
    }

    [Fact]
    public void A_scene_that_fails_to_build_offers_the_way_back_to_the_menu()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        // The builder adds a canvas before it throws, so a half-built scene exists at the moment
        // of failure. The root HalfBuilt must be gone later, with exactly one fallback canvas in
        // its place.
        app.Runtime.Scenes.Register("broken", scene =>
        {
            Ui.Canvas("HalfBuilt");
            throw new InvalidOperationException("a damaged content file");
        });
        Loading.instance!.LoadLevel("broken");
        Assert.True(app.WaitForLoad());
        app.Host.Step(2);

        var scene = app.Runtime.Scenes.ActiveScene;
        Assert.Equal("broken", scene.Name);
        Assert.DoesNotContain(scene.Roots, r => r.Name == "HalfBuilt");
        var canvas = Assert.Single(scene.Roots, r => r.Name == SceneFallback.CanvasName);
        var back = canvas.Transform.Find("btBack")!.GameObject.GetComponent<Button>()!;
        Assert.Equal(app.Runtime.Localization.Translate("mainmenu"), back.GameObject.GetComponentInChildren<UiText>()!.Text);

        // The fallback has to be usable and not just visible: its button must load the menu.
        back.Click();
        Assert.True(app.WaitForLoad());
        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
    }
}
