/*
 * Drives the story controller without the rest of the game, using small chains of story and map
 * steps built in code. Rig wires the container, folder button and play button to the controller,
 * and a test enters the chain with InitByStepId and moves on with Next or a click. Running the
 * host for fractions of a second then shows a swap halfway, near its end and after the old step is
 * destroyed. The last tests cover entry into maps that are already complete.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;
using Scenario;

namespace Mosswick.Game.Tests.Map;

/// <summary>The story chain on its own: a container, a folder button and three story cards.</summary>
public sealed class ScenarioSwapTests
{
    private sealed class Rig
    {
        /// <summary>
        /// As a field initializer this runs before the constructor body, so the host exists when
        /// the scene objects are made.
        /// </summary>
        public readonly HeadlessHost Host = new(5, 1080, 1920, new MemorySettingsStore());
        public readonly ScenarioController Scenario;
        public readonly SceneObject Container;
        public readonly AnimatedButton Play;

        public Rig(params ScenarioStepData[] steps)
        {
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<CanvasScaler>();
            Container = UiKit.Node("Container", canvasObj, new Vector2(900, 1200));
            var folder = UiKit.Node("Folder", canvasObj, new Vector2(150, 150), new Vector2(-400, -800));
            Scenario = new SceneObject("Scenario").AddComponent<ScenarioController>();
            Scenario.container = Container;
            Scenario.steps = steps.ToList();
            Scenario.SetFolderButtonTransform(folder);
            Play = UiKit.Button(canvasObj, "Play", null, Color.White, "Next", new Vector2(300, 150), new Vector2(0, -800), Scenario.Next);
            Host.Frame();
        }
    }

    /// <summary>
    /// The step data takes the last level before the next id, the reverse of these helpers' order
    /// for maps. A story has no levels and passes -1.
    /// </summary>
    private static ScenarioStepData Story(int id, int next) =>
        new(id, () => { var o = UiKit.Node("Story" + id, null, new Vector2(800, 1000)); o.AddComponent<ScenarioStepStory>(); return o; }, -1, next);

    private static ScenarioStepData MapOf(int id, int next, int lastLevel) =>
        new(id, () => { var o = UiKit.Node("Map" + id, null, new Vector2(800, 1000)); o.AddComponent<ScenarioStepMap>(); return o; }, lastLevel, next);

    [Fact]
    public void Two_quick_presses_during_a_swap_leave_exactly_one_step()
    {
        var rig = new Rig(Story(1, 2), Story(2, 3), Story(3, 4));
        rig.Scenario.InitByStepId(1);
        rig.Host.Click(rig.Play.SceneObject);
        rig.Host.RunSeconds(0.3f);
        // Mid-swap: the leaving card and the new one.
        Assert.Equal(2, rig.Container.Children.Count);
        Assert.Equal("Story2", rig.Container.Children[0].Name); // the newcomer lies beneath
        rig.Host.Click(rig.Play.SceneObject);
        rig.Host.RunSeconds(0.3f);
        Assert.Equal(3, rig.Scenario.currentStepId);

        // Long enough for both overlapping swaps to end, so whatever remains in the container is
        // there to stay.
        rig.Host.RunSeconds(2f);
        var left = Assert.Single(rig.Container.Children);
        Assert.Equal("Story3", left.Name);
        Assert.Same(rig.Scenario.currentStep!.SceneObject, left);
        Assert.Null(rig.Scenario.previousStep);
        Assert.Equal(new Vector3(12, -31, 0), left.LocalPosition);
    }

    [Fact]
    public void A_finished_story_card_shrinks_into_the_album_button()
    {
        var rig = new Rig(Story(1, 2), Story(2, 3));
        rig.Scenario.InitByStepId(1);
        var card = rig.Scenario.currentStep!.SceneObject;
        rig.Scenario.Next();
        rig.Host.RunSeconds(1.1f);
        // At 1.1 seconds the card is nearly gone but not yet destroyed, so its final scale, turn
        // and position can still be read.
        Assert.True(card.LocalScale.X < 0.2f);
        Assert.Equal(10f, card.LocalRotation.Z, 2);
        var at = card.RectTransform!.anchoredPosition;
        // The folder button sits at (-400, -800), so a card beyond -300 and -600 has travelled
        // most of the way to it.
        Assert.True(at.X < -300 && at.Y < -600, $"card at {at}");
        rig.Host.RunSeconds(0.5f);
        Assert.True(card.IsDestroyed);
    }

    [Fact]
    public void A_map_step_slides_off_to_the_left()
    {
        // The end value 99 is far from the effective next level 1, so entering this map does not
        // skip it.
        var rig = new Rig(MapOf(1, 2, 99), Story(2, 3));
        rig.Scenario.InitByStepId(1);
        var map = rig.Scenario.currentStep!.SceneObject;
        Assert.True(rig.Scenario.currentStep.IsStepFinished()); // no buttons: nothing to play
        rig.Scenario.Next();
        rig.Host.RunSeconds(1.1f);
        Assert.True(map.RectTransform!.anchoredPosition.X < -1400);
        // An unchanged scale tells the slide apart from the shrinking exit of a story card.
        Assert.Equal(1f, map.LocalScale.X);
        rig.Host.RunSeconds(0.3f);
        Assert.True(map.IsDestroyed);
    }

    [Fact]
    public void An_unknown_id_changes_nothing_and_a_chain_of_finished_maps_is_skipped_through()
    {
        var rig = new Rig(MapOf(1, 2, 1), MapOf(2, 3, 1), Story(3, 9));
        // Effective next level 1 completes both maps.
        Assert.Null(rig.Scenario.InitByStepId(1));
        // InitByStepId returned null although step 3 is shown, as it also does for the unknown id
        // 42 below. The current id, not the return value, tells where the chain ended.
        Assert.Equal(3, rig.Scenario.currentStepId);
        Assert.Equal(3, StoredSettings.GetInt("step_new"));
        rig.Scenario.Next(); // 9 is no step
        Assert.Equal(3, rig.Scenario.currentStepId);
        Assert.Equal(3, StoredSettings.GetInt("step_new"));
        Assert.Null(rig.Scenario.InitByStepId(42));
        // The one child left is the story card: neither the skipped maps nor the unknown id added
        // an object.
        Assert.Single(rig.Container.Children);
    }

    [Fact]
    public void A_chain_that_loops_through_finished_maps_ends()
    {
        // Both maps are complete at next level 1 and name each other as next, so following them
        // would go 1, 2, 1, 2 without end. The controller must give up and leave no current step.
        var rig = new Rig(MapOf(1, 2, 1), MapOf(2, 1, 1));
        Assert.Null(rig.Scenario.InitByStepId(1));
        Assert.Null(rig.Scenario.GetCurrentStep());
    }
}
