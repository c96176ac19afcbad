/*
 * Checks what is special to the player's car: the knock-out tip, steering by drag, vibration, the
 * name of its killer and, on an opponent's car, the trail. AddPlayer puts a player into a CarRig
 * by hand. KnockOut fakes a push by naming the player as the victim's last partner and then
 * calling CarWillExit, so no real collision is needed to score.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game.Tests.Cars;

[Collection("Game")]
public sealed class PlayerCarTests
{
    /// <summary>
    /// The car is created inactive so that its roster and position are set before it wakes. It has
    /// to be entered in the roster twice, in the list of cars and as the player's car.
    /// </summary>
    private static PlayerCar AddPlayer(CarRig rig, Vector3 position)
    {
        var obj = rig.Scene.Instantiate(CarTemplates.PlayerCar, rig.Arena, active: false);
        var player = obj.GetComponent<PlayerCar>()!;
        player.carsController = rig.Roster;
        obj.Transform.Position = position;
        obj.SetActive(true);
        player.BeginGame();
        rig.Roster.cars.Add(obj);
        rig.Roster.playerCar = obj;
        return player;
    }

    /// <summary>Knocks <paramref name="victim"/> out as if the player had pushed it off.</summary>
    private static void KnockOut(PlayerCar player, Car victim, int victimScore)
    {
        // Partner and score must be set before CarWillExit, which reads both to decide who gains
        // and how much.
        victim.lastCollisionCar = player.Owner;
        victim.scoreNumber = victimScore;
        victim.CarWillExit();
    }

    private static string Tip(PlayerCar player) => player.killTipGameObject!.GetComponent<TextLabel3D>()!.Text;

    [Fact]
    public void Each_knock_out_shows_its_tip_for_two_seconds_after_the_latest_and_lists_the_victim()
    {
        using var rig = new CarRig();
        var player = AddPlayer(rig, new Vector3(0, 0, -4));
        var first = rig.AddCar(new Vector3(4, 0, 4), 0, row: 2);
        var second = rig.AddCar(new Vector3(-4, 0, 4), 0, row: 3);
        rig.Frames(1);
        Assert.False(player.killTipGameObject!.ActiveSelf);

        KnockOut(player, first, 2);
        Assert.True(player.killTipGameObject.ActiveSelf);
        // A victim with 2 points is worth 2 + 1 = 3; the second one, with none, is worth 1, which
        // makes 4 in total.
        Assert.Equal("+3", Tip(player));
        rig.Seconds(1);
        KnockOut(player, second, 0);
        Assert.Equal("+1", Tip(player));
        Assert.Equal(4, player.scoreNumber);
        Assert.Equal(2, player.carInfoItem.killed);
        Assert.Equal([first.carInfoItem, second.carInfoItem], rig.Roster.killCarInfoList);
        rig.Seconds(1.5f);
        // 2.5 s after the first knock-out but only 1.5 s after the second: the tip is still up, so
        // the second one restarted the two seconds. It is gone 2.1 s after the second.
        Assert.True(player.killTipGameObject.ActiveSelf);
        rig.Seconds(0.6f);
        Assert.False(player.killTipGameObject.ActiveSelf);
    }

    [Fact]
    public void The_player_drives_where_it_faces_after_each_turn_at_the_speed_it_has_ramped_to()
    {
        using var rig = new CarRig(state: GameState.GameStatePlaying);
        var player = AddPlayer(rig, new Vector3(0, 0, -2));
        rig.AddCar(new Vector3(6, 0, 6), 0);
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

        // Drags +x, then -y (world -z), then the same heading again.
        foreach (var (drag, heading) in new[] { (new Vector3(1, 1, 0), new Vector2(1, 1)), (new Vector3(0, -1, 0), new Vector2(0, -1)), (new Vector3(0, -2, 0), new Vector2(0, -1)) })
        {
            // Only the direction of a drag counts: (0, -1) and (0, -2) give the same heading, with
            // the drag's y becoming world z.
            player.DoRotate(drag);
            rig.Frames(2);
            var v = Flat(player.Body.Velocity);
            Assert.True(Vector2.Distance(Vector2.Normalize(v), Vector2.Normalize(heading)) < 0.02f, $"velocity {v} for drag {drag}");
            Assert.Equal(player.speed, v.Length(), 1);
        }

        // Back on the platform from standing: the velocity grows with the speed while the heading stays.
        player.Revive();
        rig.Seconds(0.5f);
        var early = Flat(player.Body.Velocity).Length();
        rig.Seconds(0.5f);
        var later = Flat(player.Body.Velocity).Length();
        Assert.InRange(early, 0.5f, 1.5f);
        Assert.InRange(later, early + 0.5f, 2.5f);
    }

    [Fact]
    public void In_arena_mode_every_knock_out_shows_plus_one()
    {
        using var rig = new CarRig(mode: GameMode.GameModeArena1);
        var player = AddPlayer(rig, new Vector3(0, 0, -4));
        var victim = rig.AddCar(new Vector3(4, 0, 4), 0);
        KnockOut(player, victim, 6);
        Assert.Equal("+1", Tip(player));
        // The tip differs from the gain here: the player still gets 6 + 1 = 7 points.
        Assert.Equal(7, player.scoreNumber);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hits_and_the_fall_vibrate_unless_shaking_is_off_and_the_killer_is_named(bool shakeOff)
    {
        using var rig = new CarRig();
        SaveManager.Instance.disableShake = shakeOff;
        var player = AddPlayer(rig, new Vector3(0, 0, -3));
        var rammer = rig.AddCar(new Vector3(0, 0, -6), 0, row: 4);
        rammer.Body.Velocity = new Vector3(0, 0, 5);
        Assert.True(rig.Until(() => player.lastCollisionCar != null, 2));
        // A hit vibrates with 100 and the fall with 250, so the two checks can tell them apart; 0
        // means that nothing was sent.
        Assert.Equal(shakeOff ? 0 : 100, NativeBridge.lastVibration);

        player.CarWillExit();
        Assert.Equal(shakeOff ? 0 : 250, NativeBridge.lastVibration);
        Assert.Equal(rammer.carInfoItem.Name, rig.Roster.killerName);
    }

    [Fact]
    public void A_player_that_falls_without_being_rammed_names_no_killer()
    {
        using var rig = new CarRig();
        var player = AddPlayer(rig, new Vector3(0, 0, 0));
        rig.AddCar(new Vector3(5, 0, 5), 0);
        // The cars stand apart and never touch, so there is no collision partner to name.
        player.CarWillExit();
        Assert.Null(rig.Roster.killerName);
    }

    [Fact]
    public void The_trail_follows_the_round_state_and_leaves_a_falling_car()
    {
        using var rig = new CarRig(state: GameState.GameStateVictory);
        var car = rig.AddCar(new Vector3(0, 0, 0), 0);
        rig.Frames(2);
        Assert.Null(car.Owner.FindDescendant("Trail"));

        // The state is changed under a living car, which shows that the trail is checked again
        // while frames run and not only at creation.
        rig.Game.gameState = GameState.GameStateResult;
        rig.Frames(1);
        Assert.NotNull(car.Owner.FindDescendant("Trail"));

        // The ribbon starts at the car's tail, wherever the car has turned and however big it has grown.
        car.Transform.Rotation = Transform.FromEuler(new Vector3(0, 90, 0));
        car.Transform.LocalScale = new Vector3(0.8f);
        // The frame must be drawn, because upkeep that only feeds the picture is skipped otherwise
        // and the ribbon would have no point to read.
        rig.Frames(1, drawn: true);
        var trail = car.Owner.GetComponentInChildren<TrailRenderer>()!;
        // TransformPoint applies scale and turn: at scale 0.8 and a yaw of 90 degrees the tail
        // lies 1.1 * 0.8 = 0.88 from the car along the x axis and 0.24 above its origin.
        var tail = car.Transform.TransformPoint(new Vector3(0, 0.3f, -1.1f));
        Assert.True(Vector3.Distance(tail, trail.GetPoint(0, out _)) < 1e-4f, $"trail at {trail.GetPoint(0, out _)}, tail at {tail}");

        car.CarWillExit();
        rig.Frames(1);
        Assert.Null(car.Owner.FindDescendant("Trail"));
        // Starting to fall removes the trail but leaves the driving speed at 7.
        Assert.Equal(7, car.CurrentSpeed);
    }
}
