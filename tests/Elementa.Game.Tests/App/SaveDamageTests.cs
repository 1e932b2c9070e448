/*
 * Checks what SaveFile does when save.sav is missing, damaged or holds impossible values: which
 * file it reads, which outcome and notice it reports, and whether later saves still work. The
 * usual path is to fill a TempFolder, spoil a file in it, call Load, compare the outcome, record
 * and Notice, then call Save again. TwoGenerations gives several tests their starting point, and
 * its two Coin values tell which file was read: 999 means save.sav, 120 means save.sav.bak. A
 * second SaveFile on the same folder shows what really reached the disk.
 */
using System.Text;
using Elementa.Engine;
using Elementa.Game;

namespace Elementa.Game.Tests.App;

/// <summary>Save files that are damaged yet still parse, values out of range, and folders that refuse changes.</summary>
public class SaveDamageTests
{
    /// <summary>A folder with a good backup (Coin 120) and a newer save (Coin 999) that the test then damages.</summary>
    static SaveFile TwoGenerations(TempFolder dir, MemoryLog log)
    {
        // The first Save finds no save.sav and so leaves no backup; the second turns that first
        // file into save.sav.bak. TwoProfiles builds a new record per call, so setting Coin to 999
        // does not touch the first record.
        var file = new SaveFile(dir.Path, log);
        Assert.True(file.Save(SaveFileTests.TwoProfiles(), out _));
        var second = SaveFileTests.TwoProfiles();
        second.playerList[0].SaveData.Coin = 999;
        Assert.True(file.Save(second, out _));
        return file;
    }

    /// <summary>Files that parse as JSON but are not a save: each would once have loaded as 0 profiles.</summary>
    public static TheoryData<string, string> NotASave => new()
    {
        { "an empty object", "{}" },
        { "no profile list", "{\"playerList\":null,\"MusicVolume\":0.5}" },
        { "one flipped bit in the key", "{\"playerLisd\":[{\"SaveData\":{\"Name\":\"Ann\"}}]}" },
        { "a list of something else", "{\"playerList\":[1,2]}" },
        { "a profile without progress", "{\"playerList\":[{\"Ending\":0}]}" },
        // a flipped bit in a key of the progress: the level would silently go back to 1
        { "a misspelt progress key", "{\"playerList\":[{\"SaveData\":{\"Name\":\"Ann\",\"Lewel\":7}}]}" },
        // two profiles run together by a lost "},{": the second would silently vanish
        { "two profiles run together", "{\"playerList\":[{\"SaveData\":{\"Name\":\"Ann\"},\"ESaveData\":{\"Name\":\"Bo\"}}]}" },
    };

    /// <summary>
    /// Valid JSON is not enough for Load to accept a file. Coin 120 proves that the backup was
    /// read, and the text comparison proves that the refused file was moved without being altered.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotASave))]
    public void A_file_that_is_not_a_save_is_kept_aside_and_the_backup_is_read(string what, string text)
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        var file = TwoGenerations(dir, log);
        File.WriteAllText(dir.File("save.sav"), text);

        var data = file.Load(new SaveData(), out var outcome);

