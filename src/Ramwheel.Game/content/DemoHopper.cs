using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;
using Ramwheel.Engine.Tweens;

namespace Ramwheel.Game;

/// <summary>Hops up and down in a routine: a tween up, a pause, a tween down, a random rest.</summary>
public sealed class DemoHopper : Component
{
    protected override void OnStart() => StartRoutine(Hop(), "Hop");

    private IEnumerator<Wait> Hop()
    {
        var ground = Transform.LocalPosition;
        while (true)
        {
            Transform.TweenLocalPosition(ground + new Vector3(0, 2, 0), 0.4f).SetEase(Ease.OutQuad);
            yield return Wait.Seconds(0.5f);
            Transform.TweenLocalPosition(ground, 0.3f).SetEase(Ease.InQuad);
            yield return Wait.Seconds(Scene.Random.Range(0.3f, 1.2f));
        }
    }
}
