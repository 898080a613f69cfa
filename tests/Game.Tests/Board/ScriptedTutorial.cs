using Mosswick.Game.Common;

namespace Mosswick.Game.Tests.Board;

/// <summary>A tutorial a test scripts, for a loop's registry: each answer and action is the test's own.</summary>
public sealed class ScriptedTutorial : ITutorial
{
    public Func<string?> Step { get; init; } = () => null;
    public Action<string> Started { get; init; } = _ => { };
    public Func<bool> Showing { get; init; } = () => false;
    public Action Hidden { get; init; } = () => { };
    public Action GoalsStarted { get; init; } = () => { };

    public string? CurrentStep => Step();
    public void StartStep(string name) => Started(name);
    public bool ViewShowed => Showing();
    public void HideView() => Hidden();
    public void StartIceTutorial() { }
    public void StartGoalsTutorial() => GoalsStarted();
    public void SetStep(string name) { }
    public void Save() { }
    public void CompleteStep(string name) { }
}
