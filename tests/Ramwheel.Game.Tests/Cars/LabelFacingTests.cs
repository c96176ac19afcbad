/*
 * Compares Util.AgainstYaw, which gets a ready-made camera tilt, with the plain rule that goes
 * through Euler angles: pitch from the camera, yaw opposite to the car's.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game.Tests.Cars;

public sealed class LabelFacingTests
{
    /// <summary>
    /// Covers quarter turns, yaws just beside the wrap at 0 and 360, tilted cars and cars pitched
    /// straight up or down.
    /// </summary>
    public static TheoryData<float, float, float, float> Poses => new()
    {
        // car yaw, pitch, roll; camera pitch
        { 0, 0, 0, 50 },
        { 90, 0, 0, 50 },
        { 180, 0, 0, 50 },
        { 270, 0, 0, 50 },
        { 359.9f, 0, 0, 50 },
        { 0.01f, 0, 0, 0 },
        { 137.3f, 12, -7, 62.5f },
        { 221, -35, 40, 30 },
        { 300, 80, 5, 45 },
        { 45, 90, 0, 50 },
        { 10, -90, 0, 50 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_label_turned_against_the_cars_yaw_matches_the_euler_rule(float yaw, float pitch, float roll, float cameraPitch)
    {
        var car = Transform.FromEuler(new Vector3(pitch, yaw, roll));
        var expected = Transform.FromEuler(new Vector3(cameraPitch, -Transform.ToEuler(car).Y, 0));
        var tilt = Transform.FromEuler(new Vector3(cameraPitch, 0, 0));
        var got = Util.AgainstYaw(car, cameraPitch, tilt);

        // The same rotation to within rounding: the quaternions agree up to sign.
        if (Quaternion.Dot(expected, got) < 0)
        {
            // q and -q are the same rotation, yet their difference has length 2, so the signs must
            // match before subtracting.
            got = -got;
        }

        Assert.True((expected - got).Length() < 2e-6f, $"{expected} against {got}");
    }
}
