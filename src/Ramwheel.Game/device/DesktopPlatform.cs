using System.Globalization;
using System.Text.RegularExpressions;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The phone the game would run on, as the desktop plays it: it registers the app's Java classes
/// (the main activity and the ad bridge) under their configured names and answers their calls with
/// desktop layers. It keeps every call it answered for tests, reports a reminder that fell due while
/// the game was closed, and shakes the camera for a vibration. Created before the game's managers.
/// </summary>
public sealed partial class DesktopPlatform : Component
{
    public const string ActivityClassSetting = "mainActivityClass";
    public const string LocaleSetting = "deviceLocale";
    public const string StoreUrlSetting = "storeUrl";
    public const string PushStatusSetting = "pushDependencyStatus";
    public const string DefaultStoreUrl = "https://play.google.com/store/apps/details?id=ramfield.arena.app";
    public const int MaxKept = 256;

    private static readonly DeviceCallLog Calls = new(MaxKept);

    private JavaClass? activity;

    private JavaClass? adBridge;

    private string activityName = TestAndroidBridge.DefaultActivityClass;

    /// <summary>The wall clock the reminders follow; tests set their own before the scene is made.</summary>
    public static TimeProvider clock { get; set; } = TimeProvider.System;

    /// <summary>The calls answered, oldest first (the latest <see cref="MaxKept"/>).</summary>
    public static IReadOnlyList<DeviceCall> calls => Calls;

    /// <summary>The locale the country comes from: the setting, else the system's.</summary>
    public string locale { get; private set; } = "";

    public string storeUrl { get; private set; } = DefaultStoreUrl;

    public DesktopReminders reminders { get; private set; } = null!;

    /// <summary>The ad bridge's desktop side, for the ad tests.</summary>
    public DesktopAdBridge adBridgeSide { get; private set; } = null!;

    public static void ClearCalls() => Calls.Clear();

    internal static void Record(string method, object?[] args)
    {
        // A call just like a recent one (the vibrations at every ram and fall) shares its immutable record.
        DeviceCall? same = null;
        for (var i = Calls.Count - 1; i >= 0 && i >= Calls.Count - 8; i--)
        {
            if (SameCall(Calls[i], method, args))
            {
                same = Calls[i];
                break;
            }
        }

        Calls.Add(same ?? new DeviceCall(method, (object?[])args.Clone()));
    }

    private static bool SameCall(DeviceCall call, string method, object?[] args)
    {
        if (call.method != method || call.args.Count != args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (!Equals(call.args[i], args[i]))
            {
                return false;
            }
        }

        return true;
    }

    protected override void OnCreate()
    {
        var settings = Scene.Settings;
        activityName = ConfigValue.Read(settings, ActivityClassSetting, TestAndroidBridge.DefaultActivityClass, JavaClassName(), "a Java class name");
        locale = settings.Has(LocaleSetting) ? settings.GetString(LocaleSetting) : SystemLocale();
        storeUrl = ConfigValue.Read(settings, StoreUrlSetting, DefaultStoreUrl, StoreAddress(), "an https address");
        var push = settings.GetString(PushStatusSetting, nameof(PushDependencyStatus.Available));
        if (!Enum.TryParse(push, ignoreCase: true, out PushDependencyStatus status) || !Enum.IsDefined(status))
        {
            Log.Error($"Setting {PushStatusSetting} = '{push}' is not a push dependency status; using Available");
            status = PushDependencyStatus.Available;
        }

        PushMessaging.dependencyStatus = status;
        reminders = new DesktopReminders(Scene.Preferences, clock);
        activity = JavaClass.Register(activityName, null, () => new DesktopMainActivity(this));
        TestAndroidBridge.activityClass = activityName;
        adBridgeSide = new DesktopAdBridge(this);
        adBridge = JavaClass.Register(adBridgeSide.className, adBridgeSide, null);
        if (reminders.ReportDue() is { } due)
        {
            ReminderToast.Show(Scene, due.title, due.content);
        }
    }

    protected override void OnUpdate() => adBridgeSide.Deliver();

    protected override void OnDestroyed()
    {
        if (activity != null)
        {
            JavaClass.Unregister(activityName, activity);
        }

        if (adBridge != null)
        {
            JavaClass.Unregister(adBridgeSide.className, adBridge);
        }
    }

    /// <summary>A vibration of <paramref name="milliseconds"/>: the main camera shakes for as long.</summary>
    public void Vibrate(int milliseconds)
    {
        // The player's switch is honoured here too, for any caller that did not look at it.
        if (milliseconds <= 0 || (SaveManager.Instance is { IsDestroyed: false } save && save.Scene == Scene && save.disableShake))
        {
            return;
        }

        var camera = MainCamera.Find(Scene);
        if (camera == null)
        {
            return;
        }

        var shake = camera.Owner.GetComponent<CameraShake>() ?? camera.Owner.AddComponent<CameraShake>();
        shake.Shake(Math.Min(milliseconds, 2000) / 1000f);
    }

    public void ShowRate() => RatePrompt.Open(Scene, storeUrl);

    private static string SystemLocale()
    {
        var name = CultureInfo.CurrentCulture.Name;
        if (CountryCallingCodes.RegionOf(name) != null)
        {
            return name;
        }

        // Without a culture (invariant globalisation, a bare "C" locale) the environment may still tell.
        foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value))
            {
                return value;
            }
        }

        return name;
    }

    [GeneratedRegex(@"^[A-Za-z_$][A-Za-z0-9_$]*(\.[A-Za-z_$][A-Za-z0-9_$]*)+$")]
    public static partial Regex JavaClassName();

    [GeneratedRegex(@"^https://[^\s]+$")]
    private static partial Regex StoreAddress();
}
