using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Tests.SceneGraph;

public sealed class ComponentLookupTests
{
    [Fact]
    public void Repeated_lookups_follow_components_added_destroyed_and_removed()
    {
        using var scene = TestScene.Create();
        var obj = scene.CreateObject("Car");

        // Three types asked in turn, more than the remembered answers, and a miss remembered too.
        Assert.Null(obj.GetComponent<Body>());
        var first = obj.AddComponent<Body>();
        Assert.Same(first, obj.GetComponent<Body>());
        Assert.Null(obj.GetComponent<Wheel>());
        Assert.Same(first, obj.GetComponent<Part>());
        var wheel = obj.AddComponent<Wheel>();
        Assert.Same(wheel, obj.GetComponent<Wheel>());
        Assert.Same(first, obj.GetComponent<Part>());
        Assert.Same(first, obj.GetComponent<IPart>());
        Assert.Same(first, obj.GetComponent<Body>());

        // A destroyed component stops answering in the frame it is destroyed, before it leaves the list.
        var second = obj.AddComponent<Body>();
        first.Destroy();
        Assert.Same(first, obj.GetComponent<Body>());
        scene.Run(1);
        Assert.Same(second, obj.GetComponent<Body>());
        Assert.Same(wheel, obj.GetComponent<Part>());
        Assert.Same(wheel, obj.GetComponent<IPart>());

        // A component's own destroyed step, asking after it was the answer, no longer finds it.
        Assert.Same(second, obj.GetComponent<Body>());
        second.Destroy();
        scene.Run(1);
        Assert.True(second.AskedInDestroyedStep);
        Assert.Null(second.SeenInDestroyedStep);
        Assert.Null(obj.GetComponent<Body>());
        Assert.Same(wheel, obj.GetComponent<Part>());
    }

    private interface IPart
    {
    }

    private class Part : Component, IPart
    {
    }

    private sealed class Body : Part
    {
        public bool AskedInDestroyedStep { get; private set; }

        public Body? SeenInDestroyedStep { get; private set; }

        protected override void OnDestroyed()
        {
            AskedInDestroyedStep = true;
            SeenInDestroyedStep = Owner.GetComponent<Body>();
        }
    }

    private sealed class Wheel : Part
    {
    }
}
