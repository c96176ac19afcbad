/*
 * Runs the game's account and statistics clients against a stub server and compares the exact
 * request bodies it received. AccountReply decides how the account request is answered,
 * SavedAccount sets the state the game starts from, and Bodies reads back what arrived on one
 * path. Settle has to run before the stub is inspected, because the exchanges are still in flight
 * until then. The last tests route the lines through a proxy address taken from the save data.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.Service.Tests.Fixtures;

namespace Ramwheel.Service.Tests;

/// <summary>
/// The clients keep their address and progress in static members, and xUnit runs the tests of one
/// collection one after another, so these tests do not overwrite each other's state.
/// </summary>
[Collection("Clients")]
public sealed class StatisticsTests
{
    /// <summary>
    /// Only the account path gets the given text; a request to another path ends with an empty 200
    /// response.
    /// </summary>
    private static RequestDelegate AccountReply(string reply) => async context =>
    {
        if (context.Request.Path == GameServer.Path)
        {
            await context.Response.WriteAsync(reply);
        }
    };

    private static List<string> Bodies(StubServer stub, string path) =>
        stub.Requests.Where(r => r.Path == path).Select(r => Encoding.UTF8.GetString(r.Body)).ToList();

    /// <summary>
    /// The level becomes the ninth field of a statistics line and the uid the seventh, so the
    /// expected texts below follow from these two values.
    /// </summary>
    private static Preferences SavedAccount(string uid, int level)
    {
        var preferences = Preferences.InMemory();
        preferences.SetString("uid", uid);
        preferences.SetInt("playerCarLevel", level);
        return preferences;
    }

    [Theory]
    [InlineData("mine", 0)]
    [InlineData("", 1)]
    public async Task With_sending_off_an_event_posts_nothing_but_still_registers_when_there_is_no_id(string uid, int registrations)
    {
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, AccountReply("{\"act\":0}"));
        using var preferences = SavedAccount(uid, 1);
        using var game = ClientScene.Launch(stub.BaseAddress, preferences, statistics: false, clients: "Game,Stat");
        game.Settle();
        // Launching may already have sent account requests. Their number is skipped in the final
        // comparison, which leaves only what BeginGame caused: none with the id mine, one
        // registration with no id.
        var accountRequestsAtStart = Bodies(stub, GameServer.Path).Count;

        using var log = Log.Capture();
        game.Stat!.BeginGame(1);
        // With an id present and sending off, the event must not even write a log line.
        if (registrations == 0)
        {
            Assert.Empty(log.Lines);
        }

        game.Settle();

        Assert.Empty(Bodies(stub, StatServer.Path));
        Assert.Equal(Enumerable.Repeat("{\"act\":1}", registrations), Bodies(stub, GameServer.Path).Skip(accountRequestsAtStart));
    }

    /// <summary>
    /// The Start line comes from the launch itself, so four calls give five lines. Event values
    /// begin at the twelfth field: EndGame(2, 4) fills the twelfth and thirteenth, BeginGame(1)
    /// only the twelfth.
    /// </summary>
    [Fact]
    public async Task With_sending_on_each_event_is_one_line_of_twenty_fields_in_the_log_value()
    {
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, AccountReply("{\"act\":0}"));
        using var preferences = SavedAccount("U", 3);
        using var game = ClientScene.Launch(stub.BaseAddress, preferences, statistics: true, clients: "Game,Stat");
        game.Settle();

        game.Stat!.EndGame(2, 4);
        game.Stat.BeginGame(1);
        game.Stat.NickName("Jörg 名, \"x\"");
        game.Stat.AdVideo(1);
        game.Settle();

        var v = AppInfo.Version;
        // The nickname travels as Base64 of its UTF-8 bytes, because its comma would otherwise
        // split the field and its quotes would need escaping in the JSON.
        var nick = Convert.ToBase64String(Encoding.UTF8.GetBytes("Jörg 名, \"x\""));
        // The exchanges run side by side, so the lines may arrive in any order.
        string[] expected =
        [
            $"{{\"log\":\"AdVideo,{v},1,1,0,0,U,0,3,,,1,,,,,,,,\"}}",
            $"{{\"log\":\"BeginGame,{v},1,1,0,0,U,0,3,,,1,,,,,,,,\"}}",
            $"{{\"log\":\"EndGame,{v},1,1,0,0,U,0,3,,,2,4,,,,,,,\"}}",
            $"{{\"log\":\"NickName,{v},1,1,0,0,U,0,3,,,{nick},,,,,,,,\"}}",
            $"{{\"log\":\"Start,{v},1,1,0,0,U,0,3,,,,,,,,,,,\"}}",
        ];
        // Ordinal sorting puts the received bodies in the alphabetical order of the event names,
        // which is how the expected list is written.
        Assert.Equal(expected, Bodies(stub, StatServer.Path).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The heartbeat keeps its rhythm in all three cases, but a line goes out only when the account
    /// reply supplied a sync value that is not empty.
    /// </summary>
    [Theory]
    [InlineData("{\"act\":2,\"uid\":\"mine\",\"sync\":\"S9\"}", 3)]
    [InlineData("{\"act\":2,\"uid\":\"mine\",\"sync\":\"\"}", 0)]
    [InlineData("{\"act\":0}", 0)]
    public async Task The_heartbeat_fires_after_two_seconds_then_every_ten_and_sends_only_a_known_sync_value(string accountReply, int syncLines)
    {
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, AccountReply(accountReply));
        using var preferences = SavedAccount("mine", 1);
        using var game = ClientScene.Launch(stub.BaseAddress, preferences, statistics: true, clients: "Game,Stat");
        // A start time of 1000 keeps heartbeats from falling due while the start-up exchanges
        // settle; the real delay of 2 is set just before the counted frames.
        game.Stat!.heartBeatStartTime = 1000f;
        game.Settle();
        game.Stat.heartBeatStartTime = 2f;

        // 23 s of frames: heartbeats fall at 2 s, 12 s and 22 s.
        var fired = 0;
        for (var frame = 0; frame < 230; frame++)
        {
            var before = game.Stat.heartBeatTimer;
            game.Frame(0.1f);
            // The timer runs down between heartbeats and is set up again when one fires, so a rise
            // across a frame counts as one firing.
            fired += game.Stat.heartBeatTimer > before ? 1 : 0;
        }

        game.Settle();

        Assert.Equal(3, fired);
        var expected = $"{{\"log\":\"Sync,{AppInfo.Version},1,1,0,0,mine,0,1,,,S9,,,,,,,,\"}}";
        Assert.Equal(Enumerable.Repeat(expected, syncLines), Bodies(stub, StatServer.Path).Where(b => b.Contains("Sync,", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The three addresses lack a separator, a numeric port and a host.
    /// </summary>
    [Theory]
    [InlineData("no-colon")]
    [InlineData("127.0.0.1:port")]
    [InlineData(":8080")]
    public async Task A_malformed_proxy_address_fails_the_line_without_a_failure_kind(string proxy)
    {
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, AccountReply("{\"act\":0}"));
        using var preferences = SavedAccount("mine", 1);
        using var game = ClientScene.Launch(stub.BaseAddress, preferences, statistics: true, clients: "Game,Stat");
        // The address is set before Settle, so the Start line already meets it. The line then
        // fails with the plain failure message, without a network error kind, and nothing reaches
        // the stub.
        game.Save.debugProxyAddress = proxy;
        using var log = Log.Capture();

        game.Settle();

        Assert.Contains("打点启用代理:" + proxy, log.Lines);
        Assert.Contains("StatServer download fail!", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("StatServer download failed!NetWorkException", StringComparison.Ordinal));
        Assert.Empty(Bodies(stub, StatServer.Path));
    }

    [Fact]
    public async Task Lines_go_through_the_debug_proxy_with_the_certificate_still_checked()
    {
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, AccountReply("{\"act\":0}"));
        await using var untrusted = await StubServer.StartAsync(TestCertificates.SelfSigned, AccountReply("{\"act\":0}"));
        using var proxy = new ConnectProxy();
        using var preferences = SavedAccount("mine", 1);
        using var log = Log.Capture();
        using var game = ClientScene.Launch(stub.BaseAddress, preferences, statistics: true, clients: "Game,Stat");
        game.Save.debugProxyAddress = proxy.Address;
        game.Settle();
        // The Start line has already reached the trusted stub by now, so only the BeginGame line
        // goes to the server with the self-signed certificate.
        StatServer.url = untrusted.BaseAddress + StatServer.Path;
        game.Stat!.BeginGame(1);
        game.Settle();

        Assert.Contains("打点启用代理:" + proxy.Address, log.Lines);
        // Two tunnels for two statistics lines: the account request reached the stub without the
        // proxy. The second tunnel opens, but the certificate check fails inside it before a
        // request is sent, so the untrusted server records none.
        Assert.Equal(2, proxy.Tunnels);
        Assert.Single(Bodies(stub, StatServer.Path));
        Assert.Single(Bodies(stub, GameServer.Path));
        Assert.Contains("StatServer download failed!NetWorkException: TrustFailure", log.Lines);
        Assert.Empty(untrusted.Requests);
    }
}
