/*
 * Tests the widgets of the map page one at a time: the level button, the avatar and the dotted
 * road. Each test seeds a store or level data, places a widget from its template in a MapRig and
 * reads back its state, sprites or positions. The button tests also start a level, by calling
 * StartLevel or by a press, run a few frames and check which popup opened. Expected avatar motion
 * and dot positions are computed in the tests and compared with small tolerances.
 */
using System.Numerics;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.MapWidgets;

public sealed class LevelButtonTests
{
    private static LevelButton MakeButton(MapRig rig, int level)
    {
        var obj = MapWidgetTemplates.LevelButton();
        var button = obj.GetComponent<LevelButton>()!;
        // The number is set before the button is placed, so whatever the button works out on
        // placement uses the right level.
        button.numLevel = level;
        rig.Place(obj);
        return button;
    }

    // stored next_level (null = absent), the level's stored stars, the level, state, stars shown, shine
    [Theory]
    [InlineData(null, 0, 1, LevelButtonState.Current, 0, true)]
    [InlineData(0, 0, 1, LevelButtonState.Current, 0, true)]
    [InlineData(0, 0, 2, LevelButtonState.Locked, 0, false)]
    [InlineData(4, 3, 1, LevelButtonState.Played, 3, false)]
    [InlineData(4, 1, 3, LevelButtonState.Played, 1, false)]
    [InlineData(4, 0, 3, LevelButtonState.Played, 0, false)]
    [InlineData(4, 2, 4, LevelButtonState.Current, 0, true)]
    [InlineData(4, 0, 9, LevelButtonState.Locked, 0, false)]
    public void A_button_shows_its_level_as_won_current_or_locked_from_the_stored_progress(
        int? nextLevel, int storedStars, int level, LevelButtonState state, int stars, bool shine)
    {
        var store = new MemorySettingsStore();
        // With null the key stays absent, which is a different case from a stored 0. Both must
        // make level 1 the current one.
        if (nextLevel is { } n) store.SetInt("next_level", n);
        store.SetInt("level_stars_" + level, storedStars);
        using var rig = new MapRig(store);

        var button = MakeButton(rig, level);

        Assert.Equal(state, button.state);
        // Stored stars count only for a played level: level 4 with 2 stored stars shows 0 while it
        // is still the next level.
        Assert.Equal(stars, button.stars);
        Assert.Equal(shine, button.shineAnimation!.ActiveSelf);
        var expectedNode = state switch
        {
            LevelButtonState.Played => ArtNames.MapNodePlayed,
            LevelButtonState.Current => ArtNames.MapNodeCurrent,
            _ => ArtNames.MapNodeLocked,
        };
        Assert.Same(ArtLibrary.Get(expectedNode), button.buttonImage!.sprite);
        Assert.Equal(state == LevelButtonState.Played, button.starsGroup!.ActiveSelf);
        var yellow = ArtLibrary.Get(ArtNames.IconStar);
        Assert.Equal(stars, button.starImages.Count(i => i.sprite == yellow));
        // Together with the count this fixes the order: with one star, the first image is yellow
        // and no other is.
        Assert.True(button.starImages.Take(stars).All(i => i.sprite == yellow));
        // Reached levels show their number; a locked one shows only its lock.
        Assert.Equal(level.ToString(), button.numLevelText!.text);
        // The number is filled in even on a locked button; only its object is switched off.
        Assert.Equal(state != LevelButtonState.Locked, button.numLevelText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Starting_the_level_opens_the_start_popup_filled_with_it_and_takes_no_life()
    {
        using var rig = new MapRig();
        rig.AddLevel(3, MapRig.Collect("Block2", 12));
        var button = MakeButton(rig, 3);
        var lives = StoredKeys.NumLives.Get();

        button.StartLevel();
        rig.Host.Frames(3);

        Assert.Equal(["StartGamePopup"], rig.OpenPopups());
        var popup = rig.Popup<StartGamePopup>()!;
        Assert.Equal(3, popup.numLevel);
        Assert.Equal("Level 3", popup.levelText!.text);
        Assert.Single(popup.goalElements);
        Assert.Equal(lives, StoredKeys.NumLives.Get());
        // Opening the popup must not yet select the level; that happens when play is pressed in
        // the popup.
        Assert.Equal(0, rig.Progress.Manager.lastSelectedLevel);
    }

    [Fact]
    public void Without_lives_the_refill_popup_opens_instead()
    {
        using var rig = new MapRig();
        // Lives go one at a time, so removing the maximum empties the stock whatever it held. The
        // next line confirms this before the button is used.
        for (var i = 0; i < Mosswick.Game.Tests.Progress.ProgressRig.MaxLives; i++) rig.Progress.Lives.RemoveLife();
        Assert.Equal(0, StoredKeys.NumLives.Get());
        // The level exists, so only the missing lives can keep the start popup from opening.
        rig.AddLevel(1, MapRig.Collect("Block1", 5));
        var button = MakeButton(rig, 1);

        button.StartLevel();
        rig.Host.Frames(3);

        Assert.Equal(["BuyLivesPopup"], rig.OpenPopups());
    }

    [Fact]
    public void A_level_without_a_file_shows_the_alert()
    {
        using var rig = new MapRig();
        var button = MakeButton(rig, 77);

        button.StartLevel();
        rig.Host.Frames(3);

        Assert.Equal(["AlertPopup"], rig.OpenPopups());
        Assert.Equal("This level does not exist.", rig.Popup<AlertPopup>()!.bodyText!.text);
    }

    /// <summary>
    /// Pairs the name of a fault, which the test turns into level data, with the start of the error
    /// line it must produce.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "no goal", "Levels/3: goals is empty; a level needs at least one goal at $.goals" },
        { "a lone surrogate", "Levels/3: string \"Block\\ud800\" is not valid text (a lone surrogate escape) at $.goals[0].blockType" },
        { "cut short", "Levels/3: invalid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_does_not_read_shows_its_error_line_in_place_of_the_start_popup(string fault, string error)
    {
        using var rig = new MapRig();
        // No goals passed means an empty goals list. The doubled backslash puts the escape itself
        // into the JSON text, where half a surrogate pair is no valid character. The last case
        // ends inside a property name.
        if (fault == "no goal") rig.AddLevel(3);
        else if (fault == "a lone surrogate") rig.AddLevel(3, MapRig.Collect("Block\\ud800", 5));
        else rig.AddLevelText(3, "{\"id\": 3, \"width\": 2, \"he");
        var button = MakeButton(rig, 3);
        var lives = StoredKeys.NumLives.Get();
        var log = new List<string>();
        // The sink is shared by the whole process, so the old one is kept and put back in the
        // finally block even when an assertion or the button throws.
        var sink = DebugLog.Sink;
        DebugLog.Sink = log.Add;
        try
        {
            button.StartLevel();
            rig.Host.Frames(3);
        }
        finally { DebugLog.Sink = sink; }

        Assert.Equal(["AlertPopup"], rig.OpenPopups());
        var text = rig.Popup<AlertPopup>()!.bodyText!;
        // Only the start is compared, which leaves room for further detail after the message, as
        // with the JSON that is cut short.
        Assert.StartsWith(error, text.text);
        // The message can quote the level file, so it must be shown as plain text and not be read
        // as markup.
        Assert.False(text.richText);
        Assert.Null(rig.Popup<StartGamePopup>());
        Assert.Equal(lives, StoredKeys.NumLives.Get());
        // One line in the log, no stack trace.
        Assert.Single(log, l => l.StartsWith("map: Levels/3: ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("   at ", StringComparison.Ordinal));

        // Escape closes it and the map is as it was: the button can be pressed again.
        rig.Loop.Input.PressKey(Key.Escape);
        rig.Host.Frames(2);
        Assert.Empty(rig.OpenPopups());
        // A second start must give the same alert, which shows that the first failure left nothing
        // blocking the button.
        button.StartLevel();
        rig.Host.Frames(3);
        Assert.Equal(["AlertPopup"], rig.OpenPopups());
    }

    [Fact]
    public void Away_from_the_map_nothing_starts_not_even_on_a_press()
    {
        using var rig = new MapRig(withSceneObject: false);
        // The level is readable and unlocked, so the absent map scene is the only reason for
        // nothing to open.
        rig.AddLevel(1, MapRig.Collect("Block1", 5));
        var button = MakeButton(rig, 1);

        button.StartLevel();
        rig.Host.Frames(3);
        Assert.Empty(rig.OpenPopups());

        // The direct call above skips the input path; this press goes through it and must end the
        // same way.
        rig.Press(button.buttonImage!.SceneObject);
        rig.Host.Frames(3);
        Assert.Empty(rig.OpenPopups());
    }

    // next level, the button's level, whether a press opens its start popup
    [Theory]
    [InlineData(4, 2, true)]   // won: a replay for more stars
    [InlineData(4, 4, true)]   // the next level
    [InlineData(4, 5, false)]  // locked
    public void A_press_on_a_reached_level_opens_its_start_popup(int nextLevel, int level, bool opens)
    {
        var store = new MemorySettingsStore();
        store.SetInt("next_level", nextLevel);
        using var rig = new MapRig(store);
        rig.AddLevel(level, MapRig.Collect("Block1", 5));
        var button = MakeButton(rig, level);

        rig.Press(button.buttonImage!.SceneObject);
        rig.Host.Frames(3);

        // One comparison covers both outcomes: for the locked level 5 no popup exists and the
        // expression is null, while for a reached level the popup must carry that level's number.
        Assert.Equal(opens ? level : (int?)null, rig.Popup<StartGamePopup>()?.numLevel);
    }
}

public sealed class LevelAvatarTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_avatar_is_the_girl_unless_the_boy_was_chosen(int? selected, bool girl)
    {
        var store = new MemorySettingsStore();
        // An absent key and a stored 0 both stand for the girl; only the stored 1 picks the boy
        // here.
        if (selected is { } s) store.SetInt("avatar_selected", s);
        using var rig = new MapRig(store);

        var avatar = rig.Place(MapWidgetTemplates.LevelAvatar()).GetComponent<LevelAvatar>()!;

        Assert.Same(girl ? MapWidgetArt.GirlAvatar : MapWidgetArt.BoyAvatar, avatar.avatarImage!.sprite);
        // If both pictures were one object, the check above would pass for either choice.
        Assert.NotSame(MapWidgetArt.GirlAvatar, MapWidgetArt.BoyAvatar);
    }

    [Fact]
    public void Floating_bobs_by_the_sine_of_its_running_time_at_twice_game_time()
    {
        using var rig = new MapRig();
        var obj = new SceneObject("Avatar");
        var avatar = obj.AddComponent<LevelAvatar>();
        avatar.floatAmplitude = 0.5f;
        // Frames before the start call show that the avatar rests until it is told to float.
        rig.Host.Frames(3);
        Assert.Equal(0f, obj.Position.Y);

        avatar.StartFloatingAnimation();
        var dt = rig.Host.Step;
        float y = 0f, t = 0f;
        for (var i = 0; i < 40; i++)
        {
            rig.Host.Frame();
            // Repeats the motion frame by frame: the offset is added to the height, not set. The
            // first frame adds 0.5 * sin(dt) and moves the time to 2dt, the second adds 0.5 *
            // sin(3dt) and moves it to 4dt.
            y += MathF.Sin(t + dt) * 0.5f;
            t += 2f * dt;
        }

        Assert.Equal(y, obj.Position.Y, 4);
        Assert.Equal(t, avatar.runningTime, 4);
        // Rules out a pass in which neither the expected height nor the avatar ever moved.
        Assert.NotEqual(0f, y);
    }
}

public sealed class MapPathDotsTests
{
    [Fact]
    public void Dots_are_laid_along_the_road_through_the_buttons_under_their_parent()
    {
        using var rig = new MapRig();
        var map = new SceneObject("Map", rig.Canvas.SceneObject);
        map.AddComponent<RectTransform>().sizeDelta = new Vector2(1000, 1600);
        // Shifting the map makes local and world positions differ, so a road built in the wrong
        // space would miss its anchors.
        map.LocalPosition = new Vector3(30f, -40f, 0f);
        var start = UiKitNode(map, "Start", new Vector2(-300, -600));
        var buttons = new[] { UiKitNode(map, "L1", new Vector2(0, -300)), UiKitNode(map, "L2", new Vector2(250, 0)), UiKitNode(map, "L3", new Vector2(-100, 300)) };
        var end = UiKitNode(map, "End", new Vector2(200, 600));
        var dotsParent = new SceneObject("Points", map);
        dotsParent.AddComponent<RectTransform>();

        var (path, dots) = MapPathDots.BuildThrough(start, buttons, end, 40f, MapWidgetTemplates.PathDot, dotsParent);

        // The anchors are the start, the three buttons and the end in that order, so index 2 is
        // the second button.
        Assert.Equal(5, path.Anchors.Count);
        Assert.Equal(new Vector2(start.Position.X, start.Position.Y), path.Anchors[0]);
        Assert.Equal(new Vector2(buttons[1].Position.X, buttons[1].Position.Y), path.Anchors[2]);
        var expected = path.EvenlySpacedPoints(40f);
        Assert.Equal(expected.Count, dots.Count);
        // The straight legs between the nodes measure about 424, 390, 461 and 424, together
        // roughly 1,700. At a spacing of 40 on an unscaled canvas that gives a little over 40
        // dots.
        Assert.True(dots.Count > 40);
        Assert.All(dots, d => Assert.Same(dotsParent, d.Parent));
        // World positions are compared, because the dots hang under a parent of their own; the
        // tolerance absorbs float rounding.
        for (var i = 0; i < dots.Count; i++)
            Assert.True(Vector2.Distance(expected[i], new Vector2(dots[i].Position.X, dots[i].Position.Y)) < 1e-2f);
        Assert.Same(MapWidgetArt.Dot, dots[0].GetComponent<Image>()!.sprite);
    }

    private static SceneObject UiKitNode(SceneObject parent, string name, Vector2 at) =>
        Mosswick.Game.Content.UiKit.Node(name, parent, new Vector2(10, 10), at);
}
