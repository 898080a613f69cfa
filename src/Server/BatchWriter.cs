using System.Data.Common;
using System.Threading.Channels;
using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>
/// The one writer: requests hand it their rows and wait; it commits whatever has gathered in one
/// transaction and only then answers them, so an acknowledged write is in the database. While one
/// batch commits the next gathers, so the busier the server, the fewer commits per row. One loop
/// per store: SQLite has one write lock, and PostgreSQL's batches take one lock too, so a second
/// loop only splits the waiting rows into smaller batches.
/// </summary>
internal sealed class BatchWriter : IAsyncDisposable
{
    public const int MaxBatch = 1000;

    private readonly IGameStore _store;
    private readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(50_000)
    {
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task _loop;

    private sealed record Pending(StoreWrite Write, TaskCompletionSource<WriteOutcome> Done);

    public BatchWriter(IGameStore store)
    {
        _store = store;
        _loop = Task.WhenAll(Enumerable.Range(0, Math.Max(1, store.ConcurrentWriters)).Select(_ => Task.Run(LoopAsync)));
    }

    /// <summary>Completes once the write's batch has committed (or failed); the caller's going away does not cancel it.</summary>
    public async Task<WriteOutcome> WriteAsync(StoreWrite write)
    {
        var done = new TaskCompletionSource<WriteOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Pending(write, done))) await _queue.Writer.WriteAsync(new Pending(write, done));
        return await done.Task;
    }

    private async Task LoopAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        var writes = new List<StoreWrite>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            writes.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var p))
            {
                batch.Add(p);
                writes.Add(p.Write);
            }
            try
            {
                var outcomes = await _store.WriteAsync(writes);
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
            }
            catch (DbException e) when (_store.IsMissingPlayer(e))
            {
                // A player deleted while its rows waited: the others must not fail with it.
                foreach (var p in batch) await WriteAloneAsync(p);
            }
            catch (Exception e)
            {
                foreach (var p in batch) p.Done.TrySetException(e);
            }
        }
    }

    private async Task WriteAloneAsync(Pending p)
    {
        try
        {
            p.Done.TrySetResult((await _store.WriteAsync([p.Write]))[0]);
        }
        catch (DbException e) when (_store.IsMissingPlayer(e))
        {
            p.Done.TrySetResult(WriteOutcome.PlayerGone);
        }
        catch (Exception e)
        {
            p.Done.TrySetException(e);
        }
    }

    /// <summary>Takes no more writes and waits until those queued are committed.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }
}
