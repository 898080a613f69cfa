using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Popups;

/// <summary>
/// The daily bonus: once every 24 hours the map offers the coins of the cycle's day, plain or
/// doubled by a rewarded video. Each claim moves the seven-day cycle on by one day; the coins go
/// to the late coins and fly into the coin bar.
/// </summary>
public class DailyPopup : Popup
{
    public const string Path = "Popups/DailyPopup";
    public const string currentDayKey = "currentDayKey";
    public const string nextTimeKey = "nextTimeKey";
    public const int SecondsBetweenClaims = 86400;
    public const int DaysInCycle = 7;

    /// <summary>Our week of rewards: rising day by day, the seventh the big one.</summary>
    public static readonly IReadOnlyList<DailyItemElement.DailyItemData> DefaultRewards =
    [
        new(1, 25), new(2, 35), new(3, 50), new(4, 70), new(5, 90), new(6, 120), new(7, 250),
    ];

    public List<DailyItemElement.DailyItemData> dailyItemDatas = new(DefaultRewards);
    public List<DailyItemElement> dailyItemElements = new();
    public Text? timeText;
    public Func<SceneObject>? coinTemplate;
    public SceneObject? content;
    public SceneObject? parentRect;
    public SceneObject? boneTransform;
    public int currentDay;
    public int nextTime;
    public bool isShowed;

    private AdsManager? _ads;
    private bool _closing;

    /// <summary>Opens the popup when the bonus is due; <paramref name="onClose"/> runs when it closes, or at once when it is not due.</summary>
    public static void Check(BaseScene scene, Action? onClose)
    {
        if (StoredKeys.NextTimeKey.Get() - Epoch.Current <= 0)
            scene.OpenPopup<DailyPopup>(Path, popup => { if (onClose != null) popup.onClose += onClose; });
        else
            onClose?.Invoke();
    }

    protected override void Awake()
    {
        base.Awake();
        // However it closes (a claim, the close button, Esc), nothing more is claimed or closed after.
        onClose += () => _closing = true;
        currentDay = StoredKeys.CurrentDayKey.Get();
        nextTime = StoredKeys.NextTimeKey.Get();
        UpdateData();
        _ads = EndOfMatchServices.AdsManager;
        if (_ads != null) _ads.onShowed += OnShowed;
    }

    protected override void OnEnable() => isShowed = true;
    protected override void OnDisable() => isShowed = false;

    protected override void OnDestroy()
    {
        if (_ads != null) _ads.onShowed -= OnShowed;
        _ads = null;
    }

    public void UpdateData()
    {
        var n = Math.Min(dailyItemDatas.Count, dailyItemElements.Count);
        for (var i = 0; i < n; i++)
            dailyItemElements[i].Init(dailyItemDatas[i], dailyItemDatas[i].day == currentDay);
    }

    /// <summary>Claims today's coins (twice them with <paramref name="isX2"/>); nothing when today's are taken.</summary>
    public void TakeClick(bool isX2)
    {
        if (_closing) return;
        if (nextTime - Epoch.Current > 0) return;
        var entry = dailyItemDatas.Find(d => d.day == currentDay);
        if (entry == null) return;
        ReportClaim(currentDay, entry.reward);

        nextTime = Epoch.Current + SecondsBetweenClaims;
        StoredSettings.SetInt(nextTimeKey, nextTime);
        currentDay = currentDay + 1 >= DaysInCycle + 1 ? 1 : currentDay + 1;
        StoredSettings.SetInt(currentDayKey, currentDay);
        EndOfMatchServices.LateRewardCoins(isX2 ? entry.reward * 2 : entry.reward);
        StoredSettings.Save();

        Engine.Find(LevelScene.SceneObjectName)?.GetComponent<LevelScene>()?.StartLateCoins();
        CloseOnce();
    }

    /// <summary>The one place a claim is reported to the backend: the day and its undoubled coins.</summary>
    public static void ReportClaim(int day, int reward) => EndOfMatchServices.Statistics?.StatsGetDailyBonus(day, reward);

    public void OnTakeButtonPressed() => TakeClick(false);

    public void x2RewardClick()
    {
        var ads = _ads ?? EndOfMatchServices.AdsManager;
        if (ads != null && ads.canShow(AdsType.dailyBonus)) ads.show(AdsType.dailyBonus);
    }

    /// <summary>An interrupted video still grants the plain coins and closes the popup.</summary>
    public void OnShowed(bool isFinished, AdsType adsType)
    {
        if (adsType != AdsType.dailyBonus) return;
        TakeClick(isFinished);
    }

    public void CloseClick() => CloseOnce();

    // A second press while the popup fades out must not run the map's after-bonus hook twice.
    private void CloseOnce()
    {
        if (!_closing) Close();
    }
}
