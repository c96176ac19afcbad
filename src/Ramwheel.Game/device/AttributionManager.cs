using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The install-attribution service. Its in-app events are kept in <see cref="events"/> (the latest
/// <see cref="MaxKept"/>) and logged, so the round loop's reports can be read back.
/// </summary>
public sealed class AttributionManager : Component
{
    public const int MaxKept = 256;

    private static readonly List<KeyValuePair<string, Dictionary<string, string>>> Kept = [];

    /// <summary>The in-app events recorded, oldest first.</summary>
    public static IReadOnlyList<KeyValuePair<string, Dictionary<string, string>>> events => Kept;

    /// <summary>Records the in-app event <paramref name="name"/> with its values.</summary>
    public static void TrackEvent(string name, Dictionary<string, string>? values = null)
    {
        var copy = values == null ? [] : new Dictionary<string, string>(values, StringComparer.Ordinal);
        if (Kept.Count == MaxKept)
        {
            Kept.RemoveAt(0);
        }

        Kept.Add(new(name, copy));
        Log.Info(copy.Count == 0 ? $"Attribution event {name}" : $"Attribution event {name}: {string.Join(", ", copy)}");
    }

    public static void ClearEvents() => Kept.Clear();
}
