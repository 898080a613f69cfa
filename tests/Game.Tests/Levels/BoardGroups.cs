using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Tests.Levels;

/// <summary>The tappable groups on a board as cell indices, found with the game's own group search.</summary>
internal static class BoardGroups
{
    /// <summary>Every group of two or more colour blocks, each in ascending cell order, in the order of its first cell.</summary>
    public static List<List<int>> Of(GameScene scene)
    {
        var tiles = scene.tileEntities;
        var seen = new bool[tiles.Count];
        var groups = new List<List<int>>();
        var found = new List<SceneObject>();
        for (var i = 0; i < tiles.Count; i++)
        {
            if (seen[i] || tiles[i] is not { } obj || !GameScene.IsColorBlock(obj)) continue;
            found.Clear();
            scene.GetMatches(obj, found);
            if (found.Count < 2) { seen[i] = true; continue; }
            var group = found.Select(o => tiles.IndexOf(o)).Order().ToList();
            foreach (var c in group) seen[c] = true;
            groups.Add(group);
        }
        return groups;
    }
}
