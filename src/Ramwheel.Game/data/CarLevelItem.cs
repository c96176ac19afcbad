using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>One player level: its grade label and colours, its tier picture, and how often computer cars chase at it.</summary>
public sealed class CarLevelItem
{
    /// <summary>Setting naming a JSON file that replaces the built-in level table (same form as <see cref="jsonContent"/>).</summary>
    public const string LevelFileSetting = "carLevelFile";

    private static readonly string BuiltInJson = GameResources.BuiltInJson("CarLevelItem.json");

    /// <summary>The level table as a JSON array of {"id", "grade", "icon", "aiprobability", "upgrade", "font", "outline"} objects.</summary>
    public static string jsonContent = BuiltInJson;

    /// <summary>A level table with Chinese grade labels; nothing loads it.</summary>
    public static string jsonContent_ch = "";

    public string grade = "";

    public int id;

    /// <summary>Tier picture number: "UI/Wating/ranklevel_" + icon.</summary>
    public int icon;

    public float aiprobability;

    /// <summary>1 on the first level of a tier.</summary>
    public int upgrade;

    /// <summary>Label colour, "r,g,b" with each 0 to 255.</summary>
    public string font = "";

    /// <summary>Label outline colour, "r,g,b" with each 0 to 255.</summary>
    public string outline = "";

    /// <summary>The loaded table in text order; null until <see cref="LoadJson"/> has run.</summary>
    public static CarLevelItem[]? items;

    /// <summary>The {"Items": [...]} holder the JSON reader fills.</summary>
    public sealed class Wrapper<T>
    {
        public T[]? Items;
    }

    /// <summary>
    /// Loads the table once; later calls keep the rows already loaded. When
    /// <paramref name="settings"/> names a replacement file (<see cref="LevelFileSetting"/>) it is
    /// read instead; a file that is missing or malformed is logged and the built-in table used.
    /// </summary>
    public static void LoadJson(Settings? settings = null)
    {
        items ??= CarTableJson.Load<CarLevelItem>(settings, LevelFileSetting, "Level table", jsonContent, BuiltInJson, Parse);
    }

    private static CarLevelItem[]? Parse(string arrayText, out string? failure)
    {
        var wrapped = CarTableJson.Wrap(arrayText, out failure);
        var rows = wrapped == null ? null : CarTableJson.Parse<Wrapper<CarLevelItem>, CarLevelItem>(wrapped, static w => w.Items, allowEmpty: false, out failure);
        if (rows != null)
        {
            foreach (var row in rows)
            {
                row.grade ??= "";
                row.font ??= "";
                row.outline ??= "";
            }

            // Every player starts at level 1; a table without it would leave the lobby without a level to show.
            if (Array.FindIndex(rows, static r => r.id == 1) < 0)
            {
                failure = "it has no level with id 1";
                return null;
            }
        }

        return rows;
    }

    /// <summary>The rows of an {"Items": [...]} text; empty (with a log line) when it does not parse.</summary>
    public static T[] FromJson<T>(string json)
        where T : class => CarTableJson.FromJson<Wrapper<T>, T>(json, static w => w.Items);

    /// <summary>The first row whose id is <paramref name="id"/>; null when there is none or the table is not loaded.</summary>
    public static CarLevelItem? GetCarLevel(int id)
    {
        if (items == null)
        {
            return null;
        }

        foreach (var row in items)
        {
            if (row.id == id)
            {
                return row;
            }
        }

        return null;
    }

    public int LevelScore() => id * 15 + 15;
}
