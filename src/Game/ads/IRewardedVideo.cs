namespace Ads;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>
/// The rewarded-video service as the game uses it: start it once, ask whether a placement can
/// play, play it, and hear once per played advert how it ended.
/// </summary>
public interface IRewardedVideo
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Show(string placementId);
    /// <summary>Raised once per shown advert, with its placement and how it ended.</summary>
    event Action<string, ShowResult>? Finished;
}
