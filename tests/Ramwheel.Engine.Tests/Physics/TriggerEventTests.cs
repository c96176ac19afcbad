/*
 * Tests which trigger enter and exit events the physics step delivers, to which objects and in
 * what order, while bodies fall, jump, change between solid and trigger, or leave the world. Each
 * test builds its own scene, steps it with Run and reads what was recorded; changes made between
 * two runs show up in the events of the next one. A recorder's lists grow over the whole test, so
 * later counts include earlier events. The last test instead plays one scripted scene twice
 * through TriggerRun, where EventLog components write to a shared list, and compares the two
 * lists.
 */
using System.Numerics;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using static Ramwheel.Engine.Tests.Physics.PhysicsFixture;

namespace Ramwheel.Engine.Tests.Physics;

public sealed class TriggerEventTests
{
    [Fact]
    public void A_ball_falling_through_a_trigger_volume_enters_and_exits_once_and_is_not_stopped()
    {
        using var scene = NewScene();
        var water = scene.CreateObject("Water");
        water.Tag = "OceanDie";
        // The volume spans y = -4 to -2, so a ball that ends below -5 has gone in at the top and
        // out at the bottom.
        water.Transform.Position = new Vector3(0, -3, 0);
        var volume = water.AddComponent(new BoxCollider { Size = new Vector3(10, 2, 10), IsTrigger = true });
        var waterLog = water.AddComponent<PhysicsRecorder>();
        var ball = Ball(scene, new Vector3(0, 0, 0));
        var ballLog = ball.Owner.AddComponent<PhysicsRecorder>();

        Run(scene, 1.6f);

        Assert.True(ball.Position.Y < -5, $"a trigger does not hold the ball, it is at {ball.Position}");
        Assert.Same(volume, Assert.Single(ballLog.Entered));
        Assert.Same(volume, Assert.Single(ballLog.Exited));
        // Both sides hear of the pair: the ball is told of the volume, and the volume's object of
        // the ball.
        Assert.Same(ball.Owner, Assert.Single(waterLog.Entered).Owner);
        Assert.Single(waterLog.Exited);
        Assert.Empty(ballLog.Collisions);
    }

