using System.Text.RegularExpressions;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Starts the install-attribution service, and is the game's way to record in-app events with it.</summary>
public sealed partial class AttributionManager : Component
{
    public const string DevKeySetting = "attributionDevKey";
    public const string AppIdSetting = "attributionAppId";
    public const string CallbackObjectSetting = "attributionCallbackObject";
    public const string DefaultDevKey = "RwDesktopAttrib2026Key";
    public const string DefaultAppId = "ramfield.arena.app";
    public const string DefaultCallbackObject = "AttributionManager";

    /// <summary>The in-app events recorded, oldest first.</summary>
    public static IReadOnlyList<KeyValuePair<string, Dictionary<string, string>>> events => AttributionSdk.events;

    /// <summary>Records the in-app event <paramref name="name"/> with its values (none: an empty map).</summary>
    public static void TrackEvent(string name, Dictionary<string, string>? values = null) => AttributionSdk.TrackEvent(name, values);

    /// <summary>Forgets the recorded events (a fresh run in tests).</summary>
    public static void ClearEvents() => AttributionSdk.Reset();

    protected override void OnStart()
    {
        var settings = Scene.Settings;
        var key = ConfigValue.Read(settings, DevKeySetting, DefaultDevKey, DevKey(), "22 letters and digits");
        var app = ConfigValue.Read(settings, AppIdSetting, DefaultAppId, AppId(), "a dotted identifier");
        var receiver = ConfigValue.Read(settings, CallbackObjectSetting, DefaultCallbackObject, ObjectName(), "an object name");
        AttributionSdk.SetDeveloperKey(key);
        AttributionSdk.SetAppId(app);
        AttributionSdk.Init(key, receiver);
    }

    [GeneratedRegex("^[A-Za-z0-9]{22}$")]
    private static partial Regex DevKey();

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex AppId();

    [GeneratedRegex(@"^[^\s/][^/]{0,63}$")]
    private static partial Regex ObjectName();
}
