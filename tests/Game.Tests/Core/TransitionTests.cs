/*
 * Checks the curtain that closes over the screen, lets a scene load behind it and opens again.
 * CurtainHost builds a headless game whose two scenes each make a curtain, and tests start loads
 * with Transition.LoadLevel and step the frames. The curtain is reached through the static
 * Transition.canvasObject, which belongs to the host made last. RunRecording samples the two
 * halves and the active scene on each frame, so that the timing tests can search the samples for
 * the moment the curtain was shut, loaded or open.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Core;

/// <summary>
/// The times used below come from one cycle: about 0.5 s to close, a frame or so to load, 0.75 s to
/// open, so a whole change takes a little over 1.25 s.
/// </summary>
public sealed class TransitionTests
{
    /// <summary>
    /// Serves as the tolerance of the timing checks, since an event can only be seen on a frame
    /// boundary.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost _host = CurtainHost(1080, 1920);

    // Every scene carries a curtain, as the first scene of a run must.
    private static HeadlessHost CurtainHost(int width, int height)
    {
        // Both scenes are registered before the first load. The marker object carries the scene's
        // name, so a test can tell that this scene's own builder ran and not only that its name
        // became active.
        var host = NewHost(width, height);
        foreach (var name in new[] { "MapScene", "MatchScene" })
            host.Loop.Scenes.Register(name, () =>
            {
                CurtainTemplate.Build();
                new SceneObject("Marker_" + name);
            });
        host.Loop.Scenes.LoadNow("MapScene");
        host.Frame();
        return host;
    }

    /// <summary>
    /// Position and scale are kept for each half because the curtain counts as shut or open only
    /// when both have reached their end values.
    /// </summary>
    private sealed record Sample(double Time, float LeftX, float RightX, float LeftScale, float RightScale, string Scene);

    private List<Sample> RunRecording(float seconds)
    {
        var samples = new List<Sample>();
        // Frame times are sums of rounded steps. The small tolerance keeps a sum that falls just
        // short of the end from adding one frame too many: 2 s gives 120 samples.
        var end = _host.Loop.Time.time + seconds;
        while (_host.Loop.Time.time < end - 1e-6)
        {
            _host.Frame();
            // Looked up again on each frame, because a scene load in the middle of the recording
            // could replace the object.
            var t = Transition.canvasObject!.GetComponent<Transition>()!;
            samples.Add(new Sample(_host.Loop.Time.time, t.LeftPart!.LocalPosition.X, t.RightPart!.LocalPosition.X,
                t.LeftPart.LocalScale.X, t.RightPart.LocalScale.X, _host.Loop.Scenes.ActiveScene));
        }
        return samples;
    }

    /// <summary>
    /// A destroyed root may still be listed, so it is left out; what remains is the number of
    /// curtains that can still draw or take clicks.
    /// </summary>
    private int LiveCurtains() => _host.Loop.Roots.Count(r => !r.IsDestroyed && r.GetComponent<Transition>() != null);

    [Fact]
    public void The_first_scene_curtain_rests_open_and_survives_loads()
    {
        var curtain = Transition.canvasObject;
        Assert.NotNull(curtain);
        Assert.Equal("Transition", curtain!.Tag);
        Assert.True(curtain.Persistent);
        var t = curtain.GetComponent<Transition>()!;
        // At rest the halves stand 1400 units to either side at four times their size, the same
        // values that the end of an opening must come back to.
        Assert.Equal((-1400f, 1400f, 4f), (t.LeftPart!.LocalPosition.X, t.RightPart!.LocalPosition.X, t.LeftPart.LocalScale.X));
    }

    [Fact]
    public void The_curtain_closes_in_half_a_second_loads_behind_it_and_opens_in_three_quarters()
    {
        var loadsBefore = _host.Loop.Scenes.LoadCount;
        // Times are measured from here, because the host has already run frames and its clock is
        // not at zero.
        var start = _host.Loop.Time.time;
        Transition.LoadLevel("MatchScene", 1f, Color.Black);
        var samples = RunRecording(2f);

        // Half way through the close the halves are on their way in (default easing: out-quad).
        var quarter = samples.First(s => s.Time - start >= 0.25 - 1e-4);
        // Out-quad at half time has covered 1 - 0.5² = 0.75 of the way, which leaves a quarter of
        // 1400, so the left half is at -350 and the right at 350. Linear motion would give 700 and
        // fail.
        Assert.InRange(quarter.LeftX, -350f - 50f, -350f + 50f);
        Assert.InRange(quarter.RightX, 350f - 50f, 350f + 50f);

        // The comparison is exact on purpose: the move must end on the very values, not close to
        // them. If no sample matches, First throws and the test fails.
        var closed = samples.First(s => s.LeftX == 0f && s.RightX == 0f && s.LeftScale == 1f && s.RightScale == 1f);
        Assert.InRange(closed.Time - start, 0.5 - Frame - 1e-4, 0.5 + Frame + 1e-4);

        var loaded = samples.First(s => s.Scene == "MatchScene");
        // The load may not come before the halves meet at 0.5 s; up to two frames more are allowed
        // for it to be started and carried out.
        Assert.InRange(loaded.Time - start, 0.5 - 1e-4, 0.5 + 2 * Frame + 1e-4);
        // Shut from the moment the halves met until the new scene was there.
        Assert.All(samples.Where(s => s.Time >= closed.Time && s.Time < loaded.Time), s => Assert.Equal((0f, 0f, 1f), (s.LeftX, s.RightX, s.LeftScale)));
        Assert.Equal(loadsBefore + 1, _host.Loop.Scenes.LoadCount);

        var open = samples.First(s => s.LeftX == -1400f && s.RightX == 1400f && s.LeftScale == 4f && s.RightScale == 4f);
        // The opening starts on the frame the load completes, so it ends 0.75 s after that frame's start.
        Assert.InRange(open.Time - (loaded.Time - Frame), 0.75 - Frame - 1e-4, 0.75 + Frame + 1e-4);
        // Once open, the halves must stay where they are; a leftover animation would move them
        // again in the rest of the 2 s.
        Assert.All(samples.Where(s => s.Time > open.Time), s => Assert.Equal((-1400f, 1400f), (s.LeftX, s.RightX)));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(900, 600)]
    public void The_open_curtain_rests_outside_the_canvas_and_hides_however_wide_the_window(int width, int height)
    {
        var host = CurtainHost(width, height);
        var t = Transition.canvasObject!.GetComponent<Transition>()!;
        // The halves are switched off as well as moved aside, so a fresh curtain takes no clicks
        // before its first use.
        Assert.False(t.LeftPart!.ActiveSelf || t.RightPart!.ActiveSelf);

        Transition.LoadLevel("MatchScene", 1f, Color.Black);
        // 0.3 s is inside the 0.5 s close, so the halves are shown and moving but have not met.
        host.RunSeconds(0.3f);
        Assert.True(t.LeftPart.ActiveInHierarchy && t.RightPart!.ActiveInHierarchy);
        // Closing, the halves already cover the screen's sides.
        Assert.True(t.LeftPart.GetComponent<RectTransform>()!.ScreenRect().X <= 0f);
        Assert.True(t.RightPart.GetComponent<RectTransform>()!.ScreenRect().XMax >= width);

        // Together with the 0.3 s before, this is well past the end of the opening, so the curtain
        // is back at rest.
        host.RunSeconds(2f);
        Assert.Equal("MatchScene", host.Loop.Scenes.ActiveScene);
        var canvasWidth = Transition.canvasObject!.GetComponent<Canvas>()!.CanvasSize.X;
        // The rest position grows with the canvas: one 1080 wide keeps 1400, while one 3200 wide
        // would need 1600, since 1400 would leave part of each half in view.
        var rest = MathF.Max(1400f, canvasWidth / 2f);
        Assert.True(-t.LeftPart.LocalPosition.X >= rest && t.RightPart.LocalPosition.X >= rest,
            $"halves rest at {t.LeftPart.LocalPosition.X} / {t.RightPart.LocalPosition.X} on a canvas {canvasWidth} wide");
        // Their inner edges lie off the screen, and the halves are hidden: no band, no swallowed click.
        Assert.True(t.LeftPart.GetComponent<RectTransform>()!.ScreenRect().XMax <= 0f);
        Assert.True(t.RightPart.GetComponent<RectTransform>()!.ScreenRect().X >= width);
        Assert.False(t.LeftPart.ActiveSelf || t.RightPart.ActiveSelf);
    }

    [Fact]
    public void A_closing_that_starts_while_the_curtain_opens_keeps_the_halves_shown()
    {
        var t = Transition.canvasObject!.GetComponent<Transition>()!;
        Transition.LoadLevel("MatchScene", 1f, Color.Black);
        // The opening began just after 0.5 s and would end near 1.25 s. The second close starts at
        // 0.8 s and lasts until about 1.3 s, so the old opening's end, which hides the halves,
        // falls near its last frames.
        _host.RunSeconds(0.8f); // opening
        Transition.LoadLevel("MapScene", 1f, Color.Black);
        // The first opening ends during this second closing; the halves must stay up all through it.
        for (var i = 0; i < 30; i++)
        {
            _host.Frame();
            // Checked on each of the 30 frames, which make up the 0.5 s of the close, because a
            // half hidden for a single frame would let the scene change show.
            Assert.True(t.LeftPart!.ActiveSelf && t.RightPart!.ActiveSelf, $"a half hid {i + 1} frames into the second closing");
        }
    }

    [Fact]
    public void Reloading_scenes_that_hold_a_curtain_keeps_exactly_the_first_one()
    {
        var first = Transition.canvasObject;
        // MatchScene comes twice to cover a scene that is loaded again while it is active, and
        // MapScene covers the way back. Each load builds another curtain that has to give way to
        // the first.
        foreach (var scene in new[] { "MatchScene", "MatchScene", "MapScene" })
        {
            Transition.LoadLevel(scene, 1f, Color.Black);
            _host.RunSeconds(1.5f);
            Assert.Equal(scene, _host.Loop.Scenes.ActiveScene);
            Assert.NotNull(_host.Loop.Find("Marker_" + scene));
            Assert.Equal(1, LiveCurtains());
            Assert.Same(first, Transition.canvasObject);
            // A search by tag must find the first curtain as well; a duplicate that lingered could
            // be returned in its place.
            Assert.Same(first, _host.Loop.FindWithTag("Transition"));
        }
        Assert.Equal(-1400f, first!.GetComponent<Transition>()!.LeftPart!.LocalPosition.X);
    }

    [Fact]
    public void SceneTransition_hands_its_scene_to_the_curtain()
    {
        var st = new SceneObject("ToMatch").AddComponent<SceneTransition>();
        // These are the values a component has before anything sets it; the scene name has to be
        // replaced before PerformTransition can load anything.
        Assert.Equal(("<Insert scene name>", 1.0f, Color.Black), (st.scene, st.duration, st.color));
        st.scene = "MatchScene";
        st.PerformTransition();
        // At 0.4 s the curtain is still closing, so the old scene is active; at 0.6 s it has shut
        // and the load is done. A direct load would already fail the first check.
        _host.RunSeconds(0.4f);
        Assert.Equal("MapScene", _host.Loop.Scenes.ActiveScene);
        _host.RunSeconds(0.2f);
        Assert.Equal("MatchScene", _host.Loop.Scenes.ActiveScene);
    }

    [Fact]
    public void Without_a_curtain_the_scene_loads_directly()
    {
        var host = NewHost();
        host.Loop.Scenes.Register("Bare", () => new SceneObject("Marker_Bare"));
        host.Loop.Scenes.Register("Other", () => new SceneObject("Marker_Other"));
        host.Loop.Scenes.LoadNow("Bare");
        host.Frame();
        // The host made for this class did build a curtain, so null here shows that a new host
        // does not inherit it through the static field.
        Assert.Null(Transition.canvasObject);
        using var log = new LogCapture();
        Transition.LoadLevel("Other", 1f, Color.Black);
        // One frame is enough, as there is no close to wait for.
        host.Frame();
        Assert.Equal("Other", host.Loop.Scenes.ActiveScene);
        Assert.Contains(log.Lines, l => l.Contains("no curtain"));

        // An unknown scene name is reported, not thrown.
        Transition.LoadLevel("Nowhere", 1f, Color.Black);
        host.Frame();
        Assert.Equal("Other", host.Loop.Scenes.ActiveScene);
        Assert.Contains(log.Lines, l => l.Contains("Nowhere"));
    }
}
