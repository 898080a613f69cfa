using System.Data.Common;
using System.Threading.Channels;
using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>
/// The writer: requests hand it their rows and wait; it commits whatever has gathered in one
/// transaction and only then answers them, so an acknowledged write is in the database. While one
/// batch commits the next gathers, so the busier the server, the fewer commits per row. SQLite has
/// one write lock and gets one loop; PostgreSQL commits several batches at once, a loop each. A
/// player's rows always go to the same loop, so they are committed in the order they came and two
/// loops never wait for each other over one player's rows.
/// </summary>
internal sealed class BatchWriter : IAsyncDisposable
{
    public const int MaxBatch = 1000;
    private const int MaxQueued = 50_000;

    private readonly IGameStore _store;
    private readonly Channel<Pending>[] _queues;
    private readonly Task _loop;

    private sealed record Pending(StoreWrite Write, TaskCompletionSource<WriteOutcome> Done);

    public BatchWriter(IGameStore store)
    {
        _store = store;
        var loops = Math.Max(1, store.ConcurrentWriters);
        _queues = Enumerable.Range(0, loops)
            .Select(_ => Channel.CreateBounded<Pending>(new BoundedChannelOptions(MaxQueued / loops) { FullMode = BoundedChannelFullMode.Wait }))
            .ToArray();
        _loop = Task.WhenAll(_queues.Select(q => Task.Run(() => LoopAsync(q.Reader))));
    }

    /// <summary>Completes once the write's batch has committed (or failed); the caller's going away does not cancel it.</summary>
    public async Task<WriteOutcome> WriteAsync(StoreWrite write)
    {
        var done = new TaskCompletionSource<WriteOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        var queue = _queues[(int)((ulong)write.PlayerId % (ulong)_queues.Length)].Writer;
        if (!queue.TryWrite(new Pending(write, done))) await queue.WriteAsync(new Pending(write, done));
        return await done.Task;
    }

    private async Task LoopAsync(ChannelReader<Pending> queue)
    {
        var batch = new List<Pending>(MaxBatch);
        var writes = new List<StoreWrite>(MaxBatch);
        while (await queue.WaitToReadAsync())
        {
            batch.Clear();
            writes.Clear();
            while (batch.Count < MaxBatch && queue.TryRead(out var p))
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
        foreach (var q in _queues) q.Writer.TryComplete();
        await _loop;
    }
}
