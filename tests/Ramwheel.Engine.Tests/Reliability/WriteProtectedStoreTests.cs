/*
 * Checks how a preferences store behaves when its file, or its file and folder, cannot be written.
 * Check fills a store, takes the write permission away, reopens it and changes a value, then
 * restores the permissions and opens it once more. Both passes share one temporary folder, so each
 * must leave it writable for the next.
 */
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Tests.Reliability;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WriteProtectedStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-readonly-").FullName;

    public void Dispose()
    {
        // A failed assert can leave the folder read-only, and deleting its entries needs write
        // permission on it.
        File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_folder, recursive: true);
    }

    // A write-protected store is healthy: one log line, its values read, the file left where it is.
    [NotRootFact]
    public void A_write_protected_store_is_read_and_changes_are_kept_for_the_run()
    {
        foreach (var protectFolder in new[] { false, true })
        {
            Check(protectFolder);
        }
    }

    private void Check(bool protectFolder)
    {
        // A separate name for each pass keeps the second from opening the first one's store.
        var path = Path.Combine(_folder, protectFolder ? "folder.db" : "file.db");
        using (var prefs = Preferences.Open(path))
        {
            prefs.SetInt("playerCarLevel", 9);
            prefs.Save();
        }

        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        if (protectFolder)
        {
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        using var log = Log.Capture();
        var store = Preferences.Open(path);
        store.SetInt("killCount", 3);
        Assert.Equal(3, store.GetInt("killCount"));
        Assert.Equal(9, store.GetInt("playerCarLevel"));
        Assert.True(log.Lines.Count == 1, string.Join(" | ", log.Lines));
        // Disposed while still protected, so closing is also tested without write access.
        store.Dispose();
        // Nothing was moved away or overwritten: the saved value is still in the file for a later run.
        File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var later = Preferences.Open(path))
        {
            Assert.Equal(9, later.GetInt("playerCarLevel"));
        }

        Assert.Empty(Directory.GetFileSystemEntries(_folder, "*.damaged-*"));
    }
}
