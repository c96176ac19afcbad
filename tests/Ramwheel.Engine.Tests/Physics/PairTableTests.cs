using System.Numerics;
using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Scene;
using static Ramwheel.Engine.Tests.Physics.PhysicsFixture;

namespace Ramwheel.Engine.Tests.Physics;

public sealed class PairTableTests
{
    [Fact]
    public void The_pair_table_grows_with_a_crowd_and_shrinks_back_when_it_goes_while_contacts_carry_on()
    {
        using var log = Engine.Storage.Log.Capture();
        using var scene = NewScene();
        var pairs = scene.Physics.Pairs;
        Assert.Equal(PairTable.MinimumSlots, pairs.Slots);

        // A crowd of balls over a finely cut platform: more pairs than the small table holds.
        MeshPlatform(scene, size: 24, divisions: 24);
        var balls = new List<RigidBody>();
        for (var x = -10; x <= 10; x += 2)
        {
            for (var z = -10; z <= 10; z += 2)
            {
                balls.Add(Ball(scene, new Vector3(x, 0.6f, z)));
            }
        }

        Run(scene, 0.5f);
        Assert.True(pairs.Count > PairTable.MinimumSlots / 2, $"{pairs.Count} pairs");
        Assert.InRange(pairs.Slots, 2 * pairs.Count, 8 * pairs.Count);
        Assert.All(balls, b => Assert.InRange(b.Position.Y, 0.45f, 0.55f));

        // All but one leave: the table comes back down, and the pairs it kept still collide.
        for (var i = 1; i < balls.Count; i++)
        {
            balls[i].Owner.Destroy();
        }

        var late = Ball(scene, new Vector3(3, 2, 3), name: "Late");
        Run(scene, 1);
        Assert.Equal(PairTable.MinimumSlots, pairs.Slots);
        Assert.InRange(balls[0].Position.Y, 0.45f, 0.55f);

        // Landed on the platform, not through it (a ball just off a mesh edge sits a little low for a while).
        Assert.InRange(late.Position.Y, 0.3f, 0.6f);
        Assert.DoesNotContain(log.Lines, l => l.Contains("pair table", StringComparison.Ordinal));
    }
}
