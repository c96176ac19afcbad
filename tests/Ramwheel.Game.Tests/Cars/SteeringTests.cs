using System.Numerics;
using Ramwheel.Game.Tests.Match;

namespace Ramwheel.Game.Tests.Cars;

[Collection("Game")]
public sealed class SteeringTests
{
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 180)]
    [InlineData(1, 0, 90)]
    [InlineData(-1, 1, 315)]
    [InlineData(1, -1, 135)]
    [InlineData(-3, -1, 251.565f)]
    public void A_drag_sets_the_heading_from_its_first_point_to_the_pointer(float right, float up, float yaw)
    {
        using var m = new MatchFixture();
        m.Frames(1);
        var surface = m.Scene.Find("PlayerEvent")!.GetComponent<PlayerEvent>()!;
        var car = m.Roster.playerCar!.Transform;
        var start = new Vector2(300, 500);

        // A drag straight sideways (no vertical part) leaves the heading as it was; a drag of (1, 0) is
        // first made of (1, 1) so that it can be seen to stay.
        surface.OnBeginDrag(start);
        surface.OnDrag(start + new Vector2(10, -10));
        surface.OnDrag(start + new Vector2(right * 40, -up * 40));
        var expected = up == 0 ? 45 : yaw;
        Assert.Equal(expected, car.EulerAngles.Y, 2);
        Assert.Equal(0, car.EulerAngles.X, 3);

        // The first drag event, before the pointer has moved, changes nothing.
        surface.OnBeginDrag(start);
        surface.OnDrag(start);
        Assert.Equal(expected, car.EulerAngles.Y, 2);
    }

    [Fact]
    public void Keys_or_a_stick_give_the_heading_of_the_same_drag_and_drags_stop_once_the_round_is_over()
    {
        using var m = new MatchFixture();
        m.Frames(1);
        var surface = m.Scene.Find("PlayerEvent")!.GetComponent<PlayerEvent>()!;
        var car = m.Roster.playerCar!.Transform;
        surface.SteerByStick(new Vector2(-1, 1));
        Assert.Equal(315, car.EulerAngles.Y, 2);
        surface.SteerByStick(new Vector2(0.05f, 0));
        Assert.Equal(315, car.EulerAngles.Y, 2);

        m.Roster.cars.RemoveRange(0, m.Roster.cars.Count - 1);
        surface.SteerByStick(new Vector2(0, -1));
        Assert.Equal(315, car.EulerAngles.Y, 2);
    }

    [Fact]
    public void Skins_wrap_round_in_both_directions_and_are_saved()
    {
        using var m = new MatchFixture();
        m.Frames(1);
        var player = m.Roster.playerCar!.GetComponent<PlayerCar>()!;
        var body = m.Roster.playerCar.FindDescendant("Car_body")!.GetComponent<MaterialTexture>()!;
        var count = Skins.CarBodies.Length;
        Assert.Same(Skins.CarBodies[0], body.mainTexture);

        m.Game.ChangePlayerCarSkin(false);
        Assert.Equal(count, SaveManager.Instance.playerSkin);
        Assert.Same(Skins.CarBodies[count - 1], body.mainTexture);
        Assert.Equal(count, m.Preferences.GetInt("palyerCarSkin"));
        player.ChangePalyerCarSkin(true);
        Assert.Equal(1, SaveManager.Instance.playerSkin);
        Assert.Same(Skins.CarFaces[0], m.Roster.playerCar.FindDescendant("Car_Face")!.GetComponent<MaterialTexture>()!.mainTexture);
    }

    [Fact]
    public void The_follow_camera_sits_behind_the_car_so_its_view_passes_over_it()
    {
        using var m = new MatchFixture();
        m.Frames(1);
        var car = m.Roster.playerCar!.Transform.Position;
        var camera = MainCamera.Find(m.Scene)!;
        var pitch = camera.EulerAngles.X;
        var k = MathF.Tan((90 - pitch) * MathF.PI / 180);
        Assert.Equal(new Vector3(car.X, 40, car.Z - (k * 40) + 2).Z, camera.Position.Z, 3);
        Assert.Equal(40, camera.Position.Y, 3);
        Assert.Equal(camera.Position - car, m.Roster.playerCar.GetComponent<PlayerCar>()!.cameraFollowOffset);
    }
}
