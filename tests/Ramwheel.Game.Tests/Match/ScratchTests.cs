using Xunit.Abstractions;
namespace Ramwheel.Game.Tests.Match;

[Collection("Game")]
public sealed class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Autopilot_plays_rounds()
    {
        using var log = Ramwheel.Engine.Storage.Log.Capture();
        using var m = new MatchFixture(7, autopilot: true);
        var ok = m.Until(() => RoundRecorder.Instance.records.Count >= 3, 600);
        foreach (var r in RoundRecorder.Instance.records)
        {
            output.WriteLine(r.ToString());
        }
        output.WriteLine($"t={m.Scene.Time.Time} state={m.Game.gameState} cars={m.Game.controller?.cars.Count}");
        foreach (var l in log.Lines.Take(60))
        {
            output.WriteLine(l.ToString());
        }
        Assert.True(ok);
    }
}
