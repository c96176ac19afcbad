/*
 * Tests the path from raw arguments to a run: rejected command lines, the early guess whether a
 * window may open, the merging of options with a settings file, and the repeatability of a
 * headless run. The calls go straight into Program, CommandLine and HeadlessHost within the test
 * process.
 */
using Ramwheel.Engine.Storage;
using Ramwheel.Hosting;

namespace Ramwheel.Engine.Tests.Hosting;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-cli-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-1")]
    [InlineData("--width", "10")]
    [InlineData("--seed", "-4")]
    [InlineData("--set", "noequals")]
    public void A_bad_command_line_is_a_usage_error(params string[] args)
    {
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // the assertion throws.
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(Program.UsageError, Program.Main(args));
        }
        finally
        {
            Console.SetError(saved);
        }

        Assert.StartsWith("ramwheel: ", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The check sees only raw arguments: a response file counts as a possible window, while
    /// headless, help and version count as none, wherever headless stands in the line.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--screenshot", "shot.png", "--after", "0")]
    [InlineData(true, "@options.rsp")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--rounds", "20", "--headless", "--seed", "7")]
    [InlineData(false, "--headless:true")]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    [InlineData(false, "--version")]
    public void Only_a_run_that_may_open_a_window_checks_the_display_before_its_line_is_parsed(bool expected, params string[] args)
    {
        Assert.Equal(expected, Program.MayOpenWindow(args));
    }

    [Fact]
    public void The_command_line_beats_the_settings_file_of_its_data_folder()
    {
        // The width is set in both places and must come out as 1024; height and seed stand only in
        // the file and must survive.
        File.WriteAllText(Path.Combine(_folder, "settings.json"), """{ "windowWidth": 800, "windowHeight": 600, "seed": 9 }""");
        var cli = new CommandLine();
        var parse = cli.Root.Parse(["--data-dir", _folder, "--width", "1024", "--set", "adFillRate=0.25"]);
        Assert.Empty(parse.Errors);
        var settings = Program.LoadSettings(cli, parse);
        Assert.Equal(1024, settings.GetInt(SettingKeys.WindowWidth, 0));
        Assert.Equal(600, settings.GetInt(SettingKeys.WindowHeight, 0));
        Assert.Equal(9, settings.GetInt(SettingKeys.Seed, 0));
        Assert.Equal(0.25f, settings.GetFloat("adFillRate", 0));
        Assert.Equal(_folder, settings.GetString(SettingKeys.DataFolder));
    }

    [Fact]
    public void A_headless_demo_run_is_reproducible_for_a_seed()
    {
        // Reduces the first root's children to name, position and yaw after the run, so two runs
        // compare as strings.
        static string Snapshot(ulong seed)
        {
            using var scene = Ramwheel.Game.DemoScene.Create(new Ramwheel.Engine.Scene.SceneOptions { Seed = seed }, blocks: 20);
            HeadlessHost.Run(scene, 180);
            return string.Join(";", scene.Roots[0].Children.Select(c => $"{c.Name}:{c.Transform.Position}:{c.Transform.EulerAngles.Y:F3}"));
        }

        Assert.Equal(Snapshot(3), Snapshot(3));
        // A second seed must differ, or a snapshot that ignored the seed would pass the first
        // check.
        Assert.NotEqual(Snapshot(3), Snapshot(4));
    }
}
