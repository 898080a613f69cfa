using System.Collections.Concurrent;

namespace Mosswick.Server;

/// <summary>
/// Token buckets by key (a verified player, or an address), refilled from the server's clock:
/// <c>rate</c> requests a second, bursts of twice that.
/// </summary>
internal sealed class RateLimiter(int rate, TimeProvider time)
{
    private const int MaxBuckets = 100_000;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    private sealed class Bucket(double tokens, long atMs)
    {
        public double Tokens = tokens;
        public long AtMs = atMs;
    }

    public bool TryTake(string key)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var limit = rate * 2.0;
        if (!_buckets.TryGetValue(key, out var bucket))
        {
            if (_buckets.Count >= MaxBuckets) ForgetFull(now);
            bucket = _buckets.GetOrAdd(key, _ => new Bucket(limit, now));
        }
        lock (bucket)
        {
            // A clock that went back refills nothing, and takes nothing away either.
            var elapsed = Math.Max(0, now - bucket.AtMs);
            bucket.Tokens = Math.Min(limit, bucket.Tokens + elapsed * rate / 1000.0);
            bucket.AtMs = Math.Max(bucket.AtMs, now);
            if (bucket.Tokens < 1) return false;
            bucket.Tokens -= 1;
            return true;
        }
    }

    // A bucket that has refilled is the same as none; under a flood of keys those go first.
    private void ForgetFull(long now)
    {
        const int refillMs = 2000; // twice the rate, at the rate
        foreach (var (key, b) in _buckets)
            if (now - b.AtMs >= refillMs) _buckets.TryRemove(key, out _);
        if (_buckets.Count >= MaxBuckets) _buckets.Clear();
    }
}
