namespace Ramwheel.Game;

/// <summary>A reminder the desktop keeps for a later launch: when it is next due (UTC) and what it says.</summary>
public sealed record ReminderEntry(bool repeat, int timeOfDay, string title, string content, DateTimeOffset due);
