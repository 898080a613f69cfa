namespace Mosswick.Game.Editor;

/// <summary>
/// The win rates of the thirty packaged levels, as the level table of the levels' README gives
/// them (greedy and builder bots, 500 plays each). A test keeps the two the same.
/// </summary>
public static class ShippedCurve
{
    public static readonly IReadOnlyList<(int Level, double Greedy, double Builder)> Levels =
    [
        (1, 100.0, 100.0), (2, 100.0, 100.0), (3, 100.0, 99.8), (4, 98.0, 99.4), (5, 99.0, 97.6),
        (6, 83.8, 86.6), (7, 84.8, 89.2), (8, 75.0, 71.0), (9, 71.0, 93.8), (10, 83.6, 91.2),
        (11, 69.0, 71.8), (12, 88.4, 79.4), (13, 61.0, 63.2), (14, 72.4, 70.4), (15, 63.8, 59.0),
        (16, 78.2, 83.4), (17, 46.8, 47.8), (18, 73.4, 63.6), (19, 53.8, 54.6), (20, 72.4, 53.6),
        (21, 43.6, 48.0), (22, 66.6, 62.8), (23, 41.8, 34.4), (24, 67.8, 84.8), (25, 40.8, 42.8),
        (26, 65.6, 67.8), (27, 32.4, 28.2), (28, 61.0, 65.4), (29, 53.2, 50.4), (30, 33.6, 33.4),
    ];

    /// <summary>A persona's shipped win rate in percent, or null for a persona the table has no column for.</summary>
    public static double? Rate(int index, string persona) => persona switch
    {
        "greedy" => Levels[index].Greedy,
        "builder" => Levels[index].Builder,
        _ => null,
    };

    /// <summary>
    /// Where a win rate (percent) sits among the shipped levels: how many of them are easier
    /// for the persona (a higher win rate), and the shipped level nearest to it.
    /// </summary>
    public static (int Easier, int NearestLevel) Place(double winPercent, string persona)
    {
        var easier = 0;
        var nearest = 1;
        var best = double.PositiveInfinity;
        for (var i = 0; i < Levels.Count; i++)
        {
            if (Rate(i, persona) is not { } rate) continue;
            if (rate > winPercent) easier++;
            var d = Math.Abs(rate - winPercent);
            if (d < best) { best = d; nearest = Levels[i].Level; }
        }
        return (easier, nearest);
    }
}
