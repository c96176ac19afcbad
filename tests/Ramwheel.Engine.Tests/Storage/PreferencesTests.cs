/*
 * Covers the preferences store by writing through one Preferences instance, closing it and reading
 * through another opened on the same path, so the checked values have come from disk. One test
 * covers kinds, deletes and defaults; the other damages the closed store and expects it to be
 * moved aside for an empty one. xUnit makes a new instance for each case, so each has its own temp
 * folder, removed in Dispose.
 */
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-prefs-").FullName;

    private string StorePath => Path.Combine(_folder, "preferences.db");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_survive_a_reopen_with_their_kinds_and_defaults_fill_the_gaps()
    {
        using (var prefs = Preferences.Open(StorePath))
        {
            prefs.SetInt("playerCarLevel", 7);
            prefs.SetString("playerName", "Zoë «Ram»");
            prefs.SetInt("gone", 1);
            prefs.DeleteKey("gone");
        }

        using var reopened = Preferences.Open(StorePath);
        Assert.Equal(7, reopened.GetInt("playerCarLevel"));
        Assert.Equal("Zoë «Ram»", reopened.GetString("playerName"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(3, reopened.GetInt("gone", 3));
        // A key read as the other kind gives the default rather than a converted value.
        Assert.Equal("x", reopened.GetString("playerCarLevel", "x"));

        // The explicit Dispose closes the store before the next open. The using disposes it again
        // at the end of the method, so a second Dispose must be harmless.
        reopened.DeleteAll();
        reopened.Dispose();
        using var empty = Preferences.Open(StorePath);
        Assert.False(empty.HasKey("playerName"));
    }

    public static TheoryData<string> Damage => new() { "garbage", "truncated", "folder" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_is_set_aside_with_a_log_line_and_the_store_starts_empty(string damage)
    {
        using (var prefs = Preferences.Open(StorePath))
        {
            for (var i = 0; i < 200; i++)
            {
                prefs.SetString($"key{i}", new string('x', 100));
            }

            prefs.Save();
        }

        switch (damage)
        {
            case "garbage":
                var bytes = File.ReadAllBytes(StorePath);
                // The fixed seed gives the same bytes on each run, and at most the first 4096 are
                // overwritten.
                new Random(5).NextBytes(bytes.AsSpan(0, Math.Min(bytes.Length, 4096)));
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "truncated":
                using (var f = File.OpenWrite(StorePath))
                {
                    f.SetLength(1000);
                }

                break;
            default:
                File.Delete(StorePath);
                Directory.CreateDirectory(StorePath);
                break;
        }

        // Side files could still hold recent writes, so only the damaged main file is left.
        // File.Delete does nothing when the file is missing.
        File.Delete(StorePath + "-wal");
        File.Delete(StorePath + "-shm");

        using var log = Log.Capture();
        using var reopened = Preferences.Open(StorePath);
        Assert.False(reopened.HasKey("key1"));
        Assert.Contains(log.Lines, l => l.Contains("is damaged", StringComparison.Ordinal));
        // File system entries include folders, which the folder case needs.
        Assert.Single(Directory.GetFileSystemEntries(_folder, "preferences.db.damaged-*"));

        // The fresh store works and lasts.
        reopened.SetInt("after", 1);
        reopened.Dispose();
        using var again = Preferences.Open(StorePath);
        Assert.Equal(1, again.GetInt("after"));
    }
}
