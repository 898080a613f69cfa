using Ads;
using Mosswick.Core;

namespace Mosswick.Game.Common;

// The manager owns the ad policy for the run.
public partial class PuzzleMatchManager
{
    public AdsManager? adsManager;

    // The policy shows through the loop's rewarded-video service; a loop without one runs without adverts.
    partial void CreateAdsManager()
    {
        var services = SceneObject.Loop.Services;
        adsManager = new AdsManager(services.TryGet<IRewardedVideo>());
        adsManager.init();
        if (services.TryGet<AdsManager>() == null) services.Set(adsManager);
    }
}
