using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Tweens;

namespace Ramwheel.Game;

/// <summary>Every half second drops a block that pulses for a while and is destroyed after a delay.</summary>
public sealed class DemoSpawner : Component
{
    public float interval = 0.5f;
    public float lifetime = 2f;
    private int _spawned;

    protected override void OnStart() => Invoke("Spawn", interval, Spawn);

    private void Spawn()
    {
        var block = Scene.CreateObject($"Spawned{_spawned++}", Owner);
        block.Transform.LocalPosition = Scene.Random.InsideUnitSphere * 4;
        block.Transform.TweenScale(new Vector3(1.5f), 0.25f).SetLoops(-1, LoopType.Yoyo);
        block.Destroy(lifetime);
        Invoke("Spawn", interval, Spawn);
    }
}
