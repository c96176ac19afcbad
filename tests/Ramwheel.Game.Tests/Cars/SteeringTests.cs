/*
 * Steers the player's car in a `MatchFixture` and checks its yaw, then its skins and the follow
 * camera. Steering goes in by two routes, pointer events through the `UISystem` and `SteerByStick`
 * on the `PlayerEvent` surface, and both must give the same heading for the same direction. Each
 * test runs one frame before it takes the player's car from the roster. Yaw is measured clockwise
 * from "up" on the screen, so right is 90 and down is 180.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.UI;
using Ramwheel.Game.Tests.Match;

namespace Ramwheel.Game.Tests.Cars;

[Collection("Game")]
public sealed class SteeringTests
{
    /// <summary>A drag on the window through the interface system, as the mouse makes it (window y grows downwards).</summary>
    private static void Drag(MatchFixture m, Vector2 from, params Vector2[] through)
    {
        // The cast ties these tests to a scene whose input is the interface system.
        var ui = (UISystem)m.Scene.Input!;
        ui.PointerDown(from);
        foreach (var p in through)
        {
            ui.PointerMove(p);
        }

        // The pointer is released where it last moved to, so `through` needs at least one point.
        // The frame after it lets the match run before the caller reads the car.
        ui.PointerUp(through[^1]);
        m.Frames(1);
    }

    /// <summary>
    /// The yaw is the angle of (right, up) taken clockwise and kept positive: (-1, 1) is -45, read
    /// as 315, and (-3, -1) is 180 + 71.565 = 251.565.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 180)]
    [InlineData(-1, 1, 315)]
    [InlineData(1, -1, 135)]
    [InlineData(-3, -1, 251.565f)]
    public void A_drag_sets_the_heading_from_where_the_drag_began_to_the_pointer(float right, float up, float yaw)
    {
        using var m = new MatchFixture();
        m.Frames(1);
        var car = m.Roster.playerCar!.Transform;
        var start = new Vector2(300, 300);
        // Twelve pixels straight up are enough to start the drag. Measured from `start` instead,
        // the sideways cases would come out at another angle.
        var begin = start + new Vector2(0, -12);

        // The drag begins once the pointer has moved past the threshold; its heading runs from there.
        Drag(m, start, begin, begin + new Vector2(right * 40, -up * 40));
        Assert.Equal(yaw, car.EulerAngles.Y, 2);
        Assert.Equal(0, car.EulerAngles.X, 3);
    }

    [Fact]
    public void A_drag_with_no_vertical_part_keeps_the_heading()
    {
        using var m = new MatchFixture();
        m.Frames(1);
        var car = m.Roster.playerCar!.Transform;
        var start = new Vector2(300, 300);
        // From the begin point (312, 288) to (352, 248) is 40 right and 40 up, hence 45.
        Drag(m, start, start + new Vector2(12, -12), start + new Vector2(52, -52));
        Assert.Equal(45, car.EulerAngles.Y, 2);
        // A purely sideways drag would be 90 by the angle alone, but it must leave the 45 as it
        // was.
        Drag(m, start, start + new Vector2(12, 0), start + new Vector2(60, 0));
        Assert.Equal(45, car.EulerAngles.Y, 2);
    }

    [Fact]
    public void Keys_or_a_stick_give_the_heading_of_the_same_drag_and_drags_stop_once_the_round_is_over()
    {
        using var m = new MatchFixture();
        m.Frames(1);
        var surface = m.Scene.Find("PlayerEvent")!.GetComponent<PlayerEvent>()!;
        var car = m.Roster.playerCar!.Transform;
        // The stick's y points up, unlike the window's, so (-1, 1) matches the drag up and to the
        // left.
        surface.SteerByStick(new Vector2(-1, 1));
        Assert.Equal(315, car.EulerAngles.Y, 2);
        surface.SteerByStick(new Vector2(0.05f, 0));
        Assert.Equal(315, car.EulerAngles.Y, 2);

        // Leaves one car in the list, which ends the round. The stick and the drag that follow
        // both point down and would turn the car to 180 if they still counted.
        m.Roster.cars.RemoveRange(0, m.Roster.cars.Count - 1);
        surface.SteerByStick(new Vector2(0, -1));
        Drag(m, new Vector2(300, 300), new Vector2(300, 320), new Vector2(300, 360));
        Assert.Equal(315, car.EulerAngles.Y, 2);
    }

    [Fact]
    public void Skins_wrap_round_in_both_directions_and_are_saved()
    {
        using var m = new MatchFixture();
        m.Frames(1);
        var player = m.Roster.playerCar!.GetComponent<PlayerCar>()!;
        var body = m.Roster.playerCar.FindDescendant("Car_body")!.GetComponent<MeshRenderer>()!.Material!;
        var count = Skins.CarBodies.Length;
        Assert.Same(Skins.CarBodies[0], body.MainTexture);

        // Skin numbers start at 1 and texture indexes at 0. Stepping back from skin 1 gives
        // `count`, whose texture is at `count - 1`.
        m.Game.ChangePlayerCarSkin(false);
        Assert.Equal(count, SaveManager.Instance.playerSkin);
        Assert.Same(Skins.CarBodies[count - 1], body.MainTexture);
        // The spelling of this key is part of the saved data, so changing it would lose a player's
        // stored choice.
        Assert.Equal(count, m.Preferences.GetInt("palyerCarSkin"));
        // Forward from the last skin wraps to 1, and the face must change along with the body.
        player.ChangePalyerCarSkin(true);
        Assert.Equal(1, SaveManager.Instance.playerSkin);
        Assert.Same(Skins.CarFaces[0], m.Roster.playerCar.FindDescendant("Car_Face")!.GetComponent<MeshRenderer>()!.Material!.MainTexture);
    }

    [Fact]
    public void The_follow_camera_sits_behind_the_car_so_its_view_passes_over_it()
    {
        using var m = new MatchFixture();
        m.Frames(1);
        var car = m.Roster.playerCar!.Transform.Position;
        var camera = MainCamera.Find(m.Scene)!;
        var pitch = camera.EulerAngles.X;
        // Ground distance covered per unit of height along the line of sight. From height 40 the
        // line meets the ground 40k ahead, at car.Z + 2, just past the car. At a pitch of 45, k is
        // 1 and the camera would stand 38 behind.
        var k = MathF.Tan((90 - pitch) * MathF.PI / 180);
        Assert.Equal(new Vector3(car.X, 40, car.Z - (k * 40) + 2).Z, camera.Position.Z, 3);
        Assert.Equal(40, camera.Position.Y, 3);
        Assert.Equal(camera.Position - car, m.Roster.playerCar.GetComponent<PlayerCar>()!.cameraFollowOffset);
    }
}
