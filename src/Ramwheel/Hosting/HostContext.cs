using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Hosting;

/// <summary>
/// What one run of the program shares between its host and its scenes: the layered settings, the
/// data folder, the preferences store and the log file. Disposing it saves the preferences and
/// closes the log, so every way out of the program goes through <see cref="Dispose"/>.
/// </summary>
public sealed class HostContext : IDisposable
{
    private readonly FileLogSink? _fileLog;
    private readonly Task<Preferences> _preferences;

    private HostContext(Settings settings, string dataFolder, Task<Preferences> preferences, FileLogSink? fileLog)
    {
        Settings = settings;
        DataFolder = dataFolder;
        _preferences = preferences;
        _fileLog = fileLog;
    }

    public Settings Settings { get; }

    public string DataFolder { get; }

    /// <summary>The preferences store; the first use waits for it to finish opening.</summary>
    public Preferences Preferences => _preferences.GetAwaiter().GetResult();

    /// <summary>The seed of every random draw of the run (setting "seed", 1 by default).</summary>
    public ulong Seed => (ulong)Settings.GetLong(SettingKeys.Seed, 1);

    /// <summary>The folder where preferences, the log and the settings file live: the "dataFolder" setting, else $XDG_DATA_HOME/ramwheel, else ~/.local/share/ramwheel.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseFolder = string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(baseFolder, "ramwheel");
    }

    /// <summary>
    /// Opens the data folder named by <paramref name="settings"/> (made when missing), its log file and
    /// its preferences. A folder that cannot be written leaves the run on in-memory preferences and the
    /// console log, with a log line saying so. The preferences store opens on a worker thread (the
    /// database's first write waits for the disk) while the caller goes on, for instance to open the window.
    /// </summary>
    public static HostContext Open(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var folder = settings.GetString(SettingKeys.DataFolder, DefaultDataFolder());
        FileLogSink? fileLog = null;
        try
        {
            Directory.CreateDirectory(folder);
            fileLog = new FileLogSink(Path.Combine(folder, "ramwheel.log"));
            Log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Data folder {folder} cannot be used ({e.Message}); preferences are kept in memory for this run");
            return new HostContext(settings, folder, Task.FromResult(Preferences.InMemory()), fileLog);
        }

        return new HostContext(settings, folder, Task.Run(() => OpenPreferences(folder)), fileLog);
    }

    private static Preferences OpenPreferences(string folder)
    {
        try
        {
            return Preferences.Open(Path.Combine(folder, "preferences.db"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Data folder {folder} cannot be used ({e.Message}); preferences are kept in memory for this run");
            return Preferences.InMemory();
        }
    }

    /// <summary>Options for a scene of this run: its seed and the run's stores.</summary>
    public SceneOptions SceneOptions(Resources? resources = null) => new()
    {
        Seed = Seed,
        Preferences = Preferences,
        Settings = Settings,
        Resources = resources,
    };

    public void Dispose()
    {
        Preferences.Save();
        Preferences.Dispose();
        if (_fileLog != null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
        }
    }
}
