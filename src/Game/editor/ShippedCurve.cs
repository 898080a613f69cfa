namespace Mosswick.Game.Editor;

/// <summary>
/// The win rates of the thirty packaged levels, as the level table of the levels' README gives
/// them (the plain, greedy and builder players, 1,000 plays each). A test keeps the two the same.
/// </summary>
public static class ShippedCurve
{
    public static readonly IReadOnlyList<(int Level, double Plain, double Greedy, double Builder)> Levels =
    [
        (1, 100.0, 100.0, 100.0), (2, 99.8, 100.0, 100.0), (3, 99.9, 100.0, 99.9), (4, 96.7, 98.9, 98.9),
        (5, 96.8, 98.3, 98.2), (6, 66.4, 82.3, 83.7), (7, 76.9, 75.8, 80.7), (8, 58.5, 73.1, 72.0),
        (9, 61.3, 87.4, 94.6), (10, 78.0, 83.2, 88.5), (11, 66.3, 67.4, 70.4), (12, 79.5, 83.9, 78.3),
        (13, 62.2, 56.8, 62.5), (14, 57.9, 76.7, 71.1), (15, 56.2, 72.6, 70.3), (16, 58.0, 85.1, 88.5),
        (17, 57.3, 70.0, 73.9), (18, 64.4, 62.9, 60.4), (19, 72.3, 87.4, 90.2), (20, 60.4, 80.3, 64.8),
        (21, 61.5, 58.9, 62.7), (22, 56.4, 69.7, 68.5), (23, 34.8, 43.0, 36.7), (24, 61.5, 86.3, 92.5),
        (25, 34.7, 44.2, 39.2), (26, 61.7, 65.2, 66.7), (27, 61.1, 72.4, 68.4), (28, 57.1, 72.1, 78.2),
        (29, 54.6, 64.5, 56.9), (30, 37.4, 43.9, 44.0),
    ];

    /// <summary>A persona's shipped win rate in percent, or null for a persona the table has no column for.</summary>
    public static double? Rate(int index, string persona) => persona switch
    {
        "plain" => Levels[index].Plain,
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
