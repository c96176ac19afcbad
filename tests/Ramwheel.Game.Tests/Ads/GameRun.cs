/*
 * Builds a complete game scene for the ad tests and gives them short ways to its manager, its
 * simulated ad network and its clock. The constructor resets statics, fills the settings, then
 * creates the scene from them; Dispose ends the scene.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game.Tests.Ads;

/// <summary>The whole game with the autopilot at the controls, fast simulated ads and in-memory preferences.</summary>
internal sealed class GameRun : IDisposable
{
    public GameRun(ulong seed = 5, Preferences? preferences = null, params (string Key, string Value)[] settings)
    {
        // Comes before the scene is created, so that the reset cannot wipe what the new scene
        // records while starting.
        AdRig.ResetStatics();
        var s = new Settings();
        s.Set(LocalNavMeshBuilder.SynchronousSetting, "true", "test");
        s.Set(AdSimulation.FillRateSetting, "1", "test");
        s.Set(AdSimulation.FailureRateSetting, "0", "test");
        s.Set(AdSimulation.LatencySetting, "0.3", "test");
        s.Set(AdSimulation.InterstitialSecondsSetting, "2", "test");
        s.Set(AdSimulation.InitSecondsSetting, "0.05", "test");
        s.Set(DesktopPlatform.LocaleSetting, "fr-FR", "test");
        foreach (var (key, value) in settings)
        {
            s.Set(key, value, "test");
        }

        Preferences = preferences ?? Preferences.InMemory();
        Scene = GameScene.Create(new SceneOptions { Seed = seed, Preferences = Preferences, Settings = s }, autopilot: true);
    }

    public Scene Scene { get; }

    public Preferences Preferences { get; }

    public GameManager Game => GameManager.Instance;

    /// <summary>
    /// The cast throws if the SDK manager holds another kind of network.
    /// </summary>
    public SimulatedAdNetwork Network => (SimulatedAdNetwork)AdSdkManager.Instance.sdk;

    public bool Until(Func<bool> condition, float maxSeconds) => SceneFrames.Until(Scene, condition, maxSeconds);

    public void Dispose() => Scene.Dispose();
}
