namespace Ads;

/// <summary>The places that offer a rewarded video; stored as their number.</summary>
public enum AdsType
{
    none = 0,
    x2 = 1,
    turn = 2,
    dailyBonus = 3,
    map = 4,
}

/// <summary>One row of the ad policy: how often a place may show an advert, and what the map pays.</summary>
public sealed class AdsDB
{
    public AdsType type;
    public int limit;
    public Value? value;

    public AdsDB(AdsType type, int limit, Value? value = null)
    {
        this.type = type;
        this.limit = limit;
        this.value = value;
    }

    public sealed class Value
    {
        public int[] rewards = [];
        /// <summary>Cooldowns in seconds, one per step of the cycle.</summary>
        public int[] times = [];
    }
}
