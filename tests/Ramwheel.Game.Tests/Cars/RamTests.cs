/*
 * Drives two cars together in a `CarRig` and checks how a ram changes their velocities and their
 * state. Each test places the cars, sets a body velocity and steps the rig. Where a ram is
 * expected, a `VelocityAfterRam` probe on each car holds null until it has a velocity to report,
 * so the tests wait for both probes before they read them. The expected vectors depend on the
 * angle between the two headings: along the rammer's heading, straight apart, or each along the
 * other's heading. The last test checks that a car already on its way out causes no ram at all.
 */
using System.Numerics;
using Ramwheel.Engine.Physics;

namespace Ramwheel.Game.Tests.Cars;

[Collection("Game")]
public sealed class RamTests
{
    /// <summary>
    /// Compares by distance, so an error in direction counts as much as one in speed. At speed 6 a
    /// tolerance of 0.3 lets the vector swing by almost 3 degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_tail_ram_launches_the_rammed_car_and_bounces_the_rammer_back()
    {
        using var rig = new CarRig();
        var rammer = rig.AddCar(new Vector3(0, 0, -3), 0, row: 0);
        var victim = rig.AddCar(new Vector3(0, 0, 0), 0, row: 1);
        var rammerProbe = rammer.Owner.AddComponent<VelocityAfterRam>();
        var victimProbe = victim.Owner.AddComponent<VelocityAfterRam>();
        rammer.Body.Velocity = new Vector3(0, 0, 5);

        // Fails here if the cars do not meet within the limit, before a null probe is read below.
        Assert.True(rig.Until(() => rammerProbe.velocity != null && victimProbe.velocity != null, 2));

        // Mass 1 each, collision speed 6: the victim gains (1 + 0.5) x 6 along the rammer's heading,
        // the rammer bounces straight back at 1 x 6.
        Near(new Vector3(0, 0, 9), victimProbe.velocity!.Value);
        Near(new Vector3(0, 0, -6), rammerProbe.velocity!.Value);
        Assert.Same(victim.Owner, rammer.lastCollisionCar);
        Assert.Same(rammer.Owner, victim.lastCollisionCar);
        Assert.True(rammer.DisableAuto && victim.DisableAuto);
        Assert.NotNull(victim.Owner.FindDescendant("Boost"));
        // The boost object hangs on the car that was hit, not on the one that did the hitting.
        Assert.Null(rammer.Owner.FindDescendant("Boost"));

        // The coasting pause ends 0.34 s after the contact.
        rig.Seconds(0.45f);
        Assert.False(rammer.DisableAuto);
        Assert.Null(victim.Owner.FindDescendant("Boost"));
    }

    [Fact]
    public void A_heavier_victim_is_launched_harder_by_its_own_mass()
    {
        using var rig = new CarRig();
        var rammer = rig.AddCar(new Vector3(0, 0, -3), 0, row: 0);
        var victim = rig.AddCar(new Vector3(0, 0, 0), 0, row: 1);
        // Must be set before contact. With M = 1.5 the victim leaves at (1.5 + 0.5) x 6 = 12 and
        // the rammer at 1.5 x 6 = 9.
        victim.Body.Mass = 1.5f;
        var victimProbe = victim.Owner.AddComponent<VelocityAfterRam>();
        var rammerProbe = rammer.Owner.AddComponent<VelocityAfterRam>();
        rammer.Body.Velocity = new Vector3(0, 0, 5);

        Assert.True(rig.Until(() => rammerProbe.velocity != null && victimProbe.velocity != null, 2));

        // Impulse M x (M + 0.5) x 6 on mass M: a speed of (M + 0.5) x 6; the rammer bounces at 1.5 x 6.
        Near(new Vector3(0, 0, 12), victimProbe.velocity!.Value);
        Near(new Vector3(0, 0, -9), rammerProbe.velocity!.Value);
    }

    /// <summary>
    /// Both cars face along z, or nearly so, while the contact comes along x. The push along x
    /// therefore follows from where the cars stand, not from where they point.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(0, 180)]
    public void Nearly_parallel_or_head_on_cars_are_pushed_straight_apart(float yawLeft, float yawRight)
    {
        using var rig = new CarRig();
        var left = rig.AddCar(new Vector3(-1.5f, 0, 0), yawLeft, row: 0);
        var right = rig.AddCar(new Vector3(0, 0, 0), yawRight, row: 1);
        var leftProbe = left.Owner.AddComponent<VelocityAfterRam>();
        var rightProbe = right.Owner.AddComponent<VelocityAfterRam>();
        left.Body.Velocity = new Vector3(4, 0, 0);

        Assert.True(rig.Until(() => leftProbe.velocity != null && rightProbe.velocity != null, 2));

        // The looser tolerance leaves room for a push that is slightly off the x axis.
        Near(new Vector3(-6, 0, 0), leftProbe.velocity!.Value, 0.3f);
        Near(new Vector3(6, 0, 0), rightProbe.velocity!.Value, 0.3f);
    }

    [Fact]
    public void A_hit_at_right_angles_pushes_each_car_along_the_others_heading()
    {
        using var rig = new CarRig();
        // The striker drives +x into the side of a car facing +z.
        var striker = rig.AddCar(new Vector3(-1.5f, 0, 0), 90, row: 0);
        var struck = rig.AddCar(new Vector3(0, 0, 0), 0, row: 1);
        var strikerProbe = striker.Owner.AddComponent<VelocityAfterRam>();
        var struckProbe = struck.Owner.AddComponent<VelocityAfterRam>();
        striker.Body.Velocity = new Vector3(4, 0, 0);

        Assert.True(rig.Until(() => strikerProbe.velocity != null && struckProbe.velocity != null, 2));

        // The headings are swapped: the struck car takes the striker's +x, and the striker takes
        // the struck car's +z. Nothing of the striker's own approach along x is left in its
        // result.
        Near(new Vector3(6, 0, 0), struckProbe.velocity!.Value);
        Near(new Vector3(0, 0, 6), strikerProbe.velocity!.Value);
    }

    [Fact]
    public void A_car_that_is_already_falling_is_not_rammed()
    {
        using var rig = new CarRig();
        var driver = rig.AddCar(new Vector3(0, 0, -3), 0, row: 0);
        var faller = rig.AddCar(new Vector3(0, 0, 0), 0, row: 1);
        // Has to come before the contact, since this call is what takes the car out of ramming.
        faller.CarWillExit();
        var probe = driver.Owner.AddComponent<VelocityAfterRam>();
        driver.Body.Velocity = new Vector3(0, 0, 5);

        // There is no event to wait for, so a fixed time is run. At speed 5 the gap of 3 closes in
        // about 0.6 s, which leaves time for a ram to show.
        rig.Seconds(1);

        Assert.Null(driver.lastCollisionCar);
        Assert.False(driver.DisableAuto);
    }
}
