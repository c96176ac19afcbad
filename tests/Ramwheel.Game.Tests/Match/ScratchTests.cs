/*
 * Writes a trace of autopilot play to the test output: every car once a second for six seconds,
 * then the round records and up to 60 log lines. It asserts only that three rounds are recorded
 * within 600 game seconds.
 */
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
        m.Until(() => m.Game.gameState == GameState.GameStatePlaying, 10);
        output.WriteLine($"nav cells {m.Roster.LocalNavMesh?.navMeshData?.WalkableCellCount}");
        for (var k = 0; k < 6; k++)
        {
            m.Seconds(1);
            foreach (var c in m.Roster.cars)
            {
                var car = c.GetComponent<Car>()!;
                // Null for a car that is not an AICar, whose plans and type then print as blanks.
                var ai = car as AICar;
                output.WriteLine($"{c.Name} pos={c.Transform.Position} v={car.Body?.Velocity} speed={car.CurrentSpeed} plans={ai?.plansDrawn} type={ai?.moveType} fall={car.GetWillDie()} score={car.scoreNumber}");
            }
            output.WriteLine("--");
        }
        // The result is kept and asserted last, so the records and the log are written even when
        // the rounds did not finish.
        var ok = m.Until(() => RoundRecorder.Instance.records.Count >= 3, 600);
        foreach (var r in RoundRecorder.Instance.records)
        {
            output.WriteLine(r.ToString());
        }
        foreach (var l in log.Lines.Take(60))
        {
            output.WriteLine(l.ToString());
        }
        Assert.True(ok);
    }
}
