using System.Globalization;

namespace Mosswick.Game.Common;

/// <summary>
/// Game-wide tuning, read from "game_configuration". The constructor sets the defaults; a
/// document replaces only what it names (map entries one key at a time).
/// </summary>
public sealed partial class GameConfiguration
{
    public int maxLives;
    /// <summary>Seconds for one life to come back.</summary>
    public int timeToNextLife;
    public int livesRefillCost;
    public int initialCoins;
    public int numExtraMoves;
    public int extraMovesCost;
    public int extraMovesCost2;
    public int extraMovesCost3;
    public int extraMovesCost4;
    public int numExtraTime;
    public int extraTimeCost;
    public int defaultTileScore;
    /// <summary>Per-kind scores, searched in list order; the first match wins.</summary>
    public List<TileScoreOverride> tileScoreOverrides = new();
    /// <summary>The least group size that leaves each booster behind.</summary>
    public Dictionary<BoosterType, int> boosterNeededMatches;
    /// <summary>Boosters received per purchase from the match screen.</summary>
    public Dictionary<BoosterType, int> ingameBoosterAmount;
    /// <summary>Coin price of one such purchase.</summary>
    public Dictionary<BoosterType, int> ingameBoosterCost;

    public GameConfiguration()
    {
        boosterNeededMatches = new()
        {
            [BoosterType.HorizontalBomb] = 5,
            [BoosterType.VerticalBomb] = 5,
            [BoosterType.Dynamite] = 6,
            [BoosterType.ColorBomb] = 7,
        };
        ingameBoosterAmount = AllBoosters(1);
        ingameBoosterCost = AllBoosters(100);
    }

    private static Dictionary<BoosterType, int> AllBoosters(int value)
    {
        var map = new Dictionary<BoosterType, int>();
        foreach (var t in Enum.GetValues<BoosterType>()) map[t] = value;
        return map;
    }

    /// <summary>Score of destroying one block of this type.</summary>
    public int GetScore(BlockType blockType)
    {
        foreach (var o in tileScoreOverrides)
            if (o is BlockScore b && b.type == blockType) return b.score;
        return defaultTileScore;
    }

    /// <summary>Score of destroying one booster of this type.</summary>
    public int GetScore(BoosterType boosterType)
    {
        foreach (var o in tileScoreOverrides)
            if (o is BoosterScore b && b.type == boosterType) return b.score;
        return defaultTileScore;
    }

    /// <summary>Score of breaking one blocker.</summary>
    public int GetBlockerScore(BlockerType blockerType)
    {
        foreach (var o in tileScoreOverrides)
            if (o is BlockerScore b && b.type == blockerType) return b.score;
        return defaultTileScore;
    }

    /// <summary>Coin price of the next paid continue of a move-limited level.</summary>
    public int GetPriceByStage(int stage) => stage switch
    {
        0 => extraMovesCost,
        1 => extraMovesCost2,
        2 => extraMovesCost3,
        _ => extraMovesCost4,
    };

    /// <summary>
    /// A time continuation's price: <see cref="extraTimeCost"/> first, then rising by the same
    /// steps as the moves ladder.
    /// </summary>
    public int GetTimePriceByStage(int stage) => extraTimeCost + GetPriceByStage(stage) - extraMovesCost;
}

/// <summary>A score that replaces defaultTileScore for one kind of tile or blocker.</summary>
public abstract class TileScoreOverride
{
    public int score;
}

public sealed class BlockScore : TileScoreOverride
{
    public BlockType type = BlockType.Block1;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}", type, score);
}

public sealed class BlockerScore : TileScoreOverride
{
    public BlockerType type = BlockerType.None;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}", type, score);
}

public sealed class BoosterScore : TileScoreOverride
{
    public BoosterType type = BoosterType.HorizontalBomb;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}", type, score);
}
