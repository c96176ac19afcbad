using System.Numerics;
using Ramwheel.Engine.Navigation;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>A frictionless body that moves by its velocity each physics step.</summary>
    private sealed class SlidingBody : Component, INavAgentBody
    {
        public Vector3 Position => Transform.Position;

        public Vector3 Velocity { get; set; }

        public int Turns { get; private set; }

        /// <summary>
        /// The asked velocity is taken over at once, whatever dt is, but the vertical part stays
        /// the body's own.
        /// </summary>
        public void Steer(Vector3 horizontalVelocity, float dt) => Velocity = new Vector3(horizontalVelocity.X, Velocity.Y, horizontalVelocity.Z);

        public void Turn(Quaternion rotation)
        {
            Transform.Rotation = rotation;
            Turns++;
        }

        /// <summary>
        /// Runs in the fixed step, where DeltaTime is the step's length, so the distance covered
        /// doesn't depend on the frame rate.
        /// </summary>
        protected override void OnFixedUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    /// <summary>
    /// The caller owns the returned scene and has to dispose of it, which is what the
    /// unused-looking "using var _ = scene" in the tests is for.
    /// </summary>
    private static (Scene.Scene Scene, NavMeshAgent Agent, SceneObject Car) Arena(List<NavMeshBuildSource> sources, Vector3 start, bool withBody)
    {
        var scene = new Scene.Scene(new SceneOptions { Seed = 7 });
        scene.Navigation.Add(NavMeshBuilder.Build(NavFixtures.Settings(radius: 0.2f), sources, NavFixtures.Volume));
        var car = scene.CreateObject("Car");
        car.Transform.Position = start;
        if (withBody)
        {
            car.AddComponent<SlidingBody>();
        }

        var agent = car.AddComponent<NavMeshAgent>();
        agent.Speed = 7;
        // In a fixed step of 0.02 seconds this allows a change of 16 units a second, more than the
        // speed of 7, so the agent is at full speed after one step and start-up hardly counts in
        // the timings.
        agent.Acceleration = 800;
        agent.AngularSpeed = 800;
        return (scene, agent, car);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_agent_drives_round_the_hole_to_its_destination(bool withBody)
    {
        var (scene, agent, car) = Arena(NavFixtures.Ring(), new Vector3(-3.5f, 0, 0), withBody);
        using var _ = scene;
        var destination = new Vector3(3.5f, 0, 0);
        FrameLoop.RunFrame(scene, 1f / 60);
        // Without a path the distance is infinite rather than 0, so that it can't be mistaken for
        // having arrived.
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));

        Assert.True(agent.SetDestination(destination));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The straight line is 7 long but crosses the hole. Round the bare corners at 2 the way is
        // 2.5 + 4 + 2.5 = 9; keeping the radius of 0.2 clear of them makes it about 9.5.
        Assert.InRange(agent.RemainingDistance, 9f, 10f);
        var sawNearlyThere = false;
        // 180 frames are 3 seconds, while 9.5 units at speed 7 take about 1.4, so the rest is time
        // to come to a stop.
        for (var frame = 0; frame < 180; frame++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
            var p = car.Transform.Position;
            // The hole reaches 2 from the centre along both axes; 0.1 is allowed for cutting a
            // corner.
            Assert.False(MathF.Abs(p.X) < 1.9f && MathF.Abs(p.Z) < 1.9f, $"the car crossed the hole at {p}");
            // At speed 7 the car covers about 0.12 in a frame, so an approach that counts down
            // evenly shows several values below 0.5.
            sawNearlyThere |= agent.RemainingDistance is > 0 and < 0.5f;
        }

        Assert.True(Vector3.Distance(car.Transform.Position, destination) < 0.05f, $"ended at {car.Transform.Position}");
        Assert.True(sawNearlyThere, "the remaining distance passes through (0, 0.5) on arrival");
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.Equal(0, car.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void An_agent_drives_a_rigid_body_round_the_ring_under_physics()
    {
        using var scene = new Scene.Scene(new SceneOptions { Seed = 7 });
        // The boxes that feed the mesh serve as colliders too. A slab's translation is its box
        // centre, half the height below the top, so the physical floor and the mesh both lie at
        // height 0.
        foreach (var slab in NavFixtures.Ring())
        {
            var block = scene.CreateObject("Ring");
            block.Transform.Position = slab.Transform.Translation;
            block.AddComponent(new BoxCollider { Size = slab.Size });
        }

        scene.Navigation.Add(NavMeshBuilder.Build(NavFixtures.Settings(radius: 0.2f), NavFixtures.Ring(), NavFixtures.Volume));
        var car = Tests.Physics.PhysicsFixture.Car(scene, "Car", new Vector3(-3.5f, 0.05f, 0));
        var agent = car.Owner.AddComponent<NavMeshAgent>();
        agent.Speed = 7;
        agent.Acceleration = 800;
        agent.AngularSpeed = 800;
        // The car starts 0.05 above the floor and gets a moment to settle before it is told to
        // drive.
        Tests.Physics.PhysicsFixture.Run(scene, 0.2f);

        Assert.True(agent.SetDestination(new Vector3(3.5f, 0, 0)));
        for (var frame = 0; frame < 150; frame++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
            var p = car.Position;
            Assert.False(MathF.Abs(p.X) < 1.9f && MathF.Abs(p.Z) < 1.9f, $"the car crossed the hole at {p}");
        }

        // Height is left out here and checked on its own with a wider range, since a body resting
        // on colliders need not sit at exactly 0.
        Assert.True(new Vector2(car.Position.X - 3.5f, car.Position.Z).Length() < 0.1f, $"ended at {car.Position}");
        Assert.InRange(car.Position.Y, -0.1f, 0.3f);

        // Disabled, the agent leaves the body alone: a push carries it on.
        agent.Enabled = false;
        car.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        FrameLoop.RunFrame(scene, 1f / 60);
        // The push adds 3; the limit of 2 leaves room for what one frame of physics takes off
        // again.
        Assert.True(car.Velocity.Z > 2, $"velocity {car.Velocity}");
    }

    [Fact]
    public void A_ram_pushes_the_body_and_the_agent_still_arrives_over_the_bridge()
    {
        // Start and end both lie at z = -2 but the bridge is at z = 2, so the way bends across the
        // near platform and back on the far one.
        var (scene, agent, car) = Arena(NavFixtures.Bridge(), new Vector3(-6, 0, -2), withBody: true);
        using var _ = scene;
        var body = car.GetComponent<SlidingBody>()!;
        FrameLoop.RunFrame(scene, 1f / 60);
        Assert.True(agent.SetDestination(new Vector3(6, 0, -2)));

        for (var frame = 0; frame < 20; frame++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
        }

        // A sideways shove: the agent starts its next step from the body's actual velocity.
        body.Velocity = new Vector3(0, 0, -4);
        FrameLoop.RunFrame(scene, 1f / 60);
        // Stops on arrival; the cap of 300 frames, 5 seconds, makes a car that got stuck fail the
        // check below instead of looping on.
        for (var frame = 0; frame < 300 && agent.RemainingDistance > 0.05f; frame++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
        }

        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(6, 0, -2)) < 0.1f, $"ended at {car.Transform.Position}");
        Assert.True(body.Turns > 0);
        // Yaw counts from +z towards +x. The last leg leaves the bridge for a point further along
        // +x and lower in z: from (3, 2) to (6, -2) the yaw is about 143.
        Assert.InRange(car.Transform.EulerAngles.Y, 45f, 180f);
    }

    [Fact]
    public void Disabling_the_agent_hands_the_body_back_to_physics()
    {
        var (scene, agent, car) = Arena(NavFixtures.Square(), new Vector3(-4, 0, 0), withBody: true);
        using var _ = scene;
        var body = car.GetComponent<SlidingBody>()!;
        FrameLoop.RunFrame(scene, 1f / 60);
        agent.SetDestination(new Vector3(4, 0, 0));
        for (var frame = 0; frame < 10; frame++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
        }

        agent.Enabled = false;
        body.Velocity = new Vector3(0, 0, 3);
        for (var frame = 0; frame < 10; frame++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
        }

        // Exact equality holds because nothing may touch the velocity now: one more call to Steer
        // would replace its x and z.
        Assert.Equal(new Vector3(0, 0, 3), body.Velocity);
        Assert.False(agent.HasPath);
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
    }

    [Fact]
    public void Bad_destinations_fail_without_a_path_and_are_logged_once()
    {
        using var log = Log.Capture();
        var (scene, agent, car) = Arena(NavFixtures.Square(), Vector3.Zero, withBody: false);
        using var _ = scene;
        FrameLoop.RunFrame(scene, 1f / 60);

        // The same two mistakes are made three times over, so a message logged per call would turn
        // up three times in the counts below.
        for (var i = 0; i < 3; i++)
        {
            Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
            // The square ends at 5, which leaves this point 25 away from the mesh.
            Assert.False(agent.SetDestination(new Vector3(30, 0, 0)));
            FrameLoop.RunFrame(scene, 1f / 60);
        }

        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        agent.Enabled = false;
        // Asked twice as well, because the refusal of a disabled agent has a message of its own
        // that is also due once.
        Assert.False(agent.SetDestination(Vector3.One));
        Assert.False(agent.SetDestination(Vector3.One));
        Assert.Single(log.Lines, l => l.Contains("not finite", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains("off the navigation mesh", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains("enabled agent", StringComparison.Ordinal));
    }

    [Fact]
    public void An_agent_replans_when_the_mesh_is_rebuilt_under_it()
    {
        var (scene, agent, car) = Arena(NavFixtures.Bridge(withBridge: false), new Vector3(-6, 0, -2), withBody: false);
        using var _ = scene;
        FrameLoop.RunFrame(scene, 1f / 60);
        agent.SetDestination(new Vector3(6, 0, -2));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);

        // Updates the mesh the world already holds. The destination is not set again, so the agent
        // has to notice the rebuild itself and turn its partial path into a complete one.
        NavMeshBuilder.Update(scene.Navigation.Meshes[0], NavFixtures.Settings(radius: 0.2f), NavFixtures.Bridge(), NavFixtures.Volume);
        for (var frame = 0; frame < 300 && agent.RemainingDistance > 0.05f; frame++)
        {
            FrameLoop.RunFrame(scene, 1f / 60);
        }

        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(6, 0, -2)) < 0.1f, $"ended at {car.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_agent_turns_from_the_rotation_its_object_has_at_each_step(bool withBody)
    {
        // Heading along +x (yaw 90) at 90 degrees a second: each step turns the yaw 1.8 degrees towards it,
        // from wherever something else left the object, again and again from the same rotation too.
        var (scene, agent, car) = Arena(NavFixtures.Square(), new Vector3(-4, 0, 0), withBody);
        using var _ = scene;
        agent.AngularSpeed = 90;
        FrameLoop.RunFrame(scene, 1f / 60);
        Assert.True(agent.SetDestination(new Vector3(4, 0, 0)));
        // From 180 the yaw falls to 178.2, and from 89 it stops at 90 instead of passing it to
        // 90.8. From 300 the short way is up through 360, 150 degrees against 210, hence 301.8.
        // The repeated zeros catch an agent that continues from a yaw it remembers instead of
        // reading the object's.
        foreach (var (from, expected) in new[] { (0f, 1.8f), (0f, 1.8f), (180f, 178.2f), (89f, 90f), (0f, 1.8f), (300f, 301.8f), (180f, 178.2f) })
        {
            car.Transform.Rotation = Transform.FromEuler(new Vector3(0, from, 0));
            // The step is called by hand and not by the frame loop, so the test marks the fixed
            // step itself, and clears the mark before the next row.
            scene.Time.InFixedStep = true;
            agent.RunFixedUpdate();
            scene.Time.InFixedStep = false;
            Assert.Equal(expected, car.Transform.EulerAngles.Y, 0.01f);
        }
    }

    [Fact]
    public void The_agents_euler_angles_match_the_transforms_bit_for_bit()
    {
        var random = new Random(5);
        // Picked by hand: no turn, a half turn about y, negative zeros with a negative w, and a
        // plain turn about y.
        var rotations = new List<Quaternion> { Quaternion.Identity, new(0, 1, 0, 0), new(-0f, 0.6f, -0f, -0.8f), Quaternion.Normalize(new Quaternion(0, -0.3f, 0, 0.2f)) };
        for (var i = 0; i < 4000; i++)
        {
            var yaw = (float)(random.NextDouble() * 720 - 360);
            // Upright turns as the agent sets them and as integration leaves them, and tilted ones that take the long way.
            rotations.Add(Transform.FromEuler(new Vector3(i % 2 == 0 ? 0f : -0f, yaw, 0)));
            rotations.Add(Quaternion.Normalize(Transform.FromEuler(new Vector3(0, yaw, i % 3 == 0 ? -0f : 0f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1e-3f)));
            rotations.Add(Transform.FromEuler(new Vector3((float)random.NextDouble() * 4, yaw, (float)random.NextDouble() * 4)));
            // Pitched straight up or down, yaw and roll turn about the same axis, so the
            // conversion needs a special case there.
            rotations.Add(Transform.FromEuler(new Vector3(90, yaw, 0)));
        }

        foreach (var q in rotations)
        {
            var expected = Transform.ToEuler(q);
            var actual = NavMeshAgent.Euler(q);
            // Compared as integers because float equality takes 0 and -0 for the same, and a
            // differing sign of zero has to fail here.
            Assert.True(
                BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
                && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
                && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z),
                $"{q}: {expected} against {actual}");
        }
    }
}
