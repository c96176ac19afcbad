/*
 * Checks that contacts, trigger events and overlap queries lead from a physics shape back to the
 * collider that owns it. One theory takes a pad through three states in turn, solid, trigger and
 * inactive, and checks what a ball's recorder and a sphere query report; each later state starts
 * from the scene the one before it left. The helpers put the pad's top at y = 0 for all the kinds,
 * so one set of ball and query positions serves them.
 */
using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using static Ramwheel.Engine.Tests.Physics.PhysicsFixture;

namespace Ramwheel.Engine.Tests.Physics;

public sealed class ShapeOwnerTests
{
    /// <summary>
    /// The mesh has no offset row because its helper takes no centre.
    /// </summary>
    public static TheoryData<string, bool> Kinds => new()
    {
        { "box", false }, { "box", true }, { "sphere", false }, { "sphere", true }, { "capsule", false },
        { "capsule", true }, { "cylinder", false }, { "cylinder", true }, { "mesh", false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_collider_is_known_by_its_shapes_in_contacts_triggers_and_queries_until_it_leaves(string kind, bool offset)
    {
        // The filters inside the step, the trigger probes and the queries all find a collider from its shapes.
        using var scene = NewScene();
        var pad = scene.CreateObject("Pad");
        pad.Transform.Position = new Vector3(0, -1, 0);
        var collider = Add(pad, kind, offset ? new Vector3(0.5f, 0, 0.25f) : Vector3.Zero);
        var top = new Vector3(offset ? 0.5f : 0, 0, offset ? 0.25f : 0);
        var ball = Ball(scene, top + new Vector3(0, 0.6f, 0), radius: 0.2f);
        var log = ball.Owner.AddComponent<PhysicsRecorder>();

        Run(scene, 0.5f);
        Assert.Same(pad, Assert.Single(log.Collisions).Other);
        Assert.InRange(ball.Position.Y, 0.1f, 0.3f);
        var results = new List<Collider>();
        // The query must touch the pad and miss the ball: it comes no nearer than 0.3 - 0.05 =
        // 0.25 to the ball's axis, and the ball's radius is 0.2. At 0.3 out the sphere pad has
        // curved down to y = -0.046, still within the query's span of -0.08 to 0.02.
        Assert.Equal(1, scene.Physics.OverlapSphere(top + new Vector3(0.3f, -0.03f, 0), 0.05f, results));
        Assert.Same(collider, results[0]);

        // Turned trigger, the same shapes no longer hold the ball and report it passing in.
        var shapes = collider.Shapes.ToArray();
        collider.IsTrigger = true;
        Run(scene, 0.3f);
        Assert.Same(collider, Assert.Single(log.Entered));
        Assert.True(ball.Position.Y < 0, $"a trigger does not hold the ball, it is at {ball.Position}");
        Assert.All(collider.Shapes, s => Assert.Same(collider, PhysicsWorld.ColliderOf(s)));

        pad.SetActive(false);
        Assert.All(shapes, s => Assert.Null(PhysicsWorld.ColliderOf(s)));
        // The list still holds the collider from the first query, so the check below also needs
        // the query to clear it.
        scene.Physics.OverlapSphere(top + new Vector3(0.3f, -0.03f, 0), 0.05f, results);
        Assert.DoesNotContain(collider, results);
    }

    /// <summary>A collider of the kind whose top face is at y = 0 (its object stands at y = -1), around <paramref name="center"/>.</summary>
    private static Collider Add(SceneObject pad, string kind, Vector3 center) => kind switch
    {
        "box" => pad.AddComponent(new BoxCollider { Size = new Vector3(3, 2, 3), Center = center }),
        "sphere" => pad.AddComponent(new SphereCollider { Radius = 1, Center = center }),
        "capsule" => pad.AddComponent(new CapsuleCollider { Radius = 1, Height = 2, Center = center }),
        "cylinder" => pad.AddComponent(new CylinderCollider { Radius = 1.5f, Height = 2, Center = center }),
        _ => Mesh(pad),
    };

    private static MeshCollider Mesh(SceneObject pad)
    {
        // A plane has no thickness, so its object moves up from y = -1 to bring the surface to y =
        // 0.
        pad.Transform.Position = Vector3.Zero;
        pad.AddComponent<MeshFilter>().Mesh = Meshes.Plane(3, 3, 2);
        return pad.AddComponent<MeshCollider>();
    }
}
