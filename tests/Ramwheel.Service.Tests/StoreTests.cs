/*
 * Runs the shared store checks against SQLite and PostgreSQL, and adds the cases that concern only
 * one of them. The SQLite tests work on a file in a temporary folder, the PostgreSQL ones on a
 * database created for the test. In both, the store is disposed before the folder or database
 * under it goes away. The last class puts the real game clients in front of a service that stores
 * in PostgreSQL.
 */
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.GameService.Storage;
using Ramwheel.Service.Tests.Fixtures;

namespace Ramwheel.Service.Tests;

public sealed class SqliteStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this folder or
    /// its database file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ramwheel-store-").FullName;

    private SqliteGameStore NewStore() => new(Path.Combine(_folder, "gameservice.db"));

    /// <summary>
    /// Runs after the test method has finished and its store is disposed, so the file is no longer
    /// in use by the store when the folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Schema_and_ad_rows()
    {
        await using var store = NewStore();
        await StoreChecks.Schema_and_ad_rows(store);
    }

    [Fact]
    public async Task Accounts()
    {
        await using var store = NewStore();
        await StoreChecks.Accounts(store);
    }

    [Fact]
    public async Task Statistics_lines()
    {
        await using var store = NewStore();
        await StoreChecks.Statistics_lines(store);
    }

    [Fact]
    public async Task Concurrent_lines_through_the_writer()
    {
        await using var store = NewStore();
        await StoreChecks.Concurrent_lines_through_the_writer(store);
    }

    /// <summary>
    /// The first store is disposed before the second opens the same path, so what is read back must
    /// have come from the file. Initializing again must keep the existing user and line.
    /// </summary>
    [Fact]
    public async Task What_was_stored_is_there_after_a_restart()
    {
        await using (var store = NewStore())
        {
            await store.InitializeAsync();
            await store.AddUserAsync("aa", "s", DateTimeOffset.UtcNow);
            await store.AddStatLinesAsync([StatLine.FromText("Start,1,1,1,0,0,,0,1,,,,,,,,,,,", DateTimeOffset.UtcNow)]);
        }

        await using var reopened = NewStore();
        await reopened.InitializeAsync();
        Assert.Equal(1, await reopened.CountUsersAsync());
        Assert.Single(await reopened.ReadStatLinesAsync(0, 10));
    }
}

public sealed class PostgresStoreTests
{
    /// <summary>
    /// Disposal runs in reverse order of declaration: the store closes first, then the database it
    /// was connected to.
    /// </summary>
    private static async Task With(Func<IGameStore, Task> check)
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await using var store = new PostgresGameStore(database.ConnectionString);
        await check(store);
    }

    [PostgresFact]
    public Task Schema_and_ad_rows() => With(StoreChecks.Schema_and_ad_rows);

    [PostgresFact]
    public Task Accounts() => With(StoreChecks.Accounts);

    [PostgresFact]
    public Task Statistics_lines() => With(StoreChecks.Statistics_lines);

    [PostgresFact]
    public Task Concurrent_lines_through_the_writer() => With(StoreChecks.Concurrent_lines_through_the_writer);

    /// <summary>
    /// Four stores create the schema at the same moment. WhenAll passes on a failure from any of
    /// them, so an instance that loses the race must still finish normally and find the default
    /// row.
    /// </summary>
    [PostgresFact]
    public async Task Instances_starting_together_share_one_schema()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        var stores = Enumerable.Range(0, 4).Select(_ => new PostgresGameStore(database.ConnectionString)).ToList();
        await Task.WhenAll(stores.Select(s => s.InitializeAsync()));

        Assert.Equal(AdConfigRow.Default, await stores[3].FindAdConfigAsync(AdConfigRow.AnyVersion));
        // The stores are released here by hand because they must close before the database, which
        // is disposed when the method ends.
        foreach (var store in stores)
        {
            await store.DisposeAsync();
        }
    }
}

/// <summary>
/// Shares the collection with the other client tests because it reads the static GameServer state,
/// which a test running alongside could change.
/// </summary>
[Collection("Clients")]
public sealed class PostgresServiceTests
{
    [PostgresFact]
    public async Task The_game_registers_and_reports_through_a_service_over_postgresql()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await using var service = await ReferenceService.StartAsync(new PostgresGameStore(database.ConnectionString));
        using var preferences = Preferences.InMemory();
        using (var game = ClientScene.Launch(service.BaseAddress, preferences, statistics: true, clients: "Game,Stat"))
        {
            game.RunUntil(() => GameServer.GetAlready);
            game.Settle();
        }

        Assert.Equal(1, await service.Store.CountUsersAsync());
        var uid = preferences.GetString("uid");
        // The Start line was sent before the registration was answered, so its user is empty,
        // while the Reg line carries the new id. Sorting removes any dependence on arrival order.
        Assert.Equal(new[] { "Reg/" + uid, "Start/" }, (await service.StatLinesAsync()).Select(l => l.EventName + "/" + l.Uid).Order(StringComparer.Ordinal));
    }
}
