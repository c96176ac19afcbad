/*
 * Runs the account exchange of GameServer over real connections: against the reference service for
 * a registration followed by a login, and against stubs for fixed replies and failures. Each test
 * launches a ClientScene, steps frames until the exchanges have finished, then compares the saved
 * uid, the parsed model and the captured log. The preferences object outlives a scene, which is
 * how a second launch finds the id the first one saved.
 */
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.GameService;
using Ramwheel.Service.Tests.Fixtures;

namespace Ramwheel.Service.Tests;

[Collection("Clients")]
public sealed class AccountTests
{
    [Fact]
    public async Task First_launch_registers_and_the_next_launch_logs_in_with_the_saved_id()
    {
        await using var service = await ReferenceService.StartAsync();
        using var preferences = Preferences.InMemory();
        using var log = Log.Capture();

        string uid;
        using (var first = ClientScene.Launch(service.BaseAddress, preferences, statistics: true, clients: "Game,Stat"))
        {
            first.RunUntil(() => GameServer.GetAlready);
            // GetAlready only shows that the account reply was handled; settling also lets the
            // statistics posts finish before the scene is disposed.
            first.Settle();
            uid = first.Save.uid;
            Assert.True(ServiceEndpoints.IsUid(uid));
            Assert.Equal(uid, preferences.GetString("uid"));
            Assert.Equal(1, first.Game!.gameModel!.act);
            Assert.False(string.IsNullOrEmpty(first.Game.gameModel.sync));
            Assert.Contains("{\"act\":1}", log.Lines);
            Assert.Contains("GameServer url ::: " + service.BaseAddress + "/quarry/android/game", log.Lines);
        }

        // Launch clears the static flags, so the wait below cannot be satisfied by what the first
        // launch left in GetAlready.
        using (var second = ClientScene.Launch(service.BaseAddress, preferences, statistics: true, clients: "Game,Stat"))
        {
            second.RunUntil(() => GameServer.GetAlready);
            second.Settle();
            Assert.Equal(2, second.Game!.gameModel!.act);
            Assert.Equal(uid, second.Save.uid);
            Assert.Contains("{\"act\":2,\"uid\":\"" + uid + "\"}", log.Lines);
        }

        // Each launch's "Start" line is in flight beside its account request, so only the set is fixed.
        var events = (await service.StatLinesAsync()).Select(l => l.EventName + "/" + l.Uid).Order(StringComparer.Ordinal);
        // The first Start has an empty uid because nothing was saved yet, while the second launch
        // already knows its id.
        Assert.Equal(new[] { "Start/", "Reg/" + uid, "Start/" + uid, "Login/" + uid }.Order(StringComparer.Ordinal), events);
    }

