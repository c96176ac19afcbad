using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Http;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.GameService;
using Ramwheel.Service.Tests.Fixtures;
using Xunit.Abstractions;

namespace Ramwheel.Service.Tests.Reliability;

[Collection("Clients")]
public sealed class LyingNetworkTests(ITestOutputHelper output)
{
    /// <summary>One refresh of the display: a frame lasts this long unless its own work (a wait on the network, say) runs over.</summary>
    private const double FrameMs = 8;

    private static readonly string[] SavedKeys = ["uid", "playerName", "playerCarLevel", "killCount", "gameModeNormalCount", "loginTime"];

    public static TheoryData<string> Faults => new()
    {
        "slow past the time-out", "closes mid-reply", "garbage", "certificate for another host", "self-signed certificate",
        "expired certificate", "certificate from an untrusted chain", "proxy that refuses",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task The_frame_never_waits_each_fault_is_logged_and_nothing_saved_changes(string fault)
    {
        // A first pass compiles every path the fault takes, so the measured pass times the game, not the JIT.
        await Pass(fault, measured: false);

        // A frame that waits on the network waits in every pass; one the machine merely paused (other test
        // processes share the cores) does not come back. So a pass whose longest frame runs over is run again,
        // up to three times, and the fault fails only when every pass runs over.
        var overruns = new List<string>();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var overrun = await Pass(fault, measured: true);
            if (overrun == null)
            {
                return;
            }

            overruns.Add(overrun);
        }

        Assert.Fail(fault + ": the longest frame ran over 1.5 x the median in every pass: " + string.Join("; ", overruns));
    }

