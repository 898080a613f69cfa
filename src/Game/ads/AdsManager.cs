using Mosswick.Engine;

namespace Ads;

/// <summary>
/// The rewarded-advert policy: per place, whether an advert may be offered, what watching one
/// counts, and one notification to every listener when an advert ends.
/// </summary>
public class AdsManager
{
    /// <summary>The game's identifier at the ad service.</summary>
    public const string DefaultGameId = "mosswick-cubes";

    public static readonly IReadOnlyDictionary<AdsType, string> Placements = new Dictionary<AdsType, string>
    {
        [AdsType.x2] = "matchDoubleRewardPlacement",
        [AdsType.turn] = "turnPlacement",
        [AdsType.dailyBonus] = "dailyBonusPlacement",
        [AdsType.map] = "mapPlacement",
    };

    public readonly List<AdsDB> adsDB =
    [
        new AdsDB(AdsType.dailyBonus, 1),
        new AdsDB(AdsType.turn, 0),
        new AdsDB(AdsType.x2, 1),
        new AdsDB(AdsType.map, 999, new AdsDB.Value { rewards = [55, 55], times = [3600, 7200] }),
    ];

    public string gameId = DefaultGameId;
    public bool testMode;
    public readonly Dictionary<AdsType, AdsData> adsDatas = new();
    /// <summary>The place of the advert asked for last; its end is reported for this place.</summary>
    public AdsType adsType;

    /// <summary>Raised when an advert ends: watched to the end, and for which place.</summary>
    public event Action<bool, AdsType>? onShowed;

    private readonly IRewardedVideo? _video;
    private bool _listening;

    public AdsManager(IRewardedVideo? video) => _video = video;

    public IRewardedVideo? Video => _video;

    public void init()
    {
        if (_video != null)
        {
            if (!_listening) _video.Finished += OnAdsFinish;
            _listening = true;
            _video.Initialize(gameId, testMode);
        }
        adsDatas.Clear();
        adsDatas[AdsType.turn] = new TurnAdsData(Row(AdsType.turn));
        adsDatas[AdsType.x2] = new DoubleRewardAdsData(Row(AdsType.x2));
        adsDatas[AdsType.dailyBonus] = new DoubleDailyBonusData(Row(AdsType.dailyBonus));
        adsDatas[AdsType.map] = new MapAdsData(Row(AdsType.map));
    }

    private AdsDB? Row(AdsType type) => adsDB.Find(r => r.type == type);

    public bool canShow(AdsType type) => !adsDatas.TryGetValue(type, out var data) || data.canShow();

    public void show(AdsType type)
    {
        adsType = type;
        if (!Placements.TryGetValue(type, out var placement))
        {
            DebugLog.Log("placement not found");
            return;
        }
        if (_video != null && _video.IsReady(placement)) _video.Show(placement);
    }

    public void increment(AdsType type)
    {
        if (adsDatas.TryGetValue(type, out var data)) data.increment();
    }

    public void reset(AdsType type)
    {
        if (adsDatas.TryGetValue(type, out var data)) data.reset();
    }

    public void resetAll()
    {
        foreach (var data in adsDatas.Values) data.reset();
    }

    public T? getByType<T>() where T : AdsData
    {
        foreach (var data in adsDatas.Values)
            if (data is T typed) return typed;
        return null;
    }

    /// <summary>The service's finish notification. The place is the one asked for last, not read from the placement.</summary>
    public void OnAdsFinish(string placementId, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
            case ShowResult.Skipped:
                onShowed?.Invoke(false, adsType);
                break;
            case ShowResult.Finished:
                onShowed?.Invoke(true, adsType);
                break;
        }
    }
}
