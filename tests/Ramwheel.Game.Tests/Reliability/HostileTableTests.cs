/*
 * Feeds generated car catalogue and level files to the table loaders and checks that a usable
 * table comes out each time. Every sample writes a file, clears the static table, loads it through
 * the settings, and then inspects the rows and the captured log. The static tables are cleared at
 * the end, and the temporary folder is deleted.
 */
using System.Text;
using CsCheck;
using Ramwheel.Engine.Storage;
using Ramwheel.Tests.Reliability;

namespace Ramwheel.Game.Tests.Reliability;

[Collection("Game")]
public sealed class HostileTableTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-tables-").FullName;

    /// <summary>
    /// The tables outlive the test because they are static, so rows from the last sample are
    /// dropped here before another test can see them.
    /// </summary>
    public void Dispose()
    {
        CarInfoItem.items = null;
        CarLevelItem.items = null;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Wraps a generated body in one of three ways: as it is, as an array of one, or as an array
    /// holding the same body twice, which also gives duplicate rows.
    /// </summary>
    private static Gen<byte[]> Rows(params string[] keys) =>
        Gen.Select(HostileJson.Bytes(keys), Gen.Int[0, 2]).Select((body, wrap) => wrap switch
        {
            0 => body,
            1 => [(byte)'[', .. body, (byte)']'],
            _ => [(byte)'[', .. body, (byte)',', .. body, (byte)']'],
        });

    // A replacement table file of any content gives a usable table: its own rows, or the built-in
    // ones after exactly one line naming the file.
    [Fact]
    public void Hostile_catalogue_and_level_files_fall_back_to_the_built_in_tables_with_one_line()
    {
        // Loading without settings gives the built-in catalogue, whose row count is the yardstick
        // for the fallback below.
        CarInfoItem.items = null;
        CarInfoItem.LoadJson();
        var builtInCars = CarInfoItem.items!.Length;
        var path = Path.Combine(_folder, "table.json");
        var settings = new Settings();
        // Both settings name the same file, which is rewritten with the level rows after the
        // catalogue has been checked.
        settings.Set(CarInfoItem.CatalogueFileSetting, path);
        settings.Set(CarLevelItem.LevelFileSetting, path);

        // Samples run on a single thread, because they share this file and the static tables.
        Gen.Select(Rows("Name", "Country", "Items"), Rows("id", "grade", "icon", "aiprobability", "upgrade", "font", "outline")).Sample((cars, levels) =>
        {
            using var log = Log.Capture();
            File.WriteAllBytes(path, cars);
            CarInfoItem.items = null;
            CarInfoItem.LoadJson(settings);
            Assert.NotEmpty(CarInfoItem.items!);
            Assert.All(CarInfoItem.items!, row => Assert.NotNull(row.Name));
            var carLines = log.Lines.Count(l => l.StartsWith($"Car catalogue file {path} ", StringComparison.Ordinal));
            var carsRead = log.Lines.Count(l => l.StartsWith($"Car catalogue read from {path}", StringComparison.Ordinal));
            // Exactly one of the two messages appears: the file was either refused or read, never
            // both and never in silence.
            Assert.Equal(1, carLines + carsRead);
            if (carLines == 1)
            {
                Assert.Equal(builtInCars, CarInfoItem.items!.Length);
            }

            File.WriteAllBytes(path, levels);
            CarLevelItem.items = null;
            CarLevelItem.LoadJson(settings);
            Assert.NotNull(CarLevelItem.GetCarLevel(1));
            Assert.All(CarLevelItem.items!, row => Assert.NotNull(row.grade));
            // One line came from the catalogue and one from the levels, so neither loader may log
            // anything more.
            Assert.Equal(2, log.Lines.Count);

            // The in-memory JSON reader takes the same texts as {"Items": ...} without throwing.
            CarInfoItem.FromJson<CarInfoItem>("{\"Items\":" + Encoding.UTF8.GetString(cars) + "}");
            CarLevelItem.FromJson<CarLevelItem>(Encoding.UTF8.GetString(levels));
        }, iter: ReliabilitySettings.Pick(300, 5000), threads: 1);
    }
}
