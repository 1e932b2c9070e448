/*
 * Checks the log on disk with real files: a MemoryLog holds the entries and a LogFile opened on a
 * folder follows it and writes them out. Each test works in its own temporary folder and deletes
 * it in a finally block, by which time the LogFile has been disposed.
 */
using Elementa.Engine;

namespace Elementa.Engine.Tests.Core;

public class LogFileTests
{
    static string NewFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "elementa-logfile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void Each_run_writes_a_fresh_file_and_keeps_the_two_before_it()
    {
        var dir = NewFolder();
        try
        {
            // Three files are kept, so it takes a fourth run to show that the oldest one, from run
            // 1, drops out.
            for (int run = 1; run <= 4; run++)
            {
                var log = new MemoryLog();
                log.Info("started run " + run);       // kept before the file opened: still written
                // Disposed at the end of each pass, so the file is closed before the next run
                // opens the same folder and shifts the names.
                using var file = new LogFile(dir);
                file.Follow(log);
                log.Warning("run " + run + " warns");
                log.Error("run " + run + " fails", new InvalidOperationException("boom"));
            }
            // Sorted because GetFiles promises no order.
            Assert.Equal(new[] { "elementa.1.log", "elementa.2.log", "elementa.log" },
                Directory.GetFiles(dir).Select(Path.GetFileName).OrderBy(n => n));
            var now = File.ReadAllText(Path.Combine(dir, "elementa.log"));
            Assert.Contains("started run 4", now);
            Assert.Contains("[Warning] run 4 warns", now);
            Assert.Contains("boom", now);                  // an error's exception goes with it
            Assert.Contains("started run 3", File.ReadAllText(Path.Combine(dir, "elementa.1.log")));
            Assert.Contains("started run 2", File.ReadAllText(Path.Combine(dir, "elementa.2.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_file_stops_growing_at_its_limit_and_says_so()
    {
        var dir = NewFolder();
        try
        {
            var log = new MemoryLog();
            using (var file = new LogFile(dir, maxBytes: 2000))
            {
                file.Follow(log);
                // Each line has at least 22 characters, so 500 of them come to over 11,000 bytes,
                // far past the limit of 2000.
                for (int i = 0; i < 500; i++) log.Info("line " + i + " of a chatty run");
            }
            var text = File.ReadAllText(Path.Combine(dir, "elementa.log"));
            // The upper bound lies a little above the limit to leave room for the closing notice.
            Assert.InRange(new FileInfo(Path.Combine(dir, "elementa.log")).Length, 1000, 2200);
            Assert.Contains("the log file is full", text);
            Assert.DoesNotContain("line 499", text);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_the_game_running_without_a_file()
    {
        var dir = NewFolder();
        try
        {
            var blocker = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(blocker, "");
            using var file = new LogFile(blocker);          // a file stands where the folder should be
            Assert.Null(file.Path);
            Assert.NotNull(file.OpenError);
            // With no file open the entry must be dropped quietly; an exception here would fail
            // the test.
            file.Write(new LogEntry(LogLevel.Info, "dropped", null));
        }
        finally { Directory.Delete(dir, true); }
    }
}