    [Fact]
    public void A_probe_on_a_kinematic_car_hears_the_platform_end_when_it_slides_off_the_edge()
    {
        // The winner's car is kinematic, and its probe must not lose the platform while it stands on it.
        using var scene = NewScene();
        var platform = MeshPlatform(scene, size: 10);
        var car = Car(scene, "Car", new Vector3(0, 0.3f, 0));
        car.IsKinematic = true;
        // The probe is a child with no body of its own, so moving the car carries it along.
        var exit = scene.CreateObject("Exit", car.Owner);
        exit.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.6f, 0.2f), IsTrigger = true });
        var probeLog = exit.AddComponent<PhysicsRecorder>();

        Run(scene, 0.5f);
        Assert.Same(platform, Assert.Single(probeLog.Entered).Owner);
        Assert.Empty(probeLog.Exited);

        // With a platform 10 wide around the origin the edge is at x = 5. At 4.8 the probe, 0.1 to
        // either side, reaches 4.9 and is still over it; at 5.5 it begins at 5.4 and is clear.
        car.Transform.Position = new Vector3(4.8f, 0.3f, 0);
        Run(scene, 0.1f);
        Assert.Empty(probeLog.Exited);
        car.Transform.Position = new Vector3(5.5f, 0.3f, 0);
        Run(scene, 0.1f);
        Assert.Same(platform, Assert.Single(probeLog.Exited).Owner);
        Assert.Single(probeLog.Entered);
    }

    [Fact]
    public void A_probe_moved_from_one_pad_to_another_in_one_step_hears_the_first_end_and_the_second_begin()
    {
        // One pair ends as another begins: as many pairs as before, yet not the same ones.
        using var scene = NewScene();
        var pads = new BoxCollider[2];
        for (var i = 0; i < pads.Length; i++)
        {
            var pad = scene.CreateObject($"Pad{i}");
            // The pads cover x = -1 to 1 and 5 to 7, so a probe 0.2 wide cannot touch both at
            // once. Their tops are at y = 0.2, and the probe, centred at 0.3 and 0.6 high, reaches
            // down to 0 and so overlaps the pad it stands over.
            pad.Transform.Position = new Vector3(i * 6, -0.3f, 0);
            pads[i] = pad.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 2) });
        }

        var car = Car(scene, "Car", new Vector3(0, 0.3f, 0));
        car.IsKinematic = true;
        var exit = scene.CreateObject("Exit", car.Owner);
        exit.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.6f, 0.2f), IsTrigger = true });
        var probeLog = exit.AddComponent<PhysicsRecorder>();
        Run(scene, 0.2f);
        Assert.Same(pads[0], Assert.Single(probeLog.Entered));

        car.Transform.Position = new Vector3(6, 0.3f, 0);
        Run(scene, 0.05f);

        Assert.Same(pads[0], Assert.Single(probeLog.Exited));
        // The first entry dates from the run before the jump, so the jump itself added just the
        // second pad.
        Assert.Equal([pads[0], pads[1]], probeLog.Entered);
    }

    /// <summary>
    /// The misses are points that a careless test would accept. (1.9, 1.9) lies inside the square
    /// if its turn is ignored, but 1.9 + 1.9 = 3.8 is beyond the turned edge, where x + z = 2.83.
    /// (-1.5, 0) is within 2 of the disc's object but 4.5 from its centre, and (3, 2.3) leaves the
    /// probe's near side at z = 2.2, just outside the radius of 2.
    /// </summary>
    [Theory]
    [InlineData("box", 2.5f, 0f, true)]
    [InlineData("box", 0f, 2.5f, true)]
    [InlineData("box", 1.9f, 1.9f, false)]
    [InlineData("cylinder", 4.5f, 0f, true)]
    [InlineData("cylinder", -1.5f, 0f, false)]
    [InlineData("cylinder", 3f, 2.3f, false)]
    public void A_probe_meets_a_turned_or_offset_platform_exactly_where_the_platform_is(string platformKind, float x, float z, bool meets)
    {
        // A 4 × 4 square turned 45° (its corners on the axes, 2.83 out), or a disc of radius 2 whose
        // centre sits 3 along x from its object; either 1 thick with its top at y = 0.5.
        using var scene = NewScene();
        var platform = scene.CreateObject("Platform");
        if (platformKind == "box")
        {
            platform.Transform.EulerAngles = new Vector3(0, 45, 0);
            platform.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 4) });
        }
        else
        {
            platform.AddComponent(new CylinderCollider { Radius = 2, Height = 1, Center = new Vector3(3, 0, 0) });
        }

        var car = scene.CreateObject("Car");
        // The probe spans y = 0.2 to 0.8 and the platform ends at 0.5, so they always overlap in
        // height and x and z alone decide the result.
        car.Transform.Position = new Vector3(x, 0.5f, z);
        // Kinematic, so that gravity does not move the probe away from the tested point.
        car.AddComponent<RigidBody>().IsKinematic = true;
        car.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.6f, 0.2f), IsTrigger = true });
        var probeLog = car.AddComponent<PhysicsRecorder>();

        Run(scene, 0.1f);

        Assert.Equal(meets, probeLog.Entered.Exists(c => c.Owner == platform));
    }

    [Fact]
    public void A_solid_collider_turned_trigger_drops_through_and_then_meets_other_triggers()
    {
        using var scene = NewScene();
        Floor(scene);
        var water = scene.CreateObject("Water");
        water.Transform.Position = new Vector3(0, -4, 0);
        water.AddComponent(new BoxCollider { Size = new Vector3(10, 1, 10), IsTrigger = true });
        var car = Car(scene, "Car", new Vector3(0, 0.1f, 0));
        var carLog = car.Owner.AddComponent<PhysicsRecorder>();
        Run(scene, 1);
        // The car has to rest on the floor first; this shows that the later fall comes from the
        // switch to trigger.
        Assert.InRange(car.Position.Y, 0.1f, 0.3f);

        // The car's solid capsule sits on a child object, while the recorder is on the car itself,
        // so the events below must reach the body's object from a collider further down.
        car.Owner.FindChild("Collider/Body")!.GetComponent<CapsuleCollider>()!.IsTrigger = true;
        Run(scene, 1.5f);

        // The water spans y = -4.5 to -3.5, so below -5 the car has passed through both the floor
        // and the water.
        Assert.True(car.Position.Y < -5, $"a falling car passes through the floor, it is at {car.Position}");
        Assert.Contains(carLog.Entered, c => c.Owner.Name == "Water");
        Assert.Contains(carLog.Entered, c => c.Owner.Name == "Floor");
    }

    [Fact]
    public void A_collider_turned_trigger_and_back_while_its_car_grows_keeps_its_shape_and_stands_on_the_floor_again()
    {
        using var scene = NewScene();
        Floor(scene);
        var car = Car(scene, "Car", new Vector3(0, 0.1f, 0));
        var capsule = car.Owner.FindChild("Collider/Body")!.GetComponent<CapsuleCollider>()!;
        Run(scene, 0.5f);
        // Kept to compare by reference at the end: the capsule must still use this very shape
        // object.
        var shape = Assert.Single(capsule.Shapes);

        capsule.IsTrigger = true;
        // The car grows while its capsule is a trigger, so the new size has to reach the shape in
        // that state and survive the switch back to solid.
        car.Transform.LocalScale = new Vector3(1.5f);
        Run(scene, 0.5f);
        Assert.True(car.Position.Y < 0, $"a trigger falls through the floor, the car is at {car.Position}");

        capsule.IsTrigger = false;
        // The car has sunk below the floor by now and is lifted above it, so that it can land
        // again.
        car.Position = new Vector3(0, 1, 0);
        Run(scene, 1.5f);

        // The same shape, resized to the grown car: its bottom (0.5 - 0.7 below the capsule's centre, scaled) rests on the floor.
        Assert.Same(shape, Assert.Single(capsule.Shapes));
        // The capsule is wrapped in a shape that carries its offset, so the radius is read from
        // the shape inside: 0.5 × 1.5 = 0.75.
        var core = Assert.IsAssignableFrom<Jitter2.Collision.Shapes.CapsuleShape>(((Jitter2.Collision.Shapes.TransformedShape)shape).OriginalShape);
        Assert.Equal(0.75f, core.Radius, 4);
        // The scaled bottom is (0.5 - 0.7) × 1.5 = -0.3 from the car's origin, which therefore
        // rests at about y = 0.3.
        Assert.InRange(car.Position.Y, 0.2f, 0.4f);
        Assert.InRange(car.Velocity.Length(), 0, 0.05f);
    }

    [Fact]
    public void Triggers_joining_a_running_world_report_and_go_on_reporting_after_being_disabled_or_rebuilt()
    {
        using var scene = NewScene();
        Floor(scene);
        var ball = Ball(scene, new Vector3(0, 0.5f, 0));
        var ballLog = ball.Owner.AddComponent<PhysicsRecorder>();
        // The ball falls and the world steps before any zone exists, so the zones really join a
        // running world.
        Run(scene, 0.3f);

        var zones = new BoxCollider[2];
        for (var i = 0; i < zones.Length; i++)
        {
            var zone = scene.CreateObject($"Zone{i}");
            zones[i] = zone.AddComponent(new BoxCollider { Size = new Vector3(3, 3, 3), IsTrigger = true });
        }

        Run(scene, 0.1f);
        // Both zones surround the ball and begin in the same run; the events must come in the
        // order the zones were created.
        Assert.Equal(zones, ballLog.Entered);

        zones[0].Owner.SetActive(false);
        Run(scene, 0.1f);
        zones[0].Owner.SetActive(true);
        Run(scene, 0.1f);
        // Disabling a zone ends its pair without an exit event, yet enabling it again gives a
        // fresh enter.
        Assert.Equal([zones[0], zones[1], zones[0]], ballLog.Entered);
        Assert.Empty(ballLog.Exited);

        // New shapes for a zone (a static collider is rebuilt for a new friction), then the zone moves off.
        zones[1].Friction = 0.5f;
        // This run lets the rebuilt shapes take part before the zone moves. The pair must outlive
        // the rebuild: an exit and a new enter here would break the counts of one exit and three
        // enters below.
        Run(scene, 0.1f);
        zones[1].Transform.Position = new Vector3(10, 0, 0);
        Run(scene, 0.1f);
        Assert.Same(zones[1], Assert.Single(ballLog.Exited));
        Assert.Equal(3, ballLog.Entered.Count);
    }

    [Fact]
    public void Static_triggers_do_not_report_static_colliders_and_a_destroyed_collider_ends_its_pairs_quietly()
    {
        using var scene = NewScene();
        var floor = Floor(scene);
        var zone = scene.CreateObject("Zone");
        // The zone reaches 2 out from the origin and so overlaps the floor, but neither has a
        // body, and such a pair must stay silent.
        zone.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4), IsTrigger = true });
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var ball = Ball(scene, new Vector3(0, 1, 0));
        Run(scene, 0.5f);
        Assert.Same(ball.Owner, Assert.Single(zoneLog.Entered).Owner);
        Assert.DoesNotContain(zoneLog.Entered, c => c.Owner == floor);

        ball.Owner.Destroy();
        Run(scene, 0.5f);
        // Destroying the ball drops its pair without an exit event, as disabling a zone does.
        Assert.Empty(zoneLog.Exited);
    }

    // The probes test a short list of shapes rather than walk the broad-phase tree; both must give the same
    // pairs in the same order. Cars with probes crash about inside overlapping zones (several pairs per probe
    // in one step, so the order shows); one car's capsule turns trigger and back, two cars' colliders take
    // new surface settings (their shapes taken off and put back) and a zone gets new shapes. Every trigger
    // event of the run is compared, in delivery order.
    [Fact]
    public void The_probes_pass_over_the_shape_list_finds_the_pairs_of_the_tree_walk_in_its_order()
    {
        // The two extreme limits keep each run on one way of finding pairs throughout: 0 for the
        // tree walk, int.MaxValue for the list.
        var walked = TriggerRun(flatLimit: 0);
        var listed = TriggerRun(flatLimit: int.MaxValue);

        // Guards against a hollow pass, since two empty or nearly empty logs would also be equal.
        Assert.True(walked.Count > 100, $"only {walked.Count} events");
        Assert.Equal(walked, listed);
    }

    /// <summary>
    /// Plays the scripted crash for 12 × 0.25 = 3 seconds and returns its events as text. Apart
    /// from the limit, both calls must do the same things in the same order, or the logs could not
    /// be compared.
    /// </summary>
    private static List<string> TriggerRun(int flatLimit)
    {
        using var scene = NewScene();
        // Set before anything joins the scene, so no step runs under another limit.
        scene.Physics.FlatProbeLimit = flatLimit;
        var events = new List<string>();
        Floor(scene, size: 14);
        var zones = new BoxCollider[3];
        for (var i = 0; i < zones.Length; i++)
        {
            var zone = scene.CreateObject($"Zone{i}");
            // Centres at x = -2.5, 0 and 2.5 with a width of 4 make neighbouring zones overlap by
            // 1.5, so one probe can be in two at once.
            zone.Transform.Position = new Vector3((i - 1) * 2.5f, 0.5f, 0);
            zones[i] = zone.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 6), IsTrigger = true });
            zone.AddComponent(new EventLog(events));
        }

        // The fixed seed gives both runs the same numbers. Adding, removing or reordering a draw
        // changes all that follow.
        var random = new Random(3);
        var cars = new List<RigidBody>();
        for (var i = 0; i < 12; i++)
        {
            var car = Car(scene, $"Car{i}", new Vector3(random.Next(-5, 6), 0.1f, random.Next(-5, 6)), random.Next(360));
            var exit = scene.CreateObject("Exit", car.Owner);
            exit.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
            exit.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 1.2f, 0.4f), IsTrigger = true });
            exit.AddComponent(new EventLog(events));
            car.Owner.AddComponent(new EventLog(events));
            cars.Add(car);
        }

        for (var step = 0; step < 12; step++)
        {
            foreach (var car in cars)
            {
                car.Velocity = new Vector3(random.Next(-6, 7), 0, random.Next(-6, 7));
            }

            // The changes come after a second of play, when pairs already exist, so they test
            // upkeep of a running world and not just its setup.
            if (step == 4)
            {
                cars[0].Owner.FindChild("Collider/Body")!.GetComponent<CapsuleCollider>()!.IsTrigger = true;
                zones[1].Friction = 0.4f;
                cars[1].Owner.FindChild("Collider/Body")!.GetComponent<CapsuleCollider>()!.Friction = 0.1f;
                cars[2].Owner.FindChild("Exit")!.GetComponent<BoxCollider>()!.Bounciness = 0.5f;
            }

            if (step == 5)
            {
                cars[0].Owner.FindChild("Collider/Body")!.GetComponent<CapsuleCollider>()!.IsTrigger = false;
                // As a trigger the capsule no longer held the car up, so the car is put back above
                // the floor once it is solid again.
                cars[0].Position = new Vector3(0, 0.5f, 0);
            }

            Run(scene, 0.25f);
        }

        return events;
    }

    /// <summary>Writes every trigger event its object hears into one list shared by all, in delivery order.</summary>
    private sealed class EventLog(List<string> events) : Component
    {
        /// <summary>
        /// The other collider is named with its parent, which tells the cars' probes apart, as in
        /// "Zone1 enters Car3/Exit". A null parent leaves the part before the slash empty.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => events.Add($"{Owner.Name} enters {other.Owner.Parent?.Name}/{other.Owner.Name}");

        protected override void OnTriggerExit(Collider other) => events.Add($"{Owner.Name} exits {other.Owner.Parent?.Name}/{other.Owner.Name}");
    }
}
