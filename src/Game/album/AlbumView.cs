/*
 * Refresh replaces the page's frames with newly made ones and records them in photos, the list
 * Clear uses to destroy them.
 */
using Mosswick.Engine;

namespace Mosswick.Game.Album;

/// <summary>A gallery page that fills itself with a number of photo frames, two designs by turns.</summary>
public class AlbumView : Component
{
    public int photoCount = 10;
    public Func<SceneObject>? firstFrameTemplate;
    public Func<SceneObject>? secondFrameTemplate;
    public SceneObject? parentTrasform;
    public readonly List<SceneObject> photos = new();

    public void Refresh()
    {
        if (photos.Count > 0) Clear();
        var parent = parentTrasform ?? SceneObject;
        for (var i = 0; i < photoCount; i++)
        {
            // With photoCount 5, indices 0, 2 and 4 use the first template, 1 and 3 the second; a
            // null template's turns are skipped, leaving fewer photos.
            var template = i % 2 == 0 ? firstFrameTemplate : secondFrameTemplate;
            if (template == null) continue;
            var frame = template();
            frame.SetParent(parent, false);
            photos.Add(frame);
        }
    }

    public void Clear()
    {
        foreach (var photo in photos) SceneObject.Destroy(photo);
        photos.Clear();
    }

    /// <summary>
    /// Destroys the frames too, so showing the page again needs a Refresh.
    /// </summary>
    public void Close()
    {
        SceneObject.SetActive(false);
        Clear();
    }
}
