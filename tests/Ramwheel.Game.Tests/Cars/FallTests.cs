/*
 * Follows cars off the platform: who is credited, what the killer gains, how the body drops and is
 * removed, and when a spare life brings it back. Cars are placed by hand in a CarRig, and the
 * credit goes by the last collision partner, so Rammed first makes two cars touch. A fall is then
 * started either by moving a car off the platform, which lets the game notice it, or by calling
 * CarWillExit directly.
 */
using System.Numerics;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Physics;

namespace Ramwheel.Game.Tests.Cars;

[Collection("Game")]
public sealed class FallTests
{
    /// <summary>Two cars that have just touched, so each is the other's last collision partner.</summary>
    private static (AICar Rammer, AICar Victim) Rammed(CarRig rig)
    {
        // The rammer starts 3 units behind the victim and moves along +z straight at it.
        var rammer = rig.AddCar(new Vector3(0, 0, -3), 0, row: 0);
        var victim = rig.AddCar(new Vector3(0, 0, 0), 0, row: 1);
        rammer.Body.Velocity = new Vector3(0, 0, 5);
        Assert.True(rig.Until(() => victim.lastCollisionCar != null, 2));
        // Lets the push play out before a test changes positions or velocities.
        rig.Seconds(0.5f);
        return (rammer, victim);
    }

