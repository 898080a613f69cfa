using Mosswick.Game.Common;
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

    /// <summary>Registers the tutorial with <paramref name="loop"/> and marks every match built.</summary>
    public static void Install(Mosswick.Engine.EngineLoop loop)
    {
        if (!Mosswick.Game.Content.MatchSceneBuilder.Extensions.Contains(MarkMatch)) Mosswick.Game.Content.MatchSceneBuilder.Extensions.Add(MarkMatch);
        loop.Services.Set<ITutorial>(new ControllerTutorial());
    }

    /// <summary>The loop's tutorial controller, answered by step name; without a controller it has no step.</summary>
    private sealed class ControllerTutorial : ITutorial
    {
        public string? CurrentStep => TutorialController.instance?.currentStep.ToString();
        public void StartStep(string name) => Start(name);
        public bool ViewShowed => TutorialController.instance?.IsViewShowed() == true;
        public void HideView() => TutorialController.instance?.HideTutorialView();
        public void StartIceTutorial() => SetAndStart(TutorialStep.ice);
        public void StartGoalsTutorial() => SetAndStart(TutorialStep.goals);

        public void SetStep(string name)
        {
            // A won level hands the script on, never back: a level replayed from the map must not
            // start the lessons of the first levels over.
            if (TutorialController.instance is { } c && Enum.TryParse<TutorialStep>(name, out var step) && Enum.IsDefined(step)
                && TutorialScript.IsLater(step, c.currentStep))
                c.currentStep = step;
        }

        public void Save() => TutorialController.instance?.save();

        public void CompleteStep(string name)
        {
            if (TutorialController.instance is { } c && c.currentStep.ToString() == name) c.OnNextClicked();
        }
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
