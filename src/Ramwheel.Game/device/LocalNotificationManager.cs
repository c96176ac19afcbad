using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>The daily reminder. On the desktop the reminder is kept and logged rather than handed to a phone.</summary>
public sealed class LocalNotificationManager : Component
{
    public static LocalNotificationManager inst { get; private set; } = null!;

    /// <summary>The reminder text last scheduled, or none.</summary>
    public string? scheduledMessage { get; private set; }

    /// <summary>The time of day of the last scheduled reminder.</summary>
    public TimeSpan scheduledTime { get; private set; }

    public bool repeatsDaily { get; private set; }

    protected override void OnCreate() => inst = this;

    public void SetNotificationMessage(string message, int hour, int minute, int second, bool isRepeatDay)
    {
        scheduledMessage = message;
        scheduledTime = new TimeSpan(hour, minute, second);
        repeatsDaily = isRepeatDay;
        Log.Info($"Reminder set for {scheduledTime:hh\\:mm\\:ss}{(isRepeatDay ? " daily" : "")}: {message}");
    }
}
