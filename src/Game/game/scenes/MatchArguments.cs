using Mosswick.Game.Common;

namespace Mosswick.Game.Scenes;

/// <summary>
/// What a match scene may be loaded with instead of reading "Levels/N" and "game_configuration":
/// the editor's play-test, the simulator and tests hand their own records over with the load.
/// </summary>
public sealed class MatchArguments
{
    public Level? Level { get; init; }
    public GameConfiguration? Config { get; init; }
}
