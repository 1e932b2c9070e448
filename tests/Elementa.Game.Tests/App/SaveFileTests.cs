/*
 * Checks the normal life of a save: the exact text written, reading it back, the change from
 * save.sav to backup, failed writes, and the older binary save.dat. Tests work in a TempFolder and
 * drive SaveFile through Save and Load, or call RecordJson directly when only the text matters.
 * TwoProfiles and the fixture file describe the same record, one in code and one as text, so they
 * must change together. TempFolder and TwoProfiles also serve other test classes in this
 * namespace.
 */
using System.Text;
using Elementa.Engine;
using Elementa.Game;
using MongoDB.Bson;

namespace Elementa.Game.Tests.App;

/// <summary>A fresh temporary save folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The Guid gives every instance its own directory, so tests running at the same time cannot
    /// meet in one folder.
    /// </summary>
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "elementa-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// This property hides the Path class inside TempFolder, and the File method does the same to
    /// the File class, which is why System.IO.Path is written out in full here.
    /// </summary>
    public string Path { get; }
    /// <summary>
    /// Only builds the path. Nothing is created, so a test may use it for files that must not
    /// exist.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// An IOException, such as from a file still held open, is swallowed so that cleaning up does
    /// not fail a test that passed. Other kinds of exception still come through.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class SaveFileTests
{
    /// <summary>
    /// Reads from the test output directory, so the fixtures have to be copied there by the build.
    /// A byte-order mark in the fixture would be dropped by ReadAllText and not show up in
    /// comparisons.
    /// </summary>
    static string Fixture(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "App", "Fixtures", name), Encoding.UTF8);

    /// <summary>The record the fixture "save-two-profiles.sav" holds, built through the game's own operations.</summary>
    internal static SaveData TwoProfiles()
    {
        // These values are tied to the fixture and to the search strings in SaveDamageTests, such
        // as "Coin":120, with its comma. Changing one here means changing it there as well.
        var data = new SaveData { CustomCursor = false, SfxVolume = 0.25f, GameLanguage = "Português" };
        var ann = new Player("Ann");
        var s = ann.SaveData;
        s.Coin = 120;
        s.Score = 1250.5f;
        s.GameMode = GameMode.gmRelaxed;
        s.NeedShowIntro = false;
        s.LevelInfo(1).Played = true;
        s.LevelInfo(1).Completed = true;
        // Nothing here sets Level or UnlockedLevel directly, yet SaveDamageTests looks for both
        // with the value 2 in the written text, so this call must stay.
        ann.NextLevel();
        s.LevelInfo(2).Played = true;
        // The changes made through this variable must reach the record, so GetPowerUpSave has to
        // return the entry held by the player. After reading the fixture, Fire is expected as the
        // first entry of PowerUp.
        var fire = ann.GetPowerUpSave(LevelPowerUps.Fire);
        fire.Unlocked = true;
        fire.Tokens = 3;
        s.Token01 = 4;
        s.Achievements.Token01 = 4;
        s.Achievements.LevelsCompleted = 1;
        s.Achievements.Achievement1 = 0.25f;
        s.Achievements.ReportingSocial = true;
        s.Help.Add("helpmatch3");
        s.Help.Add("helpgold");
        s.JustUnlockedLevel = true;
        data.playerList.Add(ann);
        data.playerList.Add(new Player("エレナ"));
        data.ActivePlayerIndex = 0;
        return data;
    }

    /// <summary>
    /// The whole text is compared, so a key that is added, renamed or moved fails here until the
    /// fixture is updated.
    /// </summary>
    [Fact]
    public void Writes_every_key_in_declared_order_compactly_as_plain_utf8()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        Assert.True(new SaveFile(dir.Path, log).Save(TwoProfiles(), out var error), error);

        var bytes = File.ReadAllBytes(dir.File("save.sav"));
        // Looks at the raw bytes because the fixture is read with any mark removed; this way a
        // mark is reported by name and not as a puzzling text difference.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        Assert.Equal(Fixture("save-two-profiles.sav"), Encoding.UTF8.GetString(bytes));
        // The prefix leaves the seconds open, so the test requires a save within one minute but no
        // exact duration.
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Time taken Save Dat: 00:00:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads and writes in turn, so a key that one side knows and the other ignores shows up as a
    /// difference, even where no single assertion names it.
    /// </summary>
    [Fact]
    public void Reading_the_fixture_and_writing_it_again_gives_the_same_text()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("save.sav"), Fixture("save-two-profiles.sav"), new UTF8Encoding(false));
        var file = new SaveFile(dir.Path, new MemoryLog());

        var data = file.Load(new SaveData(), out var outcome);

        Assert.Equal(SaveLoadOutcome.Loaded, outcome);
        Assert.Equal("エレナ", data.playerList[1].SaveData.Name);
        Assert.Equal(LevelPowerUps.Fire, data.playerList[0].SaveData.PowerUp[0].PowerUp);
        Assert.Equal(Fixture("save-two-profiles.sav"), RecordJson.Write(data));
    }

    [Fact]
    public void Reading_overwrites_only_the_keys_present()
    {
        // An older or hand-edited file: unknown keys, a profile without "ShowHelp" and "PlayerDialog",
        // a backup field that must never be read, a value of the wrong kind, an index past the list.
        const string text = """
            {"MusicVolume":0.2,"Unknown":{"a":[1,2]},"_MusicVolume":0.9,"ActivePlayerIndex":4,
             "SfxVolume":"loud",
             "playerList":[{"SaveData":{"Name":"Bo","Score":7,"Levels":[{"Level":3},{"Level":1,"Completed":true}],"Extra":1}}]}
            """;
        var log = new MemoryLog();
        // The language is absent from the text and must survive, while the two old players must go
        // because the text does have a playerList.
        var live = new SaveData { GameLanguage = "Dutch" };
        live.playerList.Add(new Player("Old one"));
        live.playerList.Add(new Player("Old two"));

        // A value of the wrong kind, here "loud" for a number, does not make the call fail; that
        // field is skipped and the rest is still read.
        Assert.True(RecordJson.TryOverwrite(live, text, out var error, new List<string>()), error);

        Assert.Equal(0.2f, live.MusicVolume);
        Assert.Equal(0.7f, live.SfxVolume);         // wrong kind: kept
        Assert.Equal(0f, live._MusicVolume);        // backups are never read
        Assert.Equal("Dutch", live.GameLanguage);   // absent: kept
        Assert.True(live.FullScreen);

        var bo = Assert.Single(live.playerList);    // the array replaced the whole list
        Assert.Equal("Bo", bo.SaveData.Name);
        // This key is missing from Bo's profile, so the value comes from a newly built profile's
        // defaults and not from the old player at the same position. The same holds for Lives 5
        // and the empty dialog list below.
        Assert.True(bo.SaveData.ShowHelp);
        Assert.NotNull(bo.SaveData.PlayerDialog);
        Assert.Empty(bo.SaveData.PlayerDialog.Dialogs);
        Assert.Equal(5, bo.SaveData.Lives);
        Assert.Equal(GameMode.gmChallenge, bo.SaveData.GameMode);
        // The levels keep the order of the file, 3 before 1, and are not sorted.
        Assert.Equal(new[] { 3, 1 }, bo.SaveData.Levels.Select(l => l.Level));
        Assert.False(bo.SaveData.Levels[0].Completed);
        Assert.True(bo.SaveData.Levels[1].Completed);

        // Load goes further than TryOverwrite: the out-of-range test in SaveDamageTests expects it
        // to turn index 7 into 0.
        Assert.Equal(4, live.ActivePlayerIndex);    // not corrected here...
        Assert.Null(live.ActivePlayer);             // ...but it means "no active profile"

        // Unknown keys are not carried along, so reading and saving a file drops them. The
        // searched names include their quotes, so "_MusicVolume" cannot be confused with
        // "MusicVolume".
        var written = RecordJson.Write(live);
        Assert.DoesNotContain("\"Unknown\":", written);
        Assert.DoesNotContain("\"Extra\":", written);
        Assert.DoesNotContain("\"_MusicVolume\":", written);
    }

    /// <summary>
    /// With two players the valid indexes are 0 and 1. Index 2 equals the count and is already
    /// outside, and -1 is what a fresh record holds; these give null and no exception.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(2, null)]
    [InlineData(-5, null)]
    public void The_active_profile_is_the_one_at_the_index_when_it_is_in_range(int index, string? expected)
    {
        var data = new SaveData { ActivePlayerIndex = index };
        data.playerList.Add(new Player("A"));
        data.playerList.Add(new Player("B"));
        Assert.Equal(expected, data.ActivePlayer?.SaveData.Name);
    }

    /// <summary>
    /// An empty folder gives NoSave, not Fresh, which is kept for files that exist but cannot be
    /// read. The language passed in is gone from the result, so Load does not simply return the
    /// caller's record. Save then reports success although it creates no file.
    /// </summary>
    [Fact]
    public void A_missing_save_folder_content_starts_a_fresh_record_and_writes_nothing_without_profiles()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        var file = new SaveFile(dir.Path, log);

        var data = file.Load(new SaveData { GameLanguage = "English" }, out var outcome);

        Assert.Equal(SaveLoadOutcome.NoSave, outcome);
        Assert.Equal("", data.GameLanguage);
        Assert.Equal(-1, data.ActivePlayerIndex);
        Assert.Contains(log.Entries, e => e.Message == "No Previous Game Found...");
        Assert.True(file.Save(data, out _));
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    /// <summary>
    /// Raw bytes and not strings, because some of these contents are not valid text and would be
    /// changed by encoding them.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "cut short", Encoding.UTF8.GetBytes("{\"CustomCursor\":true,\"playerList\":[{\"SaveData\":{\"Na") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "not UTF-8", new byte[] { 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D } },
        { "empty", Array.Empty<byte>() },
        { "zeros", new byte[64] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_is_kept_aside_and_the_backup_is_read(string what, byte[] damaged)
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        var file = new SaveFile(dir.Path, log);
        Assert.True(file.Save(TwoProfiles(), out _));           // first good save
        var second = TwoProfiles();
        second.playerList[0].SaveData.Coin = 999;
        // Coin differs between the two saves so that the result of Load shows which file it came
        // from.
        Assert.True(file.Save(second, out _));                  // the first one is now the backup
        File.WriteAllBytes(dir.File("save.sav"), damaged);      // and the current file gets damaged

        var data = file.Load(new SaveData(), out var outcome);

        Assert.Equal(SaveLoadOutcome.RestoredFromBackup, outcome);
        Assert.Equal(120, data.playerList[0].SaveData.Coin);
        Assert.NotNull(file.SetAsidePath);
        // The name carries eight digits, a dash and six digits after "damaged-".
        Assert.Matches(@"save\.sav\.damaged-\d{8}-\d{6}", Path.GetFileName(file.SetAsidePath!));
        Assert.Equal(damaged, File.ReadAllBytes(file.SetAsidePath!));   // nothing the player had is lost
        Assert.False(File.Exists(dir.File("save.sav")), what);

        // The next save writes a good file again and keeps the backup it restored from.
        Assert.True(file.Save(data, out _));
        // Since save.sav was moved and not copied, this save had no current file to push over the
        // backup. Coin 120 is now in both files.
        Assert.Equal(120, new SaveFile(dir.Path, new MemoryLog()).Load(new SaveData(), out _).playerList[0].SaveData.Coin);
        Assert.True(File.Exists(dir.File("save.sav.bak")));
    }

    /// <summary>
    /// Both sources fail here. The damaged save is renamed, while the backup keeps its name and its
    /// content.
    /// </summary>
    [Fact]
    public void A_damaged_save_without_a_readable_backup_starts_fresh_and_keeps_both_files()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        File.WriteAllText(dir.File("save.sav"), "{\"playerList\":[");
        File.WriteAllText(dir.File("save.sav.bak"), "garbage");

        var live = new SaveData { GameLanguage = "English" };
        var data = new SaveFile(dir.Path, log).Load(live, out var outcome);

        Assert.Equal(SaveLoadOutcome.Fresh, outcome);
        // Load hands back a different object in this case, so a caller has to go on with the
        // return value and not with the record it passed in.
        Assert.NotSame(live, data);
        Assert.Equal("", data.GameLanguage);
        Assert.Empty(data.playerList);
        Assert.Contains(log.Entries, e => e.Message == "No Previous Game Found...");
        Assert.Equal("garbage", File.ReadAllText(dir.File("save.sav.bak")));
        Assert.Single(Directory.GetFiles(dir.Path, "save.sav.damaged-*"));
    }

    [Fact]
    public void Every_save_replaces_the_file_whole_and_keeps_the_previous_one_as_backup()
    {
        using var dir = new TempFolder();
        var file = new SaveFile(dir.Path, new MemoryLog());
        var data = TwoProfiles();
        Assert.True(file.Save(data, out _));
        var first = File.ReadAllBytes(dir.File("save.sav"));
        Assert.False(File.Exists(dir.File("save.sav.bak")));

        // If the new text were written over the old without cutting it, the end of the longer file
        // would remain. Comparing the full text with RecordJson.Write would reveal that.
        data.playerList.RemoveAt(1);                        // the new file is shorter than the old one
        Assert.True(file.Save(data, out _));

        Assert.Equal(first, File.ReadAllBytes(dir.File("save.sav.bak")));
        Assert.Equal(RecordJson.Write(data), File.ReadAllText(dir.File("save.sav")));
        // The temporary file must not outlast a successful save.
        Assert.False(File.Exists(dir.File("save.sav.tmp")));
    }

    /// <summary>
    /// The failure happens at the temporary file, before save.sav is touched, which is why the old
    /// bytes survive. The same text must reach the caller through error and the log after its
    /// prefix, in exactly one entry, and the duration is logged even though the save failed.
    /// </summary>
    [Fact]
    public void A_failed_write_is_reported_leaves_the_old_file_and_the_next_save_tries_again()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        var file = new SaveFile(dir.Path, log);
        var data = TwoProfiles();
        Assert.True(file.Save(data, out _));
        var good = File.ReadAllBytes(dir.File("save.sav"));

        Directory.CreateDirectory(dir.File("save.sav.tmp"));    // the temporary file cannot be created
        data.playerList[0].SaveData.Coin = 5;
        Assert.False(file.Save(data, out var error));

        Assert.False(string.IsNullOrEmpty(error));
        var logged = Assert.Single(log.Entries, e => e.Message.StartsWith("Error Saving Game : ", StringComparison.Ordinal));
        Assert.Equal("Error Saving Game : " + error, logged.Message);
        Assert.NotNull(logged.Exception);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Time taken Save Dat: ", StringComparison.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(dir.File("save.sav")));
        Assert.Equal(5, data.playerList[0].SaveData.Coin);      // the record in memory is unchanged

        // With the obstacle gone, the same SaveFile object must work again, so a failure may not
        // leave it in a state that blocks later saves.
        Directory.Delete(dir.File("save.sav.tmp"));
        Assert.True(file.Save(data, out _));
        Assert.Contains("\"Coin\":5,", File.ReadAllText(dir.File("save.sav")));
    }

    /// <summary>
    /// Builds a small save.dat in BSON. Many keys are left out, to show that defaults fill the
    /// gaps, and enum values are stored as numbers: PowerUp 3 is read as Water and GameMode 0 as
    /// gmRelaxed. LastPlayed must be skipped without spoiling the rest.
    /// </summary>
    static byte[] LegacyDocument()
    {
        var profile = new BsonDocument
        {
            { "Name", "Lia" }, { "Coin", 40 }, { "Score", 51234.5 }, { "Level", 3 }, { "UnlockedLevel", 3 },
            { "GameMode", 0 }, { "Lives", 2 }, { "Token07", 11 },
            { "Levels", new BsonArray { new BsonDocument { { "Level", 1 }, { "Completed", true } } } },
            { "PowerUp", new BsonArray { new BsonDocument { { "PowerUp", 3 }, { "Unlocked", true }, { "Tokens", 17 } } } },
            { "Help", new BsonArray { "helpmatch3" } },
            { "Achievements", new BsonDocument { { "LevelsCompleted", 2 }, { "Achievement3", 0.5 } } },
            { "LastPlayed", new BsonDateTime(DateTime.UnixEpoch) },   // a type no field has
        };
        return new BsonDocument
        {
            { "CustomCursor", false }, { "FullScreen", false }, { "MusicVolume", 0.5 }, { "SfxVolume", 0.0 },
            { "ActivePlayerIndex", 0 }, { "GameLanguage", "German (Standard)" },
            { "playerList", new BsonArray { new BsonDocument { { "SaveData", profile }, { "Ending", 0 } } } },
        }.ToBson();
    }

    [Fact]
    public void The_old_binary_save_is_read_when_there_is_no_json_save_and_never_written()
    {
        using var dir = new TempFolder();
        var legacy = LegacyDocument();
        File.WriteAllBytes(dir.File("save.dat"), legacy);
        var file = new SaveFile(dir.Path, new MemoryLog());

        var data = file.Load(new SaveData(), out var outcome);

        Assert.Equal(SaveLoadOutcome.LoadedLegacy, outcome);
        Assert.False(data.CustomCursor);
        Assert.False(data.FullScreen);
        Assert.Equal(0.5f, data.MusicVolume);
        Assert.Equal(0f, data.SfxVolume);
        Assert.Equal("German (Standard)", data.GameLanguage);
        var lia = data.ActivePlayer!.SaveData;
        // Score is stored as a double and read into a float. 51234.5 fits a float exactly, so it
        // can be compared without a tolerance.
        Assert.Equal(("Lia", 40, 51234.5f, 3, GameMode.gmRelaxed, 2, 11), (lia.Name, lia.Coin, lia.Score, lia.Level, lia.GameMode, lia.Lives, lia.Token07));
        Assert.True(lia.Levels.Single().Completed);
        Assert.Equal((LevelPowerUps.Water, true, 17), (lia.PowerUp[0].PowerUp, lia.PowerUp[0].Unlocked, lia.PowerUp[0].Tokens));
        Assert.Equal(new[] { "helpmatch3" }, lia.Help);
        Assert.Equal(0.5f, lia.Achievements.Achievement3);
        Assert.True(lia.ShowHelp);

        // Saves the old data as save.sav. The file save.dat must keep every byte, and the next
        // Load then finds the JSON save first.
        Assert.True(file.Save(data, out _));
        Assert.Equal(legacy, File.ReadAllBytes(dir.File("save.dat")));
        new SaveFile(dir.Path, new MemoryLog()).Load(new SaveData(), out var again);
        Assert.Equal(SaveLoadOutcome.Loaded, again);   // from now on the JSON save takes precedence
    }

    [Fact]
    public void With_both_files_present_only_the_json_save_is_read()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("save.dat"), LegacyDocument());
        File.WriteAllText(dir.File("save.sav"), Fixture("save-two-profiles.sav"));

        var data = new SaveFile(dir.Path, new MemoryLog()).Load(new SaveData(), out var outcome);

        Assert.Equal(SaveLoadOutcome.Loaded, outcome);
        // The active player is Ann in the fixture and Lia in the binary file, so the name shows
        // which one was read.
        Assert.Equal("Ann", data.ActivePlayer!.SaveData.Name);
    }

    [Fact]
    public void A_damaged_old_binary_save_starts_fresh_stays_in_place_and_is_told()
    {
        using var dir = new TempFolder();
        // A BSON document begins with its total length, so the first 40 bytes alone contradict
        // their own header and cannot be read.
        var cut = LegacyDocument()[..40];
        File.WriteAllBytes(dir.File("save.dat"), cut);
        var log = new MemoryLog();

        var file = new SaveFile(dir.Path, log);
        var data = file.Load(new SaveData { GameLanguage = "English" }, out var outcome);

        Assert.Equal(SaveLoadOutcome.Fresh, outcome);
        Assert.Equal("", data.GameLanguage);
        Assert.Empty(data.playerList);
        Assert.Contains(log.Entries, e => e.Message == "No Previous Game Found...");
        // Unlike a damaged save.sav, the old file is not renamed, and the notice therefore gives
        // its usual name.
        Assert.Equal(cut, File.ReadAllBytes(dir.File("save.dat")));
        // and the player is told, once, in the menu
        Assert.Equal(("savelegacyunreadable", "save.dat"), file.Notice);
    }
}
