using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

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
        ArtResources.AddFlags(scene.Resources);

        // The phone the game runs on: its Java classes must exist before any manager calls them.
        scene.CreateObject(nameof(DesktopPlatform)).AddComponent<DesktopPlatform>();

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = MainCamera.Tag;
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(60, 0, 0));
        camera.Transform.Position = new Vector3(0, 40, -21);
        var view = camera.AddComponent<Camera>();
        view.FieldOfView = 30;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(new Vector3(55, -35, 0));
        sun.AddComponent<DirectionalLight>();

        var victory = scene.CreateObject("VictoryCamera", activeSelf: false);
        victory.Transform.Position = new Vector3(0, 14, -18);
        victory.Transform.Rotation = Transform.FromEuler(new Vector3(35, 0, 0));
        var victoryView = victory.AddComponent<Camera>();
        victoryView.FieldOfView = 45;
        victoryView.Depth = 1;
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
        managers.AddComponent<PushMessageManager>();
        managers.AddComponent<RoundRecorder>();
        managers.SetActive(true);
        scene.CreateObject(scene.Settings.GetString(DesktopAdBridge.ReceiverSetting, DesktopAdBridge.DefaultReceiver)).AddComponent<BridgeAdManager>();

        // The steering surface covers the screen, under the panels the screens will add.
        UISystem.Install(scene);
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var touch = scene.CreateObject("PlayerEvent", canvas);
        touch.AddComponent<RectTransform>().Stretch();
        touch.AddComponent<Image>().Color = Color.Clear;
        touch.AddComponent<PlayerEvent>();
        if (autopilot)
        {
            scene.CreateObject("Autopilot").AddComponent<PlayerAutopilot>();
        }

        return scene;
    }
}
