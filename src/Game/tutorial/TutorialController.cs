using Logs;
using Mosswick.Engine;
using Mosswick.Game.Common;

/// <summary>
/// Runs the tutorial script: keeps the current step (stored by name under "current_step"), shows
/// its message in the view, lifts the element the step points at and moves the script on.
/// Lives on the persistent manager's object.
/// </summary>
public class TutorialController : Component
{
    public const string tutorialKey = "current_step";
    public const string ParseErrorText = "current parse error";

    public Func<SceneObject>? viewTemplate = TutorialViewTemplate.Build;
    public TutorialView? tutorialView;
    public TutorialStep currentStep = TutorialStep.bus;

    private Action? _onNextClicked;
    private Action OnNextClickedAction => _onNextClicked ??= OnNextClicked;

    public TutorialStep CurrentStep
    {
        get => currentStep;
        set => currentStep = value;
    }

    /// <summary>The running game's controller, or null without a persistent manager.</summary>
    public static TutorialController? instance => PuzzleMatchManager.instance?.tutorialController;

    public void init()
    {
        if (tutorialView == null && viewTemplate != null)
        {
            var view = viewTemplate();
            view.SetParent(SceneObject, false);
            tutorialView = view.GetComponent<TutorialView>();
        }
        tutorialView?.Hide();
        currentStep = Parse(StoredSettings.GetString(tutorialKey, ""));
        // The double-reward lesson lives on a win popup that went with the last run; waiting for
        // it would skip the rocket lesson of level 2, so the script goes on from there.
        if (currentStep == TutorialStep.doubleRewards) currentStep = TutorialScript.After(currentStep);
    }

    /// <summary>The stored text as a step: empty is the start; a text naming no step logs an error and starts over.</summary>
    public static TutorialStep Parse(string stored)
    {
        if (stored.Length == 0) return TutorialStep.bus;
        // One exact name only: the enumeration's own parser would also take "5" or "rocket,bomb".
        if (Array.IndexOf(Enum.GetNames<TutorialStep>(), stored) >= 0) return Enum.Parse<TutorialStep>(stored);
        Log.e(ParseErrorText);
        return TutorialStep.bus;
    }

    /// <summary>Shows the message of the current step (callers set or test the step first).</summary>
    public void StartStep(TutorialStep step)
    {
        if (step != currentStep) DebugLog.Log($"tutorial: asked for {step} while {currentStep} is current");
        var view = tutorialView;
        if (!TutorialScript.Lines.TryGetValue(currentStep, out var line) || view == null) return;

        if (line.Panel == TutorialPanel.Bottom) view.ShowBottom(line.Message, ContinueAction(line.Continue));
        else view.ShowTop(line.Message, ContinueAction(line.Continue));
        if (line.TapLabel) view.ShowTapToContinueLabel();
        else view.HideTapToContinueLabel();

        // The match's flagged cubes rise above the dimming for exactly as long as the message shows.
        if (line.Highlight == TutorialHighlight.Cubes) Match()?.LiftTutorialCubes();

        Func<Rect?>? target = null;
        if (line.Highlight == TutorialHighlight.Element)
        {
            var all = TutorialElement.AllFor(currentStep);
            foreach (var lifted in all) lifted.Activate();
            target = () =>
            {
                Rect? r = null;
                foreach (var lifted in all)
                    if (SceneObject.Exists(lifted.SceneObject)) r = Union(r, lifted.SceneObject.RectTransform?.ScreenRect());
                return r;
            };
        }
        if (line.Highlight == TutorialHighlight.ElementWired)
        {
            var element = TutorialElement.For(currentStep);
            element?.Activate();
            if (element != null) target = () => SceneObject.Exists(element.SceneObject) ? element.SceneObject.RectTransform?.ScreenRect() : null;
            if (element?.Button is { } button)
            {
                // Once only, however often the step is shown again.
                button.onClick.RemoveListener(OnNextClickedAction);
                button.onClick.AddListener(OnNextClickedAction);
            }
        }
        if (line.Highlight == TutorialHighlight.Cubes) target = () => Match()?.TutorialCubesScreenRect();
        // The ice message speaks of the ice cells.
        if (currentStep == TutorialStep.ice) target = () => Match()?.IceScreenRect();
        view.PlaceAwayFrom(target);
    }

    private static Rect? Union(Rect? a, Rect? b)
    {
        if (a is not { } r) return b;
        if (b is not { } q) return a;
        float x0 = MathF.Min(r.X, q.X), y0 = MathF.Min(r.Y, q.Y);
        float x1 = MathF.Max(r.X + r.Width, q.X + q.Width), y1 = MathF.Max(r.Y + r.Height, q.Y + q.Height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private Action? ContinueAction(TutorialContinue kind) => kind switch
    {
        TutorialContinue.BusToNext => () =>
        {
            currentStep = TutorialStep.next;
            save();
            StartStep(TutorialStep.next);
        }
        ,
        TutorialContinue.PhotosToPlayGame => () =>
        {
            currentStep = TutorialStep.playGame;
            HideTutorialView();
            save();
            StartStep(TutorialStep.playGame);
        }
        ,
        TutorialContinue.CloseGoals => () =>
        {
            foreach (var lifted in TutorialElement.AllFor(TutorialStep.goals)) lifted.Deactivate();
            HideTutorialView();
            save();
        }
        ,
        TutorialContinue.NextClicked => OnNextClicked,
        TutorialContinue.Hide => HideTutorialView,
        _ => null,
    };

    /// <summary>Completes the current step from its highlighted button or its message.</summary>
    public void OnNextClicked()
    {
        var element = TutorialElement.For(currentStep);
        if (element != null)
        {
            element.Button?.onClick.RemoveListener(OnNextClickedAction);
            element.Deactivate();
        }
        currentStep = TutorialScript.After(currentStep);
        HideTutorialView();
        save();
    }

    public void save()
    {
        StoredSettings.SetString(tutorialKey, currentStep.ToString());
        StoredSettings.Save();
    }

    public bool IsViewShowed() => tutorialView != null && SceneObject.Exists(tutorialView.SceneObject) && tutorialView.IsShown;

    public void HideTutorialView()
    {
        tutorialView?.Hide();
        Match()?.RestoreTutorialCubes();
    }

    private static Mosswick.Game.Scenes.GameScene? Match() => EngineLoop.Current?.FindObjectOfType<Mosswick.Game.Scenes.GameScene>();
}
