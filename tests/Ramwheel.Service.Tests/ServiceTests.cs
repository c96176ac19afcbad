/*
 * Posts raw JSON to the reference service over HTTP and checks the status, the reply text and what
 * reached the store. The tests start their own service, so the user and line counts they assert
 * are exact. Post is the one way in: it sends a body as it stands, which lets malformed JSON
 * through to the service.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Ramwheel.GameService;
using Ramwheel.GameService.Storage;
using Ramwheel.Service.Tests.Fixtures;

namespace Ramwheel.Service.Tests;

/// <summary>The reference service spoken to directly: its answers, what it stores, and what it refuses.</summary>
public sealed class ServiceTests
{
    /// <summary>
    /// Sends the body as plain UTF-8 bytes with no content type set, and reads the reply text
    /// before the response is disposed.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Text)> Post(HttpClient http, string url, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        using var response = await http.PostAsync(url, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Two registrations must give different ids, and the first id must then work for a login and
    /// appear as the stored line's user.
    /// </summary>
    [Fact]
    public async Task Registration_issues_a_fresh_id_that_logs_in_and_lines_are_stored_in_order()
    {
        await using var service = await ReferenceService.StartAsync();
        using var http = TrustingHttp.Create();
        var game = service.BaseAddress + GameServiceApp.AccountPath;

        var (status, text) = await Post(http, game, "{\"act\":1}");
        var (_, again) = await Post(http, game, "{\"act\":1}");
        using var reply = JsonDocument.Parse(text);
        var uid = reply.RootElement.GetProperty("uid").GetString()!;
        var (loginStatus, login) = await Post(http, game, "{\"act\":2,\"uid\":\"" + uid + "\"}");
        // The line has 19 commas and so 20 fields: the event name is the first, the id the
        // seventh, and 2 and 4 are the twelfth and thirteenth.
        var line = "EndGame,1.0.0,1,1,0,0," + uid + ",0,3,,,2,4,,,,,,,";
        var (logStatus, _) = await Post(http, service.BaseAddress + GameServiceApp.StatisticsPath, "{\"log\":\"" + line + "\"}");

        Assert.Equal(HttpStatusCode.OK, status);
        // The property order is checked as well as the names, so a reordered reply fails.
        Assert.Equal(["act", "uid", "sync"], reply.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, reply.RootElement.GetProperty("act").GetInt32());
        Assert.True(ServiceEndpoints.IsUid(uid));
        Assert.DoesNotContain(uid, again, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, loginStatus);
        Assert.StartsWith("{\"act\":2,\"uid\":\"" + uid + "\",\"sync\":\"", login, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, logStatus);
        // Two registrations and one login leave two users, so a login must not add a row.
        Assert.Equal(2, await service.Store.CountUsersAsync());
        var stored = Assert.Single(await service.StatLinesAsync());
        Assert.Equal(("EndGame", uid, line), (stored.EventName, stored.Uid, stored.Line));
    }

    /// <summary>
    /// The account cases cover bodies that are not one JSON object, an extra property, a number
    /// sent as text, an act outside 1 and 2, and logins whose id is missing or was not issued by
    /// this fresh service. The statistics cases cover too few fields, a line break inside a field,
    /// null, a wrong property name and an oversized line.
    /// </summary>
    [Theory]
    [InlineData(GameServiceApp.AccountPath, "not json")]
    [InlineData(GameServiceApp.AccountPath, "")]
    [InlineData(GameServiceApp.AccountPath, "{\"act\":1,\"extra\":0}")]
    [InlineData(GameServiceApp.AccountPath, "{\"act\":\"1\"}")]
    [InlineData(GameServiceApp.AccountPath, "{\"act\":3}")]
    [InlineData(GameServiceApp.AccountPath, "{\"act\":1}{\"act\":1}")]
    [InlineData(GameServiceApp.AccountPath, "{\"act\":2,\"uid\":\"0123456789abcdef0123456789abcdef\"}")]
    [InlineData(GameServiceApp.AccountPath, "{\"act\":2,\"uid\":\"' OR 1=1 --\"}")]
    [InlineData(GameServiceApp.AccountPath, "{\"act\":2}")]
    [InlineData(GameServiceApp.StatisticsPath, "{\"log\":\"Start,1.0.0\"}")]
    [InlineData(GameServiceApp.StatisticsPath, "{\"log\":\"Start,1.0.0,1,1,0,0,,0,1,,,,,,,,,,\\n,\"}")]
    [InlineData(GameServiceApp.StatisticsPath, "{\"log\":null}")]
    [InlineData(GameServiceApp.StatisticsPath, "{\"line\":\"x\"}")]
    [InlineData(GameServiceApp.StatisticsPath, "big")]
    [InlineData(GameServiceApp.AdConfigPath, "{\"version\":1}")]
    [InlineData(GameServiceApp.AdConfigPath, "{}")]
    [InlineData(GameServiceApp.AdConfigPath, "[\"1.0.0\"]")]
    public async Task Bad_requests_get_a_400_with_a_reason_and_store_nothing(string path, string body)
    {
        await using var service = await ReferenceService.StartAsync();
        using var http = TrustingHttp.Create();
        // Attribute arguments must be constants, so the word big stands for a body built here. Its
        // 19 commas give the right 20 fields, which leaves the 20,000 characters of the last field
        // as the reason for refusal.
        if (body == "big")
        {
            body = "{\"log\":\"" + new string(',', 19) + new string('x', 20_000) + "\"}";
        }

        var (status, reason) = await Post(http, service.BaseAddress + path, body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The reply must hold a short reason: an empty body fails, and so does anything longer
        // than 60 characters.
        Assert.InRange(reason.Length, 5, 60);
        Assert.Equal(0, await service.Store.CountUsersAsync());
        Assert.Empty(await service.StatLinesAsync());
    }

    /// <summary>
    /// Version 2.0.0 has its own row and gets exactly that, with the null column written as a JSON
    /// null and not filled from the fallback. Version 9.9.9 has no row, so the any-version row
    /// answers.
    /// </summary>
    [Theory]
    [InlineData("2.0.0", "{\"bannerAd\":\"0\",\"screenAd\":null,\"arenaActiveLevel\":\"10\",\"arenaTime\":\"45\",\"aiRevive\":\"0\"}")]
    [InlineData("9.9.9", "{\"bannerAd\":\"1\",\"screenAd\":\"1\",\"arenaActiveLevel\":\"36\",\"arenaTime\":\"60\",\"aiRevive\":\"0.5\"}")]
    public async Task The_ad_configuration_is_answered_per_version_with_the_any_version_row_as_fallback(string version, string expected)
    {
        await using var service = await ReferenceService.StartAsync();
        await service.Store.SetAdConfigAsync(new AdConfigRow("2.0.0", "0", null, "10", "45", "0"));
        using var http = TrustingHttp.Create();

        var (status, text) = await Post(http, service.BaseAddress + GameServiceApp.AdConfigPath, "{\"version\":\"" + version + "\"}");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, text);
    }
}
