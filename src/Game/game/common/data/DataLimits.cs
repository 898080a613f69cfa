namespace Mosswick.Game.Common;

/// <summary>
/// The ranges a level or configuration value may take. Outside them the game cannot work: a board
/// too big for the screen, a score that wraps, a price below zero. Bounds are chosen so that no
/// sum the game makes during a match or a run can pass int.MaxValue.
/// </summary>
public static class DataLimits
{
    /// <summary>
    /// Columns and rows of a board. The board shrinks as it grows: at 12 a side a cell is still
    /// about 40 pixels in the 540 x 960 window; at 16 to 18 it was under 20 and no longer playable.
    /// </summary>
    public const int MaxBoardSide = 12;
    /// <summary>Moves or seconds of a level, and its penalty.</summary>
    public const int MaxLimit = 1000;
    /// <summary>Score of one tile or blocker.</summary>
    public const int MaxTileScore = 1000;
    /// <summary>Star thresholds and score goals.</summary>
    public const int MaxScore = 100_000_000;
    /// <summary>Blocks or blockers a goal asks for.</summary>
    public const int MaxGoalAmount = 10_000;
    /// <summary>At 100 every refill is a collectable and the board never comes to rest.</summary>
    public const int MaxCollectableChance = 99;
    public const int MaxLives = 100;
    /// <summary>A week, in seconds.</summary>
    public const int MaxTimeToNextLife = 7 * 24 * 3600;
    /// <summary>Any price, and the coins of a new player.</summary>
    public const int MaxCoins = 1_000_000;
    /// <summary>Extra moves or seconds bought by one continue, and boosters bought at once.</summary>
    public const int MaxExtra = 1000;
    /// <summary>A group of one cannot be collected, so no booster can ask for fewer than two.</summary>
    public const int MinBoosterMatches = 2;
    public const int MaxBoosterMatches = MaxBoardSide * MaxBoardSide;
}
