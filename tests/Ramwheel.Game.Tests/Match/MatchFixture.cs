using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game.Tests.Match;

/// <summary>A whole game scene in the headless loop, with a seed and in-memory preferences.</summary>
internal sealed class MatchFixture : IDisposable
{
    public const float Frame = 1f / 60;

    public MatchFixture(ulong seed = 1, bool autopilot = false, Preferences? preferences = null)
    {
        NativeBridge.Reset();
        AttributionManager.ClearEvents();
        Preferences = preferences ?? Preferences.InMemory();
        var settings = new Settings();
        settings.Set(LocalNavMeshBuilder.SynchronousSetting, "true", "test");
        Scene = GameScene.Create(new SceneOptions { Seed = seed, Preferences = Preferences, Settings = settings }, autopilot);
    }

    public Scene Scene { get; }

    public Preferences Preferences { get; }

    public GameManager Game => GameManager.Instance;

    public UIManager Ui => UIManager.Instance;

    public CarsController Roster => Game.controller!;

    /// <summary>Runs <paramref name="count"/> frames, drawn (by a renderer that draws nothing) when <paramref name="drawn"/> is set.</summary>
    public void Frames(int count, bool drawn = false)
    {
        for (var i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Scene, Frame, drawn ? NoDrawing : null);
        }
    }

    private static readonly Action<Scene> NoDrawing = static _ => { };

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            FrameLoop.RunFrame(Scene, Frame);
        }

        return condition();
    }

    public void Dispose() => Scene.Dispose();
}
