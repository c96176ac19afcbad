using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The victory camera rig: each time it is switched on it starts the celebration burst.</summary>
public sealed class VicotryCamera : Component
{
    public SceneObject? victoryEF;

    protected override void OnEnable() => victoryEF?.GetComponent<ParticleEmitter>()?.Play();
}
