/*
 * Opens a host context on a temporary folder and checks what its preferences keep once the context
 * is closed and opened again. InFolder makes the settings that point a context at a folder. xUnit
 * creates a new instance for each test, so the tests don't share a folder, and Dispose deletes it
 * with whatever the contexts left there.
 */
using Ramwheel.Engine.Storage;
using Ramwheel.Hosting;

namespace Ramwheel.Engine.Tests.Hosting;

/// <summary>The run's data folder: its preferences open on a worker thread, yet read and write as one store that outlives the run.</summary>
public sealed class HostContextTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-host-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Settings InFolder(string folder)
    {
        var settings = new Settings();
        settings.Set(SettingKeys.DataFolder, folder, "test");
        return settings;
    }

    [Fact]
    public void A_value_written_in_one_run_is_read_in_the_next()
    {
        // The block closes the first context before the second opens on the same folder, so the 12
        // has to come from disk and not from a store still live.
        using (var first = HostContext.Open(InFolder(_folder)))
        {
            first.Preferences.SetInt("killCount", 12);
            Assert.Same(first.Preferences, first.Preferences);
        }

        using var second = HostContext.Open(InFolder(_folder));
        Assert.Equal(12, second.Preferences.GetInt("killCount", 0));
        Assert.True(File.Exists(Path.Combine(_folder, "ramwheel.log")));
    }

    [Fact]
    public void A_damaged_store_is_set_aside_with_its_log_line_and_the_run_starts_afresh()
    {
        File.WriteAllText(Path.Combine(_folder, "preferences.db"), "not a database at all, just text that is long enough to read");
        using var log = Log.Capture();
        using (var context = HostContext.Open(InFolder(_folder)))
        {
            Assert.False(context.Preferences.HasKey("killCount"));
            context.Preferences.SetInt("killCount", 3);
        }

        Assert.Contains(log.Lines, l => l.Contains("is damaged", StringComparison.Ordinal));
        // Reading 3 through a new context shows that the replacement store is on disk: one held in
        // memory would pass the checks above and lose the value here.
        using var again = HostContext.Open(InFolder(_folder));
        Assert.Equal(3, again.Preferences.GetInt("killCount", 0));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_the_run_on_memory()
    {
        // A directory cannot be created beneath an ordinary file, so opening the folder fails
        // whatever rights the user has.
        var blocked = Path.Combine(_folder, "file");
        File.WriteAllText(blocked, "a file where the folder should be");
        using var log = Log.Capture();
        using var context = HostContext.Open(InFolder(Path.Combine(blocked, "ramwheel")));
        context.Preferences.SetInt("killCount", 1);
        Assert.Equal(1, context.Preferences.GetInt("killCount", 0));
        Assert.True(log.Contains("preferences are kept in memory for this run"));
    }
}
