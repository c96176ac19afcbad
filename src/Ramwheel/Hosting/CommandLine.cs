/*
 * Declares the program's options, parses arguments against them and copies the values that were
 * actually typed into the layered settings. The Option objects serve both as definitions and as
 * keys for reading a ParseResult, so Parse and ApplyTo must be used on the same instance. Bad
 * values are recorded as errors in the ParseResult, not thrown, and ApplyTo expects a result
 * without errors. Headless, Frames, Rounds, Soak and Autoplay are not copied to the settings and
 * stay readable only from the ParseResult.
 */
using System.CommandLine;
using System.Globalization;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Hosting;

/// <summary>The command line: which host to run, and settings that override the file and the environment.</summary>
public sealed class CommandLine
{
    public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window, as fast as the processor allows" };

    /// <summary>
    /// The default of 600 frames at 1/60 s is 10 simulated seconds. Zero passes the check.
    /// </summary>
    public Option<int> Frames { get; } = Number("--frames", "Headless: number of frames to run (1/60 s each)", 600, v => v < 0 ? "--frames must be 0 or more" : null);

    public Option<int> Rounds { get; } = Number("--rounds", "Headless: play this many rounds with the autopilot and print one line per round", 0, v => v < 0 ? "--rounds must be 0 or more" : null);

    public Option<int> Soak { get; } = Number("--soak", "Headless: play this many rounds with random taps on the screens' buttons between them; report exceptions, memory, handles and the slowest frame", 0, v => v < 0 ? "--soak must be 0 or more" : null);

    public Option<bool> Autoplay { get; } = new("--autoplay") { Description = "Window: the autopilot plays round after round" };

    public Option<string?> Screenshot { get; } = new("--screenshot") { Description = "Window: save a PNG to this file and exit", HelpName = "FILE" };

    /// <summary>
    /// The finite test is needed because float parsing accepts "NaN" and "Infinity", and NaN &lt; 0
    /// is false, so the range test alone would let both through.
    /// </summary>
    public Option<float> After { get; } = Number("--after", "Window: game seconds before the screenshot", 3f, v => !float.IsFinite(v) || v < 0 ? "--after must be a number of seconds, 0 or more" : null);

    public Option<ulong> Seed { get; } = Number<ulong>("--seed", "Seed of every random draw, for a reproducible run", 1);

    public Option<string?> DataFolder { get; } = new("--data-dir") { Description = "Folder for preferences, the log and settings.json", HelpName = "DIR" };

    /// <summary>
    /// Both bounds are inclusive: 64 and 16384 pass, 63 and 16385 are refused.
    /// </summary>
    public Option<int> Width { get; } = Number("--width", "Window width in pixels", 1280, v => v is < 64 or > 16384 ? "--width must be between 64 and 16384 pixels" : null);

    public Option<int> Height { get; } = Number("--height", "Window height in pixels", 720, v => v is < 64 or > 16384 ? "--height must be between 64 and 16384 pixels" : null);

    public Option<bool?> Fullscreen { get; } = new("--fullscreen") { Description = "Start in full screen" };

    public Option<int> Fps { get; } = Number<int>("--fps", "Target frame rate (-1: as fast as vsync allows)", -1);

    public Option<string?> ServiceUrl { get; } = new("--service-url") { Description = "Base address of the game service", HelpName = "URL" };

    /// <summary>
    /// Each --set takes a single pair, so two settings need "--set a=1 --set b=2".
    /// </summary>
    public Option<string[]> Set { get; } = new("--set") { Description = "Any setting, as KEY=VALUE (repeatable)", HelpName = "KEY=VALUE", AllowMultipleArgumentsPerToken = false };

    public RootCommand Root { get; }

