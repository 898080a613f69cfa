using System.Collections.Concurrent;
using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>
/// Verified tokens for a short while, so a busy player costs one database read per half minute
/// instead of one per request. Keyed by the token's hash: the token itself is not kept here either.
/// A player deleted on another server keeps working here for at most <see cref="Lifetime"/>.
/// </summary>
internal sealed class TokenCache(IGameStore store, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);
    private const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private readonly record struct Entry(long PlayerId, long ExpiresAtMs, long CachedUntilMs);

    private static string Key(string token) => Convert.ToBase64String(Tokens.Hash(token));

    /// <summary>The token's player when it was verified lately; no database read.</summary>
    public bool TryGetCached(string token, out long playerId)
    {
        playerId = 0;
        if (token.Length == 0 || token.Length > Tokens.MaxLength || !_entries.TryGetValue(Key(token), out var e)) return false;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (now >= e.ExpiresAtMs || now >= e.CachedUntilMs) return false;
        playerId = e.PlayerId;
        return true;
    }

    /// <summary>The token's player, from the cache or the database; null for an unknown or expired token.</summary>
    public async Task<long?> VerifyAsync(string token, CancellationToken cancel)
    {
        if (token.Length == 0 || token.Length > Tokens.MaxLength) return null;
        if (TryGetCached(token, out var cached)) return cached;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var hash = Tokens.Hash(token);
        var found = await store.FindTokenAsync(hash, now, cancel);
        if (found is not { } f) return null;
        // Many distinct tokens at once (a flood, or a huge fleet): start over rather than grow without end.
        if (_entries.Count >= MaxEntries) _entries.Clear();
        _entries[Convert.ToBase64String(hash)] = new Entry(f.PlayerId, f.ExpiresAtMs, now + (long)Lifetime.TotalMilliseconds);
        return f.PlayerId;
    }

    public void Forget(long playerId)
    {
        foreach (var (key, entry) in _entries)
            if (entry.PlayerId == playerId) _entries.TryRemove(key, out _);
    }
}
