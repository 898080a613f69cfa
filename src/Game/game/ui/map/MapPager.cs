using Mosswick.Engine;
using Scenario;

namespace Mosswick.Game.UI;

/// <summary>
/// The arrows beside the map page: back through the map pages already passed, forward again to the
/// story's current step. A page looked back at is only shown: the story's position stays where it
/// is, and its won levels can be replayed from their buttons.
/// </summary>
public class MapPager : Component
{
    public ScenarioController? scenario;
    public SceneObject? backArrow;
    public SceneObject? forwardArrow;

    /// <summary>The passed page on screen, or null while the current step shows.</summary>
    public ScenarioStepMap? browsed { get; private set; }
    private int _browsedIndex = -1;

    public bool IsBrowsing => browsed != null;

    protected override void Start() => RefreshArrows();

    /// <summary>Chain positions of the map pages before the current step, in story order.</summary>
    public List<int> PassedMapPages()
    {
        var list = new List<int>();
        if (scenario == null) return list;
        var current = scenario.steps.FindIndex(s => s.id == scenario.currentStepId);
        // A step a level can complete is a map page; story cards never are.
        for (var i = 0; i < current; i++)
            if (scenario.steps[i].lastLevel > 0) list.Add(i);
        return list;
    }

    public void OnBackPressed()
    {
        var pages = PassedMapPages();
        var before = pages.FindLastIndex(i => !IsBrowsing || i < _browsedIndex);
        if (before < 0) return;
        Show(pages[before]);
    }

    public void OnForwardPressed()
    {
        if (!IsBrowsing) return;
        var pages = PassedMapPages();
        var after = pages.FindIndex(i => i > _browsedIndex);
        if (after < 0) ShowCurrent();
        else Show(pages[after]);
    }

    /// <summary>Back to the story's current step (the play button always acts on it).</summary>
    public void ShowCurrent()
    {
        if (browsed != null) SceneObject.Destroy(browsed.SceneObject);
        browsed = null;
        _browsedIndex = -1;
        scenario?.GetCurrentStep()?.SceneObject.SetActive(true);
        RefreshArrows();
    }

    private void Show(int index)
    {
        if (scenario == null) return;
        var entry = scenario.steps[index];
        var obj = entry.template?.Invoke();
        if (obj?.GetComponent<ScenarioStepMap>() is not { } page) return;
        if (browsed != null) SceneObject.Destroy(browsed.SceneObject);
        obj.SetParent(scenario.container, false);
        page.Init(entry);
        obj.LocalPosition = ScenarioController.StepPosition;
        browsed = page;
        _browsedIndex = index;
        scenario.GetCurrentStep()?.SceneObject.SetActive(false);
        RefreshArrows();
    }

    public void RefreshArrows()
    {
        var pages = PassedMapPages();
        backArrow?.SetActive(IsBrowsing ? pages.Exists(i => i < _browsedIndex) : pages.Count > 0);
        forwardArrow?.SetActive(IsBrowsing);
    }
}
