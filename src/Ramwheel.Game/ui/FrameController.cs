using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Asks for 60 frames per second when it is created.</summary>
public sealed class FrameController : Component
{
    protected override void OnCreate() => Time.TargetFrameRate = 60;
}
