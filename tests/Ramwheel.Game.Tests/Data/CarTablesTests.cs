/*
 * Checks the car catalogue and the level table: their built-in contents, look-ups, the JSON reader
 * and replacement files named by settings. Both tables sit in static `items` arrays, and
 * `LoadJson` leaves an array that is already loaded alone. The constructor and `Dispose` therefore
 * clear both, so that each test loads afresh. A replacement is taken whole or refused whole, and a
 * refusal is logged and leaves the built-in rows in use.
 */
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game.Tests.Data;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which the shared static
/// tables depend on.
/// </summary>
[Collection("Game")]
public sealed class CarTablesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each case has its own folder to write in.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-tables-").FullName;

    public CarTablesTests()
    {
        CarInfoItem.items = null;
        CarLevelItem.items = null;
    }

    public void Dispose()
    {
        // Cleared again here because a test may have loaded a replacement, which a later test
        // class would otherwise keep using.
        CarInfoItem.items = null;
        CarLevelItem.items = null;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_catalogue_holds_its_country_blocks_with_short_ascii_names()
    {
        CarInfoItem.LoadJson();
        var rows = CarInfoItem.items!;
        Assert.Equal(441, rows.Length);
        Assert.Equal(441, CarInfoItem.Count);

        // Counts runs of neighbouring rows, not totals per country, so a country split over two
        // places would appear twice and fail the comparison.
        var blocks = new List<(int Country, int Rows)>();
        foreach (var row in rows)
        {
            if (blocks.Count > 0 && blocks[^1].Country == row.Country)
            {
                blocks[^1] = (row.Country, blocks[^1].Rows + 1);
            }
            else
            {
                blocks.Add((row.Country, 1));
            }
        }

        (int, int)[] expected =
        [
            (1, 215), (7, 8), (30, 8), (31, 8), (32, 8), (33, 8), (34, 8), (39, 8), (41, 8), (44, 8), (49, 8),
            (52, 8), (54, 8), (55, 8), (56, 8), (61, 8), (81, 8), (82, 7), (86, 7), (98, 7),
            (213, 7), (225, 7), (226, 7), (233, 7), (234, 7), (351, 7), (385, 7), (387, 7), (504, 7), (506, 7), (598, 7),
        ];
        // The blocks add up to the row count: 215 + 16 x 8 + 14 x 7 = 441. Adding or removing a
        // row means changing both numbers.
        Assert.Equal(expected, blocks);

        Assert.All(rows, r => Assert.Matches("^[A-Za-z .'-]{2,16}$", r.Name));
        Assert.Equal(235, rows.Select(r => r.Name).Distinct().Count());
        // These are the last 21 rows of the first block, which spans indexes 0 to 214. The generic
        // name may appear nowhere else.
        Assert.All(rows[194..215], r => Assert.Equal("Player", r.Name));
        Assert.DoesNotContain(rows[..194], r => r.Name == "Player");
        Assert.DoesNotContain(rows[215..], r => r.Name == "Player");
        Assert.All(rows, r => Assert.False(r.isPlayer));
        Assert.All(rows, r => Assert.Equal(0, r.killed));
    }

    [Fact]
    public void Loading_again_keeps_the_same_row_objects()
    {
        CarInfoItem.LoadJson();
        CarLevelItem.LoadJson();
        var catalogue = CarInfoItem.items;
        var levels = CarLevelItem.items;
        // A mark that a reload would wipe out, as it would bring new row objects with a count of
        // 0.
        catalogue![3].killed = 2;

        CarInfoItem.LoadJson();
        CarLevelItem.LoadJson();

        Assert.Same(catalogue, CarInfoItem.items);
        Assert.Same(levels, CarLevelItem.items);
        Assert.Equal(2, CarInfoItem.items![3].killed);
    }

    [Theory]
    [InlineData(1, "Copper 5", 1, 0.1f, 0, "254,153,61", "138,80,48")]
    [InlineData(6, "Silver 5", 2, 0.2f, 1, "195,219,237", "48,90,138")]
    [InlineData(16, "Platinum5", 4, 0.4f, 1, "233,241,252", "79,92,160")]
    [InlineData(27, "Master 4", 6, 0.62f, 0, "253,251,43", "229,102,18")]
    [InlineData(35, "Challenger1", 7, 0.78f, 0, "254,95,255", "133,35,170")]
    public void Level_rows_read_as_listed(int id, string grade, int icon, float chase, int upgrade, string font, string outline)
    {
        CarLevelItem.LoadJson();
        var row = CarLevelItem.GetCarLevel(id)!;
        Assert.Equal((id, grade, icon, chase, upgrade, font, outline), (row.id, row.grade, row.icon, row.aiprobability, row.upgrade, row.font, row.outline));
        // Each level adds 15 to a base of 15, so level 16 needs 16 x 15 + 15 = 255.
        Assert.Equal(id * 15 + 15, row.LevelScore());
    }

    [Fact]
    public void The_level_table_has_35_levels_and_a_new_tier_every_five()
    {
        // A look-up before loading gives null; it neither throws nor loads the table by itself.
        Assert.Null(CarLevelItem.GetCarLevel(1));
        CarLevelItem.LoadJson();
        Assert.Equal(Enumerable.Range(1, 35), CarLevelItem.items!.Select(r => r.id));
        // The flag marks the first level of each tier after the first. Level 1 also opens a tier
        // but does not carry it.
        Assert.Equal([6, 11, 16, 21, 26, 31], CarLevelItem.items!.Where(r => r.upgrade == 1).Select(r => r.id));
        // Ids run from 1 to 35, so the values just outside give null.
        Assert.Null(CarLevelItem.GetCarLevel(0));
        Assert.Null(CarLevelItem.GetCarLevel(36));
        Assert.Equal(30, CarLevelItem.GetCarLevel(1)!.LevelScore());
        Assert.Equal(540, CarLevelItem.GetCarLevel(35)!.LevelScore());
    }

    [Fact]
    public void Setting_killed_stamps_the_time_of_the_change()
    {
        var row = new CarInfoItem();
        Assert.Equal(default, row.lastUpdateKillTime);
        row.killed = 1;
        var first = row.lastUpdateKillTime;
        row.killed = 2;
        Assert.NotEqual(default, first);
        // Not strictly greater, since two changes can fall within the same clock tick.
        Assert.True(row.lastUpdateKillTime >= first);
        Assert.Equal(2, row.killed);
    }

    [Fact]
    public void The_json_reader_matches_keys_exactly_and_ignores_unknown_ones()
    {
        // `killed` is left at 0 although the text says 9, and "name" in lower case does not fill
        // `Name`, which stays empty.
        var rows = CarInfoItem.FromJson<CarInfoItem>("""{"Items": [{"Name": "Ace", "Country": 44, "killed": 9, "Speed": 3}, {"name": "low", "Country": 7}]}""");
        Assert.Equal(2, rows.Length);
        Assert.Equal(("Ace", 44, 0), (rows[0].Name, rows[0].Country, rows[0].killed));
        Assert.Equal(("", 7), (rows[1].Name, rows[1].Country));

        using var log = Log.Capture();
        // Text that is cut off gives an empty array and one log line, not an exception.
        Assert.Empty(CarLevelItem.FromJson<CarLevelItem>("{\"Items\": [1, 2"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_replacement_catalogue_named_by_a_setting_is_used()
    {
        var path = Path.Combine(_folder, "cars.json");
        // A replacement is a bare array, without the "Items" object that `FromJson` reads. The
        // unknown "Skin" key does no harm.
        File.WriteAllText(path, """[{"Name": "Modder", "Country": 33, "Skin": 2}, {"Name": "Tester", "Country": 1}]""");
        var settings = new Settings();
        settings.Set(CarInfoItem.CatalogueFileSetting, path);

        CarInfoItem.LoadJson(settings);

        Assert.Equal(["Modder", "Tester"], CarInfoItem.items!.Select(r => r.Name));
        Assert.Equal(33, CarInfoItem.items![0].Country);
    }

    /// <summary>
    /// Each case has to be refused as a whole: no JSON, no rows, a null row, an object in place of
    /// the array, and a text where a number belongs. The one with "Sneaky" closes its array early
    /// and goes on with a second "Items" key, which would parse if the text were merely wrapped in
    /// an object. A null content means that no file is written.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("[null]")]
    [InlineData("""{"Name": "Solo", "Country": 1}""")]
    [InlineData("""[{"Name": "Ace", "Country": "one"}]""")]
    [InlineData("""[{"Name": "Ace", "Country": 1}], "Items": [{"Name": "Sneaky", "Country": 1}]""")]
    [InlineData(null)]
    public void A_malformed_or_missing_replacement_is_logged_and_the_built_in_tables_are_used(string? content)
    {
        var path = Path.Combine(_folder, "broken.json");
        if (content != null)
        {
            File.WriteAllText(path, content);
        }

        var settings = new Settings();
        settings.Set(CarInfoItem.CatalogueFileSetting, path);
        settings.Set(CarLevelItem.LevelFileSetting, path);
        using var log = Log.Capture();

        CarInfoItem.LoadJson(settings);
        CarLevelItem.LoadJson(settings);

        Assert.Equal(441, CarInfoItem.Count);
        Assert.Equal(35, CarLevelItem.items!.Length);
        // One error per table, as both settings name the same path, and each message must contain
        // it.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_replacement_file_with_invalid_utf8_is_refused()
    {
        var path = Path.Combine(_folder, "latin1.json");
        // 0xE9 is a letter in Latin-1, but in UTF-8 it opens a three-byte sequence, and the quote
        // after it cannot continue that.
        File.WriteAllBytes(path, [.. "[{\"Name\": \"Jos"u8, 0xE9, .. "\", \"Country\": 1}]"u8]);
        var settings = new Settings();
        settings.Set(CarInfoItem.CatalogueFileSetting, path);
        using var log = Log.Capture();

        CarInfoItem.LoadJson(settings);

        Assert.Equal(441, CarInfoItem.Count);
        Assert.True(log.Contains("cannot be read"));
    }
}
