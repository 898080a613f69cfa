/*
 * Checks that well-formed level and configuration JSON turns into the expected records, with
 * defaults filled in for what the text leaves out. Most level tests build a document with the
 * Level fixture from name and value pairs, where each value is raw JSON text, pass it through Read
 * and compare fields of the result. Configuration tests hand literal JSON to
 * LevelReader.ReadConfiguration and compare its booster maps with ones made by Booster. The tests
 * share no state of their own, so they need no particular order.
 */
using Mosswick.Game.Common;
using static Mosswick.Game.Tests.Data.Fixtures;

namespace Mosswick.Game.Tests.Data;

/// <summary>What a well-formed document reads into.</summary>
public class ReaderFormatTests
{
    /// <summary>
    /// Level names the record here, while Level(...) with arguments in the tests calls the fixture
    /// method that using static brings in.
    /// </summary>
    private static Level Read(string json) => LevelReader.ReadLevel("test", json);

    /// <summary>
    /// Most values differ from the defaults pinned in Members_left_out_keep_their_defaults (Time
    /// instead of Moves, Dynamite instead of HorizontalBomb, 15 instead of 0), so a member the
    /// reader skipped shows up as a wrong value.
    /// </summary>
    [Fact]
    public void A_full_level_reads_every_member()
    {
        // Text values carry their own escaped quotes because the pairs are pasted in as raw JSON.
        // Ns goes in front of a bare class name to form the $type that selects the goal or tile
        // class. In the $$ strings single braces are literal and only doubled ones interpolate.
        var json = Level(
            ("id", "12"),
            ("width", "2"),
            ("height", "2"),
            ("limitType", "\"Time\""),
            ("limit", "90"),
            ("penalty", "5"),
            ("goals", $$"""
                [{"$type": "{{Ns}}ReachScoreGoal", "score": 800},
                 {"$type": "{{Ns}}CollectBlockGoal", "blockType": "Ball", "amount": 4},
                 {"$type": "{{Ns}}CollectBlockerGoal", "blockerType": "Ice", "amount": 2}]
                """),
            ("availableColors", """["ColorBlock3", "ColorBlock3", "ColorBlock6"]"""),
            ("score1", "100"), ("score2", "200"), ("score3", "300"),
            ("awardBoostersWithRemainingMoves", "true"),
            ("awardedBoosterType", "\"Dynamite\""),
            ("collectableChance", "15"),
            ("availableBoosters", """{"HorizontalBomb": true, "VerticalBomb": false, "Dynamite": true, "ColorBomb": false}"""),
            ("tiles", $$"""
                [{{Block("\"Block6\"", ", \"showInTutorial\": true")}},
                 {{Block("\"Empty\"", ", \"blockerType\": \"Ice\"")}},
                 {"$type": "{{Ns}}BoosterTile", "type": "ColorBomb", "blockerType": "Ice"},
                 {{Block("\"Collectable\"")}}]
                """));
        var level = Read(json);

        Assert.Equal((12, 2, 2), (level.id, level.width, level.height));
        Assert.Equal((LimitType.Time, 90, 5), (level.limitType, level.limit, level.penalty));
        Assert.Equal((100, 200, 300), (level.score1, level.score2, level.score3));
        Assert.True(level.awardBoostersWithRemainingMoves);
        Assert.Equal(BoosterType.Dynamite, level.awardedBoosterType);
        Assert.Equal(15, level.collectableChance);
        // ColorBlock3 is listed twice on purpose: the colours are a list in document order, and
        // repeats must not be merged.
        Assert.Equal([ColorBlockType.ColorBlock3, ColorBlockType.ColorBlock3, ColorBlockType.ColorBlock6], level.availableColors);
        Assert.Equal(
            new Dictionary<BoosterType, bool>
            {
                [BoosterType.HorizontalBomb] = true, [BoosterType.VerticalBomb] = false,
                [BoosterType.Dynamite] = true, [BoosterType.ColorBomb] = false,
            },
            level.availableBoosters);

        Assert.Equal(4, level.tiles.Count);
        // The first tile names no blockerType and the second no showInTutorial, so these two also
        // show None and false being filled in beside members that were given.
        var t0 = Assert.IsType<BlockTile>(level.tiles[0]);
        Assert.Equal((BlockType.Block6, true, BlockerType.None), (t0.type, t0.showInTutorial, t0.blockerType));
        var t1 = Assert.IsType<BlockTile>(level.tiles[1]);
        Assert.Equal((BlockType.Empty, false, BlockerType.Ice), (t1.type, t1.showInTutorial, t1.blockerType));
        var t2 = Assert.IsType<BoosterTile>(level.tiles[2]);
        Assert.Equal((BoosterType.ColorBomb, BlockerType.Ice), (t2.type, t2.blockerType));
        Assert.Equal(BlockType.Collectable, Assert.IsType<BlockTile>(level.tiles[3]).type);

        Assert.Equal(800, Assert.IsType<ReachScoreGoal>(level.goals[0]).score);
        var g1 = Assert.IsType<CollectBlockGoal>(level.goals[1]);
        Assert.Equal((BlockType.Ball, 4), (g1.blockType, g1.amount));
        var g2 = Assert.IsType<CollectBlockerGoal>(level.goals[2]);
        Assert.Equal((BlockerType.Ice, 2), (g2.blockerType, g2.amount));
    }

