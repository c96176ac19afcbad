namespace Ramwheel.Engine.Timing;

/// <summary>
/// What a routine waits for before it is resumed. A value type, so yielding one allocates nothing.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte
    {
        NextFrame,
        Seconds,
        RealSeconds,
        Routine,
        Until,
    }

    private Wait(Kind kind, float seconds, Routine routine, Func<bool>? condition)
    {
        WaitKind = kind;
        Duration = seconds;
        Other = routine;
        Condition = condition;
    }

    internal Kind WaitKind { get; }

    internal float Duration { get; }

    internal Routine Other { get; }

    internal Func<bool>? Condition { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of scaled time have passed (stands still while paused).</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds, default, null);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds, default, null);

    /// <summary>Resume once <paramref name="routine"/> has finished or been stopped (at once for a routine that never ran).</summary>
    public static Wait For(Routine routine) => new(Kind.Routine, 0, routine, null);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> is true (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, default, condition);
}
