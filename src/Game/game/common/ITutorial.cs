namespace Mosswick.Game.Common;

/// <summary>
/// The tutorial as the map, the match and the end-of-match popups ask it, by step name. The
/// installed game registers one on its loop; a loop without one (a tool, a bare match) has no
/// tutorial, and its steps are skipped.
/// </summary>
public interface ITutorial
{
    /// <summary>The current step's name, or null while no tutorial controller runs.</summary>
    string? CurrentStep { get; }
    void StartStep(string name);
    /// <summary>True while a tutorial message is shown over the board.</summary>
    bool ViewShowed { get; }
    void HideView();
    /// <summary>The match's follow-up lessons, scheduled after the first guided taps.</summary>
    void StartIceTutorial();
    void StartGoalsTutorial();
    /// <summary>Moves the script on to the named step (a won level), never back.</summary>
    void SetStep(string name);
    void Save();
    /// <summary>Completes the named step when it is the current one, as its message's tap does.</summary>
    void CompleteStep(string name);
}
