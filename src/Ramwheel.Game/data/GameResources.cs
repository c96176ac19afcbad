using System.Reflection;
using System.Text;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The texts built into the game assembly: the tables under "Form/" and the car tables' JSON.</summary>
public static class GameResources
{
    private const string TextPrefix = "Resources/";

    private static Assembly Assembly => typeof(GameResources).Assembly;

    /// <summary>Serves the game's built-in text resources ("Form/language" and the rest) from <paramref name="resources"/>.</summary>
    public static void AddTo(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.AddEmbeddedTexts(Assembly, TextPrefix);
    }

    /// <summary>A resource set holding only the game's built-in texts.</summary>
    public static Resources Create()
    {
        var resources = new Resources();
        AddTo(resources);
        return resources;
    }

    /// <summary>
    /// The Chinese characters of the game's own log texts (the table reader's errors, the statistics
    /// proxy line and the rest) that the language table does not already use: the log window shows them.
    /// </summary>
    public const string LogCharacters = "个为保列化启唯型并序应必性息打持无查此消点知类组表读象通错须首";

    /// <summary>Every built-in text resource run together, with <see cref="LogCharacters"/>: what the window's fonts must be able to draw.</summary>
    public static string BuiltInTexts()
    {
        var text = new StringBuilder(LogCharacters);
        foreach (var name in Assembly.GetManifestResourceNames())
        {
            if (name.StartsWith(TextPrefix, StringComparison.Ordinal))
            {
                using var stream = Assembly.GetManifestResourceStream(name)!;
                using var reader = new StreamReader(stream, new UTF8Encoding(false));
                text.Append(reader.ReadToEnd());
            }
        }

        return text.ToString();
    }

    /// <summary>The built-in JSON text of the given name ("CarInfoItem.json"); it ships with the program, so it is always there.</summary>
    internal static string BuiltInJson(string fileName)
    {
        using var stream = Assembly.GetManifestResourceStream("Data/" + fileName)
            ?? throw new InvalidOperationException($"The game assembly lacks its built-in table Data/{fileName}");
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        return reader.ReadToEnd();
    }
}
