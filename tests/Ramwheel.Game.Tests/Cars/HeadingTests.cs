using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game.Tests.Cars;

public sealed class HeadingTests
{
    [Fact]
    public void The_heading_of_a_rotation_is_the_euler_yaw_bit_for_bit()
    {
        // Level, tilted and rolled cars, the turns where the yaw wraps, and rotations facing straight up or
        // down (where the yaw comes from the right-hand direction), then many seeded random rotations.
        var rotations = new List<Quaternion>();
        foreach (var euler in (ReadOnlySpan<Vector3>)[
            new(0, 0, 0), new(0, 90, 0), new(0, 180, 0), new(0, 270, 0), new(0, 359.99f, 0), new(0, -0.001f, 0),
            new(12, 137.3f, -7), new(-35, 221, 40), new(89.9f, 300, 5), new(90, 45, 0), new(-90, 10, 0), new(90, 200, 30)])
        {
            rotations.Add(Transform.FromEuler(euler));
        }

        rotations.Add(new Quaternion(0, 0, 0, -1));
        var random = new GameRandom(11);
        for (var i = 0; i < 2000; i++)
        {
            var q = new Quaternion(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            rotations.Add(Quaternion.Normalize(q));
        }

        foreach (var q in rotations)
        {
            var expected = Transform.ToEuler(q).Y;
            var got = Util.EulerYaw(q);
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(got), $"{q}: {expected} against {got}");
        }
    }
}
