using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The desktop's vibration: the camera trembles by a fraction of a degree, fading out over the
/// vibration's length. It turns the camera rather than moving it, so the follow camera that sets the
/// camera's position every frame neither fights it nor is disturbed by it.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Largest tilt in degrees at the start of a shake.</summary>
    public float amplitude = 0.6f;

    private float remaining;

    private float length;

    // Its own stream, so whether the player has vibration on never changes the game's random draws.
    private readonly GameRandom random = new(0x5EED);

    private Quaternion applied = Quaternion.Identity;

    private Quaternion lastBase;

    private Quaternion withShake;

    private bool shaking;

    /// <summary>Seconds of shaking left.</summary>
    public float remainingSeconds => remaining;

    /// <summary>The tilt added to the camera this frame.</summary>
    public Quaternion offset => applied;

    /// <summary>Shakes for <paramref name="seconds"/>, or for longer if a longer shake is running.</summary>
    public void Shake(float seconds)
    {
        if (seconds > remaining)
        {
            remaining = seconds;
            length = seconds;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!shaking && remaining <= 0)
        {
            return;
        }

        // Take our last tilt out, unless something else has set the rotation since (the transform
        // may hand back what we set with rounding, hence the tolerance).
        var rotation = Transform.LocalRotation;
        var baseRotation = shaking && Same(rotation, withShake) ? lastBase : rotation;
        remaining = MathF.Max(0, remaining - Time.UnscaledDeltaTime);
        if (remaining <= 0)
        {
            Transform.LocalRotation = baseRotation;
            applied = Quaternion.Identity;
            shaking = false;
            return;
        }

        var strength = amplitude * (remaining / MathF.Max(length, 0.001f));
        var jitter = random.InsideUnitCircle * strength;
        applied = Transform.FromEuler(new Vector3(jitter.X, 0, jitter.Y));
        lastBase = baseRotation;
        withShake = applied * baseRotation;
        Transform.LocalRotation = withShake;
        shaking = true;
    }

    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1 - 1e-6f;
}
