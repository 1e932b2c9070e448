/*
 * Runs the story scenes (intro, ending, game over and credits) inside a whole application and
 * checks their timing, narration, saved progress and the scene each leads to. Every test goes
 * through Open, which starts at the main menu with one profile, lets the test alter its save data,
 * and then loads the wanted scene. From there simulated time is stepped forward, input is sent
 * where needed, and the active scene's name shows where the player ended up.
 */
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game;
using Elementa.Game.Tests.App;
using Xunit;

namespace Elementa.Game.Tests.Play;

public class StoryTests
{
    /// <summary>
    /// Returns only once the scene is loaded and active; the caller disposes the harness.
    /// </summary>
    static AppHarness Open(string scene, Action<PlayerSaveData>? arrange = null)
    {
        var app = new AppHarness("mainmenu", profiles: new[] { "Ana" });
        // Must run before the scene change, because a scene may act on the save data while it
        // loads, as the ending does.
        arrange?.Invoke(app.Main.player!.SaveData);
        AppScenes.Go(scene);
        Assert.True(app.WaitForLoad());
        Assert.Equal(scene, app.Runtime.Scenes.ActiveScene.Name);
        return app;
    }

    static string Active(AppHarness app) => app.Runtime.Scenes.ActiveScene.Name;

    [Theory]
    // scene, seconds it runs, where it leads, narration group and how often it is heard
    [InlineData("intro", 55f, "map", "story5", 1)]
    [InlineData("ending", 22f, "credits", "storyending", 2)]
    [InlineData("gameover", 14f, "mainmenu", "marduk", 2)]
    public void Each_story_runs_its_timeline_and_leads_on(string scene, float seconds, string next, string sound, int plays)
    {
        using var app = Open(scene);
        // Leaves a window from 1.5 seconds before the given time to 4.5 after it. The intro must
        // still be running at 53.5 s and have reached the map by 59.5 s.
        app.Host.StepSeconds(seconds - 1.5f);
        Assert.Equal(scene, Active(app));           // not cut short
        Assert.True(app.Host.RunUntil(() => Active(app) == next, 6f), $"{scene} should lead to {next}, is in {Active(app)}");
        Assert.Equal(plays, app.Played(sound));
    }

    [Fact]
    public void The_intro_narrates_in_order_and_types_its_texts_letter_by_letter()
    {
        using var app = Open("intro");
        var intro = GameObject.Find("IntroCanvas")!.GetComponent<Intro>()!;
        app.Host.StepSeconds(4.5f);                 // step 1 begun, typing starts 0.4 s later
        Assert.Equal(1, app.Played("story1"));
        Assert.Equal(0, app.Played("story2"));
        // At 7.5 s in all the first text must be partly written: longer than nothing, shorter than
        // the whole, and a true beginning of it. The second picture is still off then, and five
        // seconds later it is on and the text complete.
        app.Host.StepSeconds(3f);
        var typed = intro.Texts[0].Text;
        Assert.True(typed.Length > 0 && typed.Length < intro.Story[0].Length, $"half typed: '{typed}'");
        Assert.StartsWith(typed, intro.Story[0]);
        Assert.False(intro.Pictures[1].GameObject.ActiveSelf);
        app.Host.StepSeconds(5f);                   // picture 2 fades in over the first one, which stays
        Assert.True(intro.Pictures[1].GameObject.ActiveSelf && intro.Pictures[0].GameObject.ActiveSelf);
        Assert.Equal(intro.Story[0], intro.Texts[0].Text);
    }

    [Theory]
    [InlineData(0.5f)]   // before the skip button has grown in
    [InlineData(20f)]
    public void Escape_skips_the_intro_to_the_map_without_the_rest_of_the_narration(float after)
    {
        using var app = Open("intro");
        app.Host.StepSeconds(after);
        app.Press(Key.Escape);
        Assert.True(app.Host.RunUntil(() => Active(app) == "map", 5f));
        // Runs on well after the skip, so narration or a scene change still pending from the intro
        // would show up here. In the 20 s case this passes the end of the intro's 55 s timeline.
        app.Host.StepSeconds(40f);
        Assert.Equal(0, app.Played("story5"));
        Assert.Equal("map", Active(app));
    }

