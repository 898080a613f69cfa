/*
 * Feeds faulty level and configuration JSON to LevelReader and checks the LevelDataException that
 * comes back. Valid texts come from Level, for levels, and ConfigWith, for configurations, and a
 * test changes or adds one member as raw JSON. The large table checks the path of the fault and
 * passes each message to AssertSafeLine; the smaller tests fix the exact wording, the escaping and
 * the cutting of long text. One last test reads values at their limits and expects no error.
 */
using Mosswick.Game.Common;
using static Mosswick.Game.Tests.Data.Fixtures;

namespace Mosswick.Game.Tests.Data;

/// <summary>
/// Files a designer or a broken disk may hand the reader: each fails with the reader's own error,
/// one short line that names the path and is safe to print or show.
/// </summary>
public class BadFileTests
{
    /// <summary>
    /// Six plain characters, a backslash and "ud800", not the surrogate itself: the JSON reader
    /// meets it as an escape and fails only when it decodes the string.
    /// </summary>
    private const string Surrogate = "\\ud800";
    /// <summary>
    /// The base for configuration cases; it reads without error, so a failure comes from the member
    /// that was added.
    /// </summary>
    private const string Config = """{"maxLives": 5, "timeToNextLife": 60}""";

    /// <summary>
    /// Cuts off the closing brace and adds the members before a new one: "x": 1 gives {"maxLives":
    /// 5, "timeToNextLife": 60, "x": 1}. The text must be valid members without a leading comma,
    /// unless the broken syntax is what the case is about.
    /// </summary>
    private static string ConfigWith(string members) => Config[..^1] + ", " + members + "}";

