using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The install-attribution service on the desktop: a recorder. It takes the developer key, the
/// application id and the callback receiver as the real service would, and keeps the in-app events
/// (the latest <see cref="MaxKept"/>) and logs them, so the game's reports can be read back.
/// The developer key is kept but never logged.
/// </summary>
public static class AttributionSdk
{
    public const int MaxKept = 256;

    private static readonly List<KeyValuePair<string, Dictionary<string, string>>> Kept = [];

    public static string? developerKey { get; private set; }

    public static string? appId { get; private set; }

    public static string? callbackObject { get; private set; }

    /// <summary>Whether the service was initialised.</summary>
    public static bool started { get; private set; }

    /// <summary>The in-app events recorded, oldest first.</summary>
    public static IReadOnlyList<KeyValuePair<string, Dictionary<string, string>>> events => Kept;

    public static void SetDeveloperKey(string key) => developerKey = key;

    public static void SetAppId(string id) => appId = id;

    public static void Init(string key, string callbackObjectName)
    {
        developerKey = key;
        callbackObject = callbackObjectName;
        started = true;
        Log.Info($"Attribution started for {Secret.Mask(appId)}, callbacks to {callbackObjectName}");
    }

    /// <summary>Records the in-app event <paramref name="name"/> with a copy of its values.</summary>
    public static void TrackEvent(string name, Dictionary<string, string>? values)
    {
        var copy = values == null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(values, StringComparer.Ordinal);
        if (Kept.Count == MaxKept)
        {
            Kept.RemoveAt(0);
        }

        Kept.Add(new(name, copy));
        Log.Info(copy.Count == 0 ? $"Attribution event {name}" : $"Attribution event {name}: {string.Join(", ", copy)}");
    }

    /// <summary>Forgets the events and the start-up (a fresh run in tests).</summary>
    public static void Reset()
    {
        Kept.Clear();
        developerKey = null;
        appId = null;
        callbackObject = null;
        started = false;
    }
}