    [Fact]
    public void The_ending_restarts_the_campaign_but_keeps_lives_and_everything_else()
    {
        using var app = Open("ending", s =>
        {
            s.Level = 50; s.UnlockedLevel = 50; s.Lives = 2; s.Coin = 700; s.NeedSelectGameMode = false;
        });
        // No time is stepped after opening, so the reset has to happen as the scene loads and not
        // when the ending finishes.
        var s = app.Main.player!.SaveData;
        Assert.Equal((1, 1, true, 2, 700), (s.Level, s.UnlockedLevel, s.NeedSelectGameMode, s.Lives, s.Coin));
        // Reads the file afresh with a second SaveFile, which proves that the reset was written to
        // disk and not only made in memory.
        var stored = new SaveFile(app.DataFolder, new MemoryLog()).Load(new SaveData(), out _).playerList[0].SaveData;
        Assert.Equal((1, 2), (stored.Level, stored.Lives));
    }

    [Theory]
    [InlineData("", "mainmenu")]
    [InlineData("map", "map")]
    public void A_click_ends_the_credits_in_the_scene_that_asked_for_them(string backTo, string expected)
    {
        using var app = Open("credits");
        var credits = GameObject.Find("CreditsCanvas")!.GetComponent<Credits>()!;
        Assert.Contains(MainConfig.Version, credits.LabelVersion!.Text);
        // Set when the credits are already open, so the target has to be read on leaving, not on
        // loading.
        Loading.instance!.NeedBackTo = backTo;
        app.Host.StepSeconds(1f);
        app.Host.PointerDown();
        app.Host.PointerUp();
        Assert.True(app.Host.RunUntil(() => Active(app) == expected, 5f), $"in {Active(app)}");
        Assert.Equal("", Loading.instance.NeedBackTo);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("back")]
    public void Escape_or_the_back_button_leave_the_credits(string how)
    {
        using var app = Open("credits");
        var credits = GameObject.Find("CreditsCanvas")!.GetComponent<Credits>()!;
        // Both ways out are tried from the same moment, and neither case names a scene to return
        // to, so both end in the main menu.
        app.Host.StepSeconds(1.5f);
        if (how == "escape") app.Press(Key.Escape);
        else credits.BackButton!.Click();
        Assert.True(app.Host.RunUntil(() => Active(app) == "mainmenu", 5f), $"in {Active(app)}");
    }

    [Fact]
    public void The_credits_scroll_under_the_logo_and_show_only_above_the_characters()
    {
        using var app = Open("credits");
        var credits = GameObject.Find("CreditsCanvas")!.GetComponent<Credits>()!;
        var text = credits.Scroll!.GameObject.GetComponentsInChildren<UiText>().First(t => t.GameObject.Name == "Text");
        var logo = credits.LogoGroup!.RectTransform;
        // One buffer serves every corner query and is overwritten by each, so the needed Y is
        // copied out before the next call. It is allocated outside the loop because stackalloc
        // memory is freed only when the method returns.
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        var window = credits.Scroll.Transform.Parent!.GameObject.GetComponent<ScrollArea>()!;
        window.RectTransform.GetCanvasCorners(c);
        float windowBottom = c[0].Y;
        for (int i = 0; i < 30; i++)
        {
            logo.GetCanvasCorners(c);
            float logoBottom = c[0].Y;
            text.RectTransform.GetCanvasCorners(c);
            // Corner 0 gives a bottom edge and corner 1 a top edge, with Y growing upwards. The
            // text's top may pass the logo's bottom by at most 0.5, checked once a second for 30
            // seconds.
            float textTop = c[1].Y;
            Assert.True(textTop <= logoBottom + 0.5f, $"the credits reach into the logo at {i} s");
            // what shows of them lies above the characters standing on the hill
            Assert.True(window.ClipContent && windowBottom >= 330f, $"the credits are not cut off above the characters ({windowBottom})");
            app.Host.StepSeconds(1f);
        }
    }

    [Fact]
    public void Unclicked_credits_scroll_to_the_end_and_return_to_the_menu()
    {
        using var app = Open("credits");
        var credits = GameObject.Find("CreditsCanvas")!.GetComponent<Credits>()!;
        // The credits must outlast CreditsTime by at least a second, and then have five more
        // seconds to reach the menu without any input.
        app.Host.StepSeconds(credits.CreditsTime + 1f);
        Assert.Equal("credits", Active(app));
        Assert.True(app.Host.RunUntil(() => Active(app) == "mainmenu", 5f));
    }
}