    /// <summary>
    /// Each row holds a label for the failure message, whether the text is a configuration, the
    /// JSON and the expected path. A bad member name is reported at the object that holds it, as
    /// the name itself cannot be shown; a bad value is reported at its own member. In the last row
    /// "$.x" and 62 times "[0]" make 189 characters, so the path is cut to PathLength and ends in
    /// "…".
    /// </summary>
    public static TheoryData<string, bool, string, string> Faults => new()
    {
        // an escaped lone surrogate, in every kind of place a string can stand
        { "surrogate in a member name", false, Level(("id" + Surrogate, "1")).Replace("\"id\": 1, ", ""), "$" },
        { "surrogate in a nested member name", false, Level(("goals", $$"""[{"$type": "{{Ns}}ReachScoreGoal", "sc{{Surrogate}}ore": 5}]""")), "$.goals[0]" },
        { "surrogate in $type", false, Level(("tiles", $$"""[{"$type": "{{Ns}}Block{{Surrogate}}Tile"}, {{Block("\"Block1\"")}}]""")), "$.tiles[0].$type" },
        { "surrogate in an enum value", false, Level(("tiles", $"[{Block("\"Block1\"")}, {Block($"\"Block{Surrogate}\"")}]")), "$.tiles[1].type" },
        { "surrogate in a booster-map key", false, Level(("availableBoosters", $$"""{"Dyna{{Surrogate}}mite": true}""")), "$.availableBoosters" },
        { "surrogate in an ignored member", false, Level(("note", $"\"{Surrogate}\"")), "$.note" },
        { "surrogate in a configuration map key", true, ConfigWith("\"boosterNeededMatches\": {\"" + Surrogate + "\": 5}"), "$.boosterNeededMatches" },
        { "surrogate in a score $type", true, ConfigWith("\"tileScoreOverrides\": [{\"$type\": \"" + Surrogate + "\"}]"), "$.tileScoreOverrides[0].$type" },
        { "high surrogate escape without its low half", true, ConfigWith($"\"x\": \"\\udc00\\ud800\""), "$.x" },

        // values the game cannot work with
        { "board wider than the screen", false, Level(("width", "19")), "$.width" },
        { "board taller than the screen", false, Level(("height", "19")), "$.height" },
        { "huge board", false, Level(("width", "500"), ("height", "500")), "$.width" },
        { "no goal", false, Level(("goals", "[]")), "$.goals" },
        { "goal amount past its bound", false, Level(("goals", $$"""[{"$type": "{{Ns}}CollectBlockGoal", "blockType": "Block1", "amount": 2000000000}]""")), "$.goals[0].amount" },
        { "star score past its bound", false, Level(("score3", "2147483647")), "$.score3" },
        { "collectables on every refill", false, Level(("collectableChance", "100")), "$.collectableChance" },
        { "no lives", true, """{"maxLives": -1}""", "$.maxLives" },
        { "zero lives", true, """{"maxLives": 0}""", "$.maxLives" },
        { "a tile score that wraps the match score", true, ConfigWith("\"defaultTileScore\": 2147483647"), "$.defaultTileScore" },
        { "a negative override score", true, ConfigWith($$"""
"tileScoreOverrides": [{"$type": "{{Ns}}BlockScore", "type": "Ball", "score": -5}]
"""), "$.tileScoreOverrides[0].score" },
        { "a negative price", true, ConfigWith("\"extraMovesCost3\": -90"), "$.extraMovesCost3" },
        { "a negative booster price", true, ConfigWith("\"ingameBoosterCost\": {\"Dynamite\": -1}"), "$.ingameBoosterCost.Dynamite" },
        { "a booster from a group of one", true, ConfigWith("\"boosterNeededMatches\": {\"ColorBomb\": 1}"), "$.boosterNeededMatches.ColorBomb" },
        { "a booster from no group", true, ConfigWith("\"boosterNeededMatches\": [{\"Key\": \"Dynamite\", \"Value\": 0}]"), "$.boosterNeededMatches.Dynamite" },
        { "a purchase of no boosters", true, ConfigWith("\"ingameBoosterAmount\": {\"VerticalBomb\": 0}"), "$.ingameBoosterAmount.VerticalBomb" },
        { "coins of a new player past their bound", true, ConfigWith("\"initialCoins\": 2147483647"), "$.initialCoins" },

        // text that must not reach a terminal or an alert as it is
        { "an enum value with an escaped newline", false, Level(("limitType", "\"Moves\\nTime\"")), "$.limitType" },
        { "an enum value with ESC", false, Level(("limitType", "\"\\u001b[2JMoves\"")), "$.limitType" },
        { "an enum value with NUL", false, Level(("limitType", "\"Mo\\u0000ves\"")), "$.limitType" },
        { "a mistyped literal in a long file", false, Level(("awardBoostersWithRemainingMoves", "tru"), ("zz", "\"" + new string('x', 4000) + "\"")), "$.awardBoostersWithRemainingMoves" },
        { "a very long unknown enum name", false, Level(("limitType", "\"" + new string('M', 5000) + "\"")), "$.limitType" },
        { "a very long number", true, ConfigWith("\"maxLives\": 1" + new string('0', 3000)), "$.maxLives" },
        { "nesting deeper than the reader goes", true, ConfigWith("\"x\": " + new string('[', 200) + new string(']', 200)), ("$.x" + string.Concat(Enumerable.Repeat("[0]", 62)))[..LevelDataException.PathLength] + "…" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_fails_with_one_short_safe_line_at_its_path(string fault, bool isConfig, string json, string path)
    {
        // Throws accepts exactly this type, so an exception of the JSON library that slipped
        // through the reader would fail the test.
        var ex = Assert.Throws<LevelDataException>(() =>
        {
            if (isConfig) LevelReader.ReadConfiguration("game_configuration", json);
            else LevelReader.ReadLevel("Levels/1", json);
        });
        // Uses True instead of Equal so that a failure can name the row and show the whole
        // message, which two differing paths would not explain.
        Assert.True(path == ex.JsonPath, $"{fault}: expected the path {path}, got {ex.JsonPath} in {ex.Message}");
        // The path can be right while the message still carries raw or overlong text from the
        // file, so each row is checked for that too.
        AssertSafeLine(ex.Message);
    }

    [Theory]
    [InlineData("\"Moves\\nTime\"", "\"Moves\\nTime\"")]
    [InlineData("\"\\u001b[2JMoves\"", "\"\\u001b[2JMoves\"")]
    [InlineData("\"Mo\\u0000ves\"", "\"Mo\\u0000ves\"")]
    [InlineData("\"Mo\\u202eves\"", "\"Mo\\u202eves\"")]
    public void Control_characters_are_quoted_escaped(string value, string shown)
    {
        // The C# string holds the escape as text and the reader decodes it into a real control
        // character, so the message has to escape it again. That is why the value and the shown
        // text look the same.
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadLevel("Levels/1", Level(("limitType", value))));
        Assert.Equal($"unknown LimitType {shown}", ex.Problem);
    }

    [Fact]
    public void A_mistyped_literal_quotes_only_the_literal()
    {
        // The long member comes after the mistyped literal, so a message that quoted the rest of
        // the file would carry its x's along.
        var json = Level(("awardBoostersWithRemainingMoves", "tru"), ("zz", "\"" + new string('x', 4000) + "\""));
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadLevel("Levels/1", json));
        Assert.Contains("\"tru\" is an invalid JSON literal", ex.Problem);
        // Looks at the whole message, not only at the problem part, so the text cannot come in by
        // another way.
        Assert.DoesNotContain("xxx", ex.Message);
    }

