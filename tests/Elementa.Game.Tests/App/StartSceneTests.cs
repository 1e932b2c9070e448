/*
 * Checks which scene the game starts in, how dialog buttons are ordered, and whether text stands
 * out enough from what lies behind it. The scene tests register the game with a headless runtime
 * and then query GameApp or load a scene and step frames. The button test loads a whole scene and
 * measures laid-out positions, while the contrast tests only compute on palette colours.
 * MainConfig.SettingsFolder is static, so a value set by one test stays in place for later ones
 * until it is set again.
 */
using Elementa.Engine;

namespace Elementa.Game.Tests.App;

public class StartSceneTests
{
    [Fact]
    public void The_listed_scene_names_are_the_registered_ones()
    {
        var host = new HeadlessHost();
        GameApp.Register(host.Runtime);
        // Both sides are sorted because only the names have to agree, not their order; a name
        // missing or doubled on either side still fails.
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
        // The log is compared with the expected flag in both directions, so a needless warning for
        // a known scene fails as well.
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
        // The switch is passed to StartScene but read from the running Main object, so the loaded
        // scene gets a few frames first.
        host.Step(3);
        Assert.Equal(cheat, Main.main!.MainConfig.CheatMode);
    }
}

public class ButtonOrderTests
{
    static float CentreX(Elementa.Engine.UI.Button b)
    {
        // Averaging corners 0 and 2 gives the middle because they lie diagonally opposite.
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        b.RectTransform.GetCanvasCorners(c);
        return (c[0].X + c[2].X) / 2f;
    }

    static float CentreY(Elementa.Engine.UI.Button b)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        b.RectTransform.GetCanvasCorners(c);
        return (c[0].Y + c[2].Y) / 2f;
    }

    [Theory]
    [InlineData("mainmenu")]
    [InlineData("map")]
    [InlineData("level")]
    [InlineData("editor")]
    public void Every_dialog_puts_its_cancel_button_left_of_its_confirming_one(string scene)
    {
        using var app = new AppHarness(scene, profiles: new[] { "Ann" });
        app.Host.Step(5);
        var rt = app.Runtime;
        var dialogs = rt.Scenes.LoadedScenes.Append(rt.Scenes.Persistent)
            .SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<Dialog>(true)).Distinct().ToList();
        Assert.NotEmpty(dialogs);
        // Names are collected instead of asserting inside the loop, so one failure lists every
        // misordered dialog of the scene.
        var wrong = new List<string>();
        int pairs = 0;
        foreach (var d in dialogs)
        {
            if (d.OkButton == null || d.EscapeButton == null || d.OkButton == d.EscapeButton) continue;
            // only two buttons in one row have an order (a corner close button has none)
            if (Math.Abs(CentreY(d.OkButton) - CentreY(d.EscapeButton)) > 10f) continue;
            pairs++;
            // Equal centres count as wrong too, since neither button is then left of the other.
            if (CentreX(d.EscapeButton) >= CentreX(d.OkButton)) wrong.Add(d.GameObject.Name);
        }
        // Without this a scene whose dialogs were all skipped would pass with nothing compared.
        Assert.True(pairs > 0, "no dialog with both buttons in " + scene);
        Assert.True(wrong.Count == 0, "confirm left of cancel in: " + string.Join(", ", wrong));
    }
}

public class ReadingContrastTests
{
    /// <summary>A plate of <paramref name="opacity"/> over the brightest picture there is (white).</summary>
    static Color PlateOverWhite(float opacity) => new(
        Palette.DarkPanel.R * opacity + (1 - opacity), Palette.DarkPanel.G * opacity + (1 - opacity),
        Palette.DarkPanel.B * opacity + (1 - opacity), 1f);

    [Theory]
    [InlineData("story text on its plate", TextBacking.Opacity, false)]
    [InlineData("greeting on its plate", 0.9f, true)]
    public void Texts_on_a_plate_read_at_4_5_to_1_even_over_white(string what, float opacity, bool greeting)
    {
        var text = greeting ? MainMenuScreen.GreetingColour : Palette.Text;
        // At opacity 0.9 each plate channel becomes 0.9 times its own value plus 0.1 of white, so
        // the text is measured against that mixed colour, not the bare panel.
        double ratio = Palette.Contrast(text, PlateOverWhite(opacity));
        Assert.True(ratio >= 4.5, $"{what}: {ratio:0.0}:1");
    }

    [Fact]
    public void The_active_profiles_name_reads_on_its_slot()
        => Assert.True(Palette.Contrast(Palette.Text, MainMenuScreen.ChosenSlot) >= 4.5);
}
