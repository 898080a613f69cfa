/*
 * Checks the values of a record that has been read in full; the reading itself checks only JSON
 * types, names and class names. ReadLevel and ReadConfiguration call ValidateLevel and
 * ValidateConfiguration as their last step, and the first broken rule throws through Fail, so the
 * record never reaches the caller. ReadPlayableLevel adds CheckGoalsReachable, which compares the
 * goals with the tiles and drop settings and counts on ValidateLevel having passed. The checks
 * change nothing in the record.
 */
using System.Globalization;

namespace Mosswick.Game.Common;

// Range checks of a read record: every error names the JSON path and the allowed range.
public sealed partial class LevelReader
{
    /// <summary>
    /// Reads a level as <see cref="ReadLevel"/> does and also refuses goals its board can never
    /// give. The editor writes nothing that fails here.
    /// </summary>
    public static Level ReadPlayableLevel(string resourceName, string json)
    {
        // ReadLevel has already refused wrong sizes, an empty goal list and goal amounts below 1,
        // so the next step only has to compare numbers.
        var level = ReadLevel(resourceName, json);
        // This Document parses nothing; it only lends the resource name to the error messages.
        new Document(resourceName).CheckGoalsReachable(level);
        return level;
    }

    private sealed partial class Document
    {
        /// <summary>
        /// Both bounds are inclusive. The path must end in a member name, not an index, because the
        /// message takes the member's name from it; why is an optional reason added after the found
        /// value.
        /// </summary>
        private void InRange(int value, int min, int max, string path, string? why = null)
        {
            if (value >= min && value <= max) return;
            // Keeps what follows the last '.' or ']': "$.goals[2].amount" gives "amount", and
            // "$.ingameBoosterCost.Dynamite" gives "Dynamite".
            var member = path[(path.LastIndexOfAny(['.', ']']) + 1)..];
            var range = max == int.MaxValue ? $"at least {min}" : $"{min}..{max}";
            throw Fail($"{member} must be {range}, found {value}{(why == null ? "" : "; " + why)}", path);
        }

        /// <summary>
        /// A member the document left out still has its class default here, so a level without
        /// "width" arrives with 0 and fails the range check as if 0 had been written.
        /// </summary>
        private void ValidateLevel(Level level)
        {
            var m = LevelResourcePattern().Match(resource);
            // The id is compared only when the resource is named like a numbered level, so text
            // read under another name may carry any id.
            if (m.Success)
            {
                // Digits too large for an int throw OverflowException here, which Read turns into
                // a LevelDataException.
                var number = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                if (level.id != number)
                    throw Fail($"id is {level.id} but this is level {number}", "$.id");
            }
            InRange(level.width, 1, DataLimits.MaxBoardSide, "$.width");
            InRange(level.height, 1, DataLimits.MaxBoardSide, "$.height");
            // The sides are checked first, so two negative sides cannot multiply to a matching
            // count; the product is taken as long so that it cannot overflow. Code that computes x
            // + y × width relies on this equality.
            long cells = (long)level.width * level.height;
            if (level.tiles.Count != cells)
                throw Fail($"tiles has {level.tiles.Count} cells but width × height is {level.width} × {level.height} = {cells}", "$.tiles");
            InRange(level.limit, 1, DataLimits.MaxLimit, "$.limit");
            InRange(level.penalty, 0, DataLimits.MaxLimit, "$.penalty");
            InRange(level.score1, 0, DataLimits.MaxScore, "$.score1");
            InRange(level.score2, 0, DataLimits.MaxScore, "$.score2");
            InRange(level.score3, 0, DataLimits.MaxScore, "$.score3");
            InRange(level.collectableChance, 0, DataLimits.MaxCollectableChance, "$.collectableChance",
                "at 100 the board never comes to rest");
            if (level.availableColors.Count == 0)
                throw Fail("availableColors is empty; random and refill cubes need at least one colour", "$.availableColors");
            // The map of a new Level starts empty and BoosterMap adds only the keys the document
            // lists, so a gap is still visible here and the message can name each missing booster.
            var missing = System.Enum.GetValues<BoosterType>().Where(t => !level.availableBoosters.ContainsKey(t)).ToList();
            if (missing.Count > 0)
                throw Fail($"availableBoosters lacks {string.Join(", ", missing)}; every level lists all four", "$.availableBoosters");
            // Without a goal the first tap would win the level.
            if (level.goals.Count == 0) throw Fail("goals is empty; a level needs at least one goal", "$.goals");
            for (var i = 0; i < level.goals.Count; i++)
            {
                var at = $"$.goals[{i}]";
                switch (level.goals[i])
                {
                    case ReachScoreGoal g:
                        InRange(g.score, 1, DataLimits.MaxScore, at + ".score");
                        break;
                    // Guarded cases stand before the plain case of the same class, so a type that
                    // can never count is refused before its amount is looked at.
                    case CollectBlockGoal g when g.blockType is BlockType.RandomBlock or BlockType.Empty:
                        throw Fail($"{g.blockType} can never be collected", at + ".blockType");
                    case CollectBlockGoal g:
                        InRange(g.amount, 1, DataLimits.MaxGoalAmount, at + ".amount");
                        break;
                    case CollectBlockerGoal g when g.blockerType == BlockerType.None:
                        throw Fail("None can never be broken", at + ".blockerType");
                    case CollectBlockerGoal g:
                        InRange(g.amount, 1, DataLimits.MaxGoalAmount, at + ".amount");
                        break;
                }
            }
        }