    [Fact]
    public void Long_offending_text_is_cut_to_sixty_characters()
    {
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadLevel("Levels/1", Level(("limitType", "\"" + new string('M', 5000) + "\""))));
        // The cut comes inside the quotes: QuoteLength letters, then "…", then the closing quote.
        // Taking the length from the constant keeps the test in step with the reader.
        Assert.Equal($"unknown LimitType \"{new string('M', LevelDataException.QuoteLength)}…\"", ex.Problem);
    }

    [Theory]
    [InlineData("width", "13", "width must be 1..12, found 13")]
    [InlineData("height", "16", "height must be 1..12, found 16")]
    [InlineData("collectableChance", "100", "collectableChance must be 0..99, found 100; at 100 the board never comes to rest")]
    [InlineData("goals", "[]", "goals is empty; a level needs at least one goal")]
    public void Range_errors_give_the_allowed_range(string member, string json, string problem)
    {
        // Problem is the wording without the path, so the member name at its start has to come
        // from the range check itself.
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadLevel("Levels/1", Level((member, json))));
        Assert.Equal(problem, ex.Problem);
    }

    [Theory]
    [InlineData("\"maxLives\": -1", "maxLives must be 1..100, found -1; with no lives no level can start")]
    [InlineData("\"defaultTileScore\": 2147483647", "defaultTileScore must be 0..1000, found 2147483647")]
    [InlineData("\"boosterNeededMatches\": {\"Dynamite\": 1}", "Dynamite must be 2..144, found 1")]
    public void Configuration_range_errors_give_the_allowed_range(string member, string problem)
    {
        // The base already has maxLives, so that case gets an object of its own instead of a
        // second member with the same name. It leaves out timeToNextLife, and the error must still
        // be the one about lives.
        var json = member.StartsWith("\"maxLives\"", StringComparison.Ordinal) ? "{" + member + "}" : ConfigWith(member);
        var ex = Assert.Throws<LevelDataException>(() => LevelReader.ReadConfiguration("game_configuration", json));
        Assert.Equal(problem, ex.Problem);
    }

    [Fact]
    public void The_edges_of_every_range_are_accepted()
    {
        // A 12 × 12 board needs 144 tiles; with fewer the level could fail for its tile count and
        // say nothing about the size limits.
        var tiles = "[" + string.Join(", ", Enumerable.Repeat(Block("\"RandomBlock\""), 12 * 12)) + "]";
        // These values sit right at a limit: 13 for the width or 100 for the chance is refused in
        // the tests above, while 12 and 99 must pass.
        var level = LevelReader.ReadLevel("Levels/1", Level(("width", "12"), ("height", "12"), ("tiles", tiles),
            ("collectableChance", "99"), ("limit", "1000"), ("score3", "100000000")));
        Assert.Equal((12, 12), (level.width, level.height));
        // Takes the highest tile score, a price of zero and the smallest group that may make a
        // booster; the tests above refuse a negative price and a group of one.
        var c = LevelReader.ReadConfiguration("c", ConfigWith("\"defaultTileScore\": 1000, \"extraMovesCost\": 0, \"boosterNeededMatches\": {\"HorizontalBomb\": 2}"));
        Assert.Equal(2, c.boosterNeededMatches[BoosterType.HorizontalBomb]);
    }

    /// <summary>
    /// The rule for text that may go to a terminal or an alert: at most 240 characters and no
    /// character that could break the line, steer the terminal or turn the reading order.
    /// </summary>
    internal static void AssertSafeLine(string message)
    {
        // The text of the assert is built even when the check passes, so the cut needs Math.Min: a
        // plain [..300] would throw on each message shorter than that.
        Assert.True(message.Length <= 240, $"too long ({message.Length}): {message[..Math.Min(300, message.Length)]}");
        // Goes through UTF-16 units, not whole characters, so even a well-formed surrogate pair is
        // refused, not only a lone half.
        foreach (var c in message)
        {
            var category = char.GetUnicodeCategory(c);
            // Control covers newline, ESC and NUL, and Format covers marks such as U+202E. The
            // failure prints the code as U+001B, since the character itself would be invisible.
            Assert.False(category is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.Surrogate,
                $"raw U+{(int)c:X4} in: {message}");
        }
    }
}
