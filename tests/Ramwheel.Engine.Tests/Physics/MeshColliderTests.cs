/*
 * Checks that a mesh collider keeps up with its object's scale, with a newly assigned mesh and
 * with vertices edited in place. Balls serve as probes: one of radius 0.5 resting near y = 0.5
 * shows that there is surface at y = 0 beneath it, and a falling one shows that there is none.
 */
using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Physics;
using static Ramwheel.Engine.Tests.Physics.PhysicsFixture;

namespace Ramwheel.Engine.Tests.Physics;

public sealed class MeshColliderTests
{
    [Fact]
    public void A_shrinking_platform_drops_the_ball_near_its_rim_and_keeps_the_one_in_the_middle()
    {
        using var scene = NewScene();
        var platform = MeshPlatform(scene, size: 10);
        var rim = Ball(scene, new Vector3(4, 0.5f, 4), name: "Rim");
        var middle = Ball(scene, new Vector3(0.5f, 0.5f, 0.5f), name: "Middle");
        var collider = platform.GetComponent<MeshCollider>()!;
        Run(scene, 0.5f);
        Assert.InRange(rim.Position.Y, 0.45f, 0.55f);
        // A copy of the list taken before the shrinking, to compare with the collider's shapes at
        // the end.
        var triangles = collider.Shapes.ToArray();

        // Shrink the platform a little every frame, as a round does, down to 40 %.
        for (var i = 0; i < 60; i++)
        {
            // Goes from 0.99 to 0.4, so the half width shrinks from 5 to 2. The edge passes the
            // rim ball's centre at 4 after 20 frames, while the middle ball at 0.5 stays well
            // inside.
            var s = 1 - (0.6f * (i + 1) / 60);
            platform.Transform.LocalScale = new Vector3(s, 1, s);
            Run(scene, 1f / 60);
        }

        Run(scene, 1);
        Assert.True(rim.Position.Y < -1, $"no platform is left under the rim ball, it is at {rim.Position}");
        Assert.InRange(middle.Position.Y, 0.45f, 0.55f);

        // The triangles moved in place: the same shapes, no rebuild.
        Assert.Equal(triangles, collider.Shapes);
    }

    [Fact]
    public void A_mesh_collider_follows_a_new_mesh_and_logs_once_when_it_has_none()
    {
        using var scene = NewScene();
        using var log = Engine.Storage.Log.Capture();
        var platform = scene.CreateObject("Platform");
        var collider = platform.AddComponent<MeshCollider>();
        var ball = Ball(scene, new Vector3(0, 1, 0));
        Run(scene, 0.3f);
        Assert.Single(log.Lines, l => l.Contains("no triangles", StringComparison.Ordinal));
        Assert.True(ball.Position.Y < 0.6f);

        ball.Position = new Vector3(0, 1, 0);
        ball.Velocity = Vector3.Zero;
        collider.Mesh = Meshes.Plane(4, 4);
        Run(scene, 1);
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);

        // Raising the mesh's vertices in place is seen through the mesh's version.
        var mesh = collider.Mesh;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            mesh.Vertices[i].Y += 1;
        }

        // Call it after the last vertex edit; the version it changes is what tells the collider to
        // look again.
        mesh.MarkChanged();
        ball.Position = new Vector3(0, 2, 0);
        Run(scene, 1);
        Assert.InRange(ball.Position.Y, 1.45f, 1.55f);
    }
}
