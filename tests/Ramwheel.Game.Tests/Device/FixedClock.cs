namespace Ramwheel.Game.Tests.Device;

/// <summary>A wall clock that shows what the test says, in a fixed time zone.</summary>
internal sealed class FixedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => zone;

    /// <summary>A clock at a local time in a zone two hours east of UTC.</summary>
    public static FixedClock At(int day, int hour, int minute) => new(Local(day, hour, minute), Zone);

    public static DateTimeOffset Local(int day, int hour, int minute) => new(2026, 3, day, hour, minute, 0, TimeSpan.FromHours(2));

    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
}
