using System.Text.Json;
using System.Text.Json.Serialization;
using Mosswick.Core;
using Mosswick.Engine;

namespace Ads;

/// <summary>
/// The state one advert place keeps: whether it may show now, what a watched advert counts.
/// Stored as JSON under the place's name ("x2", "turn", "map").
/// </summary>
public abstract class AdsData
{
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    [JsonIgnore] public AdsType adsType;

    protected AdsData(AdsType adsType) => this.adsType = adsType;

    [JsonIgnore] public string Key => adsType.ToString();

    public virtual void increment() { }
    public virtual bool canShow() => true;

    public virtual void reset()
    {
        StoredSettings.DeleteKey(Key);
        StoredSettings.Save();
    }

    /// <summary>Stores the JSON form of the stored members of <paramref name="adsData"/>.</summary>
    public void save(AdsData adsData)
    {
        StoredSettings.SetString(Key, JsonSerializer.Serialize(adsData, adsData.GetType(), Json));
        StoredSettings.Save();
    }

    /// <summary>The stored record, or null when nothing (or nothing readable) is stored.</summary>
    public T? load<T>() where T : class
    {
        var text = StoredSettings.GetString(Key, "");
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json);
        }
        catch (JsonException e)
        {
            // A damaged record only costs the advert's count; start afresh.
            DebugLog.Warning($"ads: stored \"{Key}\" is not readable ({e.Message}); starting from nothing");
            return null;
        }
    }

    /// <summary>What the counting places store.</summary>
    public sealed class CountRecord
    {
        public int count;
    }

    /// <summary>What the map place stores.</summary>
    public sealed class MapRecord
    {
        public int current;
        public int timestamp;
    }
}

/// <summary>Counts adverts watched against a limit; the double-reward and extra-move places.</summary>
public abstract class CountingAdsData : AdsData
{
    public int count;
    [JsonIgnore] public int limit = 1;

    protected CountingAdsData(AdsType type, AdsDB? db) : base(type)
    {
        if (db != null) limit = db.limit;
        init();
    }

    // A negative count can only be a damaged record; it must not open an advert the limit shuts.
    public void init() => count = Math.Max(load<CountRecord>()?.count ?? 0, 0);

    public override bool canShow() => count < limit;

    public override void increment()
    {
        count++;
        save(this);
    }

    public override void reset()
    {
        base.reset();
        init();
    }
}

public sealed class DoubleRewardAdsData : CountingAdsData
{
    public DoubleRewardAdsData(AdsDB? db = null) : base(AdsType.x2, db) { }
}

public sealed class TurnAdsData : CountingAdsData
{
    public TurnAdsData(AdsDB? db = null) : base(AdsType.turn, db) { }
}

/// <summary>The daily bonus may always double; it keeps nothing.</summary>
public sealed class DoubleDailyBonusData : AdsData
{
    public DoubleDailyBonusData(AdsDB? db = null) : base(AdsType.dailyBonus) { }

    public override bool canShow() => true;
    public override void increment() { }
    public override void reset() { }
}

/// <summary>The map's free coins: a cycle of rewards, each followed by its cooldown.</summary>
public sealed class MapAdsData : AdsData
{
    public int current;
    public int timestamp;
    [JsonIgnore] public int[] rewards = [4, 4, 4, 4];
    [JsonIgnore] public int[] times = [3600, 3600, 3600, 3600];

    public MapAdsData(AdsDB? db = null) : base(AdsType.map)
    {
        if (db?.value != null)
        {
            rewards = db.value.rewards;
            times = db.value.times;
        }
        init();
    }

    public void init()
    {
        var stored = load<MapRecord>();
        if (stored != null)
        {
            // A step outside the cycle can only be a damaged record: start the cycle again.
            current = stored.current >= 0 && stored.current < Math.Min(times.Length, rewards.Length) ? stored.current : 0;
            timestamp = stored.timestamp;
        }
        else
        {
            current = 0;
            timestamp = Epoch.Current;
        }
    }

    public override bool canShow() => timestamp < Epoch.Current;

    public override void increment()
    {
        timestamp = Epoch.Current + times[current];
        current++;
        if (current >= times.Length) current = 0;
        save(this);
    }

    public int getReward() => rewards[current];
    public int getTimestamp() => timestamp;
    public int getIndex() => current;
}
