/*
 * Checks what AtomicFile.WriteAllBytes leaves on disk: a successful write keeps the earlier bytes
 * in the backup, and a failed one reports an exception and changes neither file. The one test is a
 * running sequence on a single path, so the bytes left by one write are what the next step
 * compares against.
 */
using Elementa.Engine.Platform;

namespace Elementa.Engine.Tests;

public sealed class AtomicFileBackupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("elementa-atomic-").FullName;

    public void Dispose()
    {
        // A folder that is still held open raises IOException, which must not fail a test that has
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_previous_file_is_kept_as_the_backup_and_a_failure_leaves_both_alone()
    {
        var path = Path.Combine(_dir, "data.sav");
        var backup = path + ".bak";

        Assert.True(AtomicFile.WriteAllBytes(path, new byte[] { 1 }, backup, out var failure), failure?.Message);
        Assert.False(File.Exists(backup));                      // nothing to keep the first time
        Assert.True(AtomicFile.WriteAllBytes(path, new byte[] { 2, 2 }, backup, out _));
        Assert.Equal(new byte[] { 2, 2 }, File.ReadAllBytes(path));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(backup));

        Directory.CreateDirectory(path + ".tmp");               // the temporary file cannot be made
        Assert.False(AtomicFile.WriteAllBytes(path, new byte[] { 3 }, backup, out failure));
        Assert.NotNull(failure);
        Assert.Equal(new byte[] { 2, 2 }, File.ReadAllBytes(path));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(backup));
    }
}
