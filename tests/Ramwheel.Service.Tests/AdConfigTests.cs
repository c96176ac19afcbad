/*
 * Checks how AdServer fetches its configuration and publishes it through the static members
 * adConf, adConfigGetAlready and TimeOut. The reference service answers from its table, while
 * stubs supply a reply of the wrong shape and a status 500. Each test launches a scene with the ad
 * client alone and settles it before reading the statics, which Launch has cleared.
 */
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.GameService.Storage;
using Ramwheel.Service.Tests.Fixtures;

namespace Ramwheel.Service.Tests;

[Collection("Clients")]
public sealed class AdConfigTests
{
    /// <summary>
    /// A null bannerAd stands for a table without a row. An empty one is stored and delivered but
    /// leaves adConfigGetAlready false, whereas a null screenAd does not hold the flag back.
    /// </summary>
    [Theory]
    [InlineData(null, "1", true)]
    [InlineData("", "0", false)]
    [InlineData("banner-on", null, true)]
    public async Task The_configuration_of_the_installed_version_is_read_from_the_service_table(string? bannerAd, string? screenAd, bool received)
    {
        await using var service = await ReferenceService.StartAsync();
        if (bannerAd != null)
        {
            await service.Store.SetAdConfigAsync(new AdConfigRow(AppInfo.Version, bannerAd, screenAd, "40", "90", "0.25"));
        }

        using var log = Log.Capture();
        using var game = ClientScene.Launch(service.BaseAddress, clients: "Ad");
        game.Settle();

        // Without a row the service answers with its default, so the screenAd argument plays no
        // part in that case.
        var expected = bannerAd == null ? AdConfigRow.Default : new AdConfigRow(AppInfo.Version, bannerAd, screenAd, "40", "90", "0.25");
        Assert.Contains("s:{\"version\":\"" + AppInfo.Version + "\"}", log.Lines);
        Assert.Equal(AppInfo.Version, game.Ad!.Version);
        Assert.Equal(received, AdServer.adConfigGetAlready);
        var conf = AdServer.adConf!;
        Assert.Equal(
            (expected.BannerAd, expected.ScreenAd, expected.ArenaActiveLevel, expected.ArenaTime, expected.AiRevive),
            (conf.bannerAd, conf.screenAd, conf.arenaActiveLevel, conf.arenaTime, conf.aiRevive));
        Assert.Contains("adConf bannerAd:" + expected.BannerAd, log.Lines);
        Assert.Contains("adConf screenAd:" + expected.ScreenAd, log.Lines);
        Assert.False(AdServer.TimeOut);
    }

    [Fact]
    public async Task A_reply_with_a_number_is_rejected_and_nothing_is_stored()
    {
        // Only arenaTime is a JSON number, the other values being strings; that one field is
        // enough to reject the whole reply.
        const string reply = "{\"bannerAd\":\"1\",\"screenAd\":\"1\",\"arenaActiveLevel\":\"36\",\"arenaTime\":60,\"aiRevive\":\"0.5\"}";
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, StubServer.Answer(reply));
        using var log = Log.Capture();
        using var game = ClientScene.Launch(stub.BaseAddress, clients: "Ad");

        game.Settle();

        Assert.Contains("AdConfig data:" + reply, log.Lines);
        Assert.Null(AdServer.adConf);
        Assert.False(AdServer.adConfigGetAlready);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("adConf bannerAd:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_status_500_is_a_protocol_error_and_sets_the_time_out_flag()
    {
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, StubServer.Answer("{\"bannerAd\":\"1\"}", 500));
        using var log = Log.Capture();
        using var game = ClientScene.Launch(stub.BaseAddress, clients: "Ad");

        game.Settle();

        var failed = log.Lines.ToList().IndexOf("AdConfig download failed!NetWorkException: ProtocolError");
        var fail = log.Lines.ToList().IndexOf("AdConfig download fail!");
        // Checks presence and order together, since IndexOf gives -1 for a missing line. Positions
        // 3 and 4 pass; a missing second line makes the upper bound -2, which no index meets.
        Assert.InRange(failed, 0, fail - 1);
        Assert.True(AdServer.TimeOut);
        Assert.Null(AdServer.adConf);
    }
}
