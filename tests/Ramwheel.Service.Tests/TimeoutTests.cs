/*
 * Checks that the account, statistics and ad configuration clients give up after five seconds,
 * report it in order and drop their connections. The stub holds its requests open for 15 seconds
 * and counts those the client aborts.
 */
using Microsoft.AspNetCore.Http;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.Service.Tests.Fixtures;

namespace Ramwheel.Service.Tests;

[Collection("Clients")]
public sealed class TimeoutTests
{
    [Fact]
    public async Task A_service_that_does_not_answer_in_five_seconds_times_out_every_client()
    {
        // Handlers run on several threads at once, hence the interlocked increment here and the
        // volatile read in the final wait.
        var aborted = 0;
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, async context =>
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(15), context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                Interlocked.Increment(ref aborted);
            }
        });
        using var log = Log.Capture();
        using var game = ClientScene.Launch(stub.BaseAddress, statistics: true);

        // Registration, the "Start" line and the ad configuration are all in flight at once.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The limit of 9 seconds lies above one timeout of 5 but below three in a row, so the
        // clients must time out side by side.
        game.Settle(timeoutMs: 9000);
        clock.Stop();

        Assert.True(clock.ElapsedMilliseconds >= 4900, $"timed out after {clock.ElapsedMilliseconds} ms");
        var lines = log.Lines.ToList();
        foreach (var name in new[] { "GameServer", "StatServer", "AdConfig" })
        {
            var timedOut = lines.IndexOf(name + " download Timeout!!!");
            // IndexOf gives -1 for a missing line, which is below the range. With the fail line at
            // index 7, the timeout line must be at 0 to 6.
            Assert.InRange(timedOut, 0, lines.IndexOf(name + " download fail!") - 1);
            Assert.Single(lines, name + " download fail!");
        }

        Assert.True(GameServer.TimeOut);
        Assert.True(StatServer.TimeOut);
        Assert.True(AdServer.TimeOut);
        Assert.Null(game.Game!.gameModel);
        Assert.Equal("", game.Save.uid);
        await WaitFor(() => Volatile.Read(ref aborted) == 3);
    }

    /// <summary>
    /// The server notices an abort a little after the client gives up, so this polls for about two
    /// seconds before failing.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        for (var i = 0; i < 200 && !condition(); i++)
        {
            await Task.Delay(10);
        }

        Assert.True(condition(), "the service did not see the requests aborted");
    }
}
