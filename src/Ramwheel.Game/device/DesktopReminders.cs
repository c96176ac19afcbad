using System.Text.Json;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The desktop's notification scheduler: a reminder is one entry in the preferences, due at a time of
/// day in the local time zone. A launch after that time reports it once (and, for a daily reminder,
/// moves it to the next day), as a phone would have shown the notification while the game was closed.
/// </summary>
public sealed class DesktopReminders
{
    /// <summary>The preference key of the stored entry; the device's own, beside the game's keys.</summary>
    public const string PreferenceKey = "desktopReminder";

    private readonly Preferences preferences;

    private readonly TimeProvider clock;

    public DesktopReminders(Preferences preferences, TimeProvider clock)
    {
        this.preferences = preferences;
        this.clock = clock;
    }

    /// <summary>The stored reminder, or null (a damaged entry is logged and dropped).</summary>
    public ReminderEntry? Current
    {
        get
        {
            if (!preferences.HasKey(PreferenceKey))
            {
                return null;
            }

            try
            {
                var entry = JsonSerializer.Deserialize<ReminderEntry>(preferences.GetString(PreferenceKey));
                if (entry != null && entry.timeOfDay is >= 0 and < 86400 && entry.title != null && entry.content != null)
                {
                    return entry;
                }
            }
            catch (JsonException)
            {
            }

            Log.Error("Stored reminder is damaged; it is dropped");
            preferences.DeleteKey(PreferenceKey);
            return null;
        }
    }

    /// <summary>
    /// Schedules the reminder at <paramref name="timeOfDay"/> seconds after local midnight, replacing the
    /// stored one. A stored reminder whose time has already passed is reported first, so it is not lost.
    /// </summary>
    public ReminderEntry Schedule(bool repeat, int timeOfDay, string title, string content)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(timeOfDay);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(timeOfDay, 86400);
        ReportDue();
        var entry = new ReminderEntry(repeat, timeOfDay, title ?? "", content ?? "", NextAfter(clock.GetUtcNow(), timeOfDay));
        preferences.SetString(PreferenceKey, JsonSerializer.Serialize(entry));
        Log.Info($"Reminder scheduled for {entry.due.ToOffset(Offset(entry.due)):yyyy-MM-dd HH:mm}{(repeat ? ", daily" : "")}: {entry.title}");
        return entry;
    }

    /// <summary>The stored reminder if its time has passed, reported once; null when none is due.</summary>
    public ReminderEntry? ReportDue()
    {
        var entry = Current;
        var now = clock.GetUtcNow();
        if (entry == null || now < entry.due)
        {
            return null;
        }

        Log.Info($"Reminder: {entry.title}: {entry.content}");
        if (entry.repeat)
        {
            preferences.SetString(PreferenceKey, JsonSerializer.Serialize(entry with { due = NextAfter(now, entry.timeOfDay) }));
        }
        else
        {
            preferences.DeleteKey(PreferenceKey);
        }

        return entry;
    }

    private TimeSpan Offset(DateTimeOffset at) => clock.LocalTimeZone.GetUtcOffset(at);

    // The first moment after now at which the local clock shows the time of day.
    private DateTimeOffset NextAfter(DateTimeOffset now, int timeOfDay)
    {
        var local = TimeZoneInfo.ConvertTime(now, clock.LocalTimeZone);
        var day = new DateTime(local.Year, local.Month, local.Day, 0, 0, 0, DateTimeKind.Unspecified);
        for (var i = 0; i < 3; i++)
        {
            var at = day.AddDays(i).AddSeconds(timeOfDay);
            if (clock.LocalTimeZone.IsInvalidTime(at))
            {
                at = at.AddHours(1);
            }

            var candidate = new DateTimeOffset(at, clock.LocalTimeZone.GetUtcOffset(at));
            if (candidate > now)
            {
                return candidate.ToUniversalTime();
            }
        }

        return now.AddDays(1);
    }
}
