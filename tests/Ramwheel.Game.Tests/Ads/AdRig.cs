using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game.Tests.Ads;

/// <summary>
/// The ad and device layers without a round loop: the desktop platform, a main camera and the ad
/// facade, with fast simulated ads (settings may override them) and a UI on a reference-sized window,
/// so one canvas unit is one pixel.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public AdRig(ulong seed = 7, Preferences? preferences = null, bool withBridge = false, params (string Key, string Value)[] settings)
    {
        ResetStatics();
        var s = new Settings();
        s.Set(AdSimulation.FillRateSetting, "1", "test");
        s.Set(AdSimulation.FailureRateSetting, "0", "test");
        s.Set(AdSimulation.LatencySetting, "0.2", "test");
        s.Set(AdSimulation.LatencyJitterSetting, "0", "test");
        s.Set(AdSimulation.InitSecondsSetting, "0.1", "test");
        s.Set(AdSimulation.InterstitialSecondsSetting, "2", "test");
        s.Set(AdSimulation.RewardedSecondsSetting, "3", "test");
        foreach (var (key, value) in settings)
        {
            s.Set(key, value, "test");
        }

        Scene = new Scene(new SceneOptions { Seed = seed, Preferences = preferences ?? Preferences.InMemory(), Settings = s });
        Ui = UISystem.Install(Scene);
        Ui.ScreenSize = new Vector2(750, 1334);
        Platform = Scene.CreateObject("DesktopPlatform").AddComponent<DesktopPlatform>();
        var camera = Scene.CreateObject("Main Camera");
        camera.Tag = MainCamera.Tag;
        Camera = camera.Transform;
        var managers = Scene.CreateObject("Managers", activeSelf: false);
        Ads = managers.AddComponent<AdsManager>();
        managers.AddComponent<LocalNotificationManager>();
        managers.SetActive(true);
        if (withBridge)
        {
            Bridge = Scene.CreateObject(DesktopAdBridge.DefaultReceiver).AddComponent<BridgeAdManager>();
        }
    }

    public Scene Scene { get; }

    public UISystem Ui { get; }

    public DesktopPlatform Platform { get; }

    public Transform Camera { get; }

    public AdsManager Ads { get; }

    public BridgeAdManager? Bridge { get; }

    public SimulatedAdNetwork Network => (SimulatedAdNetwork)AdSdkManager.Instance.sdk;

    public static void ResetStatics()
    {
        AttributionSdk.Reset();
        DesktopPlatform.ClearCalls();
        PushMessaging.Reset();
    }

    /// <summary>How many times the attribution event <paramref name="name"/> was recorded.</summary>
    public static int Events(string name)
    {
        var n = 0;
        foreach (var e in AttributionSdk.events)
        {
            if (e.Key == name)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The names of the device calls made so far, in order.</summary>
    public static List<string> Calls() => DesktopPlatform.calls.Select(c => c.method).ToList();

    public void Frames(int count) => SceneFrames.Run(Scene, count);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / SceneFrames.Frame));

    public bool Until(Func<bool> condition, float maxSeconds) => SceneFrames.Until(Scene, condition, maxSeconds);

    /// <summary>Runs until the SDK reports that it is initialised and the format managers have started.</summary>
    public void Initialised()
    {
        Assert.True(Until(() => AdSdkManager.Instance is { InitSucc: true } && InterstitialAdManager.Instance != null, 5));
        Frames(2);
    }

    /// <summary>Presses the middle of <paramref name="graphic"/> with the pointer, as a player would, and runs a frame.</summary>
    public void Click(Graphic graphic)
    {
        var rect = graphic.RectTransform.CanvasRect;
        var canvas = graphic.RectTransform.Canvas!;
        var at = canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        Ui.PointerMove(at);
        Ui.PointerDown(at);
        Ui.PointerUp(at);
        Frames(1);
    }

    public void Dispose()
    {
        Scene.Dispose();
        DesktopPlatform.clock = TimeProvider.System;
    }
}
