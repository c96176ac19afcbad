using System.Globalization;
using System.Text;

namespace Ramwheel.Engine.Storage;

/// <summary>Writes log lines to standard error (errors) and standard output (the rest).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(LogFormat.Line(entry));
    }
}

/// <summary>
/// Appends log lines to a file; flushed on every error and on dispose. Lines written after dispose are
/// dropped: a logging thread may still hold the sink list it read before the sink was removed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly StreamWriter _writer;
    private bool _disposed;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _writer.WriteLine(LogFormat.Line(entry, withTime: true));
            if (entry.StackTrace != null)
            {
                _writer.WriteLine(entry.StackTrace);
            }

            if (entry.Level == LogLevel.Error)
            {
                _writer.Flush();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _writer.Dispose();
        }
    }
}

/// <summary>Keeps the latest lines in memory, for the on-screen log console.</summary>
public sealed class RingLogSink(int capacity = 200) : ILogSink
{
    private readonly Lock _gate = new();
    private readonly LogEntry[] _ring = new LogEntry[capacity];
    private int _next;
    private int _count;

    /// <summary>Goes up by one for every line, so a reader can tell whether anything changed.</summary>
    public int Version { get; private set; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _ring[_next] = entry;
            _next = (_next + 1) % _ring.Length;
            _count = Math.Min(_count + 1, _ring.Length);
            Version++;
        }
    }

    /// <summary>Copies the latest lines, oldest first, into <paramref name="into"/>.</summary>
    public void CopyLatest(List<LogEntry> into, int max)
    {
        lock (_gate)
        {
            into.Clear();
            var take = Math.Min(max, _count);
            for (var i = _count - take; i < _count; i++)
            {
                into.Add(_ring[(_next - _count + i + _ring.Length) % _ring.Length]);
            }
        }
    }
}

internal static class LogFormat
{
    public static string Line(in LogEntry entry, bool withTime = false)
    {
        var kind = entry.Level switch
        {
            LogLevel.Error => "error",
            LogLevel.Warning => "warn",
            _ => "info",
        };
        return withTime
            ? $"{entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{kind}] {entry.Message}"
            : $"[{kind}] {entry.Message}";
    }
}
