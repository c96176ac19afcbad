using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>Schedules the daily reminder notification through the main activity.</summary>
public sealed class LocalNotificationManager : Component
{
    public static LocalNotificationManager inst { get; private set; } = null!;

    /// <summary>The text of the reminder last scheduled, or null.</summary>
    public string? scheduledMessage { get; private set; }

    /// <summary>The time of day of the reminder last scheduled.</summary>
    public TimeSpan scheduledTime { get; private set; }

    public bool repeatsDaily { get; private set; }

    protected override void OnCreate()
    {
        inst = this;
        Log.Info("clear notification");
    }

    /// <summary>Schedules <paramref name="message"/> at the time of day given; <paramref name="second"/> is not used.</summary>
    public void SetNotificationMessage(string message, int hour, int minute, int second, bool isRepeatDay)
    {
        scheduledMessage = message;
        scheduledTime = new TimeSpan(hour, minute, second);
        repeatsDaily = isRepeatDay;
        TestAndroidBridge.callAndroid();
        TestAndroidBridge.androidNotification((hour * 3600) + (minute * 60), StrUtil.GetText("UI_GAME_NAME"), message, isRepeatDay);
    }
}
