using Mosswick.Core;
using Ads;

namespace Mosswick.Game.Common;

// The manager owns the ad policy for the run.
public partial class PuzzleMatchManager
{
    // Kept per loop: a hook set by one run (or one test) is never seen by another.
    private sealed class Hooks
    {
        public Func<IRewardedVideo?>? rewardedVideoFactory;
    }

    private static Hooks State => LoopServices.Of<Hooks>();

    /// <summary>Makes the rewarded-video service the manager's ad policy shows through; null runs without adverts.</summary>
    public static Func<IRewardedVideo?>? rewardedVideoFactory { get => State.rewardedVideoFactory; set => State.rewardedVideoFactory = value; }
    public AdsManager? adsManager;

    partial void CreateAdsManager()
    {
        adsManager = new AdsManager(rewardedVideoFactory?.Invoke());
        adsManager.init();
    }
}
