using System.Globalization;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

namespace Ads;

/// <summary>
/// The level map's free-coins button: a badge while the map advert is available, otherwise the
/// cooldown left as hh:mm:ss. A watched advert puts its coins aside at once (a quit with the
/// reward popup open loses nothing) and shows a reward popup; however that popup closes, the map
/// then credits them.
/// </summary>
public class RewardedAdButton : Component
{
    public const string AdRewardPopupPath = "Popups/AdRewardPopup";
    public const string RewardTitle = "Reward";

    public Text? timerText;
    public SceneObject? notification;
    public SceneObject? timerPlate;
    /// <summary>Epoch second at which the map advert becomes available.</summary>
    public int nextTimestamp;

    private AdsManager? _ads;
    private int _shownRemaining = int.MinValue;

    private static AdsManager? Policy => EndOfMatchServices.AdsManager;

    protected override void Awake()
    {
        _ads = Policy;
        if (_ads == null) return;
        nextTimestamp = _ads.getByType<MapAdsData>()?.getTimestamp() ?? nextTimestamp;
        _ads.onShowed += OnShowed;
    }

    protected override void OnDestroy()
    {
        if (_ads != null) _ads.onShowed -= OnShowed;
        _ads = null;
    }

    protected override void Update() => Refresh();

    /// <summary>Badge or countdown for the time left.</summary>
    public void Refresh()
    {
        var remaining = nextTimestamp - Epoch.Current;
        if (remaining <= 0)
        {
            if (_shownRemaining == 0) return;
            _shownRemaining = 0;
            timerText?.SceneObject.SetActive(false);
            timerPlate?.SetActive(false);
            notification?.SetActive(true);
            return;
        }
        if (remaining == _shownRemaining) return;
        _shownRemaining = remaining;
        timerText?.SceneObject.SetActive(true);
        timerPlate?.SetActive(true);
        notification?.SetActive(false);
        if (timerText != null) timerText.text = FormatRemaining(remaining);
    }

    /// <summary>The hours, minutes and seconds of a cooldown, two digits each ("01:59:07").</summary>
    public static string FormatRemaining(int seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds);
    }

    public static string RewardText(int coins) => string.Format(CultureInfo.InvariantCulture, "+{0} coins", coins);

    /// <summary>True when the map video can be watched now.</summary>
    public bool IsAvailable => nextTimestamp - Epoch.Current <= 0 && Policy?.canShow(AdsType.map) == true;

    /// <summary>Bound to the button.</summary>
    public void ShowRewardedAd()
    {
        var ads = Policy;
        if (ads == null) return;
        if (nextTimestamp - Epoch.Current <= 0 && ads.canShow(AdsType.map)) ads.show(AdsType.map);
    }

    public void OnShowed(bool isFinished, AdsType type)
    {
        if (type != AdsType.map || !isFinished || _ads == null) return;
        var map = _ads.getByType<MapAdsData>();
        if (map == null) return;
        var reward = map.getReward();
        _ads.increment(AdsType.map);
        nextTimestamp = map.getTimestamp();

        // The cooldown is spent now, so the coins must be safe now too.
        EndOfMatchServices.LateRewardCoins(reward);
        var sceneObject = SceneObject.Loop.Find(LevelScene.SceneObjectName);
        var levelScene = sceneObject?.GetComponent<LevelScene>();
        levelScene?.OpenPopup<AlertPopup>(AdRewardPopupPath, popup =>
        {
            popup.SetTitle(RewardTitle);
            popup.SetText(RewardText(reward));
            popup.closeCallback += levelScene.StartLateCoins;
        });
        SceneObject.Loop.Services.TryGet<Network.IStatistics>()?.StatsViewAd(reward);
    }
}
