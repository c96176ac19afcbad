/*
 * Holds the checks that a game store has to pass, written against the IGameStore interface so that
 * one body serves different databases. A check expects an empty store, creates the schema itself
 * through InitializeAsync and leaves disposal to the caller. Exact counts and row lists are
 * asserted, so a store that already holds data would fail.
 */
using Ramwheel.GameService;
using Ramwheel.GameService.Storage;

namespace Ramwheel.Service.Tests;

/// <summary>What every store must do, run against SQLite and PostgreSQL alike.</summary>
public static class StoreChecks
{
    /// <summary>
    /// Setting a version twice replaces the whole row: the level goes from 10 to null and does not
    /// keep its old value. The second InitializeAsync must leave stored rows alone, and the text
    /// with quotes is compared as plain data, so it finds nothing.
    /// </summary>
    public static async Task Schema_and_ad_rows(IGameStore store)
    {
        await store.InitializeAsync();
        await store.SetAdConfigAsync(new AdConfigRow("2.0.0", "0", null, "10", "45", "0"));
        await store.SetAdConfigAsync(new AdConfigRow("2.0.0", "1", "1", null, "30", "1"));
        await store.InitializeAsync();

        Assert.Equal(AdConfigRow.Default, await store.FindAdConfigAsync(AdConfigRow.AnyVersion));
        Assert.Equal(new AdConfigRow("2.0.0", "1", "1", null, "30", "1"), await store.FindAdConfigAsync("2.0.0"));
        Assert.Null(await store.FindAdConfigAsync("' OR ''='"));
    }

    /// <summary>
    /// TouchUserAsync reports false for an unknown id and adds no user, while adding an existing id
    /// throws. The exception type is left open because each database driver has its own. One user
    /// remains at the end.
    /// </summary>
    public static async Task Accounts(IGameStore store)
    {
        await store.InitializeAsync();
        var now = DateTimeOffset.UtcNow;
        await store.AddUserAsync("aa", "s1", now);

        Assert.True(await store.TouchUserAsync("aa", "s2", now));
        Assert.False(await store.TouchUserAsync("bb", "s2", now));
        Assert.False(await store.TouchUserAsync("' OR 1=1 --", "s2", now));
        await Assert.ThrowsAnyAsync<Exception>(() => store.AddUserAsync("aa", "s3", now));
        Assert.Equal(1, await store.CountUsersAsync());
    }

    public static async Task Statistics_lines(IGameStore store)
    {
        await store.InitializeAsync();
        // The 123 milliseconds at the end show that the received time is stored without rounding
        // to whole seconds.
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_766_000_000_123);
        string[] texts =
        [
            "Start,1.0.0,1,1,0,0,,0,1,,,,,,,,,,,",
            "NickName,1.0.0,1,1,0,0,u1,0,3,,,SsO2cmcg5ZCN,,,,,,,,",
            "EndGame,1.0.0,1,1,0,0,u1,0,3,,,2,4,'); DROP TABLE stat_lines; --,,,,,,",
        ];
        await store.AddStatLinesAsync([.. texts.Select(t => StatLine.FromText(t, at))]);
        // An empty batch is accepted and adds nothing.
        await store.AddStatLinesAsync([]);

        var all = await store.ReadStatLinesAsync(0, 10);
        Assert.Equal(texts, all.Select(l => l.Line));
        Assert.Equal(["Start", "NickName", "EndGame"], all.Select(l => l.EventName));
        Assert.Equal(["", "u1", "u1"], all.Select(l => l.Uid));
        Assert.All(all, l => Assert.Equal(at, l.ReceivedAt));
        // The first argument is an exclusive lower bound on the id and the second a row limit:
        // reading after the first row's id gives the last two lines, and reading from 0 with limit
        // 2 gives the first two.
        Assert.Equal(texts[1..], (await store.ReadStatLinesAsync(all[0].Id, 10)).Select(l => l.Line));
        Assert.Equal(texts[..2], (await store.ReadStatLinesAsync(0, 2)).Select(l => l.Line));
    }

    public static async Task Concurrent_lines_through_the_writer(IGameStore store)
    {
        await store.InitializeAsync();
        var writer = new StatLineWriter(store);
        await using (writer)
        {
            await Task.WhenAll(Enumerable.Range(0, 300).Select(i => Task.Run(async () =>
                await writer.EnqueueAsync(StatLine.FromText($"Sync,1.0.0,1,1,0,0,u{i},0,1,,,{i},,,,,,,,", DateTimeOffset.UtcNow)))));
            // FlushAsync must not return before the queued lines are in the store, or the count of
            // 300 would depend on timing.
            await writer.FlushAsync();
            Assert.Equal(300, (await store.ReadStatLinesAsync(0, 1000)).Count);
            // This line is queued without a flush, so only disposing the writer at the end of the
            // block can store it.
            await writer.EnqueueAsync(StatLine.FromText("Start,1.0.0,1,1,0,0,last,0,1,,,,,,,,,,,", DateTimeOffset.UtcNow));
        }

        var stored = await store.ReadStatLinesAsync(0, 1000);
        // Stopping the writer stores what was still queued.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => "u" + i).Append("last").Order(StringComparer.Ordinal), stored.Select(l => l.Uid).Order(StringComparer.Ordinal));
    }
}
