using System.Threading.Channels;
using Ramwheel.GameService.Storage;

namespace Ramwheel.GameService;

/// <summary>
/// Stores statistics lines with group commit: lines that arrive while a commit is running are written
/// together in the next one, so a busy service pays one durable commit for many requests, and each
/// request is answered only once its line is stored.
/// </summary>
public sealed class StatLineWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;

    private readonly IGameStore _store;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public StatLineWriter(IGameStore store)
    {
        _store = store;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Completes once the line is committed; fails when the store fails.</summary>
    public Task WriteAsync(StatLine line)
    {
        var pending = new Pending(line, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(pending))
        {
            return Task.FromException(new ObjectDisposedException(nameof(StatLineWriter)));
        }

        return pending.Done.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        var lines = new List<StatLine>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
                lines.Add(pending.Line);
            }

            try
            {
                await _store.AddStatLinesAsync(lines).ConfigureAwait(false);
                foreach (var pending in batch)
                {
                    pending.Done.TrySetResult();
                }
            }
            catch (Exception e)
            {
                foreach (var pending in batch)
                {
                    pending.Done.TrySetException(e);
                }
            }

            batch.Clear();
            lines.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }

    private sealed record Pending(StatLine Line, TaskCompletionSource Done);
}
