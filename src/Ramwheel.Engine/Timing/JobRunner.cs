using System.Collections.Concurrent;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Timing;

/// <summary>The outcome of a background job, handed to its main-thread handler.</summary>
public readonly record struct JobResult<T>(T? Value, Exception? Exception)
{
    public bool Succeeded => Exception == null;
}

/// <summary>
/// Runs work on the thread pool and hands each result to a handler on the main thread, in a frame
/// after the one that started the job. The frame never waits for a job. Jobs get a token that is
/// cancelled when the scene shuts down.
/// </summary>
public sealed class JobRunner(GameTime time) : IDisposable
{
    private readonly ConcurrentQueue<(int StartFrame, Action Handler)> _finished = new();
    private readonly List<Action> _deferred = [];
    private readonly CancellationTokenSource _shutdown = new();
    private int _running;
    private bool _disposed;

    /// <summary>Jobs started whose handlers have not run yet.</summary>
    public int Pending => Volatile.Read(ref _running);

    /// <summary>Jobs whose work has finished and whose handlers wait for a frame of the main thread. Main thread only.</summary>
    public int Finished => _finished.Count + _deferred.Count;

    public CancellationToken ShutdownToken => _shutdown.Token;

    /// <summary>Runs asynchronous work off the main thread; <paramref name="onMainThread"/> gets its value or its failure.</summary>
    public void Run<T>(Func<CancellationToken, Task<T>> work, Action<JobResult<T>> onMainThread)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onMainThread);
        if (_disposed)
        {
            // Whoever still holds a shut-down scene's runner gets nothing started, and no exception.
            Log.Warning("Job not started: its scene has shut down");
            return;
        }

        Interlocked.Increment(ref _running);
        var startFrame = time.FrameCount;
        var token = _shutdown.Token;
        _ = Task.Run(async () =>
        {
            JobResult<T> result;
            try
            {
                result = new JobResult<T>(await work(token).ConfigureAwait(false), null);
            }
            catch (Exception e)
            {
                result = new JobResult<T>(default, e);
            }

            _finished.Enqueue((startFrame, () => onMainThread(result)));
        }, CancellationToken.None);
    }

    /// <summary>Runs synchronous work off the main thread; <paramref name="onMainThread"/> gets its value or its failure.</summary>
    public void Run<T>(Func<T> work, Action<JobResult<T>> onMainThread)
    {
        ArgumentNullException.ThrowIfNull(work);
        Run(_ => Task.FromResult(work()), onMainThread);
    }

    /// <summary>Runs the handlers of the jobs that finished before this call; called once per frame by the loop.</summary>
    internal void RunContinuations()
    {
        if (_deferred.Count > 0)
        {
            var ready = _deferred.ToArray();
            _deferred.Clear();
            foreach (var handler in ready)
            {
                Invoke(handler);
            }
        }

        var count = _finished.Count;
        for (var i = 0; i < count && _finished.TryDequeue(out var item); i++)
        {
            if (item.StartFrame == time.FrameCount)
            {
                // Started this very frame: its handler belongs to a later one.
                _deferred.Add(item.Handler);
                continue;
            }

            Invoke(item.Handler);
        }
    }

    private void Invoke(Action handler)
    {
        Interlocked.Decrement(ref _running);
        try
        {
            handler();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Job handler");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _shutdown.Cancel();
        _shutdown.Dispose();
    }
}
