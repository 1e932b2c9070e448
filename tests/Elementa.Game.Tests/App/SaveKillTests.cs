/*
 * Tests that a save survives the sudden death of the process writing it. The test starts a child
 * process on a shared folder, waits for its "ready" line, kills it after a random delay and then
 * reads the files as they lie. The folder is kept through all rounds, so each new child starts
 * from what the killed one left. Counters collect the results, and a final Load confirms them
 * through SaveFile itself.
 */
using System.Globalization;
using System.Diagnostics;
using Elementa.Engine;
using Elementa.Game;
using Xunit.Abstractions;

namespace Elementa.Game.Tests.App;

/// <summary>
/// A child process saves in a loop and is killed at random moments; whatever it leaves behind must read
/// back as a whole save file.
/// </summary>
public class SaveKillTests
{
    const int Kills = 50;
    readonly ITestOutputHelper _output;

    public SaveKillTests(ITestOutputHelper output) => _output = output;

    static ProcessStartInfo ChildStart(string folder, int seed)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Elementa.Game.SaveChild.dll");
        Assert.True(File.Exists(dll), "the save child is built beside the tests: " + dll);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // The dotnet command line sets this variable to its own executable; without it, "dotnet"
        // must be found through PATH.
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        return start;
    }

    [Fact]
    public async Task Killing_a_process_in_the_middle_of_saving_never_leaves_an_unreadable_save()
    {
        using var dir = new TempFolder();
        // A fixed seed repeats the same delays in every run, though the point at which the child
        // is struck still varies.
        var random = new Random(20261223);
        int unreadable = 0, unreadableWithoutBackup = 0, tornWrites = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            using var child = Process.Start(ChildStart(dir.Path, kill))!;
            string? first;
            try { first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)); }
            catch (TimeoutException) { first = null; }
            // A null means that the child ended early or stayed silent for 30 seconds. It is
            // killed before its error output is read, as ReadToEnd waits until that stream closes.
            if (first != "ready")
            {
                child.Kill(entireProcessTree: true);
                Assert.Fail("the save child did not start saving: " + child.StandardError.ReadToEnd());
            }
            await Task.Delay(random.Next(0, 120));
            child.Kill(entireProcessTree: true);
            // Kill only requests the end. Without this wait the child could still hold or change
            // the files checked next.
            child.WaitForExit();

            if (File.Exists(dir.File(SaveFile.TempName))) tornWrites++;

            // Read only, exactly as the game would at its next start (without setting anything aside).
            var probe = new SaveData();
            // A file that parses but does not hold five profiles counts as unreadable too. The
            // checks run left to right, so a missing file is not opened.
            bool readable = File.Exists(dir.File(SaveFile.FileName))
                && RecordJson.TryOverwrite(probe, File.ReadAllText(dir.File(SaveFile.FileName)), out _)
                && probe.playerList.Count == 5;
            if (!readable)
            {
                unreadable++;
                var backup = new SaveData();
                if (!(File.Exists(dir.File(SaveFile.BackupName))
                      && RecordJson.TryOverwrite(backup, File.ReadAllText(dir.File(SaveFile.BackupName)), out _)
                      && backup.playerList.Count == 5))
                    unreadableWithoutBackup++;
            }
        }

        _output.WriteLine($"kills: {Kills}, killed with a half-written temporary file: {tornWrites}, " +
                          $"unreadable save.sav: {unreadable}, unreadable with no good backup: {unreadableWithoutBackup}");
        // A good backup does not excuse an unreadable save.sav; the backup count is only reported.
        Assert.Equal(0, unreadable);
        // A full load through the game's own path reads the file as it is.
        new SaveFile(dir.Path, new MemoryLog()).Load(new SaveData(), out var outcome);
        Assert.Equal(SaveLoadOutcome.Loaded, outcome);
    }
}
