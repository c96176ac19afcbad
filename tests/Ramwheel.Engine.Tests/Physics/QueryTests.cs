/*
 * Checks raycasts and sphere overlaps against colliders placed by hand. No frame is run before a
 * query, so the tests also rely on new colliders being found straight away. Invalid queries must
 * find nothing and leave a log line instead of throwing.
 */
using System.Numerics;
using Ramwheel.Engine.Physics;
using static Ramwheel.Engine.Tests.Physics.PhysicsFixture;

namespace Ramwheel.Engine.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void A_ray_down_hits_the_platform_top_and_honours_layer_mask_triggers_and_distance()
    {
        using var scene = NewScene();
        var platform = MeshPlatform(scene, size: 10);
        platform.Layer = 2;
        var cloud = scene.CreateObject("Cloud");
        cloud.Transform.Position = new Vector3(0, 3, 0);
        cloud.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 2), IsTrigger = true });

        // This ray also runs down the edge of the trigger box, which is passed over unless
        // triggers are asked for.
        Assert.True(scene.Physics.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, 10, out var hit));
        Assert.Same(platform, hit.Collider.Owner);
        Assert.Equal(5, hit.Distance, 3);
        Assert.Equal(0, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.99f);

        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out hit, includeTriggers: true));
        Assert.Same(cloud, hit.Collider.Owner);
        // The three misses each have one cause: a mask that leaves out layer 2, a reach of 4 where
        // the surface is 5 away, and a start at x = 6, beyond the platform's edge at 5.
        Assert.False(scene.Physics.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, 10, out _, layerMask: 1));
        Assert.False(scene.Physics.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, 4, out _));
        Assert.False(scene.Physics.Raycast(new Vector3(6, 5, 1), -Vector3.UnitY, 10, out _));
    }

    /// <summary>
    /// The probe's radius is 0.1, so it reaches the surface from a height of 0.05 but not from 0.2.
    /// At x = 5.2 it ends at 5.1, just past the edge.
    /// </summary>
    [Theory]
    [InlineData(0, 0.05f, 0, true)]
    [InlineData(0, 0.2f, 0, false)]
    [InlineData(4.9f, 0.05f, 4.9f, true)]
    [InlineData(5.2f, 0.05f, 0, false)]
    public void A_small_probe_overlaps_the_platform_only_where_it_touches_it(float x, float y, float z, bool touches)
    {
        using var scene = NewScene();
        MeshPlatform(scene, size: 10);
        var results = new List<Collider>();

        var count = scene.Physics.OverlapSphere(new Vector3(x, y, z), 0.1f, results);

        Assert.Equal(touches ? 1 : 0, count);
        Assert.Equal(touches, results.Exists(c => c.Owner.CompareTag("Map")));
    }

    [Fact]
    public void A_sphere_overlap_tests_the_true_shape_not_its_bounding_box_and_bad_queries_are_logged()
    {
        using var scene = NewScene();
        using var log = Engine.Storage.Log.Capture();
        var ball = scene.CreateObject("Round");
        ball.AddComponent(new SphereCollider { Radius = 1 });
        // Starts with a leftover entry to show that a query empties the list even when it finds
        // nothing.
        var results = new List<Collider> { null! };

        // This point lies inside the ball's bounding box but about 1.47 from its centre, more than
        // the two radii together, 1.1. At 0.6 on each axis the distance is about 1.04, so the
        // spheres touch.
        Assert.Equal(0, scene.Physics.OverlapSphere(new Vector3(0.85f, 0.85f, 0.85f), 0.1f, results));
        Assert.Empty(results);
        Assert.Equal(1, scene.Physics.OverlapSphere(new Vector3(0.6f, 0.6f, 0.6f), 0.1f, results));

        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.Zero, 5, out _));
        Assert.Equal(0, scene.Physics.OverlapSphere(new Vector3(float.NaN, 0, 0), 1, results));
        Assert.Equal(2, log.Lines.Count(l => l.Contains("Ignored a", StringComparison.Ordinal)));
    }
}