    /// <summary>
    /// Holds one document written with quoted names and one written with bare numbers to the same
    /// expectations. Renumbering any of these enumerations makes the second document fail.
    /// </summary>
    [Fact]
    public void Enumeration_numbers_read_the_same_as_names()
    {
        // The arguments are raw JSON, so a name needs its quotes and a number has none. booster is
        // used twice, as the awarded booster and as the type of the second tile.
        static string Doc(string type, string blocker, string limitType, string color, string booster, string goalType) => Level(
            ("width", "2"), ("height", "1"),
            ("limitType", limitType),
            ("availableColors", $"[{color}]"),
            ("awardedBoosterType", booster),
            ("goals", $$"""[{"$type": "{{Ns}}CollectBlockGoal", "blockType": {{goalType}}, "amount": 3}]"""),
            ("tiles", $$"""[{{Block(type, $", \"blockerType\": {blocker}")}}, {"$type": "{{Ns}}BoosterTile", "type": {{booster}}}]"""));

        var byName = Read(Doc("\"Block4\"", "\"Ice\"", "\"Time\"", "\"ColorBlock3\"", "\"ColorBomb\"", "\"Collectable\""));
        // In argument order: 3 is Block4, 1 is Ice, 1 is Time, 2 is ColorBlock3, 3 is ColorBomb
        // and 10 is Collectable.
        var byNumber = Read(Doc("3", "1", "1", "2", "3", "10"));

        foreach (var level in new[] { byName, byNumber })
        {
            var tile = Assert.IsType<BlockTile>(level.tiles[0]);
            Assert.Equal(BlockType.Block4, tile.type);
            Assert.Equal(BlockerType.Ice, tile.blockerType);
            Assert.Equal(BoosterType.ColorBomb, Assert.IsType<BoosterTile>(level.tiles[1]).type);
            Assert.Equal(LimitType.Time, level.limitType);
            Assert.Equal([ColorBlockType.ColorBlock3], level.availableColors);
            Assert.Equal(BoosterType.ColorBomb, level.awardedBoosterType);
            Assert.Equal(BlockType.Collectable, Assert.IsType<CollectBlockGoal>(level.goals[0]).blockType);
        }
    }

