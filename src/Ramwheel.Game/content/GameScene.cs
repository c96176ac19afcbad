using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The game's scene: the managers (the game manager first, so the language table is there before
/// the saved state asks for a default name), the main camera, the victory camera rig, the steering
/// surface and, when asked for, the autopilot.
/// </summary>
public static class GameScene
{
    public static Scene Create(SceneOptions options, bool autopilot = false)
    {
        ArgumentNullException.ThrowIfNull(options);
        var scene = new Scene(options);
        GameResources.AddTo(scene.Resources);
        Skins.AddFlags(scene.Resources);

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = MainCamera.Tag;
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(60, 0, 0));
        camera.Transform.Position = new Vector3(0, 40, -21);

        var victory = scene.CreateObject("VictoryCamera", activeSelf: false);
        victory.Transform.Position = new Vector3(0, 14, -18);
        victory.Transform.Rotation = Transform.FromEuler(new Vector3(35, 0, 0));
        var burst = scene.Instantiate(EffectTemplates.Celebration, victory);
        burst.Name = "VictoryEF";
        victory.AddComponent<VicotryCamera>().victoryEF = burst;

        var managers = scene.CreateObject("GameManager", activeSelf: false);
        var gm = managers.AddComponent<GameManager>();
        gm.levelScenes = ArenaTemplates.All;
        gm.aiCarPrefab = CarTemplates.AICar;
        gm.playerCarPrefab = CarTemplates.PlayerCar;
        gm.victoryCm = victory;
        managers.AddComponent<SaveManager>();
        managers.AddComponent<UIManager>();
        managers.AddComponent<AdsManager>();
        managers.AddComponent<LocalNotificationManager>();
        managers.AddComponent<AttributionManager>();
        managers.AddComponent<RoundRecorder>();
        managers.SetActive(true);

        var touch = scene.CreateObject("PlayerEvent");
        var surface = touch.AddComponent<PlayerEvent>();
        if (autopilot)
        {
            touch.AddComponent<PlayerAutopilot>().surface = surface;
        }

        return scene;
    }
}
