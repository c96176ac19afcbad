/*
 * Steps a CarsController roster frame by frame and checks the rules it keeps for a match: the
 * shrinking platform, the arena countdown, the limit on collision sparks, and who is alive, beaten
 * or victorious. A CarRig supplies the scene, the game state and the roster. The platform and
 * clock tests fill the roster with plain objects, since only the number of entries matters there,
 * while the tests of game over and live counts use real cars. Simulated time advances only through
 * the rig or FrameLoop, so the expected values can be worked out exactly.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;
using Ramwheel.Game.Tests.Cars;

namespace Ramwheel.Game.Tests.Match;

[Collection("Game")]
public sealed class CarsControllerTests
{
    /// <summary>A roster of two stand-in objects, so the per-frame step shrinks and ticks without any car driving.</summary>
    private static CarRig TwoEntryRoster(GameMode mode)
    {
        // The state must be playing and the roster must hold more than one entry, or the platform
        // would not shrink.
        var rig = new CarRig(state: GameState.GameStatePlaying, mode: mode);
        rig.Roster.cars.Add(rig.Scene.CreateObject("A"));
        rig.Roster.cars.Add(rig.Scene.CreateObject("B"));
        return rig;
    }

    [Fact]
    public void The_platform_shrinks_to_its_floor_and_then_holds_the_navigation_rebuilds()
    {
        using var rig = TwoEntryRoster(GameMode.GameModeNormal);
        var map = rig.Roster.mapBox.Transform;
        rig.Seconds(35);
        // The scale loses 0.01 a second in X and Z: 1 - 35 * 0.01 = 0.65. The height stays at 1.
        Assert.Equal(0.65f, map.LocalScale.X, 2);
        Assert.Equal(1f, map.LocalScale.Y);
        Assert.False(rig.Roster.LocalNavMesh!.disableDymicNavMesh && rig.Roster.LocalNavMesh.rebuilds == 0);

        rig.Seconds(40);
        var floor = map.LocalScale;
        // 75 seconds would lead to 0.25, but shrinking stops at 0.3, reached after about 70. The
        // last step may pass the floor by one frame's share, 0.01 / 60, and 1e-4 more is allowed
        // for rounding.
        Assert.InRange(floor.X, 0.3f - (0.01f / 60) - 1e-4f, 0.3f);
        Assert.Equal(floor.X, floor.Z, 4);
        Assert.True(rig.Roster.LocalNavMesh.disableDymicNavMesh);
        var rebuilds = rig.Roster.LocalNavMesh.rebuilds;
        Assert.InRange(rebuilds, 40, 52);
        rig.Seconds(5);
        Assert.Equal(floor, map.LocalScale);
        // Once the platform rests at its floor the navigation mesh is no longer rebuilt, so the
        // count stands still along with the scale.
        Assert.Equal(rebuilds, rig.Roster.LocalNavMesh.rebuilds);
    }

    [Fact]
    public void With_one_car_left_the_platform_keeps_its_scale()
    {
        using var rig = new CarRig(state: GameState.GameStatePlaying);
        rig.Roster.cars.Add(rig.Scene.CreateObject("Last"));
        rig.Seconds(3);
        // Three seconds of shrinking would have left 0.97, so an exact 1 shows that it never
        // began.
        Assert.Equal(Vector3.One, rig.Roster.mapBox.Transform.LocalScale);
        Assert.True(rig.Roster.LocalNavMesh!.disableDymicNavMesh);
    }

    [Fact]
    public void The_arena_clock_ticks_once_a_second_drops_the_remainder_and_stops_everything_at_zero()
    {
        using var rig = TwoEntryRoster(GameMode.GameModeArena1);
        rig.Game.leftTime = 3;
        // Frames of 0.3 s: a tick every fourth frame.
        for (var i = 0; i < 4; i++)
        {
            FrameLoop.RunFrame(rig.Scene, 0.3f);
            // The elapsed time grows through 0.3, 0.6 and 0.9 to 1.2, so the count falls from 3 to
            // 2 only on the fourth frame.
            Assert.Equal(i < 3 ? 3 : 2, rig.Game.leftTime);
        }

        rig.Game.leftTime = 1;
        for (var i = 0; i < 4; i++)
        {
            FrameLoop.RunFrame(rig.Scene, 0.3f);
        }

        Assert.Equal(0, rig.Game.leftTime);
        Assert.True(rig.Game.timeUp);
        Assert.True(rig.Roster.GameOver());
        var scale = rig.Roster.mapBox.Transform.LocalScale;
        rig.Seconds(2);
        // When time is up the platform stops too, although two entries are still in the roster.
        Assert.Equal(scale, rig.Roster.mapBox.Transform.LocalScale);
        Assert.Equal(0, rig.Game.leftTime);
    }

    [Fact]
    public void A_spark_is_granted_once_per_point_within_half_a_second()
    {
        using var rig = new CarRig();
        var p = new Vector3(1, 1, 2);
        Assert.True(rig.Roster.CollisionEF(p));
        rig.Seconds(0.3f);
        Assert.False(rig.Roster.CollisionEF(p));
        // Points are compared exactly: a shift of 0.001 makes a different point, with its own
        // grant.
        Assert.True(rig.Roster.CollisionEF(p with { Z = 2.001f }));
        rig.Seconds(0.6f);
        // This is 0.9 seconds after the first grant, well past the half second.
        Assert.True(rig.Roster.CollisionEF(p));

        // Negative zero is the same point as zero.
        Assert.True(rig.Roster.CollisionEF(new Vector3(0, 1, 0)));
        // The two zeros compare equal as floats but differ in their bits, so a lookup based on raw
        // bits would wrongly grant this one.
        Assert.False(rig.Roster.CollisionEF(new Vector3(-0f, 1, 0)));
    }

    [Fact]
    public void A_full_spark_table_still_refuses_recent_points_and_grants_expired_ones()
    {
        using var rig = new CarRig();
        static Vector3 Point(int i) => new(i, 0, 0);

        // More points than the table keeps, shown in two bursts: the later burst is still refused, the earlier not.
        for (var i = 0; i < 50; i++)
        {
            Assert.True(rig.Roster.CollisionEF(Point(i)));
        }

        rig.Seconds(0.3f);
        for (var i = 50; i < 100; i++)
        {
            Assert.True(rig.Roster.CollisionEF(Point(i)));
        }

        Assert.False(rig.Roster.CollisionEF(Point(99)));
        rig.Seconds(0.3f);
        // At 0.6 seconds the first burst has expired, so 0 and 1 are granted again, while 60 from
        // the second burst is only 0.3 seconds old.
        Assert.True(rig.Roster.CollisionEF(Point(0)));
        Assert.False(rig.Roster.CollisionEF(Point(60)));
        Assert.True(rig.Roster.CollisionEF(Point(1)));
        rig.Seconds(0.3f);
        // At 0.9 seconds the ages are reversed: 60 was granted 0.6 seconds ago, and 1 was granted
        // again only 0.3 seconds ago.
        Assert.True(rig.Roster.CollisionEF(Point(60)));
        Assert.False(rig.Roster.CollisionEF(Point(1)));
    }

    [Fact]
    public void Game_over_and_victory_follow_the_roster()
    {
        using var rig = new CarRig();
        // Created inactive so that the car has its controller before it is switched on.
        var player = rig.Scene.Instantiate(CarTemplates.PlayerCar, rig.Arena, active: false);
        player.GetComponent<PlayerCar>()!.carsController = rig.Roster;
        player.SetActive(true);
        var ai = rig.AddCar(new Vector3(4, 0, 4), 0);
        rig.Roster.cars.Add(player);
        rig.Roster.playerCar = player;
        rig.Frames(2);
        Assert.False(rig.Roster.GameOver());
        Assert.False(rig.Roster.Victory());
        Assert.Equal(2, rig.Roster.LiveCarCount());
        // The comparison is strict. With two live cars, "fewer than" is false for 1 and 2 and true
        // for 3.
        Assert.Equal([false, false, true], new[] { 1, 2, 3 }.Select(rig.Roster.FewerLiveCarsThan));
        Assert.Same(ai.Owner, rig.Roster.getOtherTarget(player));

        // The player falling while it is the last car: over, and no victory.
        rig.Roster.cars.Remove(ai.Owner);
        player.GetComponent<PlayerCar>()!.CarWillExit();
        // The player's entry was not taken out of the list here; a car that is going over no
        // longer counts as live.
        Assert.Equal(0, rig.Roster.LiveCarCount());
        Assert.True(rig.Roster.FewerLiveCarsThan(1));
        Assert.True(rig.Roster.GameOver());
        Assert.False(rig.Roster.Victory());
        Assert.Null(rig.Roster.getOtherTarget(player));

        // A roster holding only an opponent once the player car is gone.
        rig.Roster.cars.Clear();
        rig.Roster.cars.Add(ai.Owner);
        player.Destroy();
        rig.Frames(1);
        Assert.True(rig.Roster.GameOver());
        Assert.False(rig.Roster.Victory());
        // With the player car destroyed, its remaining life reads as 0 instead of failing.
        Assert.Equal(0, rig.Roster.PlayerLeftLife());
    }

    [Fact]
    public void The_live_count_follows_entries_changed_removed_and_revived_after_it_was_asked()
    {
        using var rig = new CarRig(state: GameState.GameStatePlaying);
        var a = rig.AddCar(new Vector3(-4, 0, 0), 0);
        var b = rig.AddCar(new Vector3(0, 0, 0), 0);
        var c = rig.AddCar(new Vector3(4, 0, 4), 0);
        var cars = rig.Roster.cars;
        Assert.Equal(3, rig.Roster.LiveCarCount());

        // An entry replaced by an object without a car, then the car put back, in another place.
        cars[1] = rig.Scene.CreateObject("Marker");
        // The plain object holds a place in the list but has no car, so only a and c count.
        Assert.Equal(2, rig.Roster.LiveCarCount());
        // The list is now b, a, the marker, c, which gives three live cars among four entries.
        cars.Insert(0, b.Owner);
        Assert.Equal(3, rig.Roster.LiveCarCount());
        Assert.True(rig.Roster.FewerLiveCarsThan(4));
        Assert.False(rig.Roster.FewerLiveCarsThan(3));

        // A car removed by the roster itself: the entries after it move up with their cars.
        rig.Roster.CarDie(b.Owner);
        Assert.Equal([a.Owner, cars[1], c.Owner], cars);
        // Removing b leaves a, the marker and c. A count remembered by position would now look at
        // the wrong entries.
        Assert.Equal(2, rig.Roster.LiveCarCount());
        c.CarWillExit();
        Assert.Equal(1, rig.Roster.LiveCarCount());
        c.Revive();
        Assert.Equal(2, rig.Roster.LiveCarCount());

        // A car component destroyed on an object that stays.
        a.Destroy();
        rig.Frames(1);
        Assert.Equal(1, rig.Roster.LiveCarCount());

        // The player entry moved to another object, then that car going over.
        rig.Roster.playerCar = a.Owner;
        // This object has lost its car component, so naming it as the player does not make the
        // player live.
        Assert.False(rig.Roster.PlayerIsLive());
        rig.Roster.playerCar = c.Owner;
        Assert.True(rig.Roster.PlayerIsLive());
        c.CarWillExit();
        Assert.False(rig.Roster.PlayerIsLive());
    }
}
