using System.Text.Json.Serialization;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// One car identity: a display name and a country (a telephone calling code), plus the per-round
/// knock-out count of whoever drives under it. The catalogue rows live in <see cref="items"/> for
/// the whole run and are shared by the rounds.
/// </summary>
public sealed class CarInfoItem
{
    /// <summary>Setting naming a JSON file that replaces the built-in catalogue (same form as <see cref="jsonContent"/>).</summary>
    public const string CatalogueFileSetting = "carCatalogueFile";

    private static readonly string BuiltInJson = GameResources.BuiltInJson("CarInfoItem.json");

    /// <summary>The catalogue as a JSON array of {"Name", "Country"} objects.</summary>
    public static string jsonContent = BuiltInJson;

    /// <summary>A catalogue with Chinese display names; nothing loads it.</summary>
    public static string jsonContent_CH = "";

    public string Name = "";

    public int Country;

    /// <summary>The loaded catalogue in text order; null until <see cref="LoadJson"/> has run.</summary>
    public static CarInfoItem[]? items;

    private int m_killed;

    [JsonIgnore]
    public bool isPlayer;

    /// <summary>When <see cref="killed"/> was last set; orders identities with equal knock-outs.</summary>
    [JsonIgnore]
    public DateTime lastUpdateKillTime;

    /// <summary>Knock-outs in the current round; setting it stamps <see cref="lastUpdateKillTime"/>.</summary>
    [JsonIgnore]
    public int killed
    {
        get => m_killed;
        set
        {
            m_killed = value;
            lastUpdateKillTime = DateTime.Now;
        }
    }

    /// <summary>
    /// How many catalogue rows there are (0 before loading). A round that wants distinct rows for
    /// its cars can have at most this many.
    /// </summary>
    public static int Count => items?.Length ?? 0;

    /// <summary>The {"Items": [...]} holder the JSON reader fills.</summary>
    public sealed class Wrapper<T>
    {
        public T[]? Items;
    }

    /// <summary>
    /// Loads the catalogue once; later calls keep the rows already loaded. When
    /// <paramref name="settings"/> names a replacement file (<see cref="CatalogueFileSetting"/>) it is
    /// read instead; a file that is missing or malformed is logged and the built-in catalogue used.
    /// </summary>
    public static void LoadJson(Settings? settings = null)
    {
        items ??= CarTableJson.Load<CarInfoItem>(settings, CatalogueFileSetting, "Car catalogue", jsonContent, BuiltInJson, Parse);
    }

    private static CarInfoItem[]? Parse(string arrayText, out string? failure)
    {
        var wrapped = CarTableJson.Wrap(arrayText, out failure);
        var rows = wrapped == null ? null : CarTableJson.Parse<Wrapper<CarInfoItem>, CarInfoItem>(wrapped, static w => w.Items, allowEmpty: false, out failure);
        if (rows != null)
        {
            foreach (var row in rows)
            {
                row.Name ??= "";
            }
        }

        return rows;
    }

    /// <summary>The rows of an {"Items": [...]} text; empty (with a log line) when it does not parse.</summary>
    public static T[] FromJson<T>(string json)
        where T : class => CarTableJson.FromJson<Wrapper<T>, T>(json, static w => w.Items);
}
