namespace Mosswick.Server;

/// <summary>Dashboard logins: an address that fails ten times in ten minutes is shut out for ten minutes.</summary>
internal sealed class LoginGuard(TimeProvider time)
{
    public const int MaxFailures = 10;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan Lockout = TimeSpan.FromMinutes(10);
    private const int MaxAddresses = 10_000;

    private readonly Dictionary<string, State> _addresses = new(StringComparer.Ordinal);

    private sealed class State
    {
        public readonly Queue<DateTimeOffset> Failures = new();
        public DateTimeOffset LockedUntil;
    }

    /// <summary>How long the address must still wait, or zero when it may try.</summary>
    public TimeSpan LockedFor(string address)
    {
        lock (_addresses)
        {
            if (!_addresses.TryGetValue(address, out var s)) return TimeSpan.Zero;
            var left = s.LockedUntil - time.GetUtcNow();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    public void Failed(string address)
    {
        var now = time.GetUtcNow();
        lock (_addresses)
        {
            if (!_addresses.TryGetValue(address, out var s))
            {
                if (_addresses.Count >= MaxAddresses) Forget(now);
                _addresses[address] = s = new State();
            }
            while (s.Failures.Count > 0 && now - s.Failures.Peek() >= Window) s.Failures.Dequeue();
            s.Failures.Enqueue(now);
            if (s.Failures.Count >= MaxFailures)
            {
                s.LockedUntil = now + Lockout;
                s.Failures.Clear();
            }
        }
    }

    public void Succeeded(string address)
    {
        lock (_addresses) _addresses.Remove(address);
    }

    // Addresses with nothing left to remember; under a flood from ever-new addresses the oldest go first.
    private void Forget(DateTimeOffset now)
    {
        foreach (var (address, s) in _addresses.ToList())
            if (s.LockedUntil <= now && (s.Failures.Count == 0 || now - s.Failures.Last() >= Window)) _addresses.Remove(address);
        if (_addresses.Count >= MaxAddresses) _addresses.Clear();
    }
}
