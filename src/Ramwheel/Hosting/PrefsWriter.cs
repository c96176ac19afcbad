using System.Globalization;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Hosting;

/// <summary>
/// A hidden helper mode for the crash tests: writes preferences in a loop for ever and prints one
/// line per write the store has acknowledged, so a test can kill the process at any moment and
/// check that every acknowledged value is still there.
/// </summary>
internal static class PrefsWriter
{
    /// <summary>The argument that selects this mode; it must come first, followed by the store path.</summary>
    public const string Argument = "--prefs-writer";

    /// <summary>How many text keys the writes cycle through.</summary>
    public const int TextKeys = 7;

    public static int Run(string path)
    {
        using var prefs = Preferences.Open(path);
        var output = Console.Out;
        // Carry on from the last value so runs after a kill keep counting up.
        for (var i = prefs.GetInt("n") + 1; ; i++)
        {
            prefs.SetString(TextKey(i), Text(i));
            prefs.SetInt("n", i);
            output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    public static string TextKey(int i) => "s" + (i % TextKeys).ToString(CultureInfo.InvariantCulture);

    public static string Text(int i) => "v" + i.ToString(CultureInfo.InvariantCulture) + new string('x', i % 97);
}
