/*
 * Checks that the shapes in the physics world follow changes to scene transforms and collider
 * settings. The scene runs first, then something is changed, then it runs again, so the change
 * meets colliders that are already in use. InWorld reads centre and size from the physics side,
 * and the tests compare them with values computed from the scene side.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using static Ramwheel.Engine.Tests.Physics.PhysicsFixture;

namespace Ramwheel.Engine.Tests.Physics;

public sealed class ColliderSyncTests
{
    /// <summary>Where the shape's centre and its world bounding box's size are in the physics world.</summary>
    private static (Vector3 Center, Vector3 Size) InWorld(Collider collider)
    {
        // Looks at the first shape only, which is enough for the single-shape colliders used here.
        // The collider must already have a host body.
        var shape = collider.Shapes[0];
        var box = shape.WorldBoundingBox;
        var size = (box.Max - box.Min).ToNumerics();
        var host = collider.Host!;
        // A shape set off from its host is wrapped in a TransformedShape that holds the offset; an
        // unwrapped one sits at the host's own position. The offset is in the host's space, so it
        // is turned by the host's orientation before it is added.
        var local = shape is TransformedShape t ? t.Translation.ToNumerics() : Vector3.Zero;
        return (host.Position.ToNumerics() + Vector3.Transform(local, host.Orientation.ToNumerics()), size);
    }

    public static TheoryData<string> Changes =>
        ["none", "child offset", "middle turned", "body scaled", "holder scaled", "centre moved", "reparented", "static moved", "static scaled"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_collider_keeps_up_with_every_change_above_it_while_its_body_drives_around(string change)
    {
        using var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var holder = scene.CreateObject("Holder");
        var car = Car(scene, "Car", new Vector3(0, 2, 0));
        car.Owner.SetParent(holder, worldPositionStays: true);
        var capsule = car.Owner.FindDescendant("Body")!.GetComponent<CapsuleCollider>()!;
        var spare = scene.CreateObject("Spare", car.Owner);
        spare.Transform.LocalPosition = new Vector3(0, 0, 1);
        var post = scene.CreateObject("Post");
        post.Transform.Position = new Vector3(5, 0, 0);
        var postBox = post.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1) });
        Run(scene, 0.2f);

        // Keeps the body moving while the change is taken in, so a shape left at an old pose would
        // show up as a distance.
        car.Velocity = new Vector3(1, 0, 0);
        switch (change)
        {
            case "child offset": capsule.Transform.LocalPosition = new Vector3(0.3f, 0.5f, 0.2f); break;
            case "middle turned": capsule.Owner.Parent!.Transform.LocalEulerAngles = new Vector3(90, 0, 0); break;
            case "body scaled": car.Transform.LocalScale = new Vector3(2); break;
            case "holder scaled": holder.Transform.LocalScale = new Vector3(2); break;
            case "centre moved": capsule.Center = new Vector3(0.2f, 1.3f, 0); break;
            // Keeps the local offset (0, 0.5, 0) under the new parent, so the capsule moves one
            // unit along the car's z.
            case "reparented": capsule.Owner.SetParent(spare, worldPositionStays: false); break;
            case "static moved": post.Transform.Position = new Vector3(6, 1, 0); break;
            case "static scaled": post.Transform.LocalScale = new Vector3(1, 3, 1); break;
        }

        Run(scene, 0.1f);
        var (center, size) = InWorld(capsule);
        var expected = capsule.Transform.TransformPoint(capsule.Center);
        Assert.True(Vector3.Distance(expected, center) < 1e-3f, $"capsule at {center}, its object at {expected}");
        var scale = capsule.Transform.LossyScale.X;
        // The shortest side of the box is the capsule's diameter, whichever axis the capsule lies
        // along: 2 * 0.5 = 1 unscaled, 2 at scale 2.
        Assert.Equal(2 * capsule.Radius * scale, MathF.Min(size.X, MathF.Min(size.Y, size.Z)), 2);
        var (postCenter, postSize) = InWorld(postBox);
        Assert.True(Vector3.Distance(post.Transform.Position, postCenter) < 1e-4f, $"post at {postCenter}");
        Assert.Equal(2 * post.Transform.LossyScale.Y, postSize.Y, 3);
    }
    /// <summary>
    /// Two scales are applied in turn so that a size built up from the previous scale, instead of
    /// from the collider's own settings, would give a wrong result. The rows change the width
    /// alone, the height alone, or both.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1, 0.8f, 0.6f, 1, 0.5f)]
    [InlineData(1, 1.5f, 1, 1, 2, 1)]
    [InlineData(0.8f, 1, 0.8f, 0.8f, 2, 0.8f)]
    [InlineData(0.5f, 2, 0.7f, 0.9f, 1, 0.6f)]
    public void A_round_collider_resized_twice_has_the_size_and_the_box_of_its_last_scale(float x1, float y1, float z1, float x2, float y2, float z2)
    {
        using var scene = NewScene();
        scene.Physics.Gravity = Vector3.Zero;
        var disc = scene.CreateObject("Disc");
        disc.Transform.Position = new Vector3(0, -3, 0);
        var cylinder = disc.AddComponent(new CylinderCollider { Radius = 2, Height = 1 });
        var car = Car(scene, "Car", new Vector3(0, 2, 0));
        var capsule = car.Owner.FindDescendant("Body")!.GetComponent<CapsuleCollider>()!;
        Run(scene, 0.1f);

        foreach (var scale in new[] { new Vector3(x1, y1, z1), new Vector3(x2, y2, z2) })
        {
            disc.Transform.LocalScale = scale;
            car.Transform.LocalScale = scale;
            Run(scene, 0.1f);
        }

        var last = new Vector3(x2, y2, z2);
        // The wider of x and z sets the radius. For the last scale (0.6, 1, 0.5) that is 0.6, so
        // the cylinder gets radius 1.2 and a box of 2.4 by 1 by 2.4.
        var round = MathF.Max(last.X, last.Z);
        var disk = (CylinderShape)cylinder.Shapes[0];
        Assert.Equal((2 * round, 1 * last.Y), (disk.Radius, disk.Height));
        var (_, size) = InWorld(cylinder);
        Assert.True(Vector3.Distance(new Vector3(4 * round, last.Y, 4 * round), size) < 1e-4f, $"cylinder box {size}");
        var pill = (CapsuleShape)((TransformedShape)capsule.Shapes[0]).OriginalShape;
        Assert.Equal(0.5f * round, pill.Radius, 5);
        // Length is the straight part between the caps: the scaled height less the diameter 2 *
        // 0.5 * round. At (0.6, 1, 0.5) it is 1.4 - 0.6 = 0.8. It stops at zero when the caps
        // alone are taller than the height.
        Assert.Equal(MathF.Max(0, (1.4f * last.Y) - round), pill.Length, 5);
    }
}
