using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>The persistent manager's object: lives, coins (and the services that join them) before the manager itself.</summary>
public static partial class PuzzleMatchManagerTemplate
{
    public const string ObjectName = "PuzzleMatchManager";

    /// <summary>
    /// Builds the manager object in the current scene. The manager starts as it is added, so its
    /// sibling components are added first for it to find.
    /// </summary>
    public static SceneObject Build()
    {
        var obj = new SceneObject(ObjectName);
        obj.AddComponent<LivesSystem>();
        obj.AddComponent<CoinsSystem>();
        AddServiceComponents(obj);
        obj.AddComponent<PuzzleMatchManager>();
        return obj;
    }

    // Components of later services that live on the manager's object (the tutorial controller).
    static partial void AddServiceComponents(SceneObject managerObject);
}
