/*
 * Follows the game's start from the partner pictures through the logo and the terms to the menu,
 * and checks the faders, input blocks and loading screen used on the way. A harness given a null
 * scene begins at the game's own first scene; otherwise it opens the named one. Tests step
 * simulated time and read the outcome from the active scene, the components that Find returns and
 * the log. Find goes through Runtime.Current and not through a harness, so the test with several
 * starts disposes one app before building the next. What has to survive a restart passes through a
 * shared data folder.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game;

namespace Elementa.Game.Tests.App;

public class FirstRunTests
{
    static string Scene(AppHarness app) => app.Runtime.Scenes.ActiveScene.Name;

    /// <summary>
    /// Searches the active scene root by root and returns the first match, or null when no root
    /// holds one. Call it again after a scene change, because a component found earlier belongs to
    /// the scene that was left.
    /// </summary>
    static T? Find<T>() where T : class
    {
        foreach (var root in Runtime.Current.Scenes.ActiveScene.Roots)
            if (root.GetComponentsInChildren<T>(true).FirstOrDefault() is { } found) return found;
        return null;
    }

    /// <summary>
    /// Turns the rectangle's centre from canvas units into screen pixels, which the host's pointer
    /// calls expect. The object must have a RectTransform.
    /// </summary>
    static Vector2 ScreenCentre(GameObject go) =>
        Canvas.CanvasToScreen(go.GetComponent<RectTransform>()!.Rect.Center);

    /// <summary>Steps until the scene is active, listing every scene passed through.</summary>
    static List<string> RunTo(AppHarness app, string scene, float seconds)
    {
        // Begins with the current scene, so a run that is already at its goal gives a list of one.
        var seen = new List<string> { Scene(app) };
        // The condition also records: a scene is added when it differs from the last one noted.
        // Nothing is thrown here when the time runs out, so callers check the list or its last
        // entry.
        app.Host.RunUntil(() =>
        {
            if (seen[^1] != Scene(app)) seen.Add(Scene(app));
            return Scene(app) == scene;
        }, seconds);
        return seen;
    }

    /// <summary>A 1 × 1 PNG picture.</summary>
    internal static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    /// <summary>
    /// The three partner pictures as the build's own art, and a shipped folder where "splash2.jpg" replaces
    /// the second and a damaged "splash3.jpg" is refused (the third stays the build's own).
    /// </summary>
    static Action<Runtime> WithPictures(string folder) => rt =>
    {
        // The pictures are laid out as a resource root expects them, then the folder is added as a
        // root, so names such as "splash1" resolve to these files.
        var pictures = Path.Combine(folder, "Generated", "Pictures");
        Directory.CreateDirectory(pictures);
        for (int n = 1; n <= 3; n++) File.WriteAllBytes(Path.Combine(pictures, "splash" + n + ".png"), TinyPng);
        rt.Resources.AddRoot(folder);
        // PNG bytes under a .jpg name: it is accepted by its content, just as the text in
        // splash3.jpg is refused by its content.
        File.WriteAllBytes(Path.Combine(folder, "splash2.jpg"), TinyPng);
        File.WriteAllText(Path.Combine(folder, "splash3.jpg"), "not a picture");
        // The new Paths object would lose the harness's data folder, so the override is carried
        // over; without it the test would write outside its temporary folder.
        var data = rt.Paths.DataFolderOverride;
        rt.Paths = new Elementa.Engine.Platform.Paths(rt.Log, shippedFolder: folder) { DataFolderOverride = data };
    };

    [Fact]
    public void A_first_start_shows_the_partner_pictures_the_logo_and_the_terms_then_the_menu()
    {
        // One folder takes the player's data, the other plays the shipped game, so a saved file
        // can't be mistaken for a shipped picture.
        using var dir = new TempFolder();
        using var shipped = new TempFolder();
        using var app = new AppHarness(scene: null, dataFolder: dir.Path, beforeStart: WithPictures(shipped.Path));
        Assert.Equal(PublisherSplash.SceneName, Scene(app));
        var splash = Find<PublisherSplash>()!;
        Assert.Equal("splash1", splash.SplashSprites!.Sprite);
        // The prefix marks a picture loaded while running. The second has it because the shipped
        // file replaced it; the third keeps its plain name.
        Assert.StartsWith(Elementa.Engine.Rendering.RuntimePictures.Prefix + "splash2", splash.Splash2);
        Assert.Equal("splash3", splash.Splash3);
        Assert.True(app.Log.Contains("Picture \"splash3\" refused: not a PNG or JPEG picture"));

        var seen = RunTo(app, "splash", 20f);
        Assert.Equal(new[] { PublisherSplash.SceneName, "splash" }, seen);
        Assert.Equal(4, splash.SplashNow); // all three pictures were on screen, and the third was left
        app.Host.Step(3);
        var terms = Find<formTermsPrivacy>()!;
        Assert.Same(terms.GetComponent<Dialog>(), Dialogs.Top);

        // The form holds the road: no menu however long the player reads.
        app.Host.StepSeconds(30f);
        Assert.Equal("splash", Scene(app));
        Assert.Equal(0, app.Runtime.Prefs.GetInt(Splash.TermsKey));

        // Clicks through the pointer at the button's place on screen, so the form must really be
        // visible and hit there.
        app.Host.Click(ScreenCentre(GameObject.Find("btAccept")!));
        Assert.Equal(1, app.Runtime.Prefs.GetInt(Splash.TermsKey));
        // The preference must be on disk at once, not just in memory, or quitting now would bring
        // the terms back.
        Assert.True(File.Exists(Path.Combine(dir.Path, Elementa.Engine.Platform.Preferences.FileName)));
        seen = RunTo(app, "mainmenu", 15f);
        Assert.Equal("mainmenu", seen[^1]);
        Assert.True(app.Log.Contains("Privacy Ready"));
        Assert.True(app.Log.Contains("App tracking permission skipped: the desktop has no such request and the game tracks nothing"));
    }

    [Fact]
    public void Accepting_saves_once_and_the_next_start_skips_the_terms_until_the_preference_is_deleted()
    {
        using var dir = new TempFolder();
        // The save already holds a player but no terms have been accepted, so the first start is
        // that of a known player who still has to agree.
        File.WriteAllText(Path.Combine(dir.Path, "save.sav"), "{\"ActivePlayerIndex\":0,\"playerList\":[{\"SaveData\":{\"Name\":\"Ana\"}}]}");
        using (var app = new AppHarness(scene: "splash", dataFolder: dir.Path))
        {
            app.Host.Step(3);
            // Taken as a difference, since the start may have saved already. The second count
            // follows the click without a frame between, so the save must happen within the click.
            int savesBefore = app.Log.Entries.Count(e => e.Message.StartsWith("Time taken Save Dat", StringComparison.Ordinal));
            GameObject.Find("btAccept")!.GetComponent<Button>()!.Click();
            int saves = app.Log.Entries.Count(e => e.Message.StartsWith("Time taken Save Dat", StringComparison.Ordinal)) - savesBefore;
            Assert.Equal(1, saves);
            Assert.Equal("mainmenu", RunTo(app, "mainmenu", 15f)[^1]);
        }

        using (var app = new AppHarness(scene: "splash", dataFolder: dir.Path))
        {
            app.Host.Step(3);
            // The second start reads the acceptance from the same folder, so no dialog may hold up
            // the logo.
            Assert.Empty(Dialogs.Modals);
            var logo = Find<Splash>()!.Logo!;
            app.Host.StepSeconds(1.2f);
            Assert.True(logo.Alpha > 0.3f, "the logo fades in at once");
            Assert.Equal("mainmenu", RunTo(app, "mainmenu", 10f)[^1]);
            // Save writes the deletion to disk; the third start reads its preferences anew and
            // would otherwise still find the key.
            app.Runtime.Prefs.DeleteKey(Splash.TermsKey);
            app.Runtime.Prefs.Save();
        }

        using (var app = new AppHarness(scene: "splash", dataFolder: dir.Path))
        {
            app.Host.Step(3);
            Assert.IsType<formTermsPrivacy>(Dialogs.Top!.GetComponent<formTermsPrivacy>());
        }
    }

    [Fact]
    public void Without_pictures_the_partner_scene_waits_two_seconds_fades_to_black_and_opens_the_logo()
    {
        // Registers a bare version of the partner scene under the same name before the start, with
        // an empty image and no picture names.
        using var app = new AppHarness(scene: null, beforeStart: rt => rt.Scenes.Register(PublisherSplash.SceneName, s =>
        {
            var canvas = Ui.Canvas("Bare");
            var splash = canvas.GameObject.AddComponent<PublisherSplash>();
            splash.SplashSprites = Ui.Image(canvas.Transform, "SplashSprites", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
            splash.Black = SpriteFadeInOut.CreateCover(canvas.Transform);
        }));
        var splash = Find<PublisherSplash>()!;
        Assert.False(splash.SplashSprites!.GameObject.ActiveSelf);
        // The times add up to 1.8 s, before the two-second wait ends, then 2.2 s, when it is
        // completed but the fade still runs, then 3.4 s, when the logo scene is open.
        app.Host.StepSeconds(1.8f);
        Assert.False(splash.Completed);
        app.Host.StepSeconds(0.4f);
        Assert.True(splash.Completed);
        Assert.Equal(PublisherSplash.SceneName, Scene(app));
        app.Host.StepSeconds(1.2f);
        Assert.Equal("splash", Scene(app));
    }

    [Fact]
    public void A_key_leaves_a_picture_early_only_after_its_first_second()
    {
        using var app = new AppHarness(scene: null);
        var splash = Find<PublisherSplash>()!;
        app.Host.StepSeconds(0.5f);
        app.Press(Key.Space);          // the cover is still clearing: ignored
        Assert.Equal(1, splash.SplashNow);
        app.Host.StepSeconds(0.7f);    // 1.2 s: the picture is clear and has been up a moment
        // The same key that was ignored at half a second now counts, and two frames let the next
        // picture take over.
        app.Press(Key.Space);
        app.Host.Step(2);
        Assert.Equal(2, splash.SplashNow);
    }

    [Fact]
    public void A_fader_releases_only_its_own_input_hold_and_a_finished_fade_out_leaves_it_inactive()
    {
        using var app = new AppHarness();
        // Lets a block raised at the start run out, so that the one seen below comes from the
        // fader.
        app.Host.StepSeconds(1.5f);
        var canvas = Ui.Canvas("FadeTest");
        var fader = SpriteFadeInOut.CreateCover(canvas.Transform, 0.5f);
        app.Host.Step();
        Assert.Contains(fader, SpriteFadeInOut.SpriteListFadeInOut);

        // Counts the callbacks, to show that a finished fade reports its end once and not on each
        // later frame.
        int ends = 0;
        fader.FadeIn(() => ends++);
        app.Host.Step();
        Assert.True(Main.IsInputBlocked);
        app.Main.SetBlockedUITickCount(3f);  // another screen's block, raised meanwhile
        // The half-second fade is over after 0.6 s, and of the other block's three seconds about
        // 2.4 are left, which is why more than two are asked for.
        app.Host.StepSeconds(0.6f);
        Assert.Equal(1, ends);
        Assert.Equal(1f, fader.Alpha);
        Assert.True(Main.IsInputBlocked, "the other block was cut");
        Assert.True(app.Main.BlockedUITickCount > 2f);

        fader.FadeOut();
        app.Host.StepSeconds(0.6f);
        Assert.False(fader.GameObject.ActiveSelf);
        Assert.DoesNotContain(fader, SpriteFadeInOut.SpriteListFadeInOut);
        // A finished fader has left the shared list, so fading out all of them must not wake it
        // again.
        SpriteFadeInOut.FadeOutAll();
        Assert.False(fader.GameObject.ActiveSelf);
        // With the two waits of 0.6 s this makes 3.7 s, past the three-second block.
        app.Host.StepSeconds(2.5f);
        Assert.False(Main.IsInputBlocked);
    }

    [Fact]
    public void The_end_of_a_scene_change_keeps_the_block_the_new_screen_raised()
    {
        using var app = new AppHarness(profiles: new[] { "Ana" });
        // Goes to another scene first, so that the menu is then entered anew and raises its block
        // again.
        Loading.instance!.LoadLevel("credits");
        Assert.True(app.WaitForLoad());
        app.Host.StepSeconds(1.5f);
        Assert.False(Main.IsInputBlocked);

        // The menu raises a 1 s block when it starts, within the change's last tenth of a second.
        Loading.instance!.LoadLevel("mainmenu");
        app.Host.RunUntil(() => Scene(app) == "mainmenu", 10f);
        float started = app.Runtime.Time.UnscaledTime;
        app.Host.RunUntil(() => !Loading.instance!.LoadingNow, 2f);
        // Makes sure the change ended well within the menu's one-second block; later than that,
        // the next check could not tell a cut block from one that ran out.
        Assert.True(app.Runtime.Time.UnscaledTime - started < 0.5f);
        Assert.True(Main.IsInputBlocked, "the change's end cut the menu's block");
        app.Host.StepSeconds(1.1f);
        Assert.False(Main.IsInputBlocked);
    }

    [Fact]
    public void The_loading_screen_fills_its_bar_then_continues_one_fade_after_the_button_is_let_go()
    {
        using var app = new AppHarness(scene: LoadingScreen.SceneName);
        var screen = Find<LoadingScreen>()!;
        Assert.Equal("Loading...", screen.label!.Text);
        app.Host.StepSeconds(4f);
        Assert.True(screen.ClickToContinue);
        // 418 is the width of the full bar, so loading must have reached its end.
        Assert.Equal(new Vector2(418, 48), screen.Progress!.SizeDelta);
        Assert.True(screen.labelcontinue!.GameObject.ActiveSelf);

        app.Host.PointerDown();
        app.Host.StepSeconds(2f);      // held: the fade keeps restarting
        Assert.Equal(LoadingScreen.SceneName, Scene(app));
        app.Host.PointerUp();
        // Counted from the release: long enough for one whole fade, after two seconds of holding
        // led nowhere.
        app.Host.StepSeconds(1.3f);
        Assert.Equal("mainmenu", Scene(app));
    }
}
