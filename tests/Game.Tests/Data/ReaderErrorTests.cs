/*
 * Feeds faulty level and configuration JSON to LevelReader and checks the LevelDataException it
 * throws: resource name, problem text and JSON path. Two tables hold the bad inputs, and one
 * theory per table runs its rows. Level rows are mostly built with Fixtures.Level, which starts
 * from a valid level and swaps single members, so the rest of the document stays valid around the
 * fault. The separate facts pin what the tables leave loose, such as the full message, the line
 * and column of a syntax error and the quoting of odd names. The tests share no changing state and
 * can run in any order.
 */
using Mosswick.Game.Common;
using static Mosswick.Game.Tests.Data.Fixtures;

namespace Mosswick.Game.Tests.Data;

/// <summary>Every fault fails the whole reading with one line naming the resource and the JSON path.</summary>
public class ReaderErrorTests
{
    /// <summary>
    /// Each row is the JSON text, a fragment the problem must contain and the exact path. For
    /// broken syntax the path is the last place the reader reached, so {"id": 1, cut off after the
    /// comma gives $.id. Elements count from zero, so the second tile is $.tiles[1]. A missing
    /// $type, Key or Value is blamed on the element that lacks it. A number left out reads as 0 and
    /// fails its range check: Level(("height", null)) drops height, and 0 lies outside 1..12.
    /// </summary>
    public static TheoryData<string, string, string> BadLevels => new()
    {
        // syntax: strict JSON, and the path says how far the reader got
        { "", "the file is empty; it must hold one JSON object", "$" },
        { """{"id": 1,""", "invalid JSON", "$.id" },
        { Level(("tiles", $"[{Block("\"Block1\"")}, {Block("\"Block2\"")},]")), "invalid JSON", "$.tiles[1]" },
        { Level(("limit", "10 // moves")), "invalid JSON", "$.limit" },
        { """{"width": 2, "width": 3}""", "member \"width\" appears twice", "$.width" },
        { Level(("tiles", $"[{Block("\"Block1\", \"type\": \"Block2\"")}, {Block("\"Block1\"")}]")), "member \"type\" appears twice", "$.tiles[0].type" },
        { "[]", "expected a level object, found an array", "$" },

