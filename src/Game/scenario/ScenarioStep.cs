using Mosswick.Engine;

namespace Scenario;

/// <summary>What a step of the travel story shows: a map with level buttons or a story card.</summary>
public enum StepType
{
    map = 0,
    story = 1,
}

/// <summary>One entry of the story chain, as the map scene's layout data holds it.</summary>
public sealed class ScenarioStepData
{
    /// <summary>Unique step id, from 1. Stored progress refers to these.</summary>
    public int id;
    /// <summary>Builds what is shown for this step; its root carries a <see cref="ScenarioStep"/>.</summary>
    public Func<SceneObject>? template;
    /// <summary>The step is skipped when the effective next level equals this as it is entered.</summary>
    public int lastLevel;
    public int nextStepId;

    public ScenarioStepData() { }

    public ScenarioStepData(int id, Func<SceneObject>? template, int lastLevel, int nextStepId)
    {
        this.id = id;
        this.template = template;
        this.lastLevel = lastLevel;
        this.nextStepId = nextStepId;
    }
}

/// <summary>Base of the steps on screen.</summary>
public class ScenarioStep : Component
{
    public StepType stepType;
    public ScenarioStepData? data;

    public virtual void Init(ScenarioStepData data) => this.data = data;

    public virtual bool IsStepFinished() => true;
}

/// <summary>A picture card of the journey; its picture and text come from its template.</summary>
public class ScenarioStepStory : ScenarioStep
{
    public ScenarioStepStory() => stepType = StepType.story;
}