    /// <summary>
    /// Covers defaults at two depths: members missing from the level itself, and members missing
    /// from tiles that state nothing but their class. Changing a default changes what such a
    /// document loads as, and fails here.
    /// </summary>
    [Fact]
    public void Members_left_out_keep_their_defaults()
    {
        // the fixture names only id, size, limit, colours, boosters, tiles and one goal; one tile names only $type
        var level = Read(Level(("tiles", $$"""[{"$type": "{{Ns}}BlockTile"}, {"$type": "{{Ns}}BoosterTile"}]""")));
        Assert.Equal(LimitType.Moves, level.limitType);
        Assert.Equal(0, level.penalty);
        Assert.Equal((0, 0, 0), (level.score1, level.score2, level.score3));
        Assert.False(level.awardBoostersWithRemainingMoves);
        Assert.Equal(BoosterType.HorizontalBomb, level.awardedBoosterType);
        Assert.Equal(0, level.collectableChance);
        var block = Assert.IsType<BlockTile>(level.tiles[0]);
        Assert.Equal((BlockType.Block1, false, BlockerType.None), (block.type, block.showInTutorial, block.blockerType));
        var booster = Assert.IsType<BoosterTile>(level.tiles[1]);
        Assert.Equal((BoosterType.HorizontalBomb, BlockerType.None), (booster.type, booster.blockerType));
    }

    /// <summary>
    /// Each stray member would spoil the result if it were matched: "Width" holds text, "LIMIT"
    /// would turn 10 into 99 and "Type" would turn Block2 into Block3. showInTutorial belongs to
    /// block tiles, so on a booster its text value is passed over too.
    /// </summary>
    [Fact]
    public void Unknown_members_are_ignored_and_names_are_case_sensitive()
    {
        var level = Read(Level(
            ("Width", "\"not a number\""),
            ("comment", """{"anything": [1, 2, null]}"""),
            ("LIMIT", "99"),
            ("tiles", $$"""
                [{"$type": "{{Ns}}BlockTile", "type": "Block2", "Type": "Block3", "note": "x"},
                 {"$type": "{{Ns}}BoosterTile", "type": "Dynamite", "showInTutorial": "not read on a booster"}]
                """)));
        // 2 and 10 are the fixture's own width and limit, left in place by the differently cased
        // members.
        Assert.Equal(2, level.width);
        Assert.Equal(10, level.limit);
        Assert.Equal(BlockType.Block2, Assert.IsType<BlockTile>(level.tiles[0]).type);
        Assert.Equal(BoosterType.Dynamite, Assert.IsType<BoosterTile>(level.tiles[1]).type);
    }

    /// <summary>
    /// With $type last, the class is not yet known when the first members go by, so a reader that
    /// builds the element in a single forward pass would fail here.
    /// </summary>
    [Fact]
    public void Type_member_may_stand_anywhere_in_its_element()
    {
        var level = Read(Level(
            ("goals", $$"""[{"amount": 9, "blockType": "Stone", "$type": "{{Ns}}CollectBlockGoal"}]"""),
            ("tiles", $$"""[{"type": "Stone", "$type": "{{Ns}}BlockTile"}, {"type": "VerticalBomb", "$type": "{{Ns}}BoosterTile"}]""")));
        Assert.Equal(BlockType.Stone, Assert.IsType<BlockTile>(level.tiles[0]).type);
        Assert.Equal(BoosterType.VerticalBomb, Assert.IsType<BoosterTile>(level.tiles[1]).type);
        var goal = Assert.IsType<CollectBlockGoal>(level.goals[0]);
        Assert.Equal((BlockType.Stone, 9), (goal.blockType, goal.amount));
    }

    /// <summary>
    /// The root needs no $type, as the other documents show, but one that names the record being
    /// read does no harm.
    /// </summary>
    [Fact]
    public void A_root_type_naming_the_record_itself_is_accepted()
    {
        Assert.Equal(2, Read(Level(("$type", $"\"{Ns}Level\""))).width);
        Assert.Equal(4, LevelReader.ReadConfiguration("c", $$"""{"$type": "{{Ns}}GameConfiguration", "maxLives": 4}""").maxLives);
    }

