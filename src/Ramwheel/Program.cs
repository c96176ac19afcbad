using System.CommandLine;
using System.Globalization;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.Hosting;
using Ramwheel.Window;

namespace Ramwheel;

public static class Program
{
    /// <summary>Exit code for a command line that cannot be understood.</summary>
    public const int UsageError = 2;

    /// <summary>Whether the start-up work for a window began at the first step, before the line was parsed.</summary>
    private static bool _preloadStarted;

    public static int Main(string[] args)
    {
        NativeHeap.ReturnLargeBlocksPromptly();
        if (args is [PrefsWriter.Argument, var storePath])
        {
            return PrefsWriter.Run(storePath);
        }

        if (MayOpenWindow(args))
        {
            // The display is checked, and its GL driver loaded, while the command line is parsed. The
            // culture is looked up first: that loads the runtime's ICU libraries, which would otherwise
            // wait some 30 ms for the loader's lock while the driver loads.
            _ = CultureInfo.CurrentCulture;
            DisplayProbe.Start();

            // What the first lobby frame needs is made on worker threads from here on, queued from a
            // thread of its own: the thread pool's start would hold this one up for some 10 ms.
            if (!_preloadStarted)
            {
                _preloadStarted = true;
                new Thread(StartupPreload.Start) { IsBackground = true, Name = "Start-up work" }.Start();
            }
        }

        try
        {
            return ParseAndRun(args);
        }
        finally
        {
            DisplayProbe.Release();
        }
    }

    /// <summary>
    /// Whether a run with <paramref name="args"/> may open a window: false when the line asks for the
    /// headless host or for help or the version, true otherwise (also when options come from a
    /// response file, which is read only when the line is parsed).
    /// </summary>
    internal static bool MayOpenWindow(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            if (arg.StartsWith("--headless", StringComparison.Ordinal) || arg is "--help" or "-h" or "-?" or "/h" or "/?" or "--version")
            {
                return false;
            }
        }

        return true;
    }

    private static int ParseAndRun(string[] args)
    {
        var cli = new CommandLine();
        var parse = cli.Parse(args, out var unreadable);
        if (parse == null)
        {
            Console.Error.WriteLine($"ramwheel: {unreadable}");
            Console.Error.WriteLine("Try 'ramwheel --help' for the options.");
            return UsageError;
        }

        if (parse.Errors.Count > 0)
        {
            foreach (var error in parse.Errors)
            {
                Console.Error.WriteLine($"ramwheel: {error.Message}");
            }

            Console.Error.WriteLine("Try 'ramwheel --help' for the options.");
            return UsageError;
        }

        cli.Root.SetAction(result => Run(cli, result));
        return parse.Invoke();
    }

    private static int Run(CommandLine cli, ParseResult parse)
    {
        // The headless rounds print their own lines; their log goes to the log file only.
        var roundsOnly = parse.GetValue(cli.Headless) && (parse.GetValue(cli.Rounds) > 0 || parse.GetValue(cli.Soak) > 0);
        if (!parse.GetValue(cli.Headless))
        {
            // Part of what the first lobby frame needs is made on worker threads while the window opens,
            // and the display is checked while the settings are read (unless both began already).
            if (!_preloadStarted)
            {
                StartupPreload.Start();
            }

            DisplayProbe.Start();
        }

        var console = new ConsoleLogSink();
        if (!roundsOnly)
        {
            Log.AddSink(console);
        }

        try
        {
            return RunHost(cli, parse);
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }

    private static int RunHost(CommandLine cli, ParseResult parse)
    {
        var settings = LoadSettings(cli, parse);
        using var context = HostContext.Open(settings);
        var rounds = parse.GetValue(cli.Rounds);
        var soak = parse.GetValue(cli.Soak);
        if (parse.GetValue(cli.Headless) && soak > 0)
        {
            // Like the rounds: a fresh player in memory, so a long run leaves the saved game alone.
            var options = new SceneOptions { Seed = context.Seed, Preferences = Preferences.InMemory(), Settings = context.Settings };
            var report = SoakRun.Run(options, soak, HeadlessHost.DefaultFrameTime, Console.Out);
            return report.Finished && report.Exceptions == 0 ? 0 : 1;
        }

        if (parse.GetValue(cli.Headless) && rounds > 0)
        {
            // A fresh player in memory: the same seed gives the same rounds, and the saved game is left alone.
            var options = new SceneOptions { Seed = context.Seed, Preferences = Preferences.InMemory(), Settings = context.Settings };
            var summary = HeadlessRounds.Play(options, rounds, HeadlessHost.DefaultFrameTime, Console.Out);
            return summary.Finished ? 0 : 1;
        }

        if (parse.GetValue(cli.Headless))
        {
            using var scene = DemoScene.Create(context.SceneOptions());
            var run = HeadlessHost.Run(scene, parse.GetValue(cli.Frames));
            Console.WriteLine(run.ToString());
            return 0;
        }

        var autoplay = parse.GetValue(cli.Autoplay);
        return WindowHost.Run(context, () =>
        {
            var scene = GameScene.Create(context.SceneOptions(), autoplay);
            scene.CreateObject("KeySteering").AddComponent<KeySteering>();
            return scene;
        });
    }

    /// <summary>Defaults, then settings.json in the data folder, then RAMWHEEL_* variables, then the command line.</summary>
    internal static Settings LoadSettings(CommandLine cli, ParseResult parse)
    {
        // The data folder holds the settings file, so it is settled first from the later layers.
        var early = new Settings();
        early.LoadEnvironment();
        cli.ApplyTo(parse, early);
        var folder = early.GetString(SettingKeys.DataFolder, HostContext.DefaultDataFolder());

        var settings = new Settings();
        settings.LoadJsonFile(Path.Combine(folder, "settings.json"));
        settings.LoadEnvironment();
        cli.ApplyTo(parse, settings);
        settings.Set(SettingKeys.DataFolder, folder, settings.SourceOf(SettingKeys.DataFolder) ?? "default");
        return settings;
    }
}
