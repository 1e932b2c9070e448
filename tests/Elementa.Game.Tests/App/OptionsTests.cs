/*
 * Opens the options dialog in a headless app and checks how settings travel between its controls,
 * SaveData, the live audio and screen, and the save file. A test usually writes a save, starts the
 * app on it, calls Open, changes controls and steps some frames before it looks at the result.
 * Opening keeps a backup of the volumes and window mode; Cancel puts that back, while Ok writes
 * the current state to disk. The language stands outside the backup and survives a cancel.
 */
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game;

namespace Elementa.Game.Tests.App;

public class OptionsTests
{
    static void WriteSave(string folder, string language, bool withProfile = true, float sfx = 0.7f)
    {
        // The two volumes differ, so a mix-up between effects and music would show in the asserts.
        var data = new SaveData { GameLanguage = language, SfxVolume = sfx, MusicVolume = 0.4f, FullScreen = false };
        if (withProfile)
        {
            data.playerList.Add(new Player("Ann"));
            data.ActivePlayerIndex = 0;
        }
        new SaveFile(folder, new MemoryLog()).Save(data, out _);
    }

    /// <summary>
    /// Sixty steps let the fade finish, so callers get a form at rest with its controls filled in.
    /// </summary>
    static interfaceOptions Open(AppHarness app)
    {
        var dialog = app.Main.formOptions;
        Assert.NotNull(dialog);
        Dialogs.ShowDialog(dialog!, 0f, ShowDialogEffect.Fade);
        app.Host.Step(60);
        return dialog!.GetComponent<interfaceOptions>()!;
    }

    /// <summary>
    /// Loads into a new SaveData through a new SaveFile, so the asserts see what is on disk and not
    /// the app's settings in memory.
    /// </summary>
    static SaveData ReadBack(AppHarness app) => new SaveFile(app.DataFolder, new MemoryLog()).Load(new SaveData(), out _);

