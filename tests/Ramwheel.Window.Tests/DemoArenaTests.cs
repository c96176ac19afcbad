using Raylib_cs;

namespace Ramwheel.Window.Tests;

[Collection(WindowCollection.Name)]
public class DemoArenaTests(WindowFixture fixture)
{
    [WindowFact]
    public void The_demo_arena_is_drawn_with_its_sky_water_platform_cars_and_panel()
    {
        var shot = fixture.Run(() =>
        {
            for (var i = 0; i < 30; i++)
            {
                fixture.Window.Frame(WindowFixture.Frame);
            }

            var path = Path.Combine(fixture.OutputFolder, "arena.png");
            fixture.Window.SaveScreenshot(path, WindowFixture.Frame);
            var image = fixture.Window.CaptureFrame(WindowFixture.Frame);
            var s = Shot.From(image);
            Raylib.UnloadImage(image);
            return s;
        });
        Assert.Equal(1280, shot.Width);
        Assert.True(shot.DistinctColors(0, 0, shot.Width, shot.Height) > 200, "the frame is nearly blank");
    }
}
