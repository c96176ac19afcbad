using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Turns its object about the vertical axis every frame.</summary>
public sealed class DemoSpinner : Component
{
    public float degreesPerSecond = 90;

    protected override void OnUpdate()
    {
        var euler = Transform.LocalEulerAngles;
        euler.Y += degreesPerSecond * Time.DeltaTime;
        Transform.LocalEulerAngles = euler;
    }
}
