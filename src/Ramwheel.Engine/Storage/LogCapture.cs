/*
 * Gathers the entries that Log passes to the flow's current capture and on through its Outer
 * chain, under a lock because flows started inside it can log in parallel.
 */
namespace Ramwheel.Engine.Storage;

/// <summary>The lines logged on one async flow while the capture is open. See <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<LogEntry> _entries = [];

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                // A copy, so the caller can enumerate it while other threads keep adding.
                return [.. _entries];
            }
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _entries.ConvertAll(e => e.Message);
            }
        }
    }

    public bool Contains(string text)
    {
        lock (_gate)
        {
            return _entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    internal void Add(in LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>
    /// Makes Outer current again only when this is the calling flow's current capture; entries
    /// already gathered stay readable.
    /// </summary>
    public void Dispose() => Log.EndCapture(this);
}