        // members of the wrong JSON kind
        { Level(("width", "\"2\"")), "expected an integer, found the string \"2\"", "$.width" },
        { Level(("limit", "2.5")), "expected a 32-bit integer, found 2.5", "$.limit" },
        { Level(("limit", "3000000000")), "expected a 32-bit integer, found 3000000000", "$.limit" },
        { Level(("penalty", "null")), "expected an integer, found null", "$.penalty" },
        { Level(("awardBoostersWithRemainingMoves", "1")), "expected true or false, found the number 1", "$.awardBoostersWithRemainingMoves" },
        { Level(("goals", "null")), "expected an array, found null", "$.goals" },
        { Level(("goals", "{}")), "expected an array, found an object", "$.goals" },
        { Level(("tiles", $"[{Block("\"Block1\"", ", \"showInTutorial\": \"yes\"")}, {Block("\"Block1\"")}]")), "expected true or false, found the string \"yes\"", "$.tiles[0].showInTutorial" },

        // enumerations: exact names or defined numbers
        { Level(("tiles", $"[{Block("\"Block1\"")}, {Block("\"Block9\"")}]")), "unknown BlockType \"Block9\"", "$.tiles[1].type" },
        { Level(("tiles", $"[{Block("\"block1\"")}, {Block("\"Block1\"")}]")), "unknown BlockType \"block1\"", "$.tiles[0].type" },
        { Level(("tiles", $"[{Block("\"3\"")}, {Block("\"Block1\"")}]")), "unknown BlockType \"3\"", "$.tiles[0].type" },
        { Level(("tiles", $"[{Block("\"Block1, Block2\"")}, {Block("\"Block1\"")}]")), "unknown BlockType \"Block1, Block2\"", "$.tiles[0].type" },
        { Level(("tiles", $"[{Block("42")}, {Block("\"Block1\"")}]")), "BlockType has no value 42", "$.tiles[0].type" },
        { Level(("tiles", $"[{Block("-1")}, {Block("\"Block1\"")}]")), "BlockType has no value -1", "$.tiles[0].type" },
        { Level(("tiles", $"[{Block("true")}, {Block("\"Block1\"")}]")), "expected a BlockType name or number, found true", "$.tiles[0].type" },
        { Level(("limitType", "\"Seconds\"")), "unknown LimitType \"Seconds\"", "$.limitType" },
        { Level(("availableColors", """["ColorBlock1", "Block2"]""")), "unknown ColorBlockType \"Block2\"", "$.availableColors[1]" },
        { Level(("tiles", $"[{Block("\"Block1\"", ", \"blockerType\": \"Frost\"")}, {Block("\"Block1\"")}]")), "unknown BlockerType \"Frost\"", "$.tiles[0].blockerType" },
        { Level(("awardedBoosterType", "7")), "BoosterType has no value 7", "$.awardedBoosterType" },

        // "$type" of abstract elements
        { Level(("tiles", """[{"type": "Block1"}, {"type": "Block1"}]""")), "LevelTile element has no \"$type\"", "$.tiles[0]" },
        { Level(("tiles", $$"""[{{Block("\"Block1\"")}}, {"$type": "{{Ns}}Block", "type": "Block1"}]""")), "\"$type\" \"Mosswick.Game.Common.Block\" names no class", "$.tiles[1].$type" },
        { Level(("tiles", $$"""[{{Block("\"Block1\"")}}, {"$type": "BlockTile", "type": "Block1"}]""")), "\"$type\" \"BlockTile\" names no class", "$.tiles[1].$type" },
        { Level(("tiles", $$"""[{{Block("\"Block1\"")}}, {"$type": "{{Ns}}ReachScoreGoal", "score": 5}]""")), "\"$type\" Mosswick.Game.Common.ReachScoreGoal is not a LevelTile", "$.tiles[1].$type" },
        { Level(("tiles", $$"""[{{Block("\"Block1\"")}}, {"$type": "{{Ns}}LevelTile"}]""")), "\"$type\" Mosswick.Game.Common.LevelTile is abstract; use BlockTile or BoosterTile", "$.tiles[1].$type" },
        { Level(("tiles", $$"""[{{Block("\"Block1\"")}}, {"$type": 1}]""")), "\"$type\" must be a class name string, found the number 1", "$.tiles[1].$type" },
        { Level(("tiles", $$"""[{{Block("\"Block1\"")}}, "Block1"]""")), "expected a LevelTile object, found the string \"Block1\"", "$.tiles[1]" },
        { Level(("goals", $$"""[{"$type": "{{Ns}}BlockTile"}]""")), "\"$type\" Mosswick.Game.Common.BlockTile is not a Goal", "$.goals[0].$type" },
        { Level(("goals", $$"""[{"$type": "{{Ns}}Goal"}]""")), "is abstract; use ReachScoreGoal or CollectBlockGoal or CollectBlockerGoal", "$.goals[0].$type" },
        { Level(("goals", $$"""[{"$type": "{{Ns}}CollectBlockGoal", "blockType": "Block2", "amount": "5"}]""")), "expected an integer, found the string \"5\"", "$.goals[0].amount" },
        { Level(("$type", $"\"{Ns}GameConfiguration\"")), "\"$type\" \"Mosswick.Game.Common.GameConfiguration\" does not name Level", "$.$type" },

        // maps keyed by booster type, both forms
        { Level(("availableBoosters", """{"HorizontalBomb": true, "VerticalBomb": true, "Dynamite": true, "Rocket": true}""")), "unknown BoosterType \"Rocket\"", "$.availableBoosters.Rocket" },
        { Level(("availableBoosters", """{"HorizontalBomb": 1, "VerticalBomb": true, "Dynamite": true, "ColorBomb": true}""")), "expected true or false, found the number 1", "$.availableBoosters.HorizontalBomb" },
        { Level(("availableBoosters", "true")), "expected an object or an array of Key/Value entries, found true", "$.availableBoosters" },
        { Level(("availableBoosters", """[{"Key": "Dynamite"}]""")), "entry has no \"Value\"", "$.availableBoosters[0]" },
        { Level(("availableBoosters", """[{"Value": true}]""")), "entry has no \"Key\"", "$.availableBoosters[0]" },
        { Level(("availableBoosters", """[{"Key": "Dynamite", "Value": true}, {"Key": 2, "Value": false}]""")), "BoosterType Dynamite is listed twice", "$.availableBoosters[1].Key" },
        { Level(("availableBoosters", """[{"Key": "Disco", "Value": true}]""")), "unknown BoosterType \"Disco\"", "$.availableBoosters[0].Key" },
        { Level(("availableBoosters", """[["Dynamite", true]]""")), "expected a Key/Value entry, found an array", "$.availableBoosters[0]" },

        // data the board could not play
        { Level(("width", "3")), "tiles has 2 cells but width × height is 3 × 1 = 3", "$.tiles" },
        { Level(("width", "0"), ("tiles", "[]")), "width must be 1..12, found 0", "$.width" },
        { Level(("height", null)), "height must be 1..12, found 0", "$.height" },
        { Level(("limit", null)), "limit must be 1..1000, found 0", "$.limit" },
        { Level(("penalty", "-2")), "penalty must be 0..1000, found -2", "$.penalty" },
        { Level(("collectableChance", "100")), "collectableChance must be 0..99, found 100; at 100 the board never comes to rest", "$.collectableChance" },
        { Level(("availableColors", "[]")), "availableColors is empty", "$.availableColors" },
        { Level(("availableBoosters", """{"HorizontalBomb": true, "Dynamite": false}""")), "availableBoosters lacks VerticalBomb, ColorBomb", "$.availableBoosters" },
        { Level(("availableBoosters", null)), "availableBoosters lacks HorizontalBomb, VerticalBomb, Dynamite, ColorBomb", "$.availableBoosters" },
        { Level(("goals", $$"""[{"$type": "{{Ns}}CollectBlockGoal", "blockType": "RandomBlock", "amount": 5}]""")), "RandomBlock can never be collected", "$.goals[0].blockType" },
        { Level(("goals", $$"""[{"$type": "{{Ns}}ReachScoreGoal", "score": 10}, {"$type": "{{Ns}}CollectBlockGoal", "blockType": "Empty", "amount": 5}]""")), "Empty can never be collected", "$.goals[1].blockType" },
        { Level(("goals", $$"""[{"$type": "{{Ns}}CollectBlockerGoal", "amount": 5}]""")), "None can never be broken", "$.goals[0].blockerType" },
        { Level(("goals", $$"""[{"$type": "{{Ns}}CollectBlockGoal", "blockType": "Block1"}]""")), "amount must be 1..10000, found 0", "$.goals[0].amount" },
        { Level(("goals", $$"""[{"$type": "{{Ns}}ReachScoreGoal"}]""")), "score must be 1..100000000, found 0", "$.goals[0].score" },
    };

    /// <summary>
    /// The base level is 2 wide and 1 high with two tiles, so one change is often enough to break
    /// it: width 3 asks for 3 × 1 = 3 cells against the 2 tiles still listed. The row with width 0
    /// also empties tiles, so that the cell count agrees at 0 and the range check is what refuses
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_faulty_level_fails_with_its_resource_problem_and_path(string json, string problem, string path)
    {
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadLevel("Levels/1", json));
        Assert.Equal("Levels/1", ex.ResourceName);
        // A fragment is enough here, since syntax errors and some others carry further detail
        // around it; the path is compared whole.
        Assert.Contains(problem, ex.Problem);
        Assert.Equal(path, ex.JsonPath);
        Assert.StartsWith("Levels/1: ", ex.Message);
        // The path closes the message and the text holds no line feed, so it can be shown as a
        // single line wherever it is reported.
        Assert.EndsWith(" at " + path, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void The_message_reads_as_one_line_with_resource_and_path()
    {
        // The override replaces the whole tiles array, so its first element must be valid for the
        // error to land on index 1.
        var json = Level(("id", "7"), ("tiles", $"[{Block("\"Block1\"")}, {Block("\"Block9\"")}]"));
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadLevel("Levels/7", json));
        Assert.Equal("Levels/7: unknown BlockType \"Block9\" at $.tiles[1].type", ex.Message);
    }

    [Fact]
    public void A_level_file_must_carry_its_own_number_as_id()
    {
        // The number in the resource name Levels/3 is compared with id, so a level copied to
        // another number without a new id is refused.
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadLevel("Levels/3", Level(("id", "4"))));
        Assert.Equal("Levels/3: id is 4 but this is level 3 at $.id", ex.Message);
        // other resource names carry no number to compare with
        Assert.Equal(4, LevelReader.ReadLevel("test level", Level(("id", "4"))).id);
    }

    [Fact]
    public void A_syntax_error_gives_its_line_and_column()
    {
        var json = "{\n  \"id\": 1,\n  \"width\": 2 3\n}";
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadLevel("Levels/1", json));
        Assert.StartsWith("invalid JSON (line 3, column 14): ", ex.Problem);
        // The path stays at width, since the stray value comes before any other member begins.
        Assert.Equal("$.width", ex.JsonPath);
        // IsAssignableFrom also accepts a subclass, as System.Text.Json can throw a type derived
        // from JsonException.
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(ex.InnerException);
    }

    [Fact]
    public void Odd_member_names_are_quoted_in_the_path()
    {
        // The second "my key" is refused as a duplicate, which gives an error whose path ends in
        // that name. The space keeps the name from being written after a dot, so it goes in
        // brackets and single quotes.
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadLevel("x", """{"my key": 1, "my key": 2}"""));
        Assert.Equal("$['my key']", ex.JsonPath);
    }

    /// <summary>
    /// A row can hold a single member, because a configuration may leave the others out. Names are
    /// checked against the enumeration of the element's own class: "Ball" passes in the BlockScore
    /// at index 0 and is unknown in the BlockerScore at index 1, so the path ends in [1].type. A
    /// map written as an object puts the key in the path, as in $.ingameBoosterCost.Dynamite, while
    /// one written as Key/Value entries gives an index and the entry's member, as in
    /// $.boosterNeededMatches[0].Value.
    /// </summary>
    public static TheoryData<string, string, string> BadConfigurations => new()
    {
        { """{"maxLives": "5"}""", "expected an integer, found the string \"5\"", "$.maxLives" },
        { """{"tileScoreOverrides": {}}""", "expected an array, found an object", "$.tileScoreOverrides" },
        { $$"""{"tileScoreOverrides": [{"$type": "{{Ns}}BlockTile", "score": 5}]}""", "\"$type\" Mosswick.Game.Common.BlockTile is not a TileScoreOverride", "$.tileScoreOverrides[0].$type" },
        { """{"tileScoreOverrides": [{"type": "Ball", "score": 5}]}""", "TileScoreOverride element has no \"$type\"", "$.tileScoreOverrides[0]" },
        { $$"""{"tileScoreOverrides": [{"$type": "{{Ns}}BlockScore", "type": "Ball", "score": 5}, {"$type": "{{Ns}}BlockerScore", "type": "Ball", "score": 5}]}""", "unknown BlockerType \"Ball\"", "$.tileScoreOverrides[1].type" },
        { $$"""{"tileScoreOverrides": [{"$type": "{{Ns}}BoosterScore", "type": 4, "score": 5}]}""", "BoosterType has no value 4", "$.tileScoreOverrides[0].type" },
        { """{"boosterNeededMatches": [{"Key": "Dynamite", "Value": "6"}]}""", "expected an integer, found the string \"6\"", "$.boosterNeededMatches[0].Value" },
        { """{"ingameBoosterCost": {"Dynamite": 1.5}}""", "expected a 32-bit integer, found 1.5", "$.ingameBoosterCost.Dynamite" },
        { """{"ingameBoosterAmount": {"dynamite": 2}}""", "unknown BoosterType \"dynamite\"", "$.ingameBoosterAmount.dynamite" },
        { $$"""{"$type": "{{Ns}}Level"}""", "does not name GameConfiguration", "$.$type" },
        { "{} {}", "invalid JSON", "$" },
        { "null", "expected a configuration object, found null", "$" },
    };

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public void A_faulty_configuration_fails_with_problem_and_path(string json, string problem, string path)
    {
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadConfiguration("game_configuration", json));
        // Some rows give just the end of the problem: "does not name GameConfiguration" leaves out
        // the class name that the reader quotes before it.
        Assert.Contains(problem, ex.Problem);
        Assert.Equal(path, ex.JsonPath);
        Assert.StartsWith("game_configuration: ", ex.Message);
    }
}
