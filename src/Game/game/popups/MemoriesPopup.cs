using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Album;
using Mosswick.Game.Common;

namespace Mosswick.Game.Popups;

/// <summary>
/// The photo album: every photo whose story step lies behind the player, in story order, on a
/// scrolling page. It keeps nothing of its own: each opening rebuilds it from the catalogue.
/// </summary>
public class MemoriesPopup : Popup
{
    public const string Path = "Popups/MemoriesPopup";
    public const int Columns = 2;
    public static readonly System.Numerics.Vector2 Cell = new(400, 420);

    /// <summary>The scrolling content the photos go into.</summary>
    public SceneObject? parentTrasform;
    public readonly List<SceneObject> memoriesObjects = new();
    /// <summary>The empty album's page, shown while no photo is collected.</summary>
    public AlbumView? emptyView;
    public ScrollArea? scrollArea;

    /// <summary>The photos the album shows at story step <paramref name="storyStep"/>: those of earlier steps, by step, ties in catalogue order.</summary>
    public static List<Loader.MemoriesData> ShownAt(IEnumerable<Loader.MemoriesData> catalogue, int storyStep) =>
        catalogue.Where(m => m.step < storyStep).OrderBy(m => m.step).ToList(); // OrderBy is stable

    public void Refresh()
    {
        if (memoriesObjects.Count > 0) Clear();
        var catalogue = PuzzleMatchManager.instance?.GetMemories() ?? new List<Loader.MemoriesData>();
        var shown = ShownAt(catalogue, StoredKeys.StepNew.Get());
        var parent = parentTrasform ?? SceneObject;
        for (var i = 0; i < shown.Count; i++)
        {
            if (shown[i].photoTemplate is not { } template) continue;
            var photo = template();
            photo.SetParent(parent, false);
            if (photo.RectTransform is { } rt)
            {
                rt.anchorMin = rt.anchorMax = new System.Numerics.Vector2(0.5f, 1f);
                var column = i % Columns;
                rt.anchoredPosition = new System.Numerics.Vector2((column - (Columns - 1) / 2f) * Cell.X, -Cell.Y * (i / Columns + 0.5f));
            }
            memoriesObjects.Add(photo);
        }
        if (parent.RectTransform is { } content)
            content.sizeDelta = new System.Numerics.Vector2(content.sizeDelta.X, Cell.Y * ((memoriesObjects.Count + Columns - 1) / Columns));
        scrollArea?.ScrollTo(0f);

        if (emptyView == null) return;
        if (memoriesObjects.Count == 0)
        {
            emptyView.SceneObject.SetActive(true);
            emptyView.Refresh();
        }
        else emptyView.Close();
    }

    public void Clear()
    {
        foreach (var obj in memoriesObjects) SceneObject.Destroy(obj);
        memoriesObjects.Clear();
    }

    public void OnCloseButtonPressed()
    {
        Clear();
        Close();
    }
}
