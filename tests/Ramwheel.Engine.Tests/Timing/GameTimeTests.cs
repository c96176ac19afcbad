using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tests.Timing;

public class GameTimeTests
{
    // Summed in float, the clocks stopped once a frame was under half a float's step: past 2^19 s at 60
    // frames a second, which a long unattended run reaches, every wait and timer then hung for good.
    [Theory]
    [InlineData(1_000.0)]
    [InlineData(200_000.0)]
    [InlineData(600_000.0)]
    [InlineData(5_000_000.0)]
    public void Sixty_frames_add_one_second_however_long_the_run_has_been(double start)
    {
        var time = new GameTime();
        time.BeginFrame((float)start);
        var before = time.TimeAsDouble;
        var unscaledBefore = (double)time.UnscaledTime;
        var floatBefore = time.Time;
        for (var i = 0; i < 60; i++)
        {
            time.BeginFrame(1f / 60);
        }

        Assert.Equal(1.0, time.TimeAsDouble - before, 4);
        Assert.Equal(1.0, time.UnscaledTime - unscaledBefore, 0.5);
        Assert.True(time.Time > floatBefore, $"the clock stood still at {floatBefore} s");
    }
}