    /// <summary>
    /// A booster map may be an object keyed by name or an array of pairs. The array mixes a named
    /// key, a numeric key (1 is VerticalBomb), Value ahead of Key and an extra member.
    /// </summary>
    [Fact]
    public void Both_map_forms_read_alike()
    {
        var asObject = Read(Level(("availableBoosters",
            """{"HorizontalBomb": false, "VerticalBomb": true, "Dynamite": false, "ColorBomb": true}""")));
        var asArray = Read(Level(("availableBoosters",
            """[{"Key": "HorizontalBomb", "Value": false}, {"Key": 1, "Value": true}, {"Value": false, "Key": "Dynamite"}, {"Key": "ColorBomb", "Value": true, "extra": 0}]""")));
        Assert.Equal(asObject.availableBoosters, asArray.availableBoosters);
        // Equality alone would also hold if both forms were ignored, so two entries are checked by
        // value.
        Assert.True(asArray.availableBoosters[BoosterType.VerticalBomb]);
        Assert.False(asArray.availableBoosters[BoosterType.Dynamite]);
    }

    /// <summary>
    /// Text decoded with Encoding.UTF8.GetString keeps a leading U+FEFF, so the reader has to step
    /// over it as well as the whitespace around the root.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_and_surrounding_whitespace_are_fine()
    {
        Assert.Equal(2, Read("\uFEFF\n  " + Level() + "\n\n").width);
    }

    /// <summary>
    /// The type argument decides which record is read. Goal is refused with NotSupportedException
    /// although goals are built inside a level, because it is not a root record.
    /// </summary>
    [Fact]
    public void The_reader_object_reads_both_records_and_nothing_else()
    {
        var reader = new LevelReader();
        Assert.Equal(2, reader.Read<Level>("test", Level()).width);
        Assert.Equal(3, reader.Read<GameConfiguration>("test", """{"maxLives": 3}""").maxLives);
        Assert.Throws<NotSupportedException>(() => reader.Read<Goal>("test", "{}"));
    }

    // ---- configuration ----

    [Fact]
    public void A_configuration_with_only_its_lives_has_every_other_default()
    {
        // Every configuration in this class names maxLives; the expectations below are for a
        // document that names nothing else.
        var c = LevelReader.ReadConfiguration("game_configuration", """{"maxLives": 1}""");
        Assert.Equal(1, c.maxLives);
        Assert.All(new[]
        {
            c.timeToNextLife, c.livesRefillCost, c.initialCoins, c.numExtraMoves, c.extraMovesCost,
            c.extraMovesCost2, c.extraMovesCost3, c.extraMovesCost4, c.numExtraTime, c.extraTimeCost, c.defaultTileScore,
        }, v => Assert.Equal(0, v));
        Assert.Empty(c.tileScoreOverrides);
        // The maps do not start empty: each has a non-zero entry for all four boosters before the
        // document is applied.
        Assert.Equal(Booster(5, 5, 6, 7), c.boosterNeededMatches);
        Assert.Equal(Booster(1, 1, 1, 1), c.ingameBoosterAmount);
        Assert.Equal(Booster(100, 100, 100, 100), c.ingameBoosterCost);
    }

