namespace Ramwheel.Engine.Storage;

/// <summary>
/// The debug log. Lines go to every attached sink (console, file, the on-screen console) and to the
/// captures open on the logging code's async flow, which is how tests read exactly what one run logged
/// without seeing lines from tests running beside it. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static ILogSink[] _sinks = [];
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>When true, error lines carry the stack trace of the place that logged them.</summary>
    public static bool IncludeStackTraces { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) =>
        Write(LogLevel.Error, message, IncludeStackTraces ? Environment.StackTrace : null);

    /// <summary>Logs an exception caught at a boundary (a component callback, a job, a handler).</summary>
    public static void Exception(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}", exception.StackTrace);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>
    /// Starts recording the lines logged on the current async flow (and flows started from it) until the
    /// capture is disposed. Captures nest: an inner capture also feeds the outer one.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (ReferenceEquals(CurrentCapture.Value, capture))
        {
            CurrentCapture.Value = capture.Outer;
        }
    }

    private static void Write(LogLevel level, string message, string? stackTrace)
    {
        var entry = new LogEntry(level, message, DateTime.Now, stackTrace);
        for (var capture = CurrentCapture.Value; capture != null; capture = capture.Outer)
        {
            capture.Add(entry);
        }

        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (IOException)
            {
                // A full disk or a closed console must not take the game down with it.
            }
        }
    }
}
