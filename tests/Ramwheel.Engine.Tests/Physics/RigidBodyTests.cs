/*
 * Checks how a rigid body answers forces, direct changes to its state, transform edits, bad input
 * and the coming and going of colliders. Most tests let the scene run first, change something,
 * then run again and compare the body with its transform or with a hand-worked value. Tests that
 * need exact motion turn gravity off and advance by single physics steps through the FrameLoop
 * helper.
 */
using System.Numerics;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using static Ramwheel.Engine.Tests.Physics.PhysicsFixture;

namespace Ramwheel.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    /// <summary>
    /// Impulse divides by mass (6 / 1.35 = 4.444) and VelocityChange ignores it. Force gives push *
    /// 0.02 / mass, so 100 on mass 2 adds 1, and Acceleration leaves out the mass and adds 2.
    /// </summary>
    [Theory]
    [InlineData(1f, ForceMode.Impulse, 9f, 9f)]
    [InlineData(1.35f, ForceMode.Impulse, 6f, 4.4444447f)]
    [InlineData(2f, ForceMode.VelocityChange, 5f, 5f)]
    [InlineData(2f, ForceMode.Force, 100f, 1f)]
    [InlineData(2f, ForceMode.Acceleration, 100f, 2f)]
    public void A_push_changes_the_velocity_by_what_its_mode_and_the_mass_give(float mass, ForceMode mode, float push, float expectedSpeed)
    {
        using var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var ball = Ball(scene, new Vector3(0, 5, 0));
        ball.Mass = mass;
        FrameLoop(scene);

        ball.AddForce(new Vector3(push, 0, 0), mode);
        FrameLoop(scene);

        // Forces and accelerations act over one 0.02 s step; impulses and velocity changes at once.
        Assert.Equal(expectedSpeed, ball.Velocity.X, 3);
        Assert.Equal(0, ball.Velocity.Y, 5);
    }

    [Fact]
    public void A_kinematic_body_ignores_pushes_and_gravity_follows_its_transform_and_pushes_dynamic_bodies()
    {
        using var scene = NewScene();
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 5, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
        var kinematic = wall.AddComponent<RigidBody>();
        kinematic.IsKinematic = true;
        // Gravity is off here so that the ball stays beside the wall while the scene settles.
        scene.Physics.Gravity = Vector3.Zero;
        var ball = Ball(scene, new Vector3(1.6f, 5, 0));
        Run(scene, 0.1f);

        kinematic.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        kinematic.Velocity = new Vector3(5, 0, 0);
        scene.Physics.Gravity = new Vector3(0, -9.81f, 0);
        Run(scene, 0.5f);
        // Compared exactly: the impulse, the assigned velocity and half a second of gravity must
        // leave no trace at all.
        Assert.Equal(new Vector3(0, 5, 0), kinematic.Position);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);

        wall.Transform.Position = new Vector3(0, 6, 0);
        Run(scene, 0.05f);
        Assert.Equal(new Vector3(0, 6, 0), kinematic.Position);

        scene.Physics.Gravity = Vector3.Zero;
        // The ball fell while gravity was on, so it is put back level with the raised wall and
        // stopped.
        ball.Position = new Vector3(1.6f, 6, 0);
        ball.Velocity = Vector3.Zero;
        // Ten moves of 0.1, one for each physics step, bring the wall's face from 0.5 to 1.5. The
        // ball's centre must then be near 2 or beyond, since its radius is 0.5.
        for (var i = 1; i <= 10; i++)
        {
            kinematic.MovePosition(new Vector3(0.1f * i, 6, 0));
            Engine.Timing.FrameLoop.RunFrame(scene, 0.02f);
        }

        Assert.Equal(1f, kinematic.Position.X, 3);
        Assert.Equal(1f, wall.Transform.Position.X, 3);
        Assert.True(ball.Position.X > 1.9f, $"the moving wall pushes the ball, it is at {ball.Position}");
    }

    [Fact]
    public void A_car_locked_to_yaw_turns_only_about_the_vertical_axis()
    {
        using var scene = NewScene();
        Floor(scene);
        var car = Car(scene, "Car", new Vector3(0, 0.2f, 0));
        Run(scene, 0.2f);

        // Asks for spin about all three axes, and the push along the floor adds friction that
        // could tip the car. Only the yaw may remain.
        car.AngularVelocity = new Vector3(3, 2, 3);
        car.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        Run(scene, 0.5f);

        var up = Vector3.Transform(Vector3.UnitY, car.Rotation);
        Assert.True(up.Y > 0.9999f, $"the car stays upright, its up axis is {up}");
        Assert.Equal(0, car.AngularVelocity.X, 5);
        Assert.Equal(0, car.AngularVelocity.Z, 5);
        // Shows that the lock leaves yaw free, and does not simply stop rotation.
        Assert.NotEqual(0, car.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Setting_the_yaw_on_the_transform_turns_the_body_and_a_growing_car_keeps_its_mass()
    {
        using var scene = NewScene();
        Floor(scene);
        var car = Car(scene, "Car", new Vector3(0, 0.2f, 0));
        Run(scene, 0.2f);

        car.Transform.EulerAngles = new Vector3(0, 90, 0);
        car.Transform.Position = new Vector3(3, 0.2f, -2);
        car.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        car.Mass = 1.35f;
        Run(scene, 0.2f);

        Assert.Equal(90, car.Transform.EulerAngles.Y, 1);
        Assert.Equal(3, car.Position.X, 2);
        Assert.Equal(-2, car.Position.Z, 2);
        // Read from the physics body itself: the capsule was rebuilt at 1.5 times its size in the
        // same run, and that must not replace the mass that was set.
        Assert.Equal(1.35f, car.Body!.Mass, 4);
        var capsule = Assert.Single(car.Attached);
        Assert.Equal(1.5f, capsule.BuiltScale.X, 4);
        // Scaled by 1.5, the capsule reaches 0.3 below the car's origin, so the car rests at about
        // that height.
        Assert.InRange(car.Position.Y, 0.1f, 0.5f);
    }

    [Fact]
    public void Non_finite_input_is_logged_and_leaves_the_body_as_it_was()
    {
        using var scene = NewScene();
        using var log = Engine.Storage.Log.Capture();
        scene.Physics.Gravity = Vector3.Zero;
        var ball = Ball(scene, new Vector3(0, 5, 0));
        ball.Velocity = new Vector3(1, 0, 0);
        FrameLoop(scene);
        var before = ball.Position;

        // Five bad values in a row, each to be dropped by itself. The earlier velocity of 1 must
        // survive, so the next step still moves the ball by exactly 0.02.
        ball.Velocity = new Vector3(float.NaN, 0, 0);
        ball.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
        ball.Mass = float.NaN;
        ball.Mass = -1;
        ball.Position = new Vector3(float.NaN, 0, 0);
        FrameLoop(scene);

        Assert.Equal(new Vector3(1, 0, 0), ball.Velocity);
        Assert.Equal(1f, ball.Mass);
        Assert.Equal(before.X + 0.02f, ball.Position.X, 4);
        Assert.True(log.Contains("non-finite velocity"));
        Assert.True(log.Contains("non-finite Impulse"));
        Assert.True(log.Contains("Ignored mass"));
        Assert.True(log.Contains("non-finite position"));
    }

    [Fact]
    public void A_collider_with_zero_scale_is_disabled_with_one_log_line_until_its_scale_is_sane()
    {
        using var scene = NewScene();
        using var log = Engine.Storage.Log.Capture();
        var floor = Floor(scene);
        floor.Transform.LocalScale = new Vector3(1, 0, 1);
        var ball = Ball(scene, new Vector3(0, 0.6f, 0));
        Run(scene, 0.3f);

        Assert.True(ball.Position.Y < 0.3f, $"the flattened floor holds nothing, the ball is at {ball.Position}");
        // The floor stays flat for the whole run, yet the line must not be repeated from frame to
        // frame.
        Assert.Single(log.Lines, l => l.Contains("disabled", StringComparison.Ordinal));

        ball.Position = new Vector3(0, 1, 0);
        ball.Velocity = Vector3.Zero;
        floor.Transform.LocalScale = Vector3.One;
        Run(scene, 1);
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Follows one collider through three states: static without a body, carried by a body on its
    /// parent, and static again where the body was switched off.
    /// </summary>
    [Fact]
    public void A_collider_rides_a_body_added_after_it_and_stays_put_as_static_once_the_body_is_disabled()
    {
        using var scene = NewScene();
        var obj = scene.CreateObject("Crate");
        obj.Transform.Position = new Vector3(0, 10, 0);
        var child = scene.CreateObject("Shape", obj);
        var box = child.AddComponent(new BoxCollider());
        Run(scene, 0.2f);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(10, obj.Transform.Position.Y);

        var body = obj.AddComponent<RigidBody>();
        Run(scene, 0.5f);
        Assert.Same(body, box.AttachedRigidbody);
        Assert.True(obj.Transform.Position.Y < 9.5f);

        body.Enabled = false;
        // Taken right after disabling, before another frame runs, so any later drift would show.
        var stopped = obj.Transform.Position;
        Run(scene, 0.3f);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(stopped, obj.Transform.Position);
        // The ray starts 5 above the stopping place, so a hit proves that the shape is still in
        // the world there, not just on its object.
        Assert.True(scene.Physics.Raycast(stopped + new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// Compared without a tolerance, so any difference in the order of physics work between runs
    /// can show. Both runs build a fresh scene with the fixture's fixed seed, and the cars meet off
    /// centre so that the outcome depends on how the contact is solved.
    /// </summary>
    [Fact]
    public void The_same_scene_run_twice_ends_in_the_same_place()
    {
        Assert.Equal(Play(), Play());

        static (Vector3, Vector3, Quaternion) Play()
        {
            using var scene = NewScene();
            MeshPlatform(scene, size: 12);
            var a = Car(scene, "A", new Vector3(-2, 0.1f, 0.3f), 90);
            var b = Car(scene, "B", new Vector3(2, 0.1f, 0), 270);
            Run(scene, 0.2f);
            a.Velocity = new Vector3(5, 0, 0);
            b.Velocity = new Vector3(-5, 0, 0.5f);
            Run(scene, 2);
            return (a.Position, b.Position, a.Rotation);
        }
    }

    /// <summary>
    /// Advances one frame of 0.02 s, which is one physics step. It has the same name as the
    /// engine's class, so calls to that class in here must be written with its namespace.
    /// </summary>
    private static void FrameLoop(Scene.Scene scene) => Engine.Timing.FrameLoop.RunFrame(scene, 0.02f);
}
