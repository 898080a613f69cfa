/*
 * Measures the managed bytes that a headless host allocates while frames, tweens, routines, text
 * changes and clicks run. A test makes its host first, because scene objects are created without
 * naming one, and then builds its scene. Unmeasured frames or rounds, or a reservation, fill pools
 * and caches before the work goes through Allocated. Further asserts prove that the measured work
 * really happened, so a zero cannot come from an idle scene.
 */
using System.Collections;
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

/// <summary>
/// Steady frames allocate nothing: sprites, canvases with images and texts, tweens, waiting
/// routines, texts switching between strings they have shown before, clicks.
/// </summary>
[Collection(AllocationMeasurement.Name)]
public class AllocationTests
{
    private static readonly Sprite Pixel = new("p", 2, 2, new byte[16]);

    /// <summary>
    /// The counter covers the calling thread only, so work done on other threads would not show.
    /// The delegate passed in is created before the first reading and is not counted.
    /// </summary>
    private static long Allocated(Action run)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Camera()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().orthographicSize = 7;
    }

    private static void Sprites(int count)
    {
        var board = new SceneObject("Board") { LocalScale = new Vector3(0.9f, 0.9f, 1), LocalRotation = new Vector3(0, 0, 5) };
        for (var i = 0; i < count; i++)
        {
            // With 90 tiles, x runs from -4 to 4 and y from -5 to 4: i = 40 gives x = 40 % 9 - 4 =
            // 0 and y = 40 / 9 - 5 = -1. Each tile gets a column object of its own, so the
            // hierarchy is three levels deep for each one.
            var column = new SceneObject("Column", board) { LocalPosition = new Vector3(i % 9 - 4, 0, 0) };
            var tile = new SceneObject("Tile", column) { LocalPosition = new Vector3(0, i / 9 - 5, 0) };
            var r = tile.AddComponent<SpriteRenderer>();
            r.sprite = Pixel;
            // Orders cycle through 0 to 6, so hierarchy order is not already the sorted order and
            // the sort has work to do.
            r.sortingOrder = i % 7;
            tile.AddComponent<BoxCollider2D>();
        }
    }

    private sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick() => Count++;
    }

    /// <summary>
    /// Builds a stretched, masked panel with 12 labelled rows, and a popup canvas that sorts on its
    /// own and holds the button and the counter. The returned parts are those the tests change or
    /// click.
    /// </summary>
    private static (SceneObject Canvas, Text Counter, SceneObject Button) CanvasWithImagesAndTexts()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var panel = new SceneObject("Panel", canvasObj);
        panel.AddComponent<Image>().sprite = Pixel;
        // No RectTransform was added by hand: the lookup relies on the Image having brought one.
        panel.GetComponent<RectTransform>()!.Stretch();
        panel.AddComponent<CanvasGroup>().alpha = 0.9f;
        panel.AddComponent<RectMask>();
        for (var i = 0; i < 12; i++)
        {
            var row = new SceneObject("Row", panel);
            var rt = row.AddComponent<RectTransform>();
            // Rows sit at -700, -580 and so on up to 620. At 100 units high they leave gaps of 20.
            rt.anchoredPosition = new Vector2(0, i * 120 - 700);
            rt.sizeDelta = new Vector2(800, 100);
            var img = row.AddComponent<Image>();
            img.sprite = Pixel;
            img.type = ImageType.Sliced;
            var label = new SceneObject("Label", row);
            // Even rows carry a colour tag and odd rows a plain long line, so both kinds of text
            // are laid out. The strings are joined here, while the scene is built, outside any
            // measurement.
            label.AddComponent<Text>().text = i % 2 == 0 ? "Level <color='#ffcc00'>" + i + "</color> of the journey" : "A longer line that wraps over the row width";
            label.GetComponent<RectTransform>()!.Stretch();
        }
        var nested = new SceneObject("Popup", canvasObj);
        var nc = nested.AddComponent<Canvas>();
        nc.overrideSorting = true;
        nc.sortingOrder = 5;
        var button = new SceneObject("Button", nested);
        button.AddComponent<Image>().sprite = Pixel;
        button.AddComponent<Clicks>();
        var counter = new SceneObject("Counter", nested);
        var text = counter.AddComponent<Text>();
        text.text = "0";
        text.outline = 3;
        return (canvasObj, text, button);
    }

    [Fact]
    public void Steady_frames_of_sprites_and_a_canvas_allocate_nothing()
    {
        var host = TestHost.Make();
        Camera();
        Sprites(90);
        CanvasWithImagesAndTexts();
        host.Frames(120);
        // Keeps the zero below meaningful: 90 tiles at one command each would not pass 100, so the
        // canvas has to be drawing too.
        Assert.True(host.Loop.DrawList.Commands.Length > 100);
        Assert.Equal(0, Allocated(() => host.Frames(300)));
    }

    private sealed class Waiter : Component
    {
        public int Ticks;
        public IEnumerator Tick()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_running_tween_and_a_routine_waiting_on_seconds_allocate_nothing_per_frame()
    {
        var host = TestHost.Make();
        Camera();
        var o = new SceneObject("Mover");
        o.AddComponent<SpriteRenderer>().sprite = Pixel;
        var w = o.AddComponent<Waiter>();
        w.StartRoutine(w.Tick());
        var value = 0f;
        // The tweens last 100 s while the test runs 660 frames of 1/60 s, about 11 s. They are
        // therefore all still active at the end and value lies strictly between 0 and 1.
        host.Loop.Tweens.Move(o, new Vector3(5, 5, 0), 100f);
        host.Loop.Tweens.Scale(o, 2f, 100f).SetEase(Ease.InOutCubic);
        host.Loop.Tweens.Value(0, 1, 100f, v => value = v);
        host.Frames(60);
        var ticks = w.Ticks;
        Assert.Equal(0, Allocated(() => host.Frames(600)));
        // 600 frames are 10 s and a lap takes a little over 0.1 s, so 50 laps leave a wide margin
        // while still proving that the routine kept running.
        Assert.True(w.Ticks > ticks + 50);
        Assert.InRange(value, 0.01f, 0.99f);
        Assert.Equal(3, host.Loop.Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_started_over_and_over_reuse_their_pooled_parts()
    {
        var host = TestHost.Make();
        var o = new SceneObject("Flyer");
        Vector2[] path = [new(1, 1), new(2, 0), new(3, 1)];
        void Round()
        {
            host.Loop.Tweens.Path(o, path, 0.1f);
            host.Loop.Tweens.LocalMoveY(o, 3, 0.1f).SetDelay(0.05f);
            // 20 frames are about 0.33 s, longer than the path's 0.1 s and the delayed move's 0.15
            // s. Both tweens end within the round and their parts can serve the next one.
            host.Frames(20);
        }
        for (var i = 0; i < 5; i++) Round();
        Assert.Equal(0, Allocated(() => { for (var i = 0; i < 20; i++) Round(); }));
        // The path ends at (3, 1). The delayed move outlasts it and has the last word on y, which
        // gives 3.
        Assert.Equal(new Vector3(3, 3, 0), o.LocalPosition);
    }

    [Fact]
    public void Reserved_tweens_running_and_finishing_all_at_once_build_and_grow_nothing()
    {
        // A cascade on a large board: every tile falls at once and each fall reports its end.
        var host = TestHost.Make();
        // Takes the place of warm-up rounds: no tween runs before the measurement, so the
        // reservation alone must cover all 300.
        host.Loop.Tweens.Reserve(300);
        var objects = Enumerable.Range(0, 300).Select(i => new SceneObject("Tile" + i)).ToArray();
        var done = 0;
        // Created once outside the measured block, since a lambda capturing done would allocate
        // there.
        Action finished = () => done++;
        var bytes = Allocated(() =>
        {
            foreach (var o in objects) host.Loop.Tweens.LocalMoveY(o, -1, 0.1f).OnComplete(finished);
            host.Frames(12);
        });
        Assert.Equal(300, done);
        Assert.Equal(0, host.Loop.Tweens.ActiveCount);
        Assert.Equal(0, bytes);
    }

    private sealed class Countdown : Component
    {
        public Text? Label;
        public string[] Texts = [];
        /// <summary>
        /// Label and Texts must be set before the first frame, as the modulo needs at least one
        /// string. Four strings come round once every four frames.
        /// </summary>
        protected internal override void Update() => Label!.text = Texts[Time.frameCount % Texts.Length];
    }

    [Fact]
    public void A_text_switching_between_strings_it_has_shown_allocates_nothing()
    {
        var host = TestHost.Make();
        var (canvas, counter, _) = CanvasWithImagesAndTexts();
        counter.GetComponent<RectTransform>()!.sizeDelta = new Vector2(300, 200);
        // The size also marks the counter's commands, so the loop below can tell them from the row
        // labels.
        counter.fontSize = 40;
        var c = canvas.AddComponent<Countdown>();
        c.Label = counter;
        c.Texts = ["0:03", "0:02", "<color='#ff0000'>0:01</color> left", "Time is up, tap to go on"];
        host.Frames(30);
        Assert.Equal(0, Allocated(() => host.Frames(120)));
        // What is drawn is still the text of each frame, wrapped or coloured.
        for (var i = 0; i < 4; i++)
        {
            host.Frame();
            var drawn = "";
            // Wrapping and colour split one string into several commands, so the pieces are joined
            // in draw order. Spaces are removed on both sides because a line break may swallow
            // one.
            foreach (var cmd in host.Loop.DrawList.Commands) if (cmd.Text != null && cmd.FontSize == 40) drawn += cmd.Text;
            Assert.Equal(Text.StripTags(c.Texts[host.Loop.FrameCount % 4]).Replace(" ", ""), drawn.Replace(" ", ""));
        }
    }

    [Fact]
    public void Clicking_a_button_allocates_nothing()
    {
        var host = TestHost.Make();
        var (_, _, button) = CanvasWithImagesAndTexts();
        host.Frames(5);
        var clicks = button.GetComponent<Clicks>()!;
        // Three clicks warm up and ten are measured. The final 13 shows that each one reached the
        // handler.
        for (var i = 0; i < 3; i++) host.Click(button);
        Assert.Equal(0, Allocated(() => { for (var i = 0; i < 10; i++) host.Click(button); }));
        Assert.Equal(13, clicks.Count);
    }

    private sealed class Once : Component
    {
        public int Done;
        public IEnumerator Body()
        {
            yield return null;
            yield return Nested();
            Done++;
        }

        private static IEnumerator Nested() { yield return Wait.Seconds(0.01f); }
    }

    [Fact]
    public void A_started_routine_costs_only_its_handle_and_its_iterators()
    {
        var host = TestHost.Make();
        var c = new SceneObject("r").AddComponent<Once>();
        void Round()
        {
            for (var i = 0; i < 10; i++) c.StartRoutine(c.Body());
            // A body needs one frame for the null and then a wait of 0.01 s, shorter than a frame,
            // so three frames finish all ten before the next round.
            host.Frames(3);
        }
        for (var i = 0; i < 5; i++) Round();
        // Ten rounds of ten starts give the divisor 100. With the five warm-up rounds that makes
        // 15 × 10 = 150 finished bodies.
        var bytes = Allocated(() => { for (var i = 0; i < 10; i++) Round(); });
        Assert.Equal(150, c.Done);
        // The handle (a small object) and the two compiler-made iterators; the stack of nested
        // bodies is pooled.
        var perStart = bytes / 100;
        Assert.True(perStart <= 160, $"{perStart} bytes per started routine");
    }
}
