using Mosswick.Game.Scenes;

namespace Mosswick.Game.Content;

/// <summary>
/// The parts a loop's installed game adds to every match scene built (the goal row, the boosters
/// and end popups, the tutorial's marks, the editor's watches), run in order after the scene's own.
/// </summary>
public sealed class MatchSceneParts : List<Action<GameScene>>;