    /// <summary>Runs the client scene through one fault and checks its logs and saved state; returns null when the
    /// longest frame stayed within 1.5 x the median, or says by how much it ran over.</summary>
    private async Task<string?> Pass(string fault, bool measured)
    {
        using var proxy = fault == "proxy that refuses" ? new RefusingProxy() : null;
        await using var stub = await StubServer.StartAsync(Certificate(fault), Handler(fault));
        using var preferences = Preferences.InMemory();
        preferences.SetString("uid", "saved-user");
        preferences.SetString("playerName", "Ramona");
        preferences.SetInt("playerCarLevel", 4);
        preferences.SetInt("killCount", 12);
        using var log = Log.Capture();
        using var game = ClientScene.Launch(stub.BaseAddress, preferences, statistics: true);
        if (proxy != null)
        {
            game.Save.debugProxyAddress = proxy.Address;
        }

        // The launch frame starts the clients (and loads the saved state, which stamps its own keys);
        // the fault is measured from the next frame on, while every request is in flight.
        game.Frame();
        var before = Snapshot(preferences);

        var frames = new List<double>();
        var longestWork = 0.0;
        // No collection pauses the main thread while the fault is measured (the budget covers the run's allocations).
        var noCollections = measured && GC.TryStartNoGCRegion(200_000_000);
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        do
        {
            frame.Restart();
            game.Frame();
            var work = frame.Elapsed.TotalMilliseconds;
            longestWork = Math.Max(longestWork, work);
            // A frame lasts one refresh of the display unless its own work runs past it.
            frames.Add(Math.Max(FrameMs, work));
            Thread.Sleep(TimeSpan.FromMilliseconds(FrameMs));
        }
        while ((game.Scene.Jobs.Pending > 0 || frames.Count < 10) && clock.ElapsedMilliseconds < 12_000);

        if (noCollections && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            GC.EndNoGCRegion();
        }

        game.Frame();
        Assert.Equal(0, game.Scene.Jobs.Pending);
        frames.Sort();
        var median = frames[frames.Count / 2];
        if (!measured)
        {
            return null;
        }

        output.WriteLine($"{fault}: {frames.Count} frames, median {median:F2} ms, longest {frames[^1]:F2} ms, longest work {longestWork:F2} ms");

        var lines = log.Lines;
        switch (fault)
        {
            case "slow past the time-out":
                Assert.Contains("GameServer download Timeout!!!", lines);
                Assert.Contains("AdConfig download Timeout!!!", lines);
                Assert.Contains("GameServer download fail!", lines);
                Assert.True(GameServer.TimeOut && AdServer.TimeOut);
                break;
            case "garbage":
                Assert.Contains(lines, l => l.StartsWith("GameModel reply unreadable: ", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.StartsWith("AdConf reply unreadable: ", StringComparison.Ordinal));
                break;
            case "proxy that refuses":
                Assert.Contains("打点启用代理:" + proxy!.Address, lines);
                // Every statistics line (the start, then the login's) fails at the proxy, once each.
                var sent = lines.Count(l => l.StartsWith("StatServer url ::: ", StringComparison.Ordinal));
                Assert.InRange(sent, 1, 5);
                Assert.Equal(sent, lines.Count(l => l == "StatServer download fail!"));
                Assert.DoesNotContain(lines, l => l.StartsWith("GameServer download fail", StringComparison.Ordinal));
                break;
            default:
                var kind = fault == "closes mid-reply" ? null : "TrustFailure";
                Assert.Contains(lines, l => l.StartsWith("GameServer download failed!NetWorkException: " + kind, StringComparison.Ordinal));
                Assert.Contains(lines, l => l.StartsWith("AdConfig download failed!NetWorkException: " + kind, StringComparison.Ordinal));
                Assert.Single(lines, "GameServer download fail!");
                Assert.Single(lines, "AdConfig download fail!");
                break;
        }

        Assert.DoesNotContain(lines, l => l.StartsWith("Job handler", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot(preferences));
        if (fault != "proxy that refuses")
        {
            Assert.Null(game.Game!.gameModel);
            Assert.Null(AdServer.adConf);
        }

        return frames[^1] <= 1.5 * median ? null : $"longest {frames[^1]:F2} ms against a median of {median:F2} ms";
    }

    private static string Snapshot(Preferences preferences) =>
        string.Join("|", SavedKeys.Select(k => k + "=" + preferences.GetString(k, "") + "/" + preferences.GetInt(k, -1)));

    private static X509Certificate2 Certificate(string fault) => fault switch
    {
        "certificate for another host" => TestCertificates.OtherHost,
        "self-signed certificate" => TestCertificates.SelfSigned,
        // Trusted authority, but the validity ended half a minute ago (inside the authority's own validity).
        "expired certificate" => Issue(TestCertificates.Authority, TestCertificates.Authority.NotBefore, DateTimeOffset.UtcNow.AddSeconds(-30)),
        "certificate from an untrusted chain" => Issue(
            DevelopmentCertificates.CreateAuthority("Some other CA", TimeSpan.FromDays(2)), DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1)),
        _ => TestCertificates.Loopback,
    };

    private static RequestDelegate Handler(string fault) => fault switch
    {
        "slow past the time-out" => async c =>
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(8), c.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
        },
        "closes mid-reply" => async c =>
        {
            c.Response.ContentLength = 200;
            await c.Response.WriteAsync("{\"act\":1,\"uid\":\"sto");
            await c.Response.Body.FlushAsync();
            c.Abort();
        },
        "garbage" => StubServer.Answer("\u001f\u008b<html>∑ not json {{{"),
        // Where the service itself is fine (the refusing proxy carries only the statistics), it answers a login.
        "proxy that refuses" => StubServer.Answer("{\"act\":2,\"uid\":\"saved-user\",\"sync\":\"s\"}"),
        _ => StubServer.Answer("{\"act\":1,\"uid\":\"stolen\",\"sync\":\"s\"}"),
    };

    // A server certificate for 127.0.0.1 with the given validity, signed by the given authority.
    private static X509Certificate2 Issue(X509Certificate2 authority, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var signed = request.Create(authority, notBefore, notAfter, RandomNumberGenerator.GetBytes(8));
        using var withKey = signed.CopyWithPrivateKey(key);
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>A proxy that answers every request with 403 and closes.</summary>
    private sealed class RefusingProxy : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public RefusingProxy()
        {
            _listener.Start();
            _ = RefuseAsync();
        }

        public string Address => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

        private async Task RefuseAsync()
        {
            while (true)
            {
                try
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    _ = await stream.ReadAtLeastAsync(new byte[4096], 1, throwOnEndOfStream: false);
                    await stream.WriteAsync("HTTP/1.1 403 Forbidden\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or InvalidOperationException)
                {
                    return;
                }
            }
        }

        public void Dispose() => _listener.Stop();
    }
}