    /// <summary>
    /// Only act 1 with a non-empty uid changes the saved id; act 2 keeps "mine" even though the
    /// reply names "other". An act of 7 is logged as an error but still sets GetAlready. An
    /// additional field or a bare null makes the reply unreadable, and then no model is kept.
    /// </summary>
    public static TheoryData<string, string, string, bool, string?, string> Replies => new()
    {
        // reply, saved uid before, saved uid after, GetAlready after, statistics event sent, expected log line
        { "{\"act\":1,\"uid\":\"fresh\",\"sync\":\"s1\"}", "", "fresh", true, "Reg", "act:1 uid:fresh sync:s1" },
        { "{\"act\":2,\"uid\":\"other\",\"sync\":\"s2\"}", "mine", "mine", true, "Login", "act:2 uid:other sync:s2" },
        { "{\"act\":0}", "mine", "mine", false, null, "act:0 uid: sync:" },
        { "{\"act\":7,\"uid\":\"x\",\"sync\":\"y\"}", "mine", "mine", true, null, "game act error:7" },
        { "{\"act\":1,\"uid\":\"\",\"sync\":\"s\"}", "", "", false, null, "GameModel registration reply carries no uid; nothing saved" },
        { "{\"act\":1,\"sync\":\"s\"}", "", "", false, null, "GameModel registration reply carries no uid; nothing saved" },
        { "{\"act\":1,\"uid\":\"u\",\"sync\":\"s\",\"fourth\":1}", "", "", false, null, "GameModel data:{\"act\":1,\"uid\":\"u\",\"sync\":\"s\",\"fourth\":1}" },
        { "null", "", "", false, null, "GameModel data:null" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Replies_are_handled_by_act(string reply, string savedBefore, string savedAfter, bool getAlready, string? statEvent, string logLine)
    {
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, StubServer.Answer(reply));
        using var preferences = Preferences.InMemory();
        preferences.SetString("uid", savedBefore);
        using var log = Log.Capture();
        using var game = ClientScene.Launch(stub.BaseAddress, preferences, statistics: true, clients: "Game,Stat");
        // Seeded after Launch, which resets it, with the opposite of the table value, so a handled
        // reply has to write the flag itself. The act 7 row starts at false and must end at true;
        // the "null" row starts at true and must stay there, because an unusable reply leaves the
        // flag alone.
        GameServer.GetAlready = !getAlready;
        // True for the rows that must leave a model behind: those that send an event, act 0 and
        // act 7. A registration without a uid counts as false here.
        var readable = statEvent != null || reply.Contains("\"act\":0", StringComparison.Ordinal) || reply.Contains("\"act\":7", StringComparison.Ordinal);

        game.Settle();
        // Handling the reply can start a Reg or Login post as late as the last frame of the first
        // Settle, so a second one waits for that post too.
        game.Settle();

        Assert.Contains(logLine, log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Job handler", StringComparison.Ordinal));
        // Expects the "unreadable" line for the last two rows only; the two registrations without
        // a uid have their own message and must not log this one.
        Assert.Equal(!readable && statEvent == null && !logLine.StartsWith("GameModel registration", StringComparison.Ordinal),
            log.Lines.Any(l => l.StartsWith("GameModel reply unreadable: ", StringComparison.Ordinal)));
        Assert.Equal(savedAfter, preferences.GetString("uid"));
        Assert.Equal(savedAfter, game.Save.uid);
        Assert.Equal(readable ? getAlready : !getAlready, GameServer.GetAlready);
        Assert.Equal(readable, game.Game!.gameModel != null);
        // The stub gives the same answer on every path, so the path tells statistics posts from
        // account requests.
        var posted = stub.Requests.Where(r => r.Path == StatServer.Path).Select(r => System.Text.Encoding.UTF8.GetString(r.Body)).ToList();
        // Start comes from the launch itself and not from the reply, so it is left out before
        // counting.
        var eventLines = posted.Where(b => !b.StartsWith("{\"log\":\"Start,", StringComparison.Ordinal)).ToList();
        if (statEvent == null)
        {
            Assert.Empty(eventLines);
        }
        else
        {
            Assert.StartsWith("{\"log\":\"" + statEvent + ",", Assert.Single(eventLines), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Two_exchanges_in_flight_each_finish_with_their_own_outcome()
    {
        await using var good = await StubServer.StartAsync(TestCertificates.Loopback, StubServer.Answer("{\"act\":2,\"uid\":\"mine\",\"sync\":\"s7\"}"));
        await using var failing = await StubServer.StartAsync(TestCertificates.Loopback, StubServer.Answer("{\"act\":1,\"uid\":\"bad\"}", 500));
        using var preferences = Preferences.InMemory();
        preferences.SetString("uid", "mine");
        using var log = Log.Capture();
        using var game = ClientScene.Launch(good.BaseAddress, preferences, clients: "Game,Stat");

        // This frame starts the client's own exchange with the good stub. DoPost then starts
        // another without waiting for the first, so both can be pending when Settle begins.
        game.Frame();
        game.Game!.DoPost(failing.BaseAddress + GameServer.Path, new CompactJson().Add("act", 1).ToBytes());
        game.Settle();

        // The failing stub's body is a registration for "bad", so these values also show that the
        // body of a 500 reply is not applied, whichever exchange ends first.
        Assert.Equal("s7", game.Game.gameModel!.sync);
        Assert.Equal("mine", game.Save.uid);
        Assert.Single(log.Lines, l => l.StartsWith("GameModel data:", StringComparison.Ordinal));
        Assert.Single(log.Lines, "GameServer download failed!NetWorkException: ProtocolError");
        Assert.Single(log.Lines, "GameServer download fail!");
    }
}
