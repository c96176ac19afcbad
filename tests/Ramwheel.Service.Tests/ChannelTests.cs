/*
 * Exercises ServiceChannel against HTTPS stub servers, without a game scene. The Exchange helper
 * sends one fixed body and returns the finished exchange with the log lines captured meanwhile,
 * and the tests compare both with what the stub saw. The failure cases are chosen by a situation
 * name that selects the server, the address and the expected status. The remaining tests cover the
 * two settings the channel depends on: the additional root certificate and the base address.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Http;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.Service.Tests.Fixtures;

namespace Ramwheel.Service.Tests;

/// <summary>The request channel on its own: what goes on the wire and how each kind of failure ends.</summary>
public sealed class ChannelTests
{
    /// <summary>
    /// The é takes two bytes in UTF-8, so the body has 19 characters but 20 bytes, and a
    /// Content-Length counted in characters would be caught.
    /// </summary>
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("{\"act\":2,\"uid\":\"é\"}");

    private static ServiceChannel TrustingTestAuthority()
    {
        var settings = new Settings();
        settings.Set(ServiceSettings.ServiceRootCertificate, TestCertificates.AuthorityPemPath);
        return ServiceChannel.For(settings);
    }

    /// <summary>
    /// Uses a channel that trusts the test authority unless the caller passes another. A failed
    /// request comes back in the exchange's failure field, so callers assert on it and need not
    /// catch anything.
    /// </summary>
    private static async Task<(ServiceExchange Exchange, IReadOnlyList<string> Log)> Exchange(string url, ServiceChannel? channel = null)
    {
        using var log = Log.Capture();
        var exchange = await (channel ?? TrustingTestAuthority()).RunAsync(new ServiceExchange(url, Body), ServiceClientName.Game, null, CancellationToken.None);
        return (exchange, log.Lines);
    }

    [Fact]
    public async Task A_request_is_a_post_of_the_body_with_its_length_and_no_headers_of_our_own()
    {
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, StubServer.Answer("{\"act\":0}"));

        var (exchange, log) = await Exchange(stub.BaseAddress + "/quarry/android/game");

        var seen = Assert.Single(stub.Requests);
        Assert.Equal(("POST", "/quarry/android/game"), (seen.Method, seen.Path));
        Assert.Equal(Body, seen.Body);
        Assert.Equal(Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), seen.Headers["Content-Length"]);
        // The header set must match exactly, so a Content-Type or User-Agent added by the client
        // would fail here.
        Assert.Equal(["Content-Length", "Host"], seen.Headers.Keys.Order(StringComparer.OrdinalIgnoreCase));
        Assert.Equal("{\"act\":0}", exchange.ReadText());
        Assert.Null(exchange.failure);
        Assert.Equal(["GameServer url ::: " + stub.BaseAddress + "/quarry/android/game"], log);
    }

    /// <summary>
    /// A new name also needs an arm in the test's server switch, or in its address switch if it
    /// needs no server; otherwise it gets no stub and there is no address to read.
    /// </summary>
    public static TheoryData<string, WebExceptionStatus> Failures => new()
    {
        { "refused", WebExceptionStatus.ConnectFailure },
        { "unresolvable", WebExceptionStatus.NameResolutionFailure },
        { "other host", WebExceptionStatus.TrustFailure },
        { "self-signed", WebExceptionStatus.TrustFailure },
        { "status 500", WebExceptionStatus.ProtocolError },
        { "status 404", WebExceptionStatus.ProtocolError },
        { "oversized", WebExceptionStatus.MessageLengthLimitExceeded },
        { "oversized, chunked", WebExceptionStatus.MessageLengthLimitExceeded },
        { "cut short", WebExceptionStatus.ReceiveFailure },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Each_failure_is_logged_with_its_kind_and_leaves_no_reply(string situation, WebExceptionStatus kind)
    {
        // Each x is one byte, so this is the smallest reply over the limit.
        var big = new string('x', ServiceChannel.MaxReplyBytes + 1);
        StubServer? stub = situation switch
        {
            "other host" => await StubServer.StartAsync(TestCertificates.OtherHost, StubServer.Answer("{}")),
            "self-signed" => await StubServer.StartAsync(TestCertificates.SelfSigned, StubServer.Answer("{}")),
            "status 500" => await StubServer.StartAsync(TestCertificates.Loopback, StubServer.Answer("{\"act\":1}", 500)),
            "status 404" => await StubServer.StartAsync(TestCertificates.Loopback, StubServer.Answer("", 404)),
            "oversized" => await StubServer.StartAsync(TestCertificates.Loopback, StubServer.Answer(big)),
            "oversized, chunked" => await StubServer.StartAsync(TestCertificates.Loopback, async c =>
            {
                // Sends 20 times 8192, or 163,840 bytes, flushed piece by piece and without a
                // Content-Length. The client has no announced size to refuse and must notice the
                // limit while reading.
                for (var i = 0; i < 20; i++)
                {
                    await c.Response.WriteAsync(new string('x', 8192));
                    await c.Response.Body.FlushAsync();
                }
            }),
            "cut short" => await StubServer.StartAsync(TestCertificates.Loopback, async c =>
            {
                // Announces 100 bytes, sends 6 and drops the connection, so the client can tell
                // that the reply is incomplete.
                c.Response.ContentLength = 100;
                await c.Response.WriteAsync("{\"act\"");
                await c.Response.Body.FlushAsync();
                c.Abort();
            }),
            _ => null,
        };
        // The stub is null for "refused" and "unresolvable"; await using skips a null.
        await using var _ = stub;
        // The .invalid top-level domain is reserved and does not resolve, so that case fails at
        // the name lookup, before any connection.
        var url = situation switch
        {
            "refused" => $"https://127.0.0.1:{ClosedPort()}/quarry/android/game",
            "unresolvable" => "https://no-such-host.invalid:5443/quarry/android/game",
            _ => stub!.BaseAddress + "/quarry/android/game",
        };

        var (exchange, log) = await Exchange(url);

        Assert.Null(exchange.dataStream);
        if (situation == "cut short" && exchange.failure == WebExceptionStatus.ConnectionClosed)
        {
            // Whether the reset or the end of the stream reaches the client first is up to the network stack.
            kind = WebExceptionStatus.ConnectionClosed;
        }

        Assert.Equal(kind, exchange.failure);
        Assert.Equal(["GameServer url ::: " + url, "GameServer download failed!NetWorkException: " + kind], log);
        // Certificate checking happens in the handshake, before the request is sent, so a rejected
        // server must have recorded nothing.
        if (situation is "other host" or "self-signed")
        {
            Assert.Empty(stub!.Requests);
        }
    }

    [Fact]
    public async Task The_test_authority_is_trusted_only_where_the_setting_names_it()
    {
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, StubServer.Answer("{}"));
        using var log = Log.Capture();
        // The file exists but holds no certificate. The channel must still be built, log the
        // setting and go on without the additional root, which ends in the same TrustFailure as
        // having no setting.
        var unreadable = Path.GetTempFileName();
        await File.WriteAllTextAsync(unreadable, "not a certificate");
        var settings = new Settings();
        settings.Set(ServiceSettings.ServiceRootCertificate, unreadable);

        var (withoutRoot, _) = await Exchange(stub.BaseAddress + "/x", ServiceChannel.For(new Settings()));
        var (withBadRoot, _) = await Exchange(stub.BaseAddress + "/x", ServiceChannel.For(settings));
        // Same server and path as the two runs above, so the success comes from the setting alone.
        var (withRoot, _) = await Exchange(stub.BaseAddress + "/x");

        Assert.Equal(WebExceptionStatus.TrustFailure, withoutRoot.failure);
        Assert.Equal(WebExceptionStatus.TrustFailure, withBadRoot.failure);
        Assert.Contains(log.Lines, l => l.StartsWith($"Setting serviceRootCertificate = '{unreadable}' cannot be read", StringComparison.Ordinal));
        Assert.Null(withRoot.failure);
        Assert.Equal("{}", withRoot.ReadText());
        File.Delete(unreadable);
    }

    /// <summary>
    /// A port is kept and a trailing slash dropped. Plain http, a missing scheme and user
    /// information in the address each lead to the default address.
    /// </summary>
    [Theory]
    [InlineData("https://game.example:8443", "https://game.example:8443")]
    [InlineData("https://game.example/", "https://game.example")]
    [InlineData("http://127.0.0.1:5443", ServiceSettings.DefaultBaseAddress)]
    [InlineData("127.0.0.1:5443", ServiceSettings.DefaultBaseAddress)]
    [InlineData("https://u:p@game.example", ServiceSettings.DefaultBaseAddress)]
    public void The_base_address_must_be_an_https_address(string setting, string used)
    {
        var settings = new Settings();
        settings.Set(ServiceSettings.ServiceUrl, setting);
        using var log = Log.Capture();

        Assert.Equal(used, ServiceSettings.BaseAddress(settings));
        Assert.Equal(used != setting.TrimEnd('/'), log.Contains("is not an https:// address"));
    }

    /// <summary>
    /// Has the system pick a free port by binding port 0, then releases it so that connecting is
    /// refused. The number is read before Stop, since afterwards the endpoint shows port 0 again.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
