using Ads;

namespace Mosswick.Game.Common;

// The manager owns the ad policy for the run.
public partial class PuzzleMatchManager
{
    /// <summary>Makes the rewarded-video service the manager's ad policy shows through; null runs without adverts.</summary>
    public static Func<IRewardedVideo?>? rewardedVideoFactory { get; set; }

    public AdsManager? adsManager;

    partial void CreateAdsManager()
    {
        adsManager = new AdsManager(rewardedVideoFactory?.Invoke());
        adsManager.init();
    }
}
