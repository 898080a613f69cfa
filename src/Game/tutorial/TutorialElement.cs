using Mosswick.Core;
using Mosswick.Engine;

/// <summary>
/// Marks an interface object that tutorial steps point at. Lifting it gives it a canvas of its own
/// above the tutorial's dimming, so it alone takes clicks while the message shows.
/// </summary>
public class TutorialElement : Component
{
    /// <summary>Above the tutorial view, below the flagged cubes.</summary>
    public const int LiftedSortingOrder = 900;

    public List<TutorialStep> tutorialSteps = new();

    private Canvas? _canvas;
    // The canvas this element was given when it had none; switched off again (the engine cannot
    // take a component away) and reused the next time.
    private Canvas? _ownCanvas;
    private bool _oldOverride;
    private int _oldOrder;
    private string _oldLayer = SortingLayers.UI;

    public bool IsActivated { get; private set; }

    public AnimatedButton? Button => GetComponent<AnimatedButton>();

    public void Activate()
    {
        if (IsActivated) return;
        _canvas = _ownCanvas ?? GetComponent<Canvas>();
        if (_canvas == null) _canvas = _ownCanvas = SceneObject.AddComponent<Canvas>();
        _canvas.Enabled = true;
        // A canvas it already had (a popup's) gets its sorting back when the step ends.
        _oldOverride = _canvas.overrideSorting;
        _oldOrder = _canvas.sortingOrder;
        _oldLayer = _canvas.sortingLayerName;
        _canvas.overrideSorting = true;
        _canvas.sortingOrder = LiftedSortingOrder;
        _canvas.sortingLayerName = SortingLayers.UI;
        IsActivated = true;
    }

    public void Deactivate()
    {
        if (!IsActivated) return;
        IsActivated = false;
        if (_canvas == null) return;
        if (_canvas == _ownCanvas)
        {
            _canvas.overrideSorting = false;
            _canvas.Enabled = false;
        }
        else
        {
            _canvas.overrideSorting = _oldOverride;
            _canvas.sortingOrder = _oldOrder;
            _canvas.sortingLayerName = _oldLayer;
        }
        _canvas = null;
    }

    /// <summary>Every live element marked for <paramref name="step"/> (a message may speak of more than one).</summary>
    public static List<TutorialElement> AllFor(TutorialStep step)
    {
        var found = new List<TutorialElement>();
        var loop = EngineLoop.Current;
        if (loop == null) return found;
        foreach (var element in loop.FindObjectsOfType<TutorialElement>())
            if (SceneObject.Exists(element.SceneObject) && element.tutorialSteps.Contains(step)) found.Add(element);
        return found;
    }

    /// <summary>The first live element marked for <paramref name="step"/>, or null.</summary>
    public static TutorialElement? For(TutorialStep step)
    {
        var loop = EngineLoop.Current;
        if (loop == null) return null;
        foreach (var element in loop.FindObjectsOfType<TutorialElement>())
            if (SceneObject.Exists(element.SceneObject) && element.tutorialSteps.Contains(step)) return element;
        return null;
    }
}
