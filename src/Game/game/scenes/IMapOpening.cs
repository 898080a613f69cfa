namespace Mosswick.Game.Scenes;

/// <summary>What the map does as it opens, before its own after-bonus step; registered on the loop by the installed game.</summary>
public interface IMapOpening
{
    void Run(LevelScene scene, Action afterDaily);
}
