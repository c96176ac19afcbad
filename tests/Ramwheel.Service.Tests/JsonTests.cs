/*
 * Pins down the JSON the game writes and the replies it is willing to read. The writing tests
 * compare CompactJson output character by character and byte by byte. The reading tests feed
 * literal replies to ServiceReply.TryRead for two record types and check whether each is taken or
 * refused.
 */
using System.Text.Json;
using Ramwheel.Game;

namespace Ramwheel.Service.Tests;

public sealed class JsonTests
{
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("q\"b\\", "\"q\\\"b\\\\\"")]
    [InlineData("\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"")]
    [InlineData("\u0000\u0001\u001f", "\"\\u0000\\u0001\\u001f\"")]
    [InlineData("Ünïcødé 名前 /", "\"Ünïcødé 名前 /\"")]
    public void Strings_are_escaped_only_where_json_requires(string value, string expected)
    {
        var json = new CompactJson().Add("k", value).ToString();

        Assert.Equal("{\"k\":" + expected + "}", json);
        // Reading the text back with an independent parser shows that the escapes still stand for
        // the original value.
        Assert.Equal(value, JsonDocument.Parse(json).RootElement.GetProperty("k").GetString());
    }

    [Fact]
    public void Objects_are_compact_in_insertion_order_and_utf8()
    {
        var json = new CompactJson().Add("act", 2).Add("uid", "é").Add("n", -5);

        Assert.Equal("{\"act\":2,\"uid\":\"é\",\"n\":-5}", json.ToString());
        // The text and the bytes differ in length: é is one character but two bytes, C3 A9, in
        // UTF-8.
        Assert.Equal([.. "{\"act\":2,\"uid\":\""u8, 0xC3, 0xA9, .. "\",\"n\":-5}"u8], json.ToBytes());
    }

    [Theory]
    [InlineData("{\"act\":1,\"uid\":\"u\",\"sync\":\"s\"}", true)]
    [InlineData("{\"act\":0}", true)]
    [InlineData("{\"act\":2,\"uid\":null,\"sync\":null}", true)]
    [InlineData("{\"act\":1,\"uid\":\"u\",\"sync\":\"s\",\"extra\":1}", false)]
    [InlineData("{\"Act\":1}", false)]
    [InlineData("{\"act\":\"1\"}", false)]
    [InlineData("{\"act\":1.5}", false)]
    [InlineData("{\"act\":null}", false)]
    [InlineData("{\"uid\":7}", false)]
    [InlineData("{\"act\":1} trailing", false)]
    [InlineData("null", false)]
    [InlineData("[]", false)]
    [InlineData("", false)]
    [InlineData("<html>", false)]
    public void Account_replies_are_read_strictly(string text, bool readable)
    {
        // The three results must agree: a taken reply gives a model and an empty error, a refused
        // one gives no model and a reason.
        Assert.Equal(readable, ServiceReply.TryRead<GameModel>(text, out var model, out var error));
        Assert.Equal(readable, model != null);
        Assert.Equal(readable, error.Length == 0);
    }

    /// <summary>
    /// Missing and null fields are fine, but values must be texts: "60" is taken where the bare
    /// number 60 is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"bannerAd\":\"1\",\"screenAd\":\"0\",\"arenaActiveLevel\":\"36\",\"arenaTime\":\"60\",\"aiRevive\":\"0.5\"}", true)]
    [InlineData("{\"bannerAd\":null}", true)]
    [InlineData("{}", true)]
    [InlineData("{\"arenaTime\":60}", false)]
    [InlineData("{\"bannerAd\":true}", false)]
    [InlineData("{\"bannerAd\":\"1\",\"other\":\"x\"}", false)]
    public void Ad_configuration_replies_take_only_their_five_texts(string text, bool readable)
    {
        Assert.Equal(readable, ServiceReply.TryRead<AdConf>(text, out _, out _));
    }
}
