namespace Ramwheel.Engine.Storage;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log, as every sink receives it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time, string? StackTrace);

/// <summary>A destination for log lines. Sinks are called on whatever thread logged the line.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
