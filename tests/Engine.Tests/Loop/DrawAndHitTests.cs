/*
 * Runs small scenes through a headless host and checks what a frame yields: the ordered draw
 * commands, and the object or collider found under a point. Scenes are built first, then a frame
 * is run, then the draw list or a query is read. Pixel positions assume a screen of 1080 by 1920
 * with its centre at (540, 960), except in the layout test, which makes a smaller host. The canvas
 * group test joins both sides, since a group affects drawing as well as hits.
 */
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

public class DrawAndHitTests
{
    private static Sprite Named(string name) => new(name, 1, 1, [255, 255, 255, 255]);

    /// <summary>
    /// Runs a frame itself, so callers only build the scene. Names come back in draw order, texts
    /// carry a prefix, and commands with neither sprite nor text are left out.
    /// </summary>
    private static List<string> DrawnSprites(HeadlessHost host)
    {
        host.Frame();
        var names = new List<string>();
        foreach (var c in host.Loop.DrawList.Commands)
            if (c.Sprite != null) names.Add(c.Sprite.Name);
            else if (c.Text != null) names.Add("text:" + c.Text);
        return names;
    }

    private static SceneObject MakeCamera()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().orthographicSize = 7;
        return cam;
    }

    private static void Sprite(string name, string layer, int order, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Named(name); r.sortingLayerName = layer; r.sortingOrder = order;
    }

    [Fact]
    public void Draw_list_sorts_by_layer_then_order_then_hierarchy()
    {
        var host = TestHost.Make();
        MakeCamera();
        Sprite("ui-0", SortingLayers.UI, 0);
        Sprite("game-5", SortingLayers.Game, 5);
        Sprite("game-1-first", SortingLayers.Game, 1);
        Sprite("game-1-second", SortingLayers.Game, 1);
        Sprite("game-minus", SortingLayers.Game, -3);
        // The layer outranks the order: ui-0 comes last although its order 0 is below 5. The two
        // sprites of order 1 keep the order in which they were created.
        Assert.Equal(["game-minus", "game-1-first", "game-1-second", "game-5", "ui-0"], DrawnSprites(host));
    }

    [Fact]
    public void A_canvas_draws_as_one_entry_in_hierarchy_order_and_override_canvases_sort_alone()
    {
        var host = TestHost.Make();
        MakeCamera();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>().sortingOrder = 10;
        canvasObj.AddComponent<CanvasScaler>();
        SceneObject Ui(string name, SceneObject parent)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<Image>().sprite = Named(name);
            return o;
        }
        var back = Ui("back", canvasObj);
        Ui("back-child", back);
        var popup = Ui("popup", canvasObj);
        var popupCanvas = popup.AddComponent<Canvas>();
        popupCanvas.overrideSorting = true; popupCanvas.sortingOrder = 105;
        Ui("front", canvasObj);
        Sprite("game-sprite", SortingLayers.Game, 1000);
        Sprite("ui-sprite-50", SortingLayers.UI, 50);

        // The game sprite comes first in spite of its order 1000, because its layer lies below the
        // canvas. Above it the orders decide: 10 for the canvas, 50 for the sprite, 105 for the
        // popup. The popup leaves its place between back and front, and the rest of the canvas
        // stays in one piece.
        Assert.Equal(["game-sprite", "back", "back-child", "front", "ui-sprite-50", "popup"], DrawnSprites(host));
    }

    [Fact]
    public void A_mirrored_image_draws_the_same_rectangle_with_its_width_turned_negative()
    {
        var host = TestHost.Make();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var picture = Named("curtain");
        SceneObject Half(string name, bool mirror, float x)
        {
            var o = new SceneObject(name, canvasObj);
            var image = o.AddComponent<Image>();
            image.sprite = picture;
            image.mirrorX = mirror;
            var rt = o.GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(300, 900);
            // Widths of 300 centred on -150 and 150 cover -300 to 0 and 0 to 300 canvas units, so
            // the halves meet at 0.
            o.LocalPosition = new Vector3(x, 0, 0);
            return o;
        }
        Half("plain", mirror: false, x: -150);
        Half("mirrored", mirror: true, x: 150);
        host.Frame();

        var drawn = new List<DrawCommand>();
        // Both halves share one sprite object, so the reference finds them, and hierarchy order
        // puts the plain one first.
        foreach (var c in host.Loop.DrawList.Commands) if (ReferenceEquals(c.Sprite, picture)) drawn.Add(c);
        Assert.Equal(2, drawn.Count);
        var (plain, mirrored) = (drawn[0], drawn[1]);
        Assert.True(plain.Size.X > 0, $"plain width {plain.Size.X}");
        // The sign of the width alone carries the mirroring. Position stays the left edge, as the
        // last assert shows, so code that reads a command must not take a negative width as
        // reaching left from it.
        Assert.Equal(-plain.Size.X, mirrored.Size.X, 3);
        Assert.Equal(plain.Size.Y, mirrored.Size.Y, 3);
        // Mirrored in place: the rectangles sit side by side, not on top of each other.
        Assert.Equal(plain.Position.X + plain.Size.X, mirrored.Position.X, 3);
    }

    [Fact]
    public void Ui_layout_follows_anchors_pivot_and_canvas_scale()
    {
        var host = new HeadlessHost(1, 540, 960, new MemorySettingsStore());
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().matchWidthOrHeight = 1;
        var corner = new SceneObject("corner", canvasObj);
        var rt = corner.AddComponent<RectTransform>();
        // Anchor and pivot both sit at the top right, so the offset of -20 moves the box's own top
        // right corner inward from the screen's.
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(200, 100);
        rt.anchoredPosition = new Vector2(-20, -20);
        // Half the reference size: 0.5 pixel per canvas unit.
        var r = rt.ScreenRect();
        // The margin of 20 becomes 10 pixels and the size 200 by 100 becomes 100 by 50, which puts
        // the lower left corner at (430, 900). The rectangle is read before any frame has run, so
        // it must not depend on one.
        Assert.Equal(new Rect(540 - 10 - 100, 960 - 10 - 50, 100, 50), r);
        host.Frame();
    }

    [Fact]
    public void Point_query_finds_the_collider_under_a_world_point_through_the_camera()
    {
        var host = TestHost.Make();
        var cam = MakeCamera().GetComponent<Camera>()!;
        var tile = new SceneObject("tile") { Tag = "Block", LocalPosition = new Vector3(2, -1, 0) };
        tile.AddComponent<BoxCollider2D>();
        host.Frame();
        // The point lies 0.4 from the tile's centre on both axes, inside a box of one unit. The
        // miss at x = 2.6 lies 0.6 away, just past the edge at 2.5.
        var screen = cam.WorldToScreenPoint(new Vector3(2.4f, -0.6f, 0));
        var world = cam.ScreenToWorldPoint(screen);
        Assert.Equal(2.4f, world.X, 3);
        var hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        Assert.Same(tile, hit?.SceneObject);
        Assert.Equal("Block", hit!.SceneObject.Tag);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2.6f, -1f)));
        tile.SetActive(false);
        // No frame runs after the deactivation, so the query itself must already skip the inactive
        // tile.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2f, -1f)));
        // 7 world units of half-height on 1920 px.
        Assert.Equal(1920f / 14f, cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X - cam.WorldToScreenPoint(Vector3.Zero).X, 3);
    }

    [Fact]
    public void The_topmost_ray_receiver_takes_the_click_and_a_bare_panel_swallows_it()
    {
        var host = TestHost.Make();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var button = new SceneObject("button", canvasObj);
        button.AddComponent<Image>();
        button.GetComponent<RectTransform>()!.sizeDelta = new Vector2(300, 120);
        var label = new SceneObject("label", button);
        label.AddComponent<Image>(); // a child graphic: the click bubbles to the button
        var clicks = button.AddComponent<Clicks>();
        host.Frame();
        var centre = new Vector2(540, 960);
        host.Click(centre);
        Assert.Equal(1, clicks.Count);
        // The button covers x 390 to 690 and y 900 to 1020, so this point misses it.
        host.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks.Count);

        // Created after the button, the panel lies above it. It has no click handler, yet it still
        // takes the hit, and the count stays at 1.
        var panel = new SceneObject("Panel", canvasObj);
        panel.AddComponent<Image>().color = Color.Black.WithAlpha(0.5f);
        panel.GetComponent<RectTransform>()!.Stretch();
        host.Frame();
        host.Click(centre);
        Assert.Equal(1, clicks.Count);
        Assert.Same(panel, host.Loop.RaycastUi(centre));
    }

    [Fact]
    public void Rich_text_colours_become_separate_runs()
    {
        var runs = Text.ParseRich("Get <color='#ff0000'>3</color> hearts");
        Assert.Equal(["Get ", "3", " hearts"], runs.Select(r => r.Text));
        Assert.False(runs[0].HasColor);
        Assert.Equal(new Color(1, 0, 0), runs[1].Color);
        Assert.Equal("Get 3 hearts", Text.StripTags("Get <color='#ff0000'>3</color> hearts"));
        // A "<" that opens no complete tag is ordinary text and must survive.
        Assert.Equal("a <b", Text.StripTags("a <b"));
    }
}

public class CanvasGroupTests
{
    [Fact]
    public void A_canvas_group_hides_and_unblocks_its_own_graphic_even_when_added_after_it()
    {
        var host = TestHost.Make();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var panel = new SceneObject("Panel", canvasObj);
        panel.AddComponent<Image>().color = Color.Black.WithAlpha(0.5f);
        panel.GetComponent<RectTransform>()!.Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        host.Frame();
        // At alpha 0 the graphic yields no command at all, rather than a fully transparent one.
        Assert.Equal(0, host.Loop.DrawList.Commands.Length);
        Assert.Null(host.Loop.RaycastUi(new System.Numerics.Vector2(540, 960)));

        group.alpha = 0.5f;
        host.Frame();
        // The group's alpha multiplies the image's own: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, host.Loop.DrawList.Commands[0].Tint.A, 3);
    }
}
