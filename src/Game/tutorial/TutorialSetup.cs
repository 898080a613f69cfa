using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

/// <summary>Plugs the tutorial controller into the map, the match and the win popup, which call it by step name.</summary>
public static class TutorialSetup
{
    private static readonly Action<GameScene> MarkMatch = scene =>
    {
        // The goals message speaks of the goals and of the moves counter: both rise above the dimming.
        if (scene.canvas?.SceneObject.FindDescendant("GoalRow") is { } row) Mark(row, TutorialStep.goals);
        if (scene.canvas?.SceneObject.FindDescendant("LimitBox") is { } limit) Mark(limit, TutorialStep.goals);
    };

    /// <summary>Marks <paramref name="obj"/> as the element the given steps lift.</summary>
    public static TutorialElement Mark(Mosswick.Engine.SceneObject obj, params TutorialStep[] steps)
    {
        var element = obj.GetComponent<TutorialElement>() ?? obj.AddComponent<TutorialElement>();
        element.tutorialSteps.AddRange(steps);
        return element;
    }

    public static void Install()
    {
        if (!Mosswick.Game.Content.MatchSceneBuilder.Extensions.Contains(MarkMatch)) Mosswick.Game.Content.MatchSceneBuilder.Extensions.Add(MarkMatch);
        MatchServices.TutorialStep = () => TutorialController.instance?.currentStep.ToString();
        MatchServices.StartTutorialStep = Start;
        MatchServices.TutorialViewShowed = () => TutorialController.instance?.IsViewShowed() == true;
        MatchServices.HideTutorialView = () => TutorialController.instance?.HideTutorialView();
        MatchServices.StartGoalsTutorial = () => SetAndStart(TutorialStep.goals);
        MatchServices.StartIceTutorial = () => SetAndStart(TutorialStep.ice);
        EndOfMatchServices.SetTutorialStep = name =>
        {
            // A won level hands the script on, never back: a level replayed from the map must not
            // start the lessons of the first levels over.
            if (TutorialController.instance is { } c && Enum.TryParse<TutorialStep>(name, out var step) && Enum.IsDefined(step)
                && TutorialScript.IsLater(step, c.currentStep))
                c.currentStep = step;
        };
        EndOfMatchServices.SaveTutorial = () => TutorialController.instance?.save();
        EndOfMatchServices.CompleteTutorialStep = name =>
        {
            if (TutorialController.instance is { } c && c.currentStep.ToString() == name) c.OnNextClicked();
        };
        LevelScene.tutorialStep = () => TutorialController.instance?.currentStep.ToString() ?? LevelScene.StoredTutorialStep();
        LevelScene.startTutorialStep = Start;
    }

    /// <summary>Puts the map's own readers back (tests).</summary>
    public static void Uninstall()
    {
        LevelScene.tutorialStep = LevelScene.StoredTutorialStep;
        LevelScene.startTutorialStep = _ => { };
        Mosswick.Game.Content.MatchSceneBuilder.Extensions.Remove(MarkMatch);
    }

    private static void Start(string name)
    {
        if (TutorialController.instance is { } c && Enum.TryParse<TutorialStep>(name, out var step)) c.StartStep(step);
    }

    private static void SetAndStart(TutorialStep step)
    {
        if (TutorialController.instance is not { } c) return;
        c.currentStep = step;
        c.StartStep(step);
    }
}
