namespace Mosswick.Game.Platform;

/// <summary>What the game asks of an analytics service.</summary>
public interface IAnalytics
{
    /// <summary>Checks that the service can run; <paramref name="onComplete"/> gets 0 when it can. May answer off the main thread.</summary>
    void CheckAndFixDependencies(Action<int> onComplete);
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetSessionTimeoutDuration(TimeSpan timeout);
}
