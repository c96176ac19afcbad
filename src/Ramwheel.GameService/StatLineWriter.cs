using System.Threading.Channels;
using Microsoft.Extensions.Logging.Abstractions;
using Ramwheel.GameService.Storage;

namespace Ramwheel.GameService;

/// <summary>
/// Stores statistics lines in the background with group commit: a request is answered as soon as its
/// line is queued, and the writer commits whatever has queued up in one transaction, so a busy service
/// pays one commit for many lines and no request waits for the disk. The queue is bounded (a request
/// waits for room when the store falls behind), and stopping the service writes every queued line
/// first. A line is lost only if the process dies in the moment between its answer and its commit,
/// which the game accepts of statistics: it never sends a line twice either.
/// </summary>
public sealed partial class StatLineWriter : IAsyncDisposable
{
    private const int MaxBatch = 1024;
    private const int Capacity = 16 * 1024;

    private readonly IGameStore _store;
    private readonly ILogger _logger;
    private readonly Channel<Item> _queue = Channel.CreateBounded<Item>(new BoundedChannelOptions(Capacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    private readonly Task _loop;

    public StatLineWriter(IGameStore store, ILogger<StatLineWriter>? logger = null)
    {
        _store = store;
        _logger = (ILogger?)logger ?? NullLogger.Instance;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Queues a line; completes at once unless the queue is full.</summary>
    public ValueTask EnqueueAsync(StatLine line, CancellationToken cancellationToken = default) =>
        _queue.Writer.WriteAsync(new Item(line, null), cancellationToken);

    /// <summary>Completes once every line queued before the call is committed; fails if their commit failed.</summary>
    public async Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await _queue.Writer.WriteAsync(new Item(null, done)).ConfigureAwait(false);
        await done.Task.ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var lines = new List<StatLine>(MaxBatch);
        var flushes = new List<TaskCompletionSource>();
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (lines.Count < MaxBatch && _queue.Reader.TryRead(out var item))
            {
                if (item.Line != null)
                {
                    lines.Add(item.Line);
                }
                else
                {
                    flushes.Add(item.Flush!);
                    break;
                }
            }

            Exception? failure = null;
            try
            {
                await _store.AddStatLinesAsync(lines).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                failure = e;
                LogLost(_logger, e, lines.Count);
            }

            foreach (var flush in flushes)
            {
                if (failure == null)
                {
                    flush.TrySetResult();
                }
                else
                {
                    flush.TrySetException(failure);
                }
            }

            lines.Clear();
            flushes.Clear();
        }
    }

    /// <summary>Writes what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "{Count} statistics lines could not be stored and are lost")]
    private static partial void LogLost(ILogger logger, Exception exception, int count);

    private sealed record Item(StatLine? Line, TaskCompletionSource? Flush);
}
