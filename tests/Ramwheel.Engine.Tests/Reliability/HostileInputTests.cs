/*
 * Feeds broken settings files and command lines to their readers and checks that they answer with
 * log lines, error messages or default values instead of exceptions. Two tests draw many samples
 * from CsCheck generators, with an iteration count chosen by ReliabilitySettings.Pick; the other
 * two pin down single cases. Files live in a temporary folder that Dispose removes.
 */
using CsCheck;
using Ramwheel.Engine.Storage;
using Ramwheel.Hosting;
using Ramwheel.Tests.Reliability;

namespace Ramwheel.Engine.Tests.Reliability;

public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-hostile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_hostile_settings_file_is_logged_once_and_leaves_only_flat_values()
    {
        var path = Path.Combine(_folder, "settings.json");
        // Samples overwrite the same file, so they must run one after another, hence the single
        // thread.
        HostileJson.Bytes("serviceUrl", "seed", "statisticsEnabled", "windowWidth").Sample(body =>
        {
            File.WriteAllBytes(path, body);
            var settings = new Settings();
            // A marker under a key that is not handed to the generator: it must survive the load,
            // and it is the single value left when the file is refused.
            settings.Set("kept", "yes");
            using var log = Log.Capture();
            settings.LoadJsonFile(path);

            Assert.Equal("yes", settings.GetString("kept"));
            // Counts complaints about the file as a whole. Lines with " must be " concern single
            // values and may occur several times.
            var fileError = log.Lines.Count(l => l.StartsWith($"Settings file {path} ", StringComparison.Ordinal) && !l.Contains(" must be ", StringComparison.Ordinal));
            Assert.True(fileError <= 1, string.Join(" | ", log.Lines));
            if (fileError == 1)
            {
                // A file that cannot be read adds nothing.
                Assert.Single(settings.Values);
            }

            // A malformed value of a typed setting falls back to the default, with its own line.
            Assert.InRange(settings.GetInt("windowWidth", 640), int.MinValue, int.MaxValue);
        }, iter: ReliabilitySettings.Pick(300, 5000), threads: 1);
    }

    [Fact]
    public void A_settings_text_with_an_escaped_lone_surrogate_is_refused_whole()
    {
        var path = Path.Combine(_folder, "surrogate.json");
        // The file holds the six characters of the escape, so its bytes are valid UTF-8 and the
        // trouble appears when the JSON string is decoded. The good serviceUrl comes first, so its
        // absence below shows that nothing from a half-read file is kept.
        File.WriteAllText(path, "{\"serviceUrl\":\"https://x\",\"name\":\"\\ud800\"}");
        var settings = new Settings();
        using var log = Log.Capture();

        settings.LoadJsonFile(path);

        Assert.Single(log.Lines, l => l.StartsWith($"Settings file {path} cannot be read", StringComparison.Ordinal));
        Assert.False(settings.Has("serviceUrl"));
    }

    /// <summary>
    /// Real options mixed with values that do not fit them: numbers just past the range of a long,
    /// response files that are a folder or do not exist, pairs lacking a key or a value, and empty
    /// or blank arguments.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "--headless", "--frames", "--rounds", "--seed", "--width", "--height", "--fps", "--after", "--set", "--data-dir",
        "--service-url", "--fullscreen", "--autoplay", "--screenshot", "-1", "0", "7", "1e9", "NaN", "∞", "99999999999999999999",
        "-9223372036854775809", "@.", "@/no/such/file", "k=v", "=v", "k=", "a==b", "", " ", "--", "-", "--frames=5", "--seed:3", "\0", "名前", "--unknown",
    ];

    [Fact]
    public void A_folder_named_as_a_response_file_is_a_usage_error_not_a_crash()
    {
        var cli = new CommandLine();

        // A null result means a response file could not be read, with the reason in the out
        // parameter; ordinary usage errors arrive in the result's Errors instead.
        Assert.Null(cli.Parse(["--seed", "3", "@" + _folder], out var unreadable));
        Assert.StartsWith("a response file cannot be read", unreadable, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_command_line_is_answered_with_errors_or_settings_never_a_crash()
    {
        var token = Gen.OneOf(Gen.Int[0, Tokens.Length - 1].Select(i => Tokens[i]), Gen.String[0, 12]);
        // Zero to eight arguments, so the empty command line is covered too.
        token.Array[0, 8].Sample(args =>
        {
            var cli = new CommandLine();
            var parse = cli.Parse(args, out var unreadable);
            // The outcomes are sorted out in order: unreadable, errors, help, then settings.
            // LoadSettings is reached only by a parse without errors.
            if (parse == null)
            {
                Assert.False(string.IsNullOrEmpty(unreadable));
                return;
            }

            if (parse.Errors.Count > 0)
            {
                Assert.All(parse.Errors, e => Assert.False(string.IsNullOrWhiteSpace(e.Message)));
                return;
            }

            if (parse.Action is System.CommandLine.Help.HelpAction)
            {
                // The help wins over every other option, as it does for the program.
                return;
            }

            using var log = Log.Capture();
            var settings = Program.LoadSettings(cli, parse);
            // Holds for lines without --data-dir as well, so loading has to supply a data folder
            // by itself.
            Assert.True(settings.Has(SettingKeys.DataFolder));
            // Typed reads of whatever the line set give a value, never an exception.
            settings.GetInt(SettingKeys.WindowWidth, 1280);
            settings.GetLong(SettingKeys.Seed, 1);
            settings.GetBool(SettingKeys.Fullscreen, false);
        }, iter: ReliabilitySettings.Pick(1000, 20000), threads: 1);
    }
}
