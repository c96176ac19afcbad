/*
 * Checks when collision callbacks arrive, who receives them and what they carry. Recorders are
 * attached before the bodies meet, the scene is run through the contact, and the recorded lists
 * are then read. A pair is expected to report once when it starts touching, stay silent while it
 * goes on touching, and report again only after it has parted.
 */
using System.Numerics;
using Ramwheel.Engine.Physics;
using static Ramwheel.Engine.Tests.Physics.PhysicsFixture;

namespace Ramwheel.Engine.Tests.Physics;

public sealed class ContactEventTests
{
    /// <summary>
    /// The ball falls 1.5 before its underside meets the floor, then lies there for the rest of the
    /// three seconds, so a callback repeated during rest would break the single-entry checks.
    /// </summary>
    [Fact]
    public void A_ball_landing_on_the_floor_reports_one_contact_to_each_side_and_rests_on_it()
    {
        using var scene = NewScene();
        var floor = Floor(scene);
        var floorLog = floor.AddComponent<PhysicsRecorder>();
        var ball = Ball(scene, new Vector3(1, 2, 0));
        var ballLog = ball.Owner.AddComponent<PhysicsRecorder>();

        Run(scene, 3);

        var hit = Assert.Single(ballLog.Collisions);
        Assert.Same(floor, hit.Other);
        Assert.Same(ball.Owner, Assert.Single(floorLog.Collisions).Other);
        var contact = hit.First!.Value;
        Assert.InRange(contact.Point.Y, -0.05f, 0.05f);
        Assert.InRange(contact.Point.X, 0.9f, 1.1f);
        Assert.InRange(contact.Separation, -0.2f, PhysicsWorld.TouchSlop);
        Assert.True(contact.Normal.Y > 0.95f, $"the ball is pushed up, got normal {contact.Normal}");
        Assert.True(hit.RelativeVelocity.Y < -3, $"the ball was falling onto the floor, got {hit.RelativeVelocity}");
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        // Compared without a tolerance: after a frame the transform holds exactly the body's
        // position.
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    [Fact]
    public void A_ball_resting_where_mesh_triangles_meet_hears_of_the_platform_once_with_its_first_contact()
    {
        // Every step the ball touches several triangles, each a contact of the same pair of colliders.
        using var scene = NewScene();
        var platform = MeshPlatform(scene, size: 10, divisions: 4);
        var ball = Ball(scene, new Vector3(0, 1, 0), radius: 0.5f);
        var log = ball.Owner.AddComponent<PhysicsRecorder>();

        Run(scene, 2);

        var hit = Assert.Single(log.Collisions);
        Assert.Same(platform, hit.Other);
        // The speed tells the landing from a later contact at rest, where the relative velocity
        // would be close to zero.
        Assert.True(hit.RelativeVelocity.Y < -1, $"the contact is the landing one, got {hit.RelativeVelocity}");
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Cars_meeting_report_the_other_car_root_once_each_and_a_new_contact_after_parting()
    {
        using var scene = NewScene();
        Floor(scene);
        var a = Car(scene, "A", new Vector3(-2, 0.05f, 0), 90);
        var b = Car(scene, "B", new Vector3(2, 0.05f, 0), 270);
        var aLog = a.Owner.AddComponent<PhysicsRecorder>();
        var bodyLog = a.Owner.FindChild("Collider/Body")!.AddComponent<PhysicsRecorder>();
        var bLog = b.Owner.AddComponent<PhysicsRecorder>();
        Run(scene, 0.2f);
        // The cars start with their capsules reaching slightly into the floor, so the floor
        // contact comes at once. Clearing the logs after it leaves only the meeting of the cars
        // for the checks below.
        Assert.Single(aLog.Collisions);
        Assert.Same("Floor", aLog.Collisions[0].Other.Name);
        aLog.Collisions.Clear();
        bodyLog.Collisions.Clear();
        bLog.Collisions.Clear();

        // The capsules are 3 apart at their surfaces and close at 8 a second, so they meet well
        // within the one-second run.
        a.Velocity = new Vector3(4, 0, 0);
        b.Velocity = new Vector3(-4, 0, 0);
        Run(scene, 1);

        // Each side hears of the other car's root (tagged "Car"), on the collider's object and on the body's.
        Assert.Same(b.Owner, Assert.Single(aLog.Collisions).Other);
        Assert.Same(b.Owner, Assert.Single(bodyLog.Collisions).Other);
        Assert.Same(a.Owner, Assert.Single(bLog.Collisions).Other);
        Assert.Equal("Car", aLog.Collisions[0].Other.Tag);
        var point = aLog.Collisions[0].First!.Value;
        Assert.InRange(point.Point.X, a.Position.X, b.Position.X);
        Assert.True(point.Normal.X < -0.9f, $"A is pushed back towards -x, got {point.Normal}");

        // The short run at a distance lets the pair end before A drives back. Without it the
        // second meeting could count as the same contact.
        a.Position = new Vector3(-3, 0.05f, 0);
        b.Position = new Vector3(3, 0.05f, 0);
        a.Velocity = Vector3.Zero;
        b.Velocity = Vector3.Zero;
        Run(scene, 0.2f);
        a.Velocity = new Vector3(6, 0, 0);
        Run(scene, 1.5f);
        // The log was not cleared after the first meeting, so two means one entry for each.
        // Filtering by B leaves out contacts with the floor.
        Assert.Equal(2, aLog.Collisions.Count(c => c.Other == b.Owner));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_side_still_hears_of_the_contact()
    {
        using var scene = NewScene();
        using var log = Engine.Storage.Log.Capture();
        var floor = Floor(scene);
        var floorLog = floor.AddComponent<PhysicsRecorder>();
        var ball = Ball(scene, new Vector3(0, 1, 0));
        ball.Owner.AddComponent<Throwing>();

        Run(scene, 1.5f);

        Assert.Single(floorLog.Collisions);
        Assert.True(log.Contains("boom"));
    }

    /// <summary>
    /// Sits on the ball and throws from its callback, while the recorder on the floor shows that
    /// delivery went on.
    /// </summary>
    private sealed class Throwing : Scene.Component
    {
        protected override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
