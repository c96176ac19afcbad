using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Tests;

/// <summary>A scene driven by fixed frames, for tests.</summary>
internal static class TestScene
{
    public const float Frame = 1f / 60;

    public static Scene.Scene Create(ulong seed = 1) => new(new SceneOptions { Seed = seed });

    public static void Run(this Scene.Scene scene, int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.RunFrame(scene, dt);
        }
    }

    /// <summary>Runs frames as a window host would, with a renderer (one that draws nothing).</summary>
    public static void RunDrawn(this Scene.Scene scene, int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.RunFrame(scene, dt, NoDrawing);
        }
    }

    private static readonly Action<Scene.Scene> NoDrawing = static _ => { };

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public static void RunFor(this Scene.Scene scene, float seconds, float dt = Frame) => scene.Run((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);
}
