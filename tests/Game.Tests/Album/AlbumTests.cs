/*
 * Covers the album at three levels: the pure rule that picks photos for a story step, the popup
 * opened by a click in a running game, and the frame view on its own. The in-game tests start a
 * GameRig with a store seeded by At, then open the album through OpenAlbum. A cut scene's text
 * reveal is timed in the same rig. Changes show after frames have run, so the tests step the host
 * between acting and reading.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Album;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;
using Mosswick.Game.Tests.Tutorial;

namespace Mosswick.Game.Tests.Album;

/// <summary>The photo album: which photos it shows and in what order, its scrolling page, and the story text reveal.</summary>
public sealed class AlbumTests
{
    /// <summary>
    /// The node is built by a factory, so a catalogue can be listed and sorted without creating any
    /// scene objects.
    /// </summary>
    private static Loader.MemoriesData Photo(int id, int step) => new(id, () => UiKit.Node("Photo" + id, null, new Vector2(10, 10)), step);

    // story step, ids shown
    [Theory]
    [InlineData(1, new int[0])]
    [InlineData(2, new[] { 2, 4 })]
    [InlineData(6, new[] { 2, 4, 5, 1 })]    // step 6's own photo waits; equal steps keep catalogue order
    [InlineData(7, new[] { 2, 4, 5, 1, 3 })]
    public void The_album_shows_the_photos_of_earlier_steps_in_step_order(int storyStep, int[] ids)
    {
        // Ids 1 to 5 have steps 3, 1, 6, 1, 2. At story step 6 those below 6 remain, and sorting
        // by step gives 2 and 4 (step 1), 5 (step 2), 1 (step 3).
        var catalogue = new List<Loader.MemoriesData> { Photo(1, 3), Photo(2, 1), Photo(3, 6), Photo(4, 1), Photo(5, 2) };
        Assert.Equal(ids, MemoriesPopup.ShownAt(catalogue, storyStep).Select(m => m.id));
    }

    [Fact]
    public void Every_photo_caption_stays_on_one_line_inside_its_frame()
    {
        using var rig = new GameRig(At(2, 1));
        var measurer = rig.Host.Loop.DrawList.Measurer;
        foreach (var photo in AlbumContent.Photos)
        {
            var card = AlbumContent.PhotoCard(photo, 0f);
            var caption = card.FindDescendant("Caption")!.GetComponent<Text>()!;
            Assert.False(caption.wrap, photo.Caption);
            // The outline is drawn on both sides of the text, so twice its width is taken off the
            // frame. The smallest font size is checked as well, so a long caption cannot be made
            // to fit by shrinking it until it is hard to read.
            var room = caption.SceneObject.RectTransform!.sizeDelta.X - 2f * caption.outline;
            Assert.True(caption.PreferredSize(measurer, 0f).X <= room, $"\"{photo.Caption}\" is wider than its frame");
            Assert.True(caption.fontSize >= 26f, photo.Caption);
        }
    }

    /// <summary>
    /// Returns an action that seeds the store for a GameRig; only the story step and the next level
    /// differ between tests.
    /// </summary>
    private static Action<MemorySettingsStore> At(int stepNew, int nextLevel) => store =>
    {
        store.SetString("current_step", "finish");
        store.SetInt("nextTimeKey", 2_100_000_000);
        store.SetInt("step_new", stepNew);
        store.SetInt("next_level", nextLevel);
    };

    /// <summary>
    /// Goes through the map's folder button, as a player would, and fails with a clear message
    /// instead of handing back null.
    /// </summary>
    private static MemoriesPopup OpenAlbum(GameRig rig)
    {
        rig.Click(rig.Map.folderButton!);
        return rig.Popup<MemoriesPopup>() ?? throw new Xunit.Sdk.XunitException("the album did not open");
    }

    [Fact]
    public void Opened_from_the_map_the_album_shows_each_collected_photo_once_and_the_empty_page_at_the_start()
    {
        using var rig = new GameRig(At(stepNew: 11, nextLevel: 11));
        var album = OpenAlbum(rig);
        // Takes the photos in catalogue order without sorting, so this also requires the real
        // catalogue to be listed by step.
        var expected = AlbumContent.Photos.Where(p => p.Step < 11).Select(p => "Photo" + p.Step).ToList();
        Assert.Equal(expected, album.memoriesObjects.Select(o => o.Name));
        Assert.False(album.emptyView!.SceneObject.ActiveSelf);

        // Refreshing an open album must rebuild the cards, not add a second set; the children are
        // counted after a frame.
        album.Refresh();
        rig.Host.Frame();
        Assert.Equal(expected.Count, album.parentTrasform!.Children.Count);

        album.OnCloseButtonPressed();
        rig.Host.RunSeconds(1f);
        Assert.Empty(album.memoriesObjects);
        Assert.Null(rig.Popup<MemoriesPopup>());

        // After a reset (story step 1) the album is empty again.
        rig.Store.SetInt("step_new", 1);
        var empty = OpenAlbum(rig);
        Assert.Empty(empty.memoriesObjects);
        Assert.True(empty.emptyView!.SceneObject.ActiveSelf);
        Assert.Equal(6, empty.emptyView.photos.Count);
    }

    [Fact]
    public void The_page_scrolls_with_the_wheel_and_a_drag_and_stops_at_both_ends()
    {
        using var rig = new GameRig(At(stepNew: 27, nextLevel: 31));
        var album = OpenAlbum(rig);
        var scroll = album.scrollArea!;
        Assert.True(scroll.MaxOffset > 0, "thirteen photos fill more than one page");
        var centre = scroll.SceneObject.RectTransform!.ScreenCenter();
        // The pointer has to be over the page for the wheel to reach it.
        rig.Host.Loop.Input.SetPointer(centre);

        rig.Host.Loop.Input.Scroll(-1f); // towards the player: further down the album
        rig.Host.Frame();
        Assert.Equal(ScrollArea.UnitsPerNotch, scroll.Offset, 0.01f);
        // Five notches back after one forward would overshoot the top, so the offset must stop at
        // 0.
        rig.Host.Loop.Input.Scroll(5f);
        rig.Host.Frame();
        Assert.Equal(0f, scroll.Offset);

        // Dragging up by 200 screen pixels shows what lies below.
        var scale = album.SceneObject.GetComponentInParent<Canvas>()!.scaleFactor;
        rig.Host.Press(centre);
        // A frame between press and move lets the drag begin at the centre, so the full 200 pixels
        // count.
        rig.Host.Frame();
        rig.Host.Loop.Input.SetPointer(centre + new Vector2(0, 200));
        rig.Host.Frame();
        rig.Host.Release(centre + new Vector2(0, 200));
        rig.Host.Frame();
        Assert.Equal(200 / scale, scroll.Offset, 0.5f);

        rig.Host.Loop.Input.Scroll(-100f);
        rig.Host.Frame();
        Assert.Equal(scroll.MaxOffset, scroll.Offset, 0.01f);
    }

    [Fact]
    public void A_story_card_unrolls_its_text_after_a_second_over_five_seconds()
    {
        using var rig = new GameRig(At(stepNew: 1, nextLevel: 0));
        var cut = rig.Host.Loop.FindObjectOfType<CutScene>()!;
        float Height() => cut.text!.SceneObject.RectTransform!.sizeDelta.Y;
        var start = rig.Host.Loop.Time.time;
        Assert.Equal(0f, Height());
        rig.Host.RunSeconds(0.9f);
        Assert.Equal(0f, Height());
        // At 3.5 seconds the reveal has run 2.5 of its 5 seconds, half of 500, so about 250. The
        // 20 units allowed either way are worth 0.2 seconds at 100 units a second.
        rig.Host.RunUntil(() => rig.Host.Loop.Time.time - start >= 3.5f);
        Assert.InRange(Height(), 230f, 270f);
        rig.Host.RunSeconds(3f);
        Assert.Equal(500f, Height());
    }

    [Fact]
    public void The_album_view_fills_its_count_of_frames_by_turns_and_clears_on_close()
    {
        var host = new HeadlessHost();
        var view = new SceneObject("Gallery").AddComponent<AlbumView>();
        // An odd count shows that the turns begin and end with the first template; the second
        // Refresh must replace the five frames, not make ten.
        view.photoCount = 5;
        view.firstFrameTemplate = () => new SceneObject("First");
        view.secondFrameTemplate = () => new SceneObject("Second");
        view.Refresh();
        view.Refresh();
        Assert.Equal(["First", "Second", "First", "Second", "First"], view.photos.Select(p => p.Name));
        host.Frame();
        Assert.Equal(5, view.SceneObject.Children.Count);
        view.Close();
        // The children are checked after a frame, while the list and the active flag belong to the
        // view itself.
        host.Frame();
        Assert.Empty(view.photos);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Empty(view.SceneObject.Children);
    }
}
