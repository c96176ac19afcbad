using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>Schedules the daily reminder notification through the main activity.</summary>
public sealed class LocalNotificationManager : Component
{
    public static LocalNotificationManager inst { get; private set; } = null!;

    protected override void OnCreate()
    {
        inst = this;
        Log.Info("clear notification");
    }

    /// <summary>Schedules <paramref name="message"/> at the time of day given; <paramref name="second"/> is not used.</summary>
    public void SetNotificationMessage(string message, int hour, int minute, int second, bool isRepeatDay)
    {
        TestAndroidBridge.callAndroid();
        TestAndroidBridge.androidNotification((hour * 3600) + (minute * 60), StrUtil.GetText("UI_GAME_NAME"), message, isRepeatDay);
    }
}