        // A goal the board can never give would leave the player to run out of moves whatever
        // they do: what never refills (balls, stones, ice, ducks without a chance, colours the
        // level does not drop) must be on the board in the numbers asked.
        public void CheckGoalsReachable(Level level)
        {
            // Stops at the first goal that cannot be met; the index goes into the path, so the
            // second goal is reported at $.goals[1].
            for (var i = 0; i < level.goals.Count; i++) CheckReachable(level, level.goals[i], $"$.goals[{i}]");
        }

        /// <summary>
        /// Returns quietly when the goal can be met. A kind of goal with no case here, such as a
        /// score goal, passes unchecked.
        /// </summary>
        private void CheckReachable(Level level, Goal goal, string at)
        {
            switch (goal)
            {
                // Block1 to Block6 have the values 0 to 5, so this comparison picks the six
                // colours and leaves out RandomBlock (6) and all after it.
                case CollectBlockGoal g when g.blockType <= BlockType.Block6:
                {
                    // A colour that can drop has no upper bound, so the board need not be counted.
                    // Otherwise only cubes placed in that colour count: RandomBlock cells draw
                    // from availableColors and cannot produce it.
                    if (level.availableColors.Contains((ColorBlockType)(int)g.blockType)) return;
                    var onBoard = CountTiles(level, g.blockType);
                    if (onBoard < g.amount)
                        throw Fail($"goal asks for {g.amount} {g.blockType} but {g.blockType} is not in availableColors and the board holds {onBoard}", at + ".amount");
                    return;
                }
                case CollectBlockGoal { blockType: BlockType.Collectable } g:
                {
                    // With any chance above 0 refills can keep bringing collectables; at 0 only
                    // those placed on the board exist.
                    if (level.collectableChance > 0) return;
                    var onBoard = CountTiles(level, BlockType.Collectable);
                    if (onBoard < g.amount)
                        throw Fail($"goal asks for {g.amount} ducks but the board holds {onBoard} and collectableChance is 0", at + ".amount");
                    return;
                }
                case CollectBlockGoal { blockType: BlockType.Ball or BlockType.Stone } g:
                {
                    var onBoard = CountTiles(level, g.blockType);
                    if (onBoard < g.amount)
                        throw Fail($"goal asks for {g.amount} {g.blockType} but the board holds {onBoard}", at + ".amount");
                    return;
                }
                case CollectBlockerGoal { blockerType: BlockerType.Ice } g:
                {
                    // Ice is a property of the cell, so it counts under blocks and boosters alike,
                    // but not on a hole, which is outside the playing field.
                    var onBoard = 0;
                    foreach (var t in level.tiles)
                        if (t.blockerType == BlockerType.Ice && t is not BlockTile { type: BlockType.Empty }) onBoard++;
                    if (onBoard < g.amount)
                        throw Fail($"goal asks for {g.amount} ice but the board holds {onBoard}", at + ".amount");
                    return;
                }
            }
        }

        /// <summary>
        /// Counts by the type written in the level, so a RandomBlock cell counts as RandomBlock and
        /// not as a colour it may turn into. Booster tiles are never counted.
        /// </summary>
        private static int CountTiles(Level level, BlockType type)
        {
            var n = 0;
            foreach (var t in level.tiles)
                if (t is BlockTile b && b.type == type) n++;
            return n;
        }

        /// <summary>
        /// The constructor leaves the plain numbers at 0. Where 0 is allowed the document may omit
        /// the member, but it has to name maxLives, whose minimum is 1.
        /// </summary>
        private void ValidateConfiguration(GameConfiguration c)
        {
            InRange(c.maxLives, 1, DataLimits.MaxLives, "$.maxLives", "with no lives no level can start");
            InRange(c.timeToNextLife, 0, DataLimits.MaxTimeToNextLife, "$.timeToNextLife");
            InRange(c.livesRefillCost, 0, DataLimits.MaxCoins, "$.livesRefillCost");
            InRange(c.initialCoins, 0, DataLimits.MaxCoins, "$.initialCoins");
            InRange(c.numExtraMoves, 0, DataLimits.MaxExtra, "$.numExtraMoves");
            InRange(c.extraMovesCost, 0, DataLimits.MaxCoins, "$.extraMovesCost");
            InRange(c.extraMovesCost2, 0, DataLimits.MaxCoins, "$.extraMovesCost2");
            InRange(c.extraMovesCost3, 0, DataLimits.MaxCoins, "$.extraMovesCost3");
            InRange(c.extraMovesCost4, 0, DataLimits.MaxCoins, "$.extraMovesCost4");
            InRange(c.numExtraTime, 0, DataLimits.MaxExtra, "$.numExtraTime");
            InRange(c.extraTimeCost, 0, DataLimits.MaxCoins, "$.extraTimeCost");
            InRange(c.defaultTileScore, 0, DataLimits.MaxTileScore, "$.defaultTileScore");
            for (var i = 0; i < c.tileScoreOverrides.Count; i++)
                InRange(c.tileScoreOverrides[i].score, 0, DataLimits.MaxTileScore, $"$.tileScoreOverrides[{i}].score");
            // The map holds the constructor's defaults merged with the document's entries, so
            // defaults are checked too. The path uses the object form of the map even if the
            // document wrote Key/Value entries.
            foreach (var (type, n) in c.boosterNeededMatches)
                InRange(n, DataLimits.MinBoosterMatches, DataLimits.MaxBoosterMatches, "$.boosterNeededMatches." + type);
            foreach (var (type, n) in c.ingameBoosterAmount)
                InRange(n, 1, DataLimits.MaxExtra, "$.ingameBoosterAmount." + type);
            foreach (var (type, n) in c.ingameBoosterCost)
                InRange(n, 0, DataLimits.MaxCoins, "$.ingameBoosterCost." + type);
        }
    }
}
