using Scenario;

namespace Mosswick.Game.Content;

/// <summary>
/// The travel story: its chain of steps in the order it is told, with the texts of the story
/// cards. Ids are kept by stored progress and by the tutorial, so a step keeps its id for good.
/// </summary>
public static class StoryContent
{
    /// <summary>A story step is never skipped: no level number equals this.</summary>
    public const int NeverComplete = -1;

    public sealed record Story(int Id, int NextStepId, string Title, string Text, StepScene Scene);

    /// <summary>A map step showing levels FirstLevel .. FirstLevel + 4; complete once the next level is past them.</summary>
    public sealed record Map(int Id, int NextStepId, string Title, int FirstLevel, StepScene Scene)
    {
        public int LastLevel => FirstLevel + LevelsPerMap;
    }

    public const int LevelsPerMap = 5;

    /// <summary>The next level once every level of the story is won: one past the last map's levels.</summary>
    public static int LevelAfterTheLast => Chain.OfType<Map>().Max(m => m.LastLevel);

    /// <summary>
    /// A stored step id as one the story has: itself when it exists, else the map step that holds
    /// <paramref name="nextLevel"/> (else the last step), so a damaged id never leaves an empty map.
    /// </summary>
    public static int KnownStep(int stepId, int nextLevel)
    {
        foreach (var step in Chain)
            if (step is Story { Id: var s } && s == stepId || step is Map { Id: var m } && m == stepId) return stepId;
        foreach (var step in Chain)
            if (step is Map map && nextLevel >= map.FirstLevel && nextLevel < map.LastLevel) return map.Id;
        return Chain[^1] is Story last ? last.Id : ((Map)Chain[^1]).Id;
    }

    /// <summary>Every step, in the order of the journey.</summary>
    public static readonly IReadOnlyList<object> Chain =
    [
        new Story(1, 2, "The bus station", "Our journey starts at a dusty bus station in Texas. One ticket, one backpack and a long road ahead!", StepScene.BusStation),
        new Map(2, 3, "Texas", 1, StepScene.Texas),
        new Story(3, 6, "Oklahoma", "The bus rolls north through golden wheat. Red earth, wide skies and a windmill at every farm.", StepScene.Oklahoma),
        new Map(6, 10, "Oklahoma", 6, StepScene.Oklahoma),
        new Story(10, 11, "Hello, Canada!", "Time to leave the States behind. A maple leaf on the sign: Canada, here we come!", StepScene.Border),
        new Map(11, 12, "Ottawa", 11, StepScene.Ottawa),
        new Story(12, 13, "The capital", "Ottawa greets us with a green-roofed tower, a frozen canal and more maple syrup than we can eat.", StepScene.Capital),
        new Map(13, 14, "Canadian nature", 16, StepScene.Nature),
        new Story(14, 15, "The wild north", "Past the city the forests begin. Lakes, snowy peaks and a moose who stares right back.", StepScene.WildNorth),
        new Map(15, 16, "Vancouver", 21, StepScene.Vancouver),
        new Story(16, 17, "On to Mexico", "We follow the Pacific coast south, palm trees waving, all the way into sunny Mexico!", StepScene.ToMexico),
        new Map(17, 23, "Mexico", 26, StepScene.Mexico),
        new Story(23, 27, "Mexico City", "A giant city of markets, music and ancient stone pyramids. Tacos for breakfast, lunch and dinner!", StepScene.MexicoCity),
        new Story(27, 28, "The journey so far", "What a trip: from a Texas bus station to Mexico City. Our album is full of memories. The journey goes on soon!", StepScene.Album),
    ];

    /// <summary>
    /// Paints on a worker thread the pictures of step <paramref name="stepId"/> and of the step
    /// after it. The map that comes back when a match ends shows one of them, so its picture is
    /// ready rather than painted in that frame.
    /// </summary>
    public static Task PaintPicturesAhead(int stepId)
    {
        var jobs = new List<Action>();
        var wanted = stepId;
        foreach (var (step, mirrored) in ChainWithSides())
        {
            var (id, next) = step switch { Story s => (s.Id, s.NextStepId), Map m => (m.Id, m.NextStepId), _ => (0, 0) };
            if (id != wanted) continue;
            if (step is Story story) jobs.Add(() => StepPainter.StoryPhoto(story.Scene));
            else if (step is Map map) jobs.Add(() => StepTemplates.MapPicture(map.Scene, mirrored));
            if (jobs.Count == 2) break;
            wanted = next;
        }
        if (jobs.Count == 0) return Task.CompletedTask;
        // A paint ahead is nobody's request: what a caller records on its own flow stays its own.
        using (ExecutionContext.SuppressFlow())
            return Task.Run(() => { foreach (var job in jobs) job(); });
    }

    // The chain's steps with the side each map page is drawn from: every second map page is mirrored.
    private static IEnumerable<(object Step, bool Mirrored)> ChainWithSides()
    {
        var mapIndex = 0;
        foreach (var step in Chain) yield return (step, step is Map && mapIndex++ % 2 == 1);
    }

    /// <summary>The chain as the scenario controller takes it: templates built on demand.</summary>
    public static List<ScenarioStepData> BuildSteps()
    {
        var list = new List<ScenarioStepData>();
        foreach (var (step, mirrored) in ChainWithSides())
        {
            switch (step)
            {
                case Story s:
                    list.Add(new ScenarioStepData(s.Id, () => StepTemplates.StoryStep(s.Id, s.Title, s.Text, s.Scene), NeverComplete, s.NextStepId));
                    break;
                case Map m:
                    list.Add(new ScenarioStepData(m.Id, () => StepTemplates.MapStep(m.Id, m.Title, m.Scene, m.FirstLevel, mirrored), m.LastLevel, m.NextStepId));
                    break;
            }
        }
        return list;
    }
}
