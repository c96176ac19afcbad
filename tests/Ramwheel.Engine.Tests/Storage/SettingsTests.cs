/*
 * Covers how Settings merges its layers and reads them back as typed values. A JSON file, an
 * environment table and Set all write to the same keys, a later call replaces an earlier value,
 * and the source is kept with it. A malformed file or an unusable value must lead to a log line
 * and no exception.
 */
using System.Collections;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Tests.Storage;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Later_layers_win_and_environment_names_map_to_camel_case_keys()
    {
        var file = Path.Combine(_folder, "settings.json");
        File.WriteAllText(file, """{ "serviceUrl": "https://file", "windowWidth": 800, "fullscreen": true }""");
        var settings = new Settings();
        settings.LoadJsonFile(file);
        // Passing a table keeps the real process environment out of the test. RAMWHEEL_SERVICE_URL
        // loses its prefix and becomes serviceUrl, so it replaces the value from the file.
        settings.LoadEnvironment(new Hashtable { ["RAMWHEEL_SERVICE_URL"] = "https://env", ["OTHER"] = "x" });
        settings.Set("windowWidth", "1024", "command line");

        Assert.Equal("https://env", settings.GetString("serviceUrl"));
        Assert.Equal("RAMWHEEL_SERVICE_URL", settings.SourceOf("serviceUrl"));
        Assert.Equal(1024, settings.GetInt("windowWidth", 0));
        Assert.True(settings.GetBool("fullscreen", false));
        Assert.Equal("RAMWHEEL_AD_FILL_RATE", Settings.EnvironmentName("adFillRate"));
        Assert.Equal("adFillRate", Settings.KeyOf("RAMWHEEL_AD_FILL_RATE"));
    }

    /// <summary>
    /// The first case is broken JSON; the other two are valid JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void A_malformed_settings_file_is_logged_and_ignored(string content)
    {
        var file = Path.Combine(_folder, "settings.json");
        File.WriteAllText(file, content);
        using var log = Log.Capture();
        var settings = new Settings();
        settings.LoadJsonFile(file);
        Assert.Empty(settings.Values);
        Assert.Contains(log.Lines, l => l.Contains(file, StringComparison.Ordinal));
    }

    [Fact]
    public void A_strange_value_gives_the_default_with_a_log_line()
    {
        var settings = new Settings();
        settings.Set("windowWidth", "wide", "settings.json");
        // .NET can parse "NaN" as a float, so parsing alone is not enough to turn this value down.
        settings.Set("adFillRate", "NaN");
        // Capture starts after both Set calls, so the two lines counted below come from the reads.
        using var log = Log.Capture();
        Assert.Equal(1280, settings.GetInt("windowWidth", 1280));
        Assert.Equal(0.5f, settings.GetFloat("adFillRate", 0.5f));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("windowWidth = 'wide' (from settings.json)", log.Lines[0], StringComparison.Ordinal);
    }
}
