using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;

namespace Scenario;

/// <summary>
/// Owns the story chain: shows one step at a time inside <see cref="container"/>, swaps it for the
/// next with a short animation, keeps the position in "step_new" and reports each newly viewed step.
/// </summary>
public class ScenarioController : Component
{
    public const string newStepKey = "step_new";
    /// <summary>Where a new step sits inside the container.</summary>
    public static readonly Vector3 StepPosition = new(12, -31, 0);

    public List<ScenarioStepData> steps = new();
    public SceneObject? container;
    public ScenarioStep? currentStep;
    public ScenarioStep? previousStep;
    public int currentStepId;
    public SceneObject? folderButtonTransform;

    public bool IsFinished => false;

    public ScenarioStep? GetCurrentStep() => currentStep != null && SceneObject.Exists(currentStep.SceneObject) ? currentStep : null;

    public void SetFolderButtonTransform(SceneObject? rect) => folderButtonTransform = rect;

    /// <summary>
    /// Shows the step with this id, or the first one after it that is not complete yet. Returns the
    /// new current step, or null when this call made none (unknown id, or the step was skipped).
    /// </summary>
    public ScenarioStep? InitByStepId(int id) => InitByStepId(id, 0);

    private ScenarioStep? InitByStepId(int id, int depth)
    {
        var entry = steps.Find(s => s.id == id);
        if (entry == null) return null;
        if (StoredKeys.EffectiveNextLevel == entry.lastLevel)
        {
            // A chain that loops back on complete steps would never end; stop after one lap.
            if (depth < steps.Count) InitByStepId(entry.nextStepId, depth + 1);
            return null;
        }

        currentStepId = id;
        StoredSettings.SetInt(newStepKey, id);

        if (previousStep != null && SceneObject.Exists(previousStep.SceneObject))
        {
            var old = previousStep.SceneObject;
            Engine.Tweens.CancelTarget(old);
            old.SetActive(false);
            SceneObject.Destroy(old);
        }
        previousStep = null;
        if (GetCurrentStep() != null) previousStep = currentStep;

        var obj = entry.template?.Invoke() ?? new SceneObject("Step" + id);
        obj.SetParent(container, false);
        SendSiblingsAbove(obj);
        currentStep = obj.GetComponent<ScenarioStep>() ?? obj.AddComponent<ScenarioStep>();
        currentStep.Init(entry);
        obj.LocalPosition = StepPosition;

        if (previousStep != null) AnimateAway(previousStep);
        return currentStep;
    }

    /// <summary>The play button: start the next level of a map step, or move the chain on.</summary>
    public void Next()
    {
        var step = GetCurrentStep();
        if (step == null) return;
        if (step is ScenarioStepMap map && map.Next()) return;
        InitByStepId(step.data?.nextStepId ?? 0);
        SceneObject.Loop.Services.TryGet<Network.IStatistics>()?.StatsViewStory(currentStepId);
    }

    // The new step goes first among the container's children, under the one leaving.
    private void SendSiblingsAbove(SceneObject newcomer)
    {
        if (container == null) return;
        var others = new List<SceneObject>();
        foreach (var child in container.Children) if (child != newcomer) others.Add(child);
        foreach (var other in others) other.SetAsLastSibling();
    }

    private void AnimateAway(ScenarioStep step)
    {
        var obj = step.SceneObject;
        var tweens = Engine.Tweens;
        tweens.Rotate(obj, new Vector3(0, 0, 10), 1f);
        if (step.stepType == StepType.map)
        {
            var at = obj.RectTransform?.anchoredPosition ?? new Vector2(obj.LocalPosition.X, obj.LocalPosition.Y);
            tweens.AnchoredMove(obj, new Vector2(-1600, at.Y), 1.2f).SetEase(Ease.OutCubic).OnComplete(() => Discard(step));
        }
        else
        {
            tweens.Scale(obj, 0f, 1.2f);
            tweens.AnchoredMove(obj, FolderTarget(obj), 1.2f).SetEase(Ease.InOutCubic).OnComplete(() => Discard(step));
        }
    }

    private void Discard(ScenarioStep step)
    {
        if (previousStep == step) previousStep = null;
        if (SceneObject.Exists(step.SceneObject)) SceneObject.Destroy(step.SceneObject);
    }

    // The album button's place in the leaving step's own parent space, found through the screen.
    private Vector2 FolderTarget(SceneObject obj)
    {
        var at = obj.RectTransform?.anchoredPosition ?? Vector2.Zero;
        if (folderButtonTransform?.RectTransform is not { } target || obj.RectTransform is not { } rect) return at;
        var canvas = obj.GetComponentInParent<Canvas>();
        var scale = canvas?.scaleFactor ?? 1f;
        var parentScale = obj.Parent?.LossyScale.X ?? 1f;
        var delta = (target.ScreenCenter() - rect.ScreenCenter()) / (scale * (parentScale == 0 ? 1f : parentScale));
        return at + delta;
    }
}