    [Fact]
    public void A_car_pushed_off_falls_credits_its_partner_who_grows_and_is_removed_after_its_fall()
    {
        using var rig = new CarRig();
        var (rammer, victim) = Rammed(rig);
        // The count lives on the table row given to the car, not on the car, so it is set to a
        // known value first.
        rammer.carInfoItem.killed = 0;
        victim.scoreNumber = 4;
        rammer.scoreNumber = 2;
        victim.Body.Velocity = Vector3.Zero;
        victim.Transform.Position = new Vector3(14, 0, 0);

        Assert.True(rig.Until(victim.GetWillDie, 0.5f));
        var body = victim.Owner.FindChild("CarModel/Collider/Body")!.GetComponent<CapsuleCollider>()!;
        Assert.True(body.IsTrigger);
        Assert.Same(rammer.carInfoItem, victim.killerCarInfoItem);
        // The killer gains the victim's score plus one: 2 + 4 + 1 = 7.
        Assert.Equal(7, rammer.scoreNumber);
        Assert.Equal(1, rammer.carInfoItem.killed);
        Assert.Equal(1.35f, rammer.Body.Mass, 4);
        var exit = rammer.Owner.FindChild("CarModel/Exit")!.Transform.LocalScale;
        Assert.Equal(0.5f, exit.Y, 4);

        rig.Seconds(0.2f);
        var fall = victim.Body.Velocity;
        // The drop has no sideways part and a speed of about 10 downwards.
        Assert.True(fall.X == 0 && fall.Z == 0 && fall.Y is < -9.5f and > -10.5f, $"falls at {fall}");
        Assert.True(rig.Until(() => victim.Died, 2));
        Assert.DoesNotContain(victim.Owner, rig.Roster.cars);
        Assert.NotNull(rig.Scene.Find("Splash"));
        rig.Seconds(0.7f);
        Assert.False(victim.Owner.IsDestroyed);
        rig.Seconds(0.15f);
        // The object outlives Died: it still exists 0.7 s later and is gone by about 0.85 s.
        Assert.True(victim.Owner.IsDestroyed);
        Assert.Equal(1.2f, rammer.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_falling_partner_is_named_but_gains_nothing_and_a_removed_partner_is_not_named()
    {
        using var rig = new CarRig();
        var (rammer, victim) = Rammed(rig);
        // The rammer must start falling first; otherwise it would still be able to score when the
        // victim goes.
        rammer.CarWillExit();
        victim.CarWillExit();
        Assert.Same(rammer.carInfoItem, victim.killerCarInfoItem);
        Assert.Equal(0, rammer.scoreNumber);

        using var rig2 = new CarRig();
        var (gone, left) = Rammed(rig2);
        gone.Owner.Destroy();
        rig2.Frames(1);
        left.CarWillExit();
        Assert.Null(left.killerCarInfoItem);
    }

    [Fact]
    public void In_arena_mode_the_killer_scores_without_growing()
    {
        using var rig = new CarRig(mode: GameMode.GameModeArena1);
        var (rammer, victim) = Rammed(rig);
        victim.scoreNumber = 3;
        victim.CarWillExit();
        rig.Seconds(0.6f);
        // The score rises by the same rule as in normal mode, 0 + 3 + 1 = 4, while scale and mass
        // stay at 0.5 and 1.
        Assert.Equal(4, rammer.scoreNumber);
        Assert.Equal(0.5f, rammer.Transform.LocalScale.X, 4);
        Assert.Equal(1f, rammer.Body.Mass);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(3, 0.75f)]
    [InlineData(7, 0.5f)]
    [InlineData(12, 0.5f)]
    public void The_exit_probe_keeps_its_height_until_the_car_is_large(int score, float probeScale)
    {
        using var rig = new CarRig();
        var (rammer, victim) = Rammed(rig);
        // The killer starts at 0 and gains the victim's score plus one, so score - 1 brings it to
        // the wanted score: 6 gives 7. The probe's scale shrinks as the score rises to 7 and is
        // still 0.5 at 12.
        victim.scoreNumber = score - 1;
        victim.CarWillExit();
        Assert.Equal(score, rammer.scoreNumber);
        Assert.Equal(probeScale, rammer.Owner.FindChild("CarModel/Exit")!.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void In_arena_mode_a_car_with_a_spare_life_comes_back_on_a_free_point_and_one_without_is_removed()
    {
        using var rig = new CarRig(mode: GameMode.GameModeArena1);
        var other = rig.AddCar(new Vector3(2, 0, 2), 0, row: 0);
        var car = rig.AddCar(new Vector3(-2, 0, -2), 0, row: 1);
        rig.Seconds(0.1f);
        car.leftLife = 2;
        car.Transform.Position = new Vector3(14, 0, 0);

        // The revival happens within the physics step in which the car reaches the water.
        Assert.True(rig.Until(() => car.leftLife == 1, 2));
        Assert.False(car.Died);
        Assert.False(car.GetWillDie());
        Assert.Equal(1, car.leftLife);
        Assert.Equal(0, car.CurrentSpeed, 1);
        Assert.Contains(car.Owner, rig.Roster.cars);
        var at = car.Transform.Position;
        Assert.True(rig.Scene.Navigation.SamplePosition(at, 0.3f, NavAreas.AllAreas, out _), $"revived at {at}, off the mesh");
        // The distance is squared, so the revived car must be at least about 1.41 units from the
        // other one.
        Assert.True(Vector3.DistanceSquared(at, other.Transform.Position) >= 2);
        Assert.False(car.Owner.FindChild("CarModel/Collider/Body")!.GetComponent<CapsuleCollider>()!.IsTrigger);

        // Back to its cruising speed after speed / 2 seconds.
        rig.Seconds(3.6f);
        // The cruising speed is 7, so the ramp takes 7 / 2 = 3.5 s and the 3.6 s above just cover
        // it.
        Assert.InRange(car.CurrentSpeed, 7, 7.1f);

        // The car is now on its last life, so the same fall ends in removal.
        car.Transform.Position = new Vector3(14, 0, 0);
        rig.Frames(3);
        Assert.True(car.GetWillDie(), $"at {car.Transform.Position} from {at}");
        Assert.True(rig.Until(() => car.Died, 2));
        Assert.DoesNotContain(car.Owner, rig.Roster.cars);
    }

    [Fact]
    public void In_normal_mode_a_spare_life_does_not_save_a_car()
    {
        using var rig = new CarRig();
        rig.AddCar(new Vector3(2, 0, 2), 0, row: 0);
        var car = rig.AddCar(new Vector3(-2, 0, -2), 0, row: 1);
        rig.Seconds(0.1f);
        // The same spare life as in the arena test; only the mode differs, and here the car dies.
        car.leftLife = 2;
        car.Transform.Position = new Vector3(14, 0, 0);
        Assert.True(rig.Until(() => car.Died, 2));
        Assert.DoesNotContain(car.Owner, rig.Roster.cars);
    }
}
