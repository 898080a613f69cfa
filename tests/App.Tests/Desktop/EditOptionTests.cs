/*
 * Checks how AppOptions.Parse turns the value of --edit into a path: a bare number becomes a level
 * file under the packaged root, other text stays a file path.
 */
namespace Mosswick.App.Tests;

/// <summary>The editor's flag on the command line.</summary>
public class EditOptionTests
{
    [Theory]
    [InlineData("16", "Levels/16.json", true)]
    [InlineData("levels/mine.json", "levels/mine.json", false)]
    [InlineData("new level.json", "new level.json", false)]
    public void Edit_takes_a_packaged_level_number_or_a_file(string value, string ending, bool packaged)
    {
        var o = AppOptions.Parse(["--edit", value]);
        Assert.NotNull(o.Edit);
        // Separators are evened out first, so the expected endings hold on Windows too.
        Assert.EndsWith(ending, o.Edit!.Replace('\\', '/'));
        Assert.Equal(packaged, o.Edit.StartsWith(Mosswick.Game.Common.GameData.PackagedRoot, StringComparison.Ordinal));
        // Editing a level must not also set it as the level to play.
        Assert.Null(o.Level);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void Edit_refuses_a_level_number_below_one(string value) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--edit", value]));

    [Fact]
    public void Edit_needs_a_value() => Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--edit"]));
}
