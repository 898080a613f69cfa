using System.Globalization;
using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>
/// The player's lives, on the persistent manager's object. Lives come back one every
/// timeToNextLife seconds of wall-clock time, up to maxLives, counted from the stored due time, so
/// they also come back while the game is closed.
/// </summary>
public partial class LivesSystem : Component
{
    /// <summary>What lives displays show instead of a countdown at the cap.</summary>
    public const string FullText = "FULL";

    /// <summary>The remaining time the last per-frame step computed.</summary>
    public TimeSpan timeSpan;
    /// <summary>Raised each frame while lives are below the cap: (remaining time, lives).</summary>
    public readonly ListenerList<Action<TimeSpan, int>> onCountdownUpdated = new();
    /// <summary>Raised when lives reach the cap: (lives).</summary>
    public readonly ListenerList<Action<int>> onCountdownFinished = new();

    /// <summary>The manager whose configuration gives the cap and the interval; set by the manager.</summary>
    public PuzzleMatchManager? owner;

    /// <summary>When the next life is due (stored next_life_time2, Epoch seconds).</summary>
    public static int nextLifeTimestamp
    {
        get => StoredKeys.NextLifeTime.Get();
        set => StoredKeys.NextLifeTime.Set(value);
    }

    /// <summary>A countdown as lives displays show it: minutes and seconds only, "mm:ss" (whole hours are not shown).</summary>
    public static string FormatCountdown(TimeSpan t)
    {
        // Displays ask every frame; the text changes once a second, so the last one is kept.
        var key = t.Minutes * 60 + t.Seconds;
        var last = _lastCountdown;
        if (last != null && last.Key == key) return last.Text;
        var text = string.Create(CultureInfo.InvariantCulture, $"{t.Minutes:D2}:{t.Seconds:D2}");
        _lastCountdown = new CountdownText(key, text);
        return text;
    }

    private sealed record CountdownText(int Key, string Text);
    private static volatile CountdownText? _lastCountdown;

    private GameConfiguration? Config => owner?.gameConfig;

    private GameConfiguration RequireConfig() =>
        Config ?? throw new InvalidOperationException("the lives system has no manager to take its configuration from");

    /// <summary>
    /// Gives back every life that fell due while the game was away, one timeToNextLife step at a
    /// time from the stored due time. Once the cap is reached the due time stays where it is.
    /// </summary>
    public void CatchUp()
    {
        var config = RequireConfig();
        var lives = StoredKeys.NumLives.Get();
        if (lives >= config.maxLives) return;
        LimitDueTime(config);
        while (lives < config.maxLives && nextLifeTimestamp < Epoch.Current)
        {
            lives = SaturatingMath.Add(lives, 1);
            StoredKeys.NumLives.Set(lives);
            nextLifeTimestamp = SaturatingMath.Add(nextLifeTimestamp, config.timeToNextLife);
        }
    }

    // One life at most per frame; nothing at all at the cap.
    protected override void Update()
    {
        var config = Config;
        if (config == null) return;
        var lives = StoredKeys.NumLives.Get();
        if (lives >= config.maxLives) return;

        var now = Epoch.Current;
        var due = LimitDueTime(config);
        timeSpan = TimeSpan.FromSeconds(Epoch.SecondsElapsed(due, now));
        foreach (var listener in onCountdownUpdated.Snapshot()) listener(timeSpan, lives);

        if (due < now)
        {
            var newLives = SaturatingMath.Add(lives, 1);
            StoredKeys.NumLives.Set(newLives);
            nextLifeTimestamp = SaturatingMath.Add(due, config.timeToNextLife);
            if (newLives >= config.maxLives) RaiseFinished(newLives);
        }
    }

    /// <summary>
    /// The stored due time, brought back to one interval from now when it lies further ahead. That
    /// only happens after the clock was set back (a loss stamped while it ran fast), and would
    /// otherwise keep the player waiting for as long as the clock was off.
    /// </summary>
    private int LimitDueTime(GameConfiguration config)
    {
        var now = Epoch.Current;
        var due = nextLifeTimestamp;
        var latest = (long)now + Math.Max(config.timeToNextLife, 0);
        if (due <= latest) return due;
        nextLifeTimestamp = (int)latest;
        return (int)latest;
    }

    /// <summary>Takes one life (never below 0) and restarts the countdown from the full interval.</summary>
    public void RemoveLife()
    {
        var config = RequireConfig();
        StoredKeys.NumLives.Set(Math.Max(StoredKeys.NumLives.Get() - 1, 0));
        nextLifeTimestamp = SaturatingMath.Add(Epoch.Current, config.timeToNextLife);
    }

    /// <summary>
    /// Fills lives to the cap and charges the refill cost. The due time is left alone. Callers
    /// check the balance first.
    /// </summary>
    public void RefillLives()
    {
        var config = RequireConfig();
        StoredKeys.NumLives.Set(config.maxLives);
        var coins = owner?.coinsSystem ?? GetComponent<CoinsSystem>()
            ?? throw new InvalidOperationException("the lives system has no coins system to charge");
        coins.SpendCoins(config.livesRefillCost);
        SendLivesBought(config.livesRefillCost);
        RaiseFinished(config.maxLives);
    }

    /// <summary>
    /// Adds a display's listeners and tells them the present state at once, and only them: the
    /// last computed countdown while lives are below the cap, otherwise the full count.
    /// </summary>
    public void Subscribe(Action<TimeSpan, int> updateCallback, Action<int> finishCallback)
    {
        onCountdownUpdated.Add(updateCallback);
        onCountdownFinished.Add(finishCallback);
        var lives = StoredKeys.NumLives.Get();
        if (lives < RequireConfig().maxLives) updateCallback(timeSpan, lives);
        else finishCallback(lives);
    }

    public void Unsubscribe(Action<TimeSpan, int> updateCallback, Action<int> finishCallback)
    {
        onCountdownUpdated.Remove(updateCallback);
        onCountdownFinished.Remove(finishCallback);
    }

    private void RaiseFinished(int lives)
    {
        foreach (var listener in onCountdownFinished.Snapshot()) listener(lives);
    }

    // The backend's lives-bought statistic joins from the network client's files; without a
    // client it is skipped.
    partial void SendLivesBought(int cost);
}
