/*
 * Builds the album popup's node tree and wires it to a MemoriesPopup. Register ties Build to the
 * popup's path, and Build lays out the scrolling page and the empty page over the same area of the
 * panel. Neither is filled here: MemoriesPopup.Refresh adds the photos and chooses which page
 * shows, while the frame templates given to the AlbumView make the waiting frames.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Album;
using Mosswick.Game.Art;
using Mosswick.Game.Content;

namespace Mosswick.Game.Popups;

/// <summary>
/// The album popup: a purple header, a clipped scrolling page of photos in two columns (wheel and
/// drag), the empty page of waiting frames, and the round close button.
/// </summary>
public static class MemoriesPopupTemplate
{
    public const string Title = "Photo album";
    public const string EmptyText = "Photos of the journey will be kept here. Travel on to fill the album!";
    public static readonly Vector2 PanelSize = new(960, 1500);
    public static readonly Vector2 PageSize = new(880, 1230);

    public static void Register(ResourceStore resources) => resources.RegisterTemplate(MemoriesPopup.Path, Build);

    public static SceneObject Build()
    {
        var root = UiKit.PopupRoot("MemoriesPopup");
        var panel = UiKit.PopupPanel(root, PanelSize, Palette.PurpleTint, Title, out _);

        var page = UiKit.Node("Page", panel, PageSize, new Vector2(0, -60));
        page.AddComponent<RectMask>();
        var scroll = page.AddComponent<ScrollArea>();
        // Starts with no height; MemoriesPopup.Refresh sets it to 420 per row of two, so five
        // photos give 1260.
        var content = UiKit.Node("Content", page, new Vector2(PageSize.X, 0));
        var contentRect = content.RectTransform!;
        // Anchor and pivot sit at the top edge, so growing the height extends the content
        // downwards and Refresh can place rows at negative offsets from the top.
        contentRect.anchorMin = contentRect.anchorMax = new Vector2(0.5f, 1f);
        contentRect.pivot = new Vector2(0.5f, 1f);
        contentRect.anchoredPosition = Vector2.Zero;
        scroll.content = contentRect;

        var empty = UiKit.Node("EmptyAlbum", panel, PageSize, new Vector2(0, -60));
        UiKit.Label(empty, "Text", EmptyText, 50, UiKit.Ink, new Vector2(PageSize.X - 60, 200), new Vector2(0, 480));
        var frames = UiKit.Node("Frames", empty, new Vector2(PageSize.X, 900), new Vector2(0, -80));
        var album = empty.AddComponent<AlbumView>();
        album.photoCount = 6;
        album.parentTrasform = frames;
        var placed = 0;
        // Both templates capture the same counter, so frames take successive cells whichever one
        // is called; only the tilt differs.
        album.firstFrameTemplate = () => EmptyFrame(ref placed, -4f);
        album.secondFrameTemplate = () => EmptyFrame(ref placed, 4f);

        var close = UiKit.CloseButton(panel, PanelSize);

        // Needs the nodes above, as its fields point at them.
        var popup = root.AddComponent<MemoriesPopup>();
        popup.parentTrasform = content;
        popup.scrollArea = scroll;
        popup.emptyView = album;
        close.onClick.AddListener(popup.OnCloseButtonPressed);
        return root;
    }

    // An empty photo corner waiting for its picture; the frames fill a 2 × 3 grid in turn.
    private static SceneObject EmptyFrame(ref int placed, float tilt)
    {
        // Wraps after six, matching photoCount. The fourth frame has i = 3, giving x = 200 and y =
        // 0.
        var i = placed++ % 6;
        var frame = UiKit.Image(null!, "EmptyFrame", ArtNames.PanelGoalRow, new Color(0.95f, 0.93f, 0.9f), new Vector2(340, 260),
            new Vector2((i % 2 - 0.5f) * 400, 300 - i / 2 * 300)).SceneObject;
        frame.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0.55f);
        frame.LocalRotation = new Vector3(0, 0, tilt);
        return frame;
    }
}
