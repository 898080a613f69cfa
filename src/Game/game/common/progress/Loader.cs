using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>
/// Placed in every scene that needs the persistent manager: makes it when none is alive and hands
/// it this scene's photo catalogue (each scene with a loader replaces the list with its own).
/// </summary>
public class Loader : Component
{
    /// <summary>One photo of the album.</summary>
    public sealed class MemoriesData
    {
        /// <summary>Photo number.</summary>
        public int id;
        /// <summary>Builds the photo's display object.</summary>
        public Func<SceneObject>? photoTemplate;
        /// <summary>Story step id from which the photo counts as collected.</summary>
        public int step;

        public MemoriesData() { }

        public MemoriesData(int id, Func<SceneObject>? photoTemplate, int step)
        {
            this.id = id;
            this.photoTemplate = photoTemplate;
            this.step = step;
        }
    }

    /// <summary>Template of the persistent manager object.</summary>
    public Func<SceneObject>? gameManager;
    /// <summary>This scene's photo catalogue.</summary>
    public List<MemoriesData> memoriesDatas = new();

    protected override void Awake()
    {
        if (PuzzleMatchManager.instance == null && gameManager != null) gameManager();
        PuzzleMatchManager.instance?.SetMemoriesDatas(memoriesDatas);
    }

    /// <summary>
    /// Scene data: a "Loader" object with the standard manager template and the given catalogue.
    /// The fields are set before the loader wakes, as scene data would have them.
    /// </summary>
    public static Loader Create(List<MemoriesData>? memories = null, SceneObject? parent = null, Func<SceneObject>? gameManager = null)
    {
        var obj = new SceneObject("Loader", parent);
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var loader = obj.AddComponent<Loader>();
        loader.gameManager = gameManager ?? PuzzleMatchManagerTemplate.Build;
        loader.memoriesDatas = memories ?? new List<MemoriesData>();
        obj.SetActive(wasActive);
        return loader;
    }
}