    /// <summary>
    /// A longer name is reduced to its plain form, such as "German (Standard)" to "German"; a name
    /// that fits none of the choices becomes English. The slots run English 0, German 1, Portuguese
    /// 2, Japanese 3, Dutch 4.
    /// </summary>
    [Theory]
    [InlineData("German (Standard)", "German", 1, "Deutsch")]
    [InlineData("French", "English", 0, "English")]
    [InlineData("german", "English", 0, "English")]          // the tests are case-sensitive
    [InlineData("Portuguese (Brazil)", "Portuguese", 2, "Português")]
    [InlineData("Japanese", "Japanese", 3, "日本語")]
    [InlineData("Dutch", "Dutch", 4, "Nederlands")]
    public void Opening_turns_the_saved_language_into_one_of_the_five_choices(string saved, string stored, int slot, string label)
    {
        using var dir = new TempFolder();
        WriteSave(dir.Path, saved);
        using var app = new AppHarness(dataFolder: dir.Path);
        var form = Open(app);

        // Opening alone changes the saved choice and the current language; no button has been
        // pressed yet.
        Assert.Equal(stored, app.Main.SaveData.GameLanguage);
        Assert.Equal(stored, app.Runtime.Localization.CurrentLanguage);
        Assert.Equal(label, form.LanguageLabel!.Text);
        Assert.Equal(form.Flags[slot], form.LanguageFlag!.Sprite ?? form.Flags[slot]);
        // The toggles are exclusive: the slot of the language is on and the others are off.
        for (int i = 0; i < form.ToggleFlags.Count; i++) Assert.Equal(i == slot, form.ToggleFlags[i].IsOn);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Japanese")]
    public void The_language_picker_names_each_language_in_its_own_language(string current)
    {
        using var dir = new TempFolder();
        WriteSave(dir.Path, current);
        using var app = new AppHarness(dataFolder: dir.Path);
        var form = Open(app);
        // The language panel is still hidden at this point, so the search has to take in inactive
        // objects, hence the true.
        var names = form.GameObject.GetComponentsInChildren<UiText>(true)
            .Where(t => t.GameObject.Name.StartsWith("FlagName", StringComparison.Ordinal)).Select(t => t.Text).OrderBy(t => t, StringComparer.Ordinal);
        // Both sides are sorted the same way, so the order in the panel does not matter, but a
        // missing or extra name fails.
        Assert.Equal(new[] { "Deutsch", "English", "Nederlands", "Português", "日本語" }.OrderBy(t => t, StringComparer.Ordinal), names);
    }

    [Fact]
    public void Cancel_brings_back_the_volumes_and_window_mode_but_keeps_the_new_language()
    {
        using var dir = new TempFolder();
        WriteSave(dir.Path, "English", sfx: 0.6f);
        using var app = new AppHarness(dataFolder: dir.Path);
        var form = Open(app);

        form.SFXVolume!.Value = 0.1f;
        form.MusicVolume!.Value = 0.9f;
        form.cbFullScreen!.IsOn = true;
        // Lets the new values reach audio and screen. Without this proof that they were applied,
        // the checks after Cancel could pass with nothing to undo.
        app.Host.Step(2);
        Assert.Equal(0.1f, app.Runtime.Audio.SfxVolume, 3);   // applied live to the mixer
        Assert.Equal(0.9f, app.Runtime.Audio.MusicVolume, 3);
        Assert.True(app.Runtime.Screen.IsFullScreen);

        form.ToggleFlags[1].IsOn = true;                        // German, chosen in the panel
        Assert.Equal("Lädt", app.Runtime.Localization.Translate("loading"));

        // Clicks the button itself, so its connection to the form is tested as well.
        GameObject.Find("btCancel")!.GetComponent<Button>()!.Click();
        app.Host.Step(60);

        // 0.6 and 0.4 are the values from the save file; they must return in SaveData as well as
        // in the mixer.
        Assert.Equal(0.6f, app.Main.SaveData.SfxVolume, 3);
        Assert.Equal(0.4f, app.Main.SaveData.MusicVolume, 3);
        Assert.Equal(0.6f, app.Runtime.Audio.SfxVolume, 3);
        Assert.False(app.Main.SaveData.FullScreen);
        Assert.False(app.Runtime.Screen.IsFullScreen);
        Assert.Equal("German", app.Main.SaveData.GameLanguage);
        Assert.Equal("German", app.Runtime.Localization.CurrentLanguage);
        Assert.Empty(Dialogs.Modals);
    }

    [Fact]
    public void Ok_writes_the_settings_and_the_profile_choices_to_the_save_file()
    {
        using var dir = new TempFolder();
        WriteSave(dir.Path, "English");
        using var app = new AppHarness(dataFolder: dir.Path);
        var form = Open(app);
        // Confirms the starting state of a new profile, so that turning help off and relaxed on
        // below are real changes.
        Assert.True(form.cbChallenge!.IsOn);
        Assert.True(form.cbShowHelp!.IsOn);

        form.SFXVolume!.Value = 0.25f;
        form.cbShowHelp.IsOn = false;
        form.cbRelaxed!.IsOn = true;
        // Flips the current value whatever it is, so the test does not depend on the default.
        form.cbCustomCursor!.IsOn = !app.Main.SaveData.CustomCursor;
        bool cursor = app.Main.SaveData.CustomCursor;
        form.Dutch();
        GameObject.Find("btOk")!.GetComponent<Button>()!.Click();
        app.Host.Step(60);

        var saved = ReadBack(app);
        Assert.Equal(0.25f, saved.SfxVolume, 3);
        Assert.Equal(cursor, saved.CustomCursor);
        Assert.Equal("Dutch", saved.GameLanguage);
        Assert.False(saved.playerList[0].SaveData.ShowHelp);
        Assert.Equal(GameMode.gmRelaxed, saved.playerList[0].SaveData.GameMode);
        Assert.False(app.Main.formOptions!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Opening_right_after_start_up_still_backs_up_so_cancel_cannot_zero_the_volumes()
    {
        using var dir = new TempFolder();
        WriteSave(dir.Path, "English", sfx: 0.8f);
        using var app = new AppHarness(dataFolder: dir.Path);
        // Guards the premise of the test: the form has to be opened within the first five seconds.
        Assert.True(app.Runtime.Time.RealtimeSinceStartup < 5f);
        var form = Open(app);
        Assert.Equal(0.8f, form.SFXVolume!.Value, 3);

        // No control was touched, so the restore has to give back the loaded 0.8 and 0.4. Without
        // a backup taken on opening, it would bring back unset values.
        form.Cancel();
        app.Host.Step(2);
        Assert.Equal(0.8f, app.Main.SaveData.SfxVolume, 3);
        Assert.Equal(0.4f, app.Main.SaveData.MusicVolume, 3);
    }

    [Theory]
    [InlineData("AutoDetect", true, "English")]
    [InlineData("Portuguese", false, "Portuguese")]   // the build replaces the saved choice at every start
    public void The_language_button_shows_only_when_the_build_does_not_force_a_language(string build, bool shown, string language)
    {
        using var dir = new TempFolder();
        WriteSave(dir.Path, "English");
        // Both rows start from a saved English; only the build setting differs.
        using var app = new AppHarness(dataFolder: dir.Path, settingsJson: "{\"GameLanguage\":\"" + build + "\"}");
        var form = Open(app);
        Assert.Equal(shown, form.btLanguage!.ActiveSelf);
        Assert.Equal(language, app.Main.SaveData.GameLanguage);
    }

    [Fact]
    public void The_language_panel_fades_in_and_out()
    {
        using var app = new AppHarness();
        var form = Open(app);
        Assert.False(form.formLanguage!.GameObject.ActiveSelf);
        GameObject.Find("btLanguage")!.GetComponent<Button>()!.Click();
        // Two steps catch the fade on its way: the panel is already active but not yet opaque.
        app.Host.Step(2);
        Assert.True(form.formLanguage.GameObject.ActiveSelf);
        Assert.True(form.formLanguage.Alpha < 1f);
        app.Host.Step(60);
        Assert.Equal(1f, form.formLanguage.Alpha, 3);
        form.LanguageOk();
        app.Host.Step(60);
        Assert.False(form.formLanguage.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_profile_the_profile_controls_are_hidden_and_do_nothing()
    {
        using var app = new AppHarness();
        Assert.Null(app.Main.player);
        var form = Open(app);
        // Tests the hierarchy and not the object's own flag, so it also holds when a parent is
        // what is hidden.
        Assert.False(form.cbShowHelp!.GameObject.ActiveInHierarchy);
        Assert.False(form.cbRelaxed!.GameObject.ActiveInHierarchy);
        // There is no player here, so a handler that reached for the profile unchecked would throw
        // and fail the test.
        form.ShowHelp(false);
        form.Relaxed();   // nothing to change, nothing thrown
    }

    [Fact]
    public void The_main_menu_opens_the_options_and_credits_leaves_for_the_credits_scene()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        // The form comes from a prefab; this message in the log would mean that it could not be
        // loaded.
        Assert.False(app.Log.Contains("Prefabs/formOptions\" is not available"));
        app.Host.Step(60);
        GameObject.Find("btOptions")!.GetComponent<Button>()!.Click();
        app.Host.Step(60);
        Assert.Same(app.Main.formOptions, Dialogs.Top);

        GameObject.Find("btCredits")!.GetComponent<Button>()!.Click();
        Assert.True(app.WaitForLoad());
        Assert.Equal("credits", app.Runtime.Scenes.ActiveScene.Name);
        app.Host.Step(60);
        // The form is still reachable through Main after the scene change, so it has to be hidden
        // explicitly when the menu is left.
        Assert.False(app.Main.formOptions!.GameObject.ActiveSelf);
    }
}
