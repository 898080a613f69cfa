/*
 * Checks how a UI button delays its click, and how two small components, SpriteSwapper and SetFps,
 * behave. A click on the button starts the press animation and sets processingPress; the handlers
 * run about 0.1 s later, when the flag is cleared. The button tests share a fixture that notes the
 * loop time of each firing in _firedAt, and they move time on only by running frames on the
 * headless host.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Core;

public sealed class AnimatedButtonTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no clicks or times carry over. The host is
    /// made here, before the constructor body creates the scene, because scene objects belong to
    /// the current loop.
    /// </summary>
    private readonly HeadlessHost _host = NewHost();
    private readonly AnimatedButton _button;
    private readonly List<double> _firedAt = new();

    public AnimatedButtonTests()
    {
        var scene = NewScene();
        _button = UiKit.Button(scene.canvas!.SceneObject, "Play", null, Color.White, "Play", new Vector2(300, 120), onClick: () => _firedAt.Add(_host.Loop.Time.time));
        // One frame has to be drawn before a test can aim at the button, since CentreOf gives the
        // place where it was last drawn.
        _host.Frame();
    }

    [Fact]
    public void A_click_plays_the_press_at_once_and_fires_a_tenth_of_a_second_later()
    {
        var animator = _button.GetComponent<Animator>()!;
        _host.Press(CentreOf(_button.SceneObject));
        _host.Frame();
        _host.Release(CentreOf(_button.SceneObject));
        _host.Frame();
        var clickedAt = _host.Loop.Time.time;
        Assert.Equal("Pressed", animator.LastTrigger);
        Assert.True(_button.processingPress);
        Assert.Empty(_firedAt);

        _host.RunSeconds(0.2f);
        var fired = Assert.Single(_firedAt);
        // Handlers run only on a frame, so the 0.1 s wait can end up to one step of 1/60 s late:
        // between 0.1 and about 0.117 s. The 1e-4 allows for rounding.
        Assert.InRange(fired - clickedAt, 0.1 - 1e-4, 0.1 + 1.0 / 60 + 1e-4);
        Assert.False(_button.processingPress);
    }

    [Fact]
    public void A_second_click_within_the_delay_is_ignored_and_one_after_it_counts()
    {
        _host.Click(_button.SceneObject);
        _host.Click(_button.SceneObject); // 2 frames later, inside the 0.1 s
        // Long enough to show a second firing, had the second click been queued: it would have
        // come by about 0.15 s.
        _host.RunSeconds(0.3f);
        Assert.Single(_firedAt);

        _host.Click(_button.SceneObject);
        _host.RunSeconds(0.3f);
        Assert.Equal(2, _firedAt.Count);
    }

    [Fact]
    public void A_click_reaching_a_hidden_button_does_nothing_and_leaves_it_usable()
    {
        _button.SceneObject.SetActive(false);
        // Called directly, because a hidden button can't be reached by pointing at it.
        _button.OnPointerClick();
        _host.RunSeconds(0.3f);
        Assert.Empty(_firedAt);
        Assert.False(_button.processingPress);

        _button.SceneObject.SetActive(true);
        Assert.False(_button.processingPress);
        _host.Frame();
        _host.Click(_button.SceneObject);
        Assert.True(_button.processingPress);
        _host.RunSeconds(0.3f);
        Assert.Single(_firedAt);
    }

    [Fact]
    public void A_button_hidden_while_its_click_waits_works_again_once_shown()
    {
        _host.Click(_button.SceneObject);
        _button.SceneObject.SetActive(false); // the delayed click dies with it
        _host.RunSeconds(0.3f);
        Assert.Empty(_firedAt);

        _button.SceneObject.SetActive(true);
        // Checked before another frame runs: a flag still set from the lost click would make the
        // button ignore the next one.
        Assert.False(_button.processingPress);
        _host.Frame();
        _host.Click(_button.SceneObject);
        Assert.True(_button.processingPress);
        _host.RunSeconds(0.3f);
        Assert.Single(_firedAt);
    }

    [Fact]
    public void A_handler_that_throws_leaves_the_button_usable()
    {
        var failures = new List<Exception>();
        // Collects what the handler throws, so that the test can go on running frames after the
        // failure.
        _host.Loop.ComponentFailed = failures.Add;
        var throws = true;
        _button.onClick.AddListener(() => { if (throws) throw new InvalidOperationException("handler"); });
        _host.Click(_button.SceneObject);
        _host.RunSeconds(0.3f);
        Assert.Single(failures);
        Assert.False(_button.processingPress);

        throws = false;
        _host.Click(_button.SceneObject);
        _host.RunSeconds(0.3f);
        // One time from each click: the listener added in the constructor also ran on the click
        // that failed.
        Assert.Equal(2, _firedAt.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks()
    {
        _button.interactable = false;
        _host.Click(_button.SceneObject);
        _host.RunSeconds(0.3f);
        Assert.Empty(_firedAt);
        Assert.False(_button.processingPress);
        // The press animation must not play either.
        Assert.Null(_button.GetComponent<Animator>()!.LastTrigger);
    }

    [Fact]
    public void The_press_squash_returns_the_button_to_its_scale()
    {
        _host.Click(_button.SceneObject);
        // Read right after the click, while the squash is still under way.
        Assert.True(_button.SceneObject.LocalScale.X < 1f);
        _host.RunSeconds(0.5f);
        Assert.Equal(1f, _button.SceneObject.LocalScale.X, 3);
    }
}

/// <summary>
/// Covers a component that switches an Image between two sprites, and the one that sets the frame
/// rate.
/// </summary>
public sealed class SpriteSwapperTests
{
    [Fact]
    public void Swapping_twice_returns_the_image_to_where_it_started_and_SetEnabled_picks_a_side()
    {
        // The host isn't used again, but creating it gives the objects below a current loop to
        // live in.
        NewHost();
        var on = new Sprite("on", 1, 1, [255, 255, 255, 255]);
        var off = new Sprite("off", 1, 1, [0, 0, 0, 255]);
        var obj = new SceneObject("Music");
        var image = obj.AddComponent<Image>();
        image.sprite = on;
        var swapper = obj.AddComponent<SpriteSwapper>();
        swapper.enabledSprite = on;
        swapper.disabledSprite = off;
        // The swapper finds the Image on its own object; nothing here assigns it.
        Assert.Same(image, swapper.image);

        swapper.SwapSprite();
        Assert.Same(off, image.sprite);
        swapper.SwapSprite();
        Assert.Same(on, image.sprite);

        swapper.SetEnabled(false);
        Assert.Same(off, image.sprite);
        swapper.SetEnabled(true);
        Assert.Same(on, image.sprite);

        // An image showing neither sprite swaps to the enabled one.
        image.sprite = null;
        swapper.SwapSprite();
        Assert.Same(on, image.sprite);
    }

    [Fact]
    public void SetFps_sets_the_target_frame_rate_when_its_scene_starts()
    {
        var host = NewHost();
        new SceneObject("Fps").AddComponent<SetFps>().fps = 30;
        // Setting fps has no effect by itself. The value is applied when the component starts, in
        // the first frame.
        Assert.Equal(60, host.Loop.Platform.TargetFrameRate);
        host.Frame();
        Assert.Equal(30, host.Loop.Platform.TargetFrameRate);
    }
}