        Assert.True(outcome == SaveLoadOutcome.RestoredFromBackup, what);
        Assert.Equal(120, data.playerList[0].SaveData.Coin);
        Assert.Equal("savedamagedrestored", file.Notice!.Value.Term);
        Assert.Equal(Path.GetFileName(file.SetAsidePath), file.Notice.Value.File);
        Assert.Equal(text, File.ReadAllText(file.SetAsidePath!));
        // two more saves: the profiles are still there, and so is a backup of them
        Assert.True(file.Save(data, out _));
        // Load moved save.sav away, so the save before this one had no current file to turn into a
        // backup. This second save does replace save.sav.bak, and a good record must end up there.
        Assert.True(file.Save(data, out _));
        Assert.Equal(120, new SaveFile(dir.Path, new MemoryLog()).Load(new SaveData(), out _).playerList[0].SaveData.Coin);
        Assert.Contains("\"Coin\":120,", File.ReadAllText(dir.File("save.sav.bak")));
    }

    /// <summary>
    /// A directory cannot be made while a file has the same name, hence the delete first. Load has
    /// to move the directory away too, or the following Save could not put a file at that path.
    /// </summary>
    [Fact]
    public void A_folder_in_place_of_the_save_is_damage_too()
    {
        using var dir = new TempFolder();
        var file = TwoGenerations(dir, new MemoryLog());
        File.Delete(dir.File("save.sav"));
        Directory.CreateDirectory(dir.File("save.sav"));

        var data = file.Load(new SaveData(), out var outcome);

        Assert.Equal(SaveLoadOutcome.RestoredFromBackup, outcome);
        Assert.Equal(120, data.playerList[0].SaveData.Coin);
        Assert.True(Directory.Exists(file.SetAsidePath));
        Assert.True(file.Save(data, out _));
        Assert.True(File.Exists(dir.File("save.sav")));
    }

    /// <summary>
    /// With nothing to set aside, the notice names the backup it restored from instead of a damaged
    /// file. The save that follows must leave that backup in the folder.
    /// </summary>
    [Fact]
    public void A_missing_save_beside_a_good_backup_restores_the_backup()
    {
        using var dir = new TempFolder();
        var file = TwoGenerations(dir, new MemoryLog());
        File.Delete(dir.File("save.sav"));

        var data = file.Load(new SaveData(), out var outcome);

        Assert.Equal(SaveLoadOutcome.RestoredFromBackup, outcome);
        Assert.Equal(120, data.playerList[0].SaveData.Coin);
        Assert.Equal(("savemissingrestored", "save.sav.bak"), file.Notice);
        Assert.True(file.Save(data, out _));
        Assert.True(File.Exists(dir.File("save.sav.bak")));
    }

    /// <summary>
    /// The outcome is Fresh and not NoSave, because a backup exists that could not be read. Its
    /// cut-off text must stay as it was, so that nothing is lost by starting over.
    /// </summary>
    [Fact]
    public void A_missing_save_beside_a_broken_backup_starts_fresh_says_so_and_keeps_the_backup()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("save.sav.bak"), "{\"playerList\":[");
        var file = new SaveFile(dir.Path, new MemoryLog());

        var data = file.Load(new SaveData(), out var outcome);

        Assert.Equal(SaveLoadOutcome.Fresh, outcome);
        Assert.Empty(data.playerList);
        Assert.Equal(("savebackupunreadable", "save.sav.bak"), file.Notice);
        Assert.Equal("{\"playerList\":[", File.ReadAllText(dir.File("save.sav.bak")));
    }

    /// <summary>
    /// Replacing MoveAside with a delegate that throws imitates a folder that refuses the move.
    /// Load must survive the exception and still restore the backup, but use another term and name
    /// save.sav, where the damaged file remains. When the move works, the notice gives the new name
    /// and save.sav is gone.
    /// </summary>
    [Theory]
    [InlineData(false, "savedamagedrestored")]
    [InlineData(true, "savedamagedstuckrestored")]
    public void The_notice_says_where_the_damaged_save_really_is(bool moveFails, string term)
    {
        using var dir = new TempFolder();
        var file = TwoGenerations(dir, new MemoryLog());
        File.WriteAllText(dir.File("save.sav"), "{}");
        // a read-only folder: the damaged file cannot be moved
        if (moveFails) file.MoveAside = (_, _) => throw new UnauthorizedAccessException("read-only");

        file.Load(new SaveData(), out _);

        Assert.Equal(term, file.Notice!.Value.Term);
        Assert.Equal(moveFails ? "save.sav" : Path.GetFileName(file.SetAsidePath), file.Notice.Value.File);
        Assert.Equal(moveFails, File.Exists(dir.File("save.sav")));
    }

    /// <summary>Values a hand or a damaged disk could leave in a file, and what the reader makes of them.</summary>
    public static TheoryData<string, string, Func<SaveData, object>, object> OutOfRange => new()
    {
        { "\"Level\":2,", "\"Level\":9999,", d => d.playerList[0].SaveData.Level, SaveLimits.MaxLevel },
        { "\"Level\":2,", "\"Level\":-5,", d => d.playerList[0].SaveData.Level, 1 },
        { "\"UnlockedLevel\":2,", "\"UnlockedLevel\":0,", d => d.playerList[0].SaveData.UnlockedLevel, 1 },
        { "\"Lives\":5,", "\"Lives\":-3,", d => d.playerList[0].SaveData.Lives, 0 },
        { "\"Lives\":5,", "\"Lives\":100000,", d => d.playerList[0].SaveData.Lives, SaveLimits.MaxLives },
        { "\"SfxVolume\":0.25,", "\"SfxVolume\":-2,", d => d.SfxVolume, 0f },
        { "\"MusicVolume\":0.7,", "\"MusicVolume\":3.5,", d => d.MusicVolume, 1f },
        { "\"MusicVolume\":0.7,", "\"MusicVolume\":1e400,", d => d.MusicVolume, 1f },
        { "\"Score\":1250.5,", "\"Score\":1e39,", d => d.playerList[0].SaveData.Score, SaveLimits.MaxScore },
        { "\"Coin\":120,", "\"Coin\":-7,", d => d.playerList[0].SaveData.Coin, 0 },
        { "\"ActivePlayerIndex\":0,", "\"ActivePlayerIndex\":7,", d => d.ActivePlayerIndex, 0 },
        { "\"Name\":\"Ann\"", "\"Name\":\"" + new string('x', 100_000) + "\"", d => d.playerList[0].SaveData.Name!, new string('x', SaveLimits.MaxNameLength) },
        // a name cut at its limit keeps every character whole
        { "\"Name\":\"Ann\"", "\"Name\":\"" + string.Concat(Enumerable.Repeat("\U0001F600", 30)) + "\"", d => d.playerList[0].SaveData.Name!, string.Concat(Enumerable.Repeat("\U0001F600", SaveLimits.MaxNameLength)) },
        { "\"GameMode\":0,", "\"GameMode\":7,", d => (d.playerList[0].SaveData.GameMode, d.playerList[0].SaveData.NeedSelectGameMode), (GameMode.gmChallenge, true) },
    };

    /// <summary>
    /// Each row swaps one piece of the written JSON for a bad value and names the value Load must
    /// give instead. For example, MusicVolume 3.5 becomes 1 and Lives -3 becomes 0. Score 1e39 is
    /// too large for a float and MusicVolume 1e400 even for a double, yet both must end at their
    /// upper limit and not make the file unreadable.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Values_out_of_range_are_clamped_with_a_warning_and_the_next_save_works(string find, string replace, Func<SaveData, object> get, object expected)
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        var text = RecordJson.Write(SaveFileTests.TwoProfiles());
        // Guards the test itself: if the searched text were absent, Replace would change nothing
        // and the row would test an undamaged file.
        Assert.Contains(find, text);
        File.WriteAllText(dir.File("save.sav"), text.Replace(find, replace, StringComparison.Ordinal), new UTF8Encoding(false));
        var file = new SaveFile(dir.Path, log);

        var data = file.Load(new SaveData(), out var outcome);

        Assert.Equal(SaveLoadOutcome.Loaded, outcome);
        Assert.Equal(expected, get(data));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Save file: ", StringComparison.Ordinal));
        Assert.True(file.Save(data, out var error), error);
        // A new SaveFile reads the folder again, which shows that the corrected value was written
        // and not just held in memory.
        Assert.Equal(expected, get(new SaveFile(dir.Path, new MemoryLog()).Load(new SaveData(), out _)));
    }

    /// <summary>
    /// Infinity and NaN have no form as JSON numbers, so Save has to replace them before writing.
    /// It does so in the caller's own record, which is why data itself is checked. Infinity becomes
    /// 0 here, unlike the too large Score in a file, which becomes MaxScore; NaN becomes the
    /// default volume 0.7, not the 0.25 set by TwoProfiles.
    /// </summary>
    [Fact]
    public void A_number_that_went_out_of_range_in_play_is_saved_clamped_not_refused()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        var file = new SaveFile(dir.Path, log);
        var data = SaveFileTests.TwoProfiles();
        data.playerList[0].SaveData.Score = float.PositiveInfinity;
        data.SfxVolume = float.NaN;

        Assert.True(file.Save(data, out var error), error);
        Assert.Equal(0f, data.playerList[0].SaveData.Score);
        Assert.Equal(0.7f, data.SfxVolume);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Saving: profile 0 Score is not a finite number", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_save_names_its_reason_by_a_term_and_never_by_the_system_text()
    {
        using var dir = new TempFolder();
        var file = new SaveFile(dir.Path, new MemoryLog());
        // A directory with the temporary file's name makes creating that file fail, with no need
        // to change folder permissions.
        Directory.CreateDirectory(dir.File("save.sav.tmp"));
        Assert.False(file.Save(SaveFileTests.TwoProfiles(), out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal("savereasonaccess", file.FailureTerm); // the temporary file may not be made
        // The blocking directory is still there, so this succeeds only because a record without
        // profiles never gets as far as the temporary file.
        Assert.True(file.Save(new SaveData(), out _));  // nothing to write is no failure
    }
}
