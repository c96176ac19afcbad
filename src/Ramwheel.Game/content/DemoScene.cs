using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// A small scene that exercises the engine before the game exists: spinning blocks, hoppers that
/// move in routines with tweens, and a spawner whose objects expire after a delay.
/// </summary>
public static class DemoScene
{
    public static Scene Create(SceneOptions options, int blocks = 200)
    {
        var scene = new Scene(options);
        var root = scene.CreateObject("Demo");
        for (var i = 0; i < blocks; i++)
        {
            var block = scene.CreateObject($"Block{i}", root);
            var angle = i * (MathF.Tau / blocks);
            block.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * 8, 0, MathF.Cos(angle) * 8);
            block.Transform.LocalScale = new Vector3(0.4f);
            block.AddComponent<DemoSpinner>().degreesPerSecond = scene.Random.Range(30f, 180f);
            if (i % 4 == 0)
            {
                block.AddComponent<DemoHopper>();
            }
        }

        scene.CreateObject("Spawner", root).AddComponent<DemoSpawner>();
        return scene;
    }
}
