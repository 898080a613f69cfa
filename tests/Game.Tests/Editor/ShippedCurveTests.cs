/*
 * Holds the editor's built-in difficulty curve to the table in the levels' README, so the two
 * cannot drift apart, and checks where given win rates fall on it.
 */
using System.Globalization;
using Mosswick.Game.Editor;

namespace Mosswick.Game.Tests.Editor;

public class ShippedCurveTests
{
    private static string LevelsReadme()
    {
        // Climbs from the test's output folder to the first parent that holds the README, whatever
        // the build's folder depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Game", "Resources", "Levels", "README.md");
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("the levels' README is not above the test's folder");
    }

    [Fact]
    public void The_editors_curve_is_the_level_table_the_bot_wrote()
    {
        // A table line starts with a bar, so cell 0 is empty and the level number is cell 1;
        // header and divider lines fail the integer parse.
        var rows = LevelsReadme().Split('\n')
            .Select(l => l.Split('|'))
            .Where(c => c.Length >= 7 && int.TryParse(c[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            .Select(c => (int.Parse(c[1].Trim(), CultureInfo.InvariantCulture), double.Parse(c[3].Trim(), CultureInfo.InvariantCulture),
                double.Parse(c[4].Trim(), CultureInfo.InvariantCulture), double.Parse(c[5].Trim(), CultureInfo.InvariantCulture)))
            .ToList();
        Assert.Equal(30, rows.Count);
        Assert.Equal(rows, ShippedCurve.Levels);
    }

    /// <summary>
    /// A rate of 100 has no level easier than it, while 0 has all 30.
    /// </summary>
    [Theory]
    [InlineData(100.0, "greedy", 0, 1)]
    [InlineData(0.0, "greedy", 30, 23)]
    [InlineData(61.0, "builder", 25, 18)]
    [InlineData(50.0, "plain", 27, 29)]
    public void A_rate_is_placed_among_the_shipped_levels(double rate, string persona, int easier, int nearest)
    {
        Assert.Equal((easier, nearest), ShippedCurve.Place(rate, persona));
    }
}