    public CommandLine()
    {
        Root = new RootCommand("Ramwheel: ram the other cars off the shrinking platform.");
        // An option left out of this array is not recognised on the command line, even though its
        // property exists.
        foreach (var option in new Option[] { Headless, Frames, Rounds, Soak, Autoplay, Screenshot, After, Seed, DataFolder, Width, Height, Fullscreen, Fps, ServiceUrl, Set })
        {
            Root.Options.Add(option);
        }

        Set.Validators.Add(r =>
        {
            foreach (var pair in r.GetValueOrDefault<string[]>() ?? [])
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                // Covers a missing sign (-1, as in "volume") and an empty key (0, as in "=5").
                // "volume=" gives 6 and passes with an empty value. The loop goes on after an
                // error, so each bad pair is reported.
                if (eq <= 0)
                {
                    r.AddError($"--set expects KEY=VALUE, got '{pair}'");
                }
            }
        });
    }

    /// <summary>
    /// Parses <paramref name="args"/>. Null, with the reason, when a response file named on the line
    /// ("@FILE") cannot be read: a folder, a file without read access, a malformed path.
    /// </summary>
    public ParseResult? Parse(IReadOnlyList<string> args, out string? failure)
    {
        try
        {
            failure = null;
            // A non-null result can still carry errors about the options themselves; only
            // unreadable response files end in the catch.
            return Root.Parse(args);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = $"a response file cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>A numeric option whose malformed value gets a plain message rather than a type name.</summary>
    private static Option<T> Number<T>(string name, string description, T defaultValue, Func<T, string?>? problem = null)
        where T : struct, ISpanParsable<T>
    {
        return new Option<T>(name)
        {
            Description = description,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (T.TryParse(text, CultureInfo.InvariantCulture, out var value))
                {
                    // Null, whether from the check or because no check was given, means that the
                    // value is accepted.
                    if (problem?.Invoke(value) is not { } message)
                    {
                        return value;
                    }

                    r.AddError(message);
                    return defaultValue;
                }

                // Only float is worded as "a number", so another fractional type would need adding
                // here. The default returned after an error merely satisfies the signature; the
                // recorded error is what marks the parse as failed.
                r.AddError($"{name} expects {(typeof(T) == typeof(float) ? "a number" : "a whole number")}, got '{text}'");
                return defaultValue;
            },
        };
    }

    /// <summary>Adds the settings given on this command line, the last layer, to <paramref name="settings"/>.</summary>
    public void ApplyTo(ParseResult parse, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(settings);
        const string source = "command line";
        foreach (var pair in parse.GetValue(Set) ?? [])
        {
            // Splits at the first sign, so "url=a=b" gives key "url" and value "a=b". Only the key
            // is trimmed. The validator guarantees a position above 0; with -1 the slice would
            // throw.
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            settings.Set(pair[..eq].Trim(), pair[(eq + 1)..], source);
        }

        void Put<T>(Option<T> option, string key, Func<T, string> format)
        {
            var result = parse.GetResult(option);
            // An option that was not typed has an implicit result holding its default. Skipping it
            // keeps the default width of 1280, for example, from replacing a width set in the file
            // or the environment.
            if (result is { Implicit: false })
            {
                settings.Set(key, format(parse.GetValue(option)!), source);
            }
        }

        // These calls come after the --set pairs, so when both name one key, the dedicated option
        // is written later. Numbers are formatted invariantly, so 2.5 stays "2.5" under any
        // locale.
        Put(Seed, SettingKeys.Seed, v => v.ToString(CultureInfo.InvariantCulture));
        Put(DataFolder, SettingKeys.DataFolder, v => v!);
        Put(Width, SettingKeys.WindowWidth, v => v.ToString(CultureInfo.InvariantCulture));
        Put(Height, SettingKeys.WindowHeight, v => v.ToString(CultureInfo.InvariantCulture));
        // A missing value counts as true: "--fullscreen" alone writes "true", and "--fullscreen
        // false" writes "false".
        Put(Fullscreen, SettingKeys.Fullscreen, v => (v ?? true) ? "true" : "false");
        Put(Fps, SettingKeys.TargetFrameRate, v => v.ToString(CultureInfo.InvariantCulture));
        Put(ServiceUrl, SettingKeys.ServiceUrl, v => v!);
        Put(Screenshot, SettingKeys.Screenshot, v => v!);
        Put(After, SettingKeys.ScreenshotAfter, v => v.ToString(CultureInfo.InvariantCulture));
    }
}
