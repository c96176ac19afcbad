using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Tests.SceneGraph;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(90, 1, 0)]
    [InlineData(180, 0, -1)]
    [InlineData(270, -1, 0)]
    public void Yaw_turns_forward_from_plus_z_towards_plus_x(float yaw, float x, float z)
    {
        using var scene = TestScene.Create();
        var t = scene.CreateObject("car").Transform;
        t.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, 0, z), t.Forward);
        Assert.Equal(yaw, t.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void World_values_follow_the_parent_and_reparenting_can_keep_the_world_pose()
    {
        using var scene = TestScene.Create();
        var parent = scene.CreateObject("parent").Transform;
        var child = scene.CreateObject("child", parent.Owner).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        Near(new Vector3(14, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), child.Forward);

        // World angles read once follow a later turn of the parent and of the child itself.
        Assert.Equal(90, child.EulerAngles.Y, 0.01f);
        parent.EulerAngles = new Vector3(0, 45, 0);
        Assert.Equal(45, child.EulerAngles.Y, 0.01f);
        child.LocalEulerAngles = new Vector3(0, 30, 0);
        Assert.Equal(75, child.EulerAngles.Y, 0.01f);
        child.LocalEulerAngles = Vector3.Zero;
        parent.EulerAngles = new Vector3(0, 90, 0);

        child.Owner.SetParent(null, worldPositionStays: true);
        Near(new Vector3(14, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LocalScale);

        child.Owner.SetParent(parent.Owner, worldPositionStays: false);
        Near(parent.TransformPoint(child.LocalPosition), child.Position);
        Near(new Vector3(4, 0, 0), parent.InverseTransformPoint(new Vector3(10, 0, -8)));
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        using var scene = TestScene.Create();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
    }
}
