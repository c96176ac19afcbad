/*
 * Follows a reminder from LocalNotificationManager through the platform call to DesktopReminders,
 * which keeps it in the preferences and reports it once it is due. Launch plays whole game starts
 * at chosen local times over one preferences file, so a reminder set in one start can be reported
 * by a later one. The remaining tests look at the toast, or drive DesktopReminders directly with a
 * FixedClock.
 */
using Ramwheel.Engine.Storage;
using Ramwheel.Game.Tests.Ads;

namespace Ramwheel.Game.Tests.Device;

[Collection("Game")]
public sealed class ReminderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ramwheel-reminder-").FullName;

    private string PreferencesFile => Path.Combine(folder, "preferences.db");

    /// <summary>
    /// The platform clock is static and Launch replaces it, so the system clock is put back for the
    /// tests that follow.
    /// </summary>
    public void Dispose()
    {
        DesktopPlatform.clock = TimeProvider.System;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_daily_reminder_reaches_set_reminder_with_the_time_of_day_the_game_name_and_the_text()
    {
        using var log = Log.Capture();
        using var rig = new AdRig();
        LocalNotificationManager.inst.SetNotificationMessage("Come back!", 20, 30, 0, true);
        var call = DesktopPlatform.calls[^1];
        Assert.Equal("setReminder", call.method);
        // The time of day is sent in seconds: 20 * 3600 + 30 * 60 = 73800.
        Assert.Equal([true, 73800, StrUtil.GetText("UI_GAME_NAME"), "Come back!"], call.args);
        // The activity's test call comes immediately before the reminder is set.
        Assert.Equal("test", DesktopPlatform.calls[^2].method);
        Assert.True(log.Contains("clear notification"));
        Assert.True(log.Contains("callAndroid:::" + DesktopMainActivity.TestAnswer));
    }

    /// <summary>One launch of the game on the preferences file, at a local time on a March day: returns what it logged.</summary>
    private List<string> Launch(int day, int hour, int minute)
    {
        // Set before the rig is built, so the whole launch runs at the chosen time.
        DesktopPlatform.clock = FixedClock.At(day, hour, minute);
        using var log = Log.Capture();
        using var preferences = Preferences.Open(PreferencesFile);
        using var rig = new AdRig(preferences: preferences);
        LocalNotificationManager.inst.SetNotificationMessage("Your car misses you", 20, 30, 0, true);
        rig.Frames(1);
        // The list is built before the using declarations end. They then close the rig, the
        // preferences and the log in that order, leaving the file free for the next launch.
        return log.Lines.Where(l => l.StartsWith("Reminder: ", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void A_later_launch_reports_the_reminder_once_its_time_has_passed_and_once_only()
    {
        // The reminder is for 20:30, so launches at 19:00 and 20:29 report nothing and the one at
        // 21:05 does. By 23:00 the next one is due only the following evening.
        Assert.Empty(Launch(day: 10, hour: 19, minute: 0));
        Assert.Empty(Launch(day: 10, hour: 20, minute: 29));
        Assert.Equal(["Reminder: " + StrUtil.GetText("UI_GAME_NAME") + ": Your car misses you"], Launch(day: 10, hour: 21, minute: 5));
        Assert.Empty(Launch(day: 10, hour: 23, minute: 0));

        // Days later it is reported once, not once for every day missed.
        Assert.Single(Launch(day: 14, hour: 9, minute: 0));
        // After the report on the 14th at 9:00 the next reminder is due at 20:30 that day, so
        // 20:00 is still too early.
        Assert.Empty(Launch(day: 14, hour: 20, minute: 0));
    }

    [Fact]
    public void A_launch_that_reports_a_reminder_shows_it_at_the_top_of_the_window()
    {
        Launch(day: 10, hour: 19, minute: 0);
        // The next morning at 8:00 is past the 20:30 reminder that the first launch stored.
        DesktopPlatform.clock = FixedClock.At(11, 8, 0);
        using var preferences = Preferences.Open(PreferencesFile);
        using var rig = new AdRig(preferences: preferences);
        var toast = rig.Scene.Find(ReminderToast.ObjectName);
        Assert.NotNull(toast);
        // The extra 0.2 seconds carries the run safely past the end of the toast's display time.
        rig.Seconds(ReminderToast.Seconds + 0.2f);
        Assert.Null(rig.Scene.Find(ReminderToast.ObjectName));
    }

    [Fact]
    public void A_reminder_that_does_not_repeat_is_reported_once_and_then_forgotten()
    {
        var preferences = Preferences.InMemory();
        var clock = FixedClock.At(10, 12, 0);
        var reminders = new DesktopReminders(preferences, clock);
        reminders.Schedule(false, 13 * 3600, "Title", "Once");
        Assert.Equal(FixedClock.Local(10, 13, 0), reminders.Current!.due);
        // Exactly the due moment, which already counts as due.
        clock.Now = FixedClock.Local(10, 13, 0);
        Assert.Equal("Once", reminders.ReportDue()!.content);
        Assert.Null(reminders.Current);
        Assert.Null(reminders.ReportDue());
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, a time of day beyond the 86400 seconds of a
    /// day, and valid JSON that holds no reminder.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"repeat\":true,\"timeOfDay\":999999,\"title\":\"t\",\"content\":\"c\",\"due\":\"2026-03-10T18:30:00+00:00\"}")]
    [InlineData("null")]
    public void A_damaged_stored_reminder_is_logged_and_dropped(string stored)
    {
        using var log = Log.Capture();
        var preferences = Preferences.InMemory();
        preferences.SetString(DesktopReminders.PreferenceKey, stored);
        var reminders = new DesktopReminders(preferences, FixedClock.At(10, 12, 0));
        Assert.Null(reminders.ReportDue());
        Assert.False(preferences.HasKey(DesktopReminders.PreferenceKey));
        Assert.True(log.Contains("Stored reminder is damaged; it is dropped"));
        // Dropping the damaged entry must not prevent a new reminder from being set.
        Assert.NotNull(reminders.Schedule(true, 73800, "t", "c"));
    }
}
