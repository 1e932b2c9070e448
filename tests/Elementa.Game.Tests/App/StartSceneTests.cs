using Elementa.Engine;

namespace Elementa.Game.Tests.App;

public class StartSceneTests
{
    [Fact]
    public void The_listed_scene_names_are_the_registered_ones()
    {
        var host = new HeadlessHost();
        GameApp.Register(host.Runtime);
        Assert.Equal(host.Runtime.Scenes.RegisteredNames.OrderBy(n => n), GameApp.SceneNames.OrderBy(n => n));
    }

    [Theory]
    [InlineData("map", "map", false)]
    [InlineData("musicsfx", GameApp.DefaultScene, false)]  // the sound scene plays beside every scene: no warning
    [InlineData("nosuchscene", GameApp.DefaultScene, true)]
    public void A_start_scene_is_taken_when_known_and_only_an_unknown_name_is_warned_about(string asked, string started, bool warned)
    {
        var host = new HeadlessHost();
        MainConfig.SettingsFolder = Path.Combine(Path.GetTempPath(), "elementa-no-settings");
        GameApp.Register(host.Runtime);
        Assert.Equal(started, GameApp.StartScene(asked));
        Assert.Equal(warned, host.Log!.Contains("Unknown scene"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Developer_keys_need_the_switch_in_every_build(bool developer, bool cheat)
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        MainConfig.SettingsFolder = dir.File("none");
        host.Runtime.Paths.DataFolderOverride = dir.Path;
        GameApp.Register(host.Runtime);
        host.Runtime.Scenes.Load(GameApp.StartScene("mainmenu", developer: developer));
        host.Step(3);
        Assert.Equal(cheat, Main.main!.MainConfig.CheatMode);
    }
}