    [Fact]
    public void A_full_configuration_reads_every_member()
    {
        var c = LevelReader.ReadConfiguration("game_configuration", $$"""
            {
              "maxLives": 5, "timeToNextLife": 1800, "livesRefillCost": 90, "initialCoins": 300,
              "numExtraMoves": 5, "extraMovesCost": 1, "extraMovesCost2": 2, "extraMovesCost3": 3, "extraMovesCost4": 4,
              "numExtraTime": 20, "extraTimeCost": 70, "defaultTileScore": 10,
              "tileScoreOverrides": [
                {"$type": "{{Ns}}BlockScore", "type": "Ball", "score": 20},
                {"$type": "{{Ns}}BlockerScore", "type": "Ice", "score": 25},
                {"$type": "{{Ns}}BoosterScore", "type": "ColorBomb", "score": 50}
              ],
              "boosterNeededMatches": {"HorizontalBomb": 4, "VerticalBomb": 4, "Dynamite": 8, "ColorBomb": 10},
              "ingameBoosterAmount": [{"Key": "Dynamite", "Value": 2}],
              "ingameBoosterCost": {"ColorBomb": 250}
            }
            """);
        Assert.Equal((5, 1800, 90, 300), (c.maxLives, c.timeToNextLife, c.livesRefillCost, c.initialCoins));
        // The four move prices are all different, so a price read into its neighbour's field would
        // be caught.
        Assert.Equal((5, 1, 2, 3, 4), (c.numExtraMoves, c.extraMovesCost, c.extraMovesCost2, c.extraMovesCost3, c.extraMovesCost4));
        Assert.Equal((20, 70, 10), (c.numExtraTime, c.extraTimeCost, c.defaultTileScore));
        // Assert.Collection demands exactly three overrides in document order. score is reachable
        // on the common element type, but type has a different enumeration in each class and needs
        // the exact cast.
        Assert.Collection(c.tileScoreOverrides,
            o => Assert.Equal((BlockType.Ball, 20), (Assert.IsType<BlockScore>(o).type, o.score)),
            o => Assert.Equal((BlockerType.Ice, 25), (Assert.IsType<BlockerScore>(o).type, o.score)),
            o => Assert.Equal((BoosterType.ColorBomb, 50), (Assert.IsType<BoosterScore>(o).type, o.score)));
        Assert.Equal(Booster(4, 4, 8, 10), c.boosterNeededMatches);
        // Only Dynamite was given here, and only ColorBomb in the costs below, so the other
        // entries stay at their defaults of 1 and 100.
        Assert.Equal(Booster(1, 1, 2, 1), c.ingameBoosterAmount);
        Assert.Equal(Booster(100, 100, 100, 250), c.ingameBoosterCost);
    }

    /// <summary>
    /// Three spellings of the same one-entry map, with 3 standing for ColorBomb. Each must turn the
    /// default 5, 5, 6, 7 into 5, 5, 6, 9: entries are laid over the defaults and do not replace
    /// the whole map.
    /// </summary>
    [Theory]
    [InlineData("""{"ColorBomb": 9}""")]
    [InlineData("""[{"Key": "ColorBomb", "Value": 9}]""")]
    [InlineData("""[{"Key": 3, "Value": 9}]""")]
    public void A_map_entry_replaces_only_its_own_default(string map)
    {
        var c = LevelReader.ReadConfiguration("game_configuration", $$"""{"maxLives": 1, "boosterNeededMatches": {{map}}}""");
        Assert.Equal(Booster(5, 5, 6, 9), c.boosterNeededMatches);
    }

    /// <summary>
    /// The changed document has to be read first. If the default map were shared between readings,
    /// its 8 would still be there in the second result, where 6 is expected.
    /// </summary>
    [Fact]
    public void Each_reading_makes_fresh_records()
    {
        var a = LevelReader.ReadConfiguration("c", """{"maxLives": 1, "boosterNeededMatches": {"Dynamite": 8}}""");
        var b = LevelReader.ReadConfiguration("c", """{"maxLives": 1}""");
        Assert.Equal(8, a.boosterNeededMatches[BoosterType.Dynamite]);
        Assert.Equal(6, b.boosterNeededMatches[BoosterType.Dynamite]);
    }

    /// <summary>
    /// Builds an expected map from counts in the order horizontal, vertical, dynamite, color bomb,
    /// so Booster(5, 5, 6, 9) expects 9 for ColorBomb.
    /// </summary>
    private static Dictionary<BoosterType, int> Booster(int h, int v, int d, int c) => new()
    {
        [BoosterType.HorizontalBomb] = h,
        [BoosterType.VerticalBomb] = v,
        [BoosterType.Dynamite] = d,
        [BoosterType.ColorBomb] = c,
    };
}
