/*
 * Feeds generated hostile replies to the game's reply readers, first directly and then over HTTPS
 * through running clients. The direct test needs an independent verdict, so Acceptable restates
 * the strict rules on top of JsonDocument and the reader must agree with it on each sample. The
 * wire test swaps the body a stub server returns, lets the clients post, and then checks the log
 * and the saved id. Its samples share one server, one scene and one set of preferences, so they
 * run on a single thread and each restores the saved id.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.Service.Tests.Fixtures;
using Ramwheel.Tests.Reliability;

namespace Ramwheel.Service.Tests.Reliability;

[Collection("Clients")]
public sealed class HostileReplyTests
{
    private static readonly string[] AccountKeys = ["act", "uid", "sync"];
    private static readonly string[] AdKeys = ["bannerAd", "screenAd", "arenaActiveLevel", "arenaTime", "aiRevive"];

    // What a strict reader must take: one object, only the record's keys, each of its type.
    private static bool Acceptable(string text, string[] keys, Func<string, JsonElement, bool> typed)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                // Names are compared exactly, so "Act" is not "act". A repeated key is checked at
                // each occurrence, so one bad duplicate refuses the whole object.
                if (Array.IndexOf(keys, property.Name) < 0 || !typed(property.Name, property.Value))
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Broken syntax throws JsonException. A name whose escapes do not form valid text,
            // such as a lone surrogate, parses but throws InvalidOperationException once it is
            // read.
            return false;
        }
    }

    private static bool TextOrNull(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        try
        {
            value.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    [Fact]
    public void The_reply_readers_take_exactly_the_well_formed_replies_and_never_throw()
    {
        var iterations = ReliabilitySettings.Pick(2000, 50000);
        HostileJson.Text(AccountKeys).Sample(text =>
        {
            // The kind is tested first because TryGetInt32 throws on a value that is not a number.
            // It returns false for 1.5 or a number beyond the int range, and a null act is refused
            // too.
            var expected = Acceptable(text, AccountKeys, (name, v) => name == "act" ? v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _) : TextOrNull(v));
            var read = ServiceReply.TryRead<GameModel>(text, out var model, out var error);
            Assert.True(expected == read, $"reader said {read} ({error}) for {text[..Math.Min(200, text.Length)]}");
            Assert.Equal(read, model != null);
        }, iter: iterations, threads: 1);

        HostileJson.Text(AdKeys).Sample(text =>
        {
            var expected = Acceptable(text, AdKeys, (_, v) => TextOrNull(v));
            var read = ServiceReply.TryRead<AdConf>(text, out var conf, out var error);
            Assert.True(expected == read, $"reader said {read} ({error}) for {text[..Math.Min(200, text.Length)]}");
        }, iter: iterations, threads: 1);
    }

    // Over real HTTPS: whatever the service sends, the clients log and carry on, and the saved id
    // changes only for a readable registration reply that carries one.
    [Fact]
    public async Task Hostile_bodies_over_the_wire_are_logged_and_change_nothing_saved()
    {
        byte[] next = [];
        await using var stub = await StubServer.StartAsync(TestCertificates.Loopback, async context =>
        {
            // Reads the reference once, so the announced length and the bytes sent come from the
            // same array even if the test swaps it meanwhile.
            var body = Volatile.Read(ref next);
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
        });
        using var preferences = Preferences.InMemory();
        preferences.SetString("uid", "saved-id");
        using var game = ClientScene.Launch(stub.BaseAddress, preferences, clients: "Ad,Game");
        // Lets the clients' own starting requests finish before the first capture, so their lines
        // do not upset the counts taken per sample.
        game.Settle();
        var tried = 0;

        Gen.Select(HostileJson.Bytes(AccountKeys), HostileJson.Bytes(AdKeys)).Sample((account, ad) =>
        {
            using var log = Log.Capture();
            Volatile.Write(ref next, account);
            game.Game!.DoPost(stub.BaseAddress + GameServer.Path, new CompactJson().Add("act", 2).Add("uid", "saved-id").ToBytes());
            game.Settle();
            // Swapped only after the account exchange has settled; otherwise that request could be
            // answered with the advert body.
            Volatile.Write(ref next, ad);
            game.Ad!.GetAdConfPost(stub.BaseAddress + AdServer.Path, new CompactJson().Add("v", "1").ToBytes());
            game.Settle();
            tried += 2;

            Assert.DoesNotContain(log.Lines, l => l.StartsWith("Job handler", StringComparison.Ordinal));
            var text = Encoding.UTF8.GetString(account);
            // The expected outcome uses the game's own reader, since the other test covers
            // parsing. What is checked here is the saving rule: act 1 with a non-empty uid
            // replaces the id, and anything else leaves "saved-id".
            var registers = ServiceReply.TryRead<GameModel>(text, out var model, out _) && model!.act == 1 && !string.IsNullOrEmpty(model.uid);
            Assert.Equal(registers ? model!.uid : "saved-id", preferences.GetString("uid"));
            // Both the stored id and the scene's copy are put back, so a sample that registered
            // does not affect the next.
            preferences.SetString("uid", "saved-id");
            game.Save.uid = "saved-id";

            // Each reply ends in exactly one outcome line per client.
            Assert.Single(log.Lines, l => l.StartsWith("GameModel data:", StringComparison.Ordinal) || l == "GameServer download fail!");
            Assert.Single(log.Lines, l => l.StartsWith("AdConfig data:", StringComparison.Ordinal) || l == "AdConfig download fail!");
        }, iter: ReliabilitySettings.Pick(100, 2000), threads: 1);

        // Guards against a loop that ran too few samples: 100 samples with two posts each make
        // 200.
        Assert.True(tried >= 200);
    }
}
