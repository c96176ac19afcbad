/*
 * Registers a user against a running reference service, launches the game again with the same
 * preferences so that it logs in with the saved id, and then searches the captured log for that
 * id. Capture begins before the first launch, so the output of both runs is searched. A line
 * holding the id must have one of the forms that MayShowUid accepts.
 */
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Ramwheel.GameService;
using Ramwheel.Service.Tests.Fixtures;

namespace Ramwheel.Service.Tests.Reliability;

[Collection("Clients")]
public sealed class UserIdPrivacyTests
{
    // The lines whose exact texts carry the user id: the login body, the reply and its summary, and
    // the statistics lines (which name the user by design). No other line may show it.
    private static bool MayShowUid(string line) =>
        line.StartsWith("{\"act\":2,\"uid\":", StringComparison.Ordinal)
        || line.StartsWith("GameModel data:", StringComparison.Ordinal)
        || line.StartsWith("act:", StringComparison.Ordinal)
        || (line.Split(',').Length == 20 && !line.Contains(' ', StringComparison.Ordinal));

    [Fact]
    public async Task The_user_id_shows_only_in_the_lines_whose_texts_carry_it()
    {
        await using var service = await ReferenceService.StartAsync();
        using var preferences = Preferences.InMemory();
        using var log = Log.Capture();
        using (var first = ClientScene.Launch(service.BaseAddress, preferences, statistics: true))
        {
            first.Settle();
            first.Settle();
        }

        // Without a saved id the second launch would have nothing to log in with, and the search
        // below would have no id to look for.
        var uid = preferences.GetString("uid");
        Assert.True(ServiceEndpoints.IsUid(uid), "the registration saved no id");
        using (var second = ClientScene.Launch(service.BaseAddress, preferences, statistics: true))
        {
            second.Settle();
            second.Settle();
            second.Stat!.EndGame(1, 3);
            second.Settle();
        }

        var showing = log.Lines.Where(l => l.Contains(uid, StringComparison.Ordinal)).ToList();
        // At least one login body must show the id, or the check on the remaining lines could pass
        // on an empty list.
        Assert.Contains(showing, l => l.StartsWith("{\"act\":2,\"uid\":", StringComparison.Ordinal));
        Assert.All(showing, l => Assert.True(MayShowUid(l), "the user id shows in: " + l));
    }
}
