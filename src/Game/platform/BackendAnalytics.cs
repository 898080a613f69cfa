using Mosswick.Engine;

namespace Mosswick.Game.Platform;

/// <summary>One play session: when it began and when it ended, in whole seconds since 1970.</summary>
public readonly record struct AnalyticsSession(long Start, long End)
{
    public long LengthSeconds => End - Start;
}

/// <summary>
/// Analytics on the desktop is our own backend. It is available when a backend address is
/// configured. With collection on, a session runs from the start (or the return from a long
/// absence) to the moment the game went into the background and stayed there longer than the
/// session timeout, or to the quit; each finished session is handed to <see cref="SessionEnded"/>.
/// </summary>
public sealed class BackendAnalytics : IAnalytics
{
    public const int Available = 0;
    public const int NoBackendConfigured = 2;

    private readonly IClock _clock;
    private readonly string? _backendUrl;
    private TimeSpan _timeout = TimeSpan.FromMinutes(30);
    private DateTimeOffset? _sessionStart;
    private DateTimeOffset? _pausedAt;

    public BackendAnalytics(IClock clock, string? backendUrl)
    {
        _clock = clock;
        _backendUrl = backendUrl;
    }

    /// <summary>Where finished sessions go (the backend statistics client).</summary>
    public Action<AnalyticsSession>? SessionEnded { get; set; }

    public bool CollectionEnabled { get; private set; }
    public TimeSpan SessionTimeout => _timeout;
    public bool SessionRunning => _sessionStart != null;

    public void CheckAndFixDependencies(Action<int> onComplete) =>
        onComplete(Uri.TryCreate(_backendUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? Available
            : NoBackendConfigured);

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        if (enabled == CollectionEnabled) return;
        CollectionEnabled = enabled;
        if (enabled) _sessionStart = _clock.UtcNow;
        else EndSession(_clock.UtcNow);
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout) => _timeout = timeout;

    /// <summary>The game went into the background or came back.</summary>
    public void OnApplicationPause(bool paused)
    {
        var now = _clock.UtcNow;
        if (paused)
        {
            _pausedAt ??= now;
            return;
        }
        if (_pausedAt is { } since && now - since > _timeout)
        {
            // Away longer than the timeout: the old session ended when the player left.
            EndSession(since);
            if (CollectionEnabled) _sessionStart = now;
        }
        _pausedAt = null;
    }

    /// <summary>Ends a session whose timeout ran out while the game stayed in the background (called now and then).</summary>
    public void Poll()
    {
        if (_pausedAt is { } since && _clock.UtcNow - since > _timeout) EndSession(since);
    }

    /// <summary>The game is quitting: the running session ends now (or when the player left, if the game was in the background).</summary>
    public void OnQuit() => EndSession(_pausedAt ?? _clock.UtcNow);

    private void EndSession(DateTimeOffset end)
    {
        if (_sessionStart is not { } start) return;
        _sessionStart = null;
        if (end < start) end = start;
        SessionEnded?.Invoke(new AnalyticsSession(start.ToUnixTimeSeconds(), end.ToUnixTimeSeconds()));
    }
}
