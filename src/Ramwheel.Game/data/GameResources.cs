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

    /// <summary>The built-in JSON text of the given name ("CarInfoItem.json"); it ships with the program, so it is always there.</summary>
    internal static string BuiltInJson(string fileName)
    {
        using var stream = Assembly.GetManifestResourceStream("Data/" + fileName)
            ?? throw new InvalidOperationException($"The game assembly lacks its built-in table Data/{fileName}");
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        return reader.ReadToEnd();
    }
}
