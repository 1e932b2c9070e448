/*
 * Starts the game through AppHarness with different build settings, save files and translation
 * tables, then checks which language wins. The language is settled while the harness is being
 * constructed, so each test puts its save and settings in place first and changes the runtime
 * through the beforeStart callback. The asserts read places that can differ: the saved choice in
 * SaveData, the current language of the table and a translated text.
 */
using System.Globalization;
using Elementa.Engine;
using Elementa.Engine.Platform;
using Elementa.Game;

namespace Elementa.Game.Tests.App;

public class LanguageStartTests
{
    static void WriteSave(string folder, string language)
    {
        var data = new SaveData { GameLanguage = language };
        data.playerList.Add(new Player("Ann"));
        new SaveFile(folder, new MemoryLog()).Save(data, out _);
    }

    /// <summary>
    /// With nothing saved, a build forced to German stores the longer name "German (Standard)", not
    /// "German".
    /// </summary>
    [Theory]
    [InlineData("AutoDetect", "Dutch", "Dutch", "Laden")]
    [InlineData("Portuguese", "English", "Portuguese", "Carregando")]   // a forced build replaces the saved choice
    [InlineData("German", "", "German (Standard)", "Lädt")]
    public void The_language_comes_from_the_build_or_the_save(string build, string saved, string expected, string loading)
    {
        // Declared before the app, so it is disposed after it: using variables are released in
        // reverse order.
        using var dir = new TempFolder();
        WriteSave(dir.Path, saved);
        using var app = new AppHarness(dataFolder: dir.Path, settingsJson: "{\"GameLanguage\":\"" + build + "\"}");

        Assert.Equal(expected, app.Main.SaveData.GameLanguage);
        Assert.Equal(expected, app.Runtime.Localization.CurrentLanguage);
        Assert.Equal(loading, app.Runtime.Localization.Translate("loading"));
    }

    [Fact]
    public void Without_a_saved_language_the_system_language_is_stored_and_the_table_falls_back()
    {
        // French is stored as the choice although "loading" still comes out in English.
        using var app = new AppHarness(beforeStart: r => ((HeadlessPlatform)r.Platform).SystemLanguage = "French");
        Assert.Equal("French", app.Main.SaveData.GameLanguage);
        Assert.Equal("Loading", app.Runtime.Localization.Translate("loading"));
    }

    [Fact]
    public void An_external_table_replaces_the_shipped_one_and_its_first_language_becomes_current()
    {
        using var shipped = new TempFolder();
        // Klingon is the first column after Key, Type and Desc, which is what makes it current.
        File.WriteAllText(shipped.File("lang.csv"), "Key,Type,Desc,Klingon,English\nloading,Text,,taH,Loading\n");
        // The new Paths moves only the shipped folder; the harness's data folder is carried over.
        using var app = new AppHarness(settingsJson: "{\"ExternalTranslation\":true}",
            beforeStart: rt => rt.Paths = new Paths(rt.Log, shippedFolder: shipped.Path) { DataFolderOverride = rt.Paths.DataFolder });

        Assert.Equal("Klingon", app.Runtime.Localization.CurrentLanguage);
        Assert.Equal("taH", app.Runtime.Localization.Translate("loading"));
        Assert.Equal("", app.Main.SaveData.GameLanguage);   // the saved choice is left as it was
    }

    [Theory]
    [InlineData("Japanese", "External translation is not available for a build forced to Japanese")]
    [InlineData("English", "External translation ")]     // "/en.csv" is missing from the shipped folder
    public void A_missing_or_impossible_external_table_falls_back_to_the_shipped_one(string build, string logged)
    {
        // Left empty, so no external table can be found in it.
        using var shipped = new TempFolder();
        using var app = new AppHarness(settingsJson: "{\"ExternalTranslation\":true,\"GameLanguage\":\"" + build + "\"}",
            beforeStart: rt => rt.Paths = new Paths(rt.Log, shippedFolder: shipped.Path) { DataFolderOverride = rt.Paths.DataFolder });

        Assert.True(app.Log.Contains(logged));
        Assert.Equal(MainConfig.ForcedLanguageName(Enum.Parse<GameLanguage>(build)), app.Main.SaveData.GameLanguage);
        // Reaching the menu shows that start-up went on after the logged problem.
        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unreadable_build_settings_leave_the_defaults()
    {
        // The JSON breaks off inside a value, so it cannot be parsed.
        using var app = new AppHarness(settingsJson: "{\"CheatMode\": tru");
        Assert.True(app.Log.Contains("Build settings "));
        Assert.Equal(GameLanguage.AutoDetect, app.Main.MainConfig.GameLanguage);
        Assert.False(app.Main.MainConfig.LevelEditor);
    }
}
