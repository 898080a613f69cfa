/*
 * These tests exercise the lives-refill popup and the settings popup by clicking their real
 * elements on a headless host and then reading the store, the popup's widgets and the scene's
 * popup stack. `PopupRig` builds the shared setting: a progress run, the registered popup
 * templates and a scene with a canvas. A test usually seeds the store, calls `Open`, calls `Press`
 * on a named element and checks the outcome. Time passes only when a test runs frames or seconds,
 * so waits for click delays and closing animations are part of the steps.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;
using Mosswick.Game.UI;

namespace Mosswick.Game.Tests.Progress;

/// <summary>A progress run with a scene controller whose canvas takes popups, and the popup templates.</summary>
internal sealed class PopupRig : IDisposable
{
    /// <summary>
    /// The templates are registered, and the audio created if wanted, before the progress run
    /// starts. The scene gets its canvas before the first frame, because popups are opened through
    /// that scene.
    /// </summary>
    public PopupRig(int maxLives = ProgressRig.MaxLives, bool withSound = false)
    {
        Progress = new ProgressRig(maxLives: maxLives);
        var loop = Progress.Host.Loop;
        BuyLivesPopupTemplate.Register(loop.Resources);
        SettingsPopupTemplate.Register(loop.Resources);
        AlertPopupTemplate.Register(loop.Resources);
        if (withSound) Audio = SoundSetup.CreatePersistentAudio(loop);
        Progress.Start();

        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().matchWidthOrHeight = 1f;
        Scene = new SceneObject("Scene").AddComponent<BaseScene>();
        Scene.canvas = canvas;
        Host.Frame();
    }

    public ProgressRig Progress { get; }
    /// <summary>
    /// Null unless the rig was made with `withSound`; tests that look at started sounds or at the
    /// music source must ask for it.
    /// </summary>
    public PersistentAudio? Audio { get; }
    public BaseScene Scene { get; }
    public HeadlessHost Host => Progress.Host;
    public MemorySettingsStore Store => Progress.Store;

    /// <summary>
    /// The popup arrives through a callback, so two frames are run and a popup that has not come by
    /// then is an error. `onOpened` runs inside that callback, which lets a test change the popup
    /// before `Open` returns it.
    /// </summary>
    public T Open<T>(string path, Action<T>? onOpened = null) where T : Popup
    {
        T? opened = null;
        Scene.OpenPopup<T>(path, p =>
        {
            opened = p;
            onOpened?.Invoke(p);
        });
        Host.Frames(2);
        return opened ?? throw new InvalidOperationException("the popup did not open");
    }

    /// <summary>Clicks a named element of a popup and waits out the button's delay.</summary>
    public void Press(Popup popup, string elementName)
    {
        // A name that is not found throws here, so a renamed element fails the test clearly and is
        // not taken for a press that had no effect.
        Host.Click(popup.SceneObject.FindDescendant(elementName) ?? throw new ArgumentException("no element " + elementName));
        Host.RunSeconds(AnimatedButton.ClickDelaySeconds);
    }

    public void Dispose() => Progress.Dispose();
}

/// <summary>
/// The rig starts with full lives, so a test that needs a refill on offer removes lives before it
/// opens the popup.
/// </summary>
public sealed class BuyLivesPopupTests
{
    private static Sprite Heart => ArtLibrary.Get(ArtNames.IconHeart);

    /// <summary>
    /// Counts by comparing sprites, which works because `ArtLibrary.Get` gives the same sprite
    /// again for the same name.
    /// </summary>
    private static int FilledHearts(BuyLivesPopup popup) => popup.lifeImages.Count(i => i.sprite == Heart);

    [Fact]
    public void Below_the_cap_it_shows_the_lives_held_the_countdown_and_the_price()
    {
        using var rig = new PopupRig();
        rig.Progress.Lives.RemoveLife();
        rig.Progress.Lives.RemoveLife();
        // A life takes 30:00 to come back, so 65 seconds later the countdown must read 30:00 -
        // 1:05 = 28:55.
        rig.Progress.Advance(65);

        var popup = rig.Open<BuyLivesPopup>(BuyLivesPopupTemplate.Path);
        rig.Host.Frame();

        Assert.Equal(5, popup.lifeImages.Count);
        Assert.Equal(3, FilledHearts(popup));
        // The count alone would also accept gaps; this makes sure the three filled hearts are the
        // first three.
        Assert.True(popup.lifeImages.Take(3).All(i => i.sprite == Heart));
        Assert.Equal("28:55", popup.timeToNextLifeText!.text);
        Assert.Equal("90", popup.refillCostText!.text);
        Assert.True(popup.refillButton!.interactable);
    }

    [Fact]
    public void At_the_cap_it_says_the_lives_are_full_and_the_refill_button_is_disabled()
    {
        using var rig = new PopupRig();

        var popup = rig.Open<BuyLivesPopup>(BuyLivesPopupTemplate.Path);
        // Pressed although it is disabled, so that the unchanged coins below show the press had no
        // effect.
        rig.Press(popup, "RefillButton");

        Assert.Equal("Lives are full", popup.nextLifeLabelText!.text);
        Assert.Equal("", popup.timeToNextLifeText!.text);
        Assert.Equal(5, FilledHearts(popup));
        Assert.False(popup.refillButton!.interactable);
        Assert.Same(ArtLibrary.Get(ArtNames.ButtonGrey), popup.refillButtonImage!.sprite);
        Assert.Equal(ProgressRig.InitialCoins, rig.Store.GetInt("num_coins"));
        Assert.Single(rig.Scene.currentPopups);
    }

    [Fact]
    public void Refilling_with_exactly_the_price_fills_the_lives_and_leaves_no_coins()
    {
        using var rig = new PopupRig(withSound: true);
        rig.Progress.Lives.RemoveLife();
        rig.Progress.Lives.RemoveLife();
        // Set before opening, because the price's colour and the button's state are checked as
        // soon as the popup is up. Coins equal to the price are enough: only fewer count as too
        // dear.
        rig.Store.SetInt("num_coins", ProgressRig.RefillCost);
        var popup = rig.Open<BuyLivesPopup>(BuyLivesPopupTemplate.Path);
        Assert.False(popup.SceneObject.FindDescendant("RefillButton")!.GetComponent<CoinPriceButton>()!.TooDear);
        Assert.NotEqual(CoinPriceButton.PriceTooDear, popup.refillCostText!.color);

        rig.Press(popup, "RefillButton");

        // One price pays for both missing lives: the lives go from two below the cap to the cap,
        // and the coins from `RefillCost` to 0.
        Assert.Equal(ProgressRig.MaxLives, rig.Store.GetInt("num_lives"));
        Assert.Equal(0, rig.Store.GetInt("num_coins"));
        Assert.Equal("Lives are full", popup.nextLifeLabelText!.text);
        Assert.Equal(5, FilledHearts(popup));
        Assert.False(popup.refillButton!.interactable);
        Assert.Same(ArtLibrary.Get(ArtNames.ButtonGrey), popup.refillButtonImage!.sprite);
        Assert.Contains(BuyLivesPopup.RefillSound, rig.Host.Audio.Started);
        Assert.True(popup.lifeParticles!.AliveCount > 0);
        Assert.Single(rig.Scene.currentPopups); // it stays open

        // The burst must end by itself within a second and take its child objects with it, or they
        // would pile up in a popup that stays open.
        rig.Host.RunSeconds(1f);
        Assert.Equal(0, popup.lifeParticles.AliveCount);
        Assert.Empty(popup.lifeParticles.SceneObject.Children);
    }

    [Fact]
    public void With_one_coin_too_few_the_refill_is_grey_and_a_press_buys_nothing_and_says_why()
    {
        using var rig = new PopupRig(withSound: true);
        rig.Progress.Lives.RemoveLife();
        rig.Progress.Lives.RemoveLife();
        // One coin below the price, the other side of the boundary from the test with exactly the
        // price.
        rig.Store.SetInt("num_coins", ProgressRig.RefillCost - 1);
        var popup = rig.Open<BuyLivesPopup>(BuyLivesPopupTemplate.Path);
        var price = popup.SceneObject.FindDescendant("RefillButton")!.GetComponent<CoinPriceButton>()!;
        Assert.True(price.TooDear);
        Assert.Equal(CoinPriceButton.PriceTooDear, popup.refillCostText!.color);
        Assert.Same(ArtLibrary.Get(ArtNames.ButtonGrey), popup.refillButtonImage!.sprite);
        Assert.False(price.NoticeShown);

        // The button looks as grey as it does at the cap, but here the press still reaches the
        // popup, which has to explain the refusal.
        rig.Press(popup, "RefillButton");

        // Three is the full five less the two removed, so no life was added, and the coins below
        // show that none was taken.
        Assert.Equal(3, rig.Store.GetInt("num_lives"));
        Assert.Equal(ProgressRig.RefillCost - 1, rig.Store.GetInt("num_coins"));
        Assert.Single(rig.Scene.currentPopups);
        Assert.True(price.NoticeShown);
        Assert.Equal("Not enough coins", price.notice!.text);
        // A refused refill is heard as the close sound although the popup stays open, and the
        // refill sound must not start.
        Assert.Contains(BuyLivesPopup.CloseSound, rig.Host.Audio.Started);
        Assert.DoesNotContain(BuyLivesPopup.RefillSound, rig.Host.Audio.Started);
    }

    [Fact]
    public void Hearts_fill_as_lives_come_back_and_are_never_emptied_again()
    {
        using var rig = new PopupRig();
        rig.Progress.Lives.RemoveLife();
        var popup = rig.Open<BuyLivesPopup>(BuyLivesPopupTemplate.Path);
        Assert.Equal(4, FilledHearts(popup));

        // One second past the full interval, so the life has surely returned; the frame after it
        // lets the popup show the change.
        rig.Progress.Advance(ProgressRig.TimeToNextLife + 1);
        rig.Host.Frame();
        Assert.Equal("Lives are full", popup.nextLifeLabelText!.text);
        Assert.Equal(5, FilledHearts(popup));

        // Lives drop to four again, so the label and countdown restart at 30:00, yet five hearts
        // stay filled: the open popup only adds hearts. Code that needs the true number must read
        // the lives, not the images.
        rig.Progress.Lives.RemoveLife();
        rig.Host.Frame();
        Assert.Equal("Next life in", popup.nextLifeLabelText.text);
        Assert.Equal("30:00", popup.timeToNextLifeText!.text);
        Assert.Equal(5, FilledHearts(popup));
    }

    [Fact]
    public void Once_the_last_life_comes_back_while_it_is_open_a_refill_charges_nothing()
    {
        using var rig = new PopupRig();
        rig.Progress.Lives.RemoveLife();
        var popup = rig.Open<BuyLivesPopup>(BuyLivesPopupTemplate.Path);
        Assert.True(popup.refillButton!.interactable);

        // The lives fill up while the popup is already open, so the button must be disabled by the
        // returning life and not just by the state found on opening.
        rig.Progress.Advance(ProgressRig.TimeToNextLife + 1);
        rig.Host.Frame();
        Assert.Equal(ProgressRig.MaxLives, rig.Store.GetInt("num_lives"));
        Assert.False(popup.refillButton.interactable);

        rig.Press(popup, "RefillButton");
        // Calling the handler directly goes round the button's `interactable` check, so the
        // handler itself has to notice that the lives are full.
        popup.OnRefillButtonPressed(); // even a press that slips through buys nothing
        Assert.Equal(ProgressRig.InitialCoins, rig.Store.GetInt("num_coins"));
        Assert.Equal(ProgressRig.MaxLives, rig.Store.GetInt("num_lives"));
    }

    [Fact]
    public void No_more_than_five_hearts_fill_whatever_the_cap()
    {
        // The cap of 8 is above the five hearts the popup fills, so the lives held cannot be used
        // unchecked as the number of hearts.
        using var rig = new PopupRig(maxLives: 8);
        Assert.Equal(8, rig.Store.GetInt("num_lives"));
        var popup = rig.Open<BuyLivesPopup>(BuyLivesPopupTemplate.Path, p =>
        {
            // A layout with more heart images than the popup fills.
            var row = p.lifeImages[0].SceneObject.Parent!;
            // Three extra images bring the row to eight, as many as the lives held. If five still
            // fill, the limit comes from the popup and not from a shortage of images.
            for (var i = 0; i < 3; i++) p.lifeImages.Add(UiKit.Image(row, "Extra" + i, ArtNames.IconHeartEmpty, Color.White, new(50, 50)));
        });

        Assert.Equal(8, popup.lifeImages.Count);
        Assert.Equal(5, FilledHearts(popup));
        Assert.True(popup.lifeImages.Take(5).All(i => i.sprite == Heart));
    }

    [Fact]
    public void Closing_it_stops_its_lives_listeners()
    {
        using var rig = new PopupRig();
        var lives = rig.Progress.Lives;
        var popup = rig.Open<BuyLivesPopup>(BuyLivesPopupTemplate.Path);
        // One listener on each event comes from the popup, which gives the zeros after closing
        // something to be compared with.
        Assert.Equal(1, lives.onCountdownUpdated.Count);
        Assert.Equal(1, lives.onCountdownFinished.Count);

        rig.Press(popup, "CloseButton");
        // The popup object lives on until its closing animation has run, so the wait is that long
        // and a little more.
        rig.Host.RunSeconds(Popup.CloseAnimationSeconds + 0.1f);

        Assert.False(SceneObject.Exists(popup.SceneObject));
        Assert.Equal(0, lives.onCountdownUpdated.Count);
        Assert.Equal(0, lives.onCountdownFinished.Count);
        // Losing a life starts the countdown again, so a listener left behind would be called in
        // the next frame.
        lives.RemoveLife();
        rig.Host.Frame(); // nothing reaches the destroyed popup
    }
}

/// <summary>
/// Two kinds of setting are kept apart here. The sound and music sliders write to the store as soon
/// as they move, while the avatar, reminders and statistics are held in the popup's own fields
/// until Save.
/// </summary>
public sealed class SettingsPopupTests
{
    /// <summary>
    /// Sound and music always differ in these rows, so a popup that mixed up the two keys would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void Opening_sets_the_sliders_to_the_stored_sound_and_music(int sound, int music)
    {
        using var rig = new PopupRig();
        rig.Store.SetInt("sound_enabled", sound);
        rig.Store.SetInt("music_enabled", music);

        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);

        Assert.Equal(sound, popup.soundSlider!.value);
        Assert.Equal(music, popup.musicSlider!.value);
        Assert.Equal(sound, popup.currentSound);
        Assert.Equal(music, popup.currentMusic);
        // Never touched: the avatar reads as the girl, reminders as seeded (on).
        Assert.Equal(0, popup.currentAvatar);
        Assert.Equal(1, popup.currentNotifications);
        Assert.True(popup.girlSelectedMark!.ActiveSelf);
        Assert.False(popup.boySelectedMark!.ActiveSelf);
        Assert.True(popup.notificationsToggle!.isOn);
    }

    /// <summary>
    /// An untouched popup would show avatar 0 and reminders 1. The row (1, 0) differs from both, so
    /// a save that wrote defaults in place of the loaded values would be caught.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void Opening_shows_the_stored_avatar_and_reminders_and_an_untouched_save_keeps_them(int avatar, int notifications)
    {
        using var rig = new PopupRig();
        rig.Store.SetInt("avatar_selected", avatar);
        rig.Store.SetInt("notifications_enabled", notifications);

        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        Assert.Equal(avatar, popup.currentAvatar);
        Assert.Equal(notifications, popup.currentNotifications);
        Assert.Equal(avatar == 1, popup.boySelectedMark!.ActiveSelf);
        Assert.Equal(avatar == 0, popup.girlSelectedMark!.ActiveSelf);
        Assert.Equal(notifications == 1, popup.notificationsToggle!.isOn);
        // One knob, at the end the switch is set to.
        var images = new List<Image>();
        popup.notificationsToggle.SceneObject.GetComponentsInChildren(images);
        // The switch has two knob images, `Knob` and `OffKnob`, and both names end in "Knob".
        // `Assert.Single` below therefore fails if both, or neither, are showing.
        var knobs = images.Where(i => i.SceneObject.Name.EndsWith("Knob")).ToList();
        Assert.Equal(notifications == 1 ? "Knob" : "OffKnob", Assert.Single(knobs).SceneObject.Name);
        var groove = popup.notificationsToggle.SceneObject.RectTransform!.ScreenRect();
        var shown = knobs[0].SceneObject.RectTransform!.ScreenRect();
        Assert.True(shown.X >= groove.X && shown.XMax <= groove.XMax && shown.Y >= groove.Y && shown.YMax <= groove.YMax, $"knob {shown} outside groove {groove}");

        // Saving after only the music was touched must not change the other switches.
        rig.Host.Click(popup.SceneObject.FindDescendant("MusicSlider")!);
        rig.Press(popup, "SaveButton");

        Assert.Equal(avatar, rig.Store.GetInt("avatar_selected", -1));
        Assert.Equal(notifications, rig.Store.GetInt("notifications_enabled", -1));
    }

    [Fact]
    public void Share_statistics_is_on_by_default_and_switched_off_the_client_sends_nothing_and_drops_its_queue()
    {
        using var rig = new PopupRig();
        var sent = 0;
        // Counts each request and then never answers it; the task ends only by cancellation. The
        // statistics thus stay unfinished, and switching sharing off has a queue to drop.
        var api = global::Network.NetworkAPI.Create(serverUrl: "http://backend.test/",
            transport: (_, cancel) => { sent++; return new TaskCompletionSource<Mosswick.Engine.WebAnswer>().Task.WaitAsync(cancel); });
        api.StatsStartLevel(1);
        api.StatsFinishLevel(1);
        // A session waiting in the store, so that its key being gone after Save proves something
        // was removed.
        rig.Store.SetString("analytics_sessions", "1780000000:60");

        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        Assert.True(popup.shareStatisticsToggle!.isOn);
        Assert.Equal(SettingsPopupTemplate.ShareStatisticsLabel, popup.SceneObject.FindDescendant("ShareStatisticsLabel")!.GetComponent<Text>()!.text);
        rig.Host.Click(popup.shareStatisticsToggle.SceneObject);
        rig.Host.Frames(2);
        Assert.False(popup.shareStatisticsToggle.isOn);
        Assert.True(api.IsSharing); // only Save applies it
        // It offers to delete what was sent already; declined, only the sending stops.
        var confirm = rig.Host.Loop.FindObjectOfType<ConfirmPopup>()!;
        Assert.Equal(SettingsPopup.DeleteStatisticsQuestion, confirm.bodyText!.text);
        rig.Press(confirm, "CancelButton");
        rig.Host.RunSeconds(1);
        Assert.False(popup.deleteSentStatistics);
        // Taken just before Save, so the comparison at the end covers the save itself and the
        // events recorded after it.
        var sentBeforeSave = sent;
        rig.Press(popup, "SaveButton");

        Assert.Equal(0, rig.Store.GetInt("share_statistics", -1));
        Assert.False(api.IsSharing);
        Assert.Empty(api.requestsQueue);
        Assert.Equal(0, api.journal!.Count);
        Assert.False(rig.Store.HasKey("analytics_sessions"));
        // With sharing off, a new event and a new session must leave no trace: nothing queued, no
        // key stored, and after five seconds nothing sent.
        api.StatsViewAd(5);
        global::Network.SessionStats.Record(new Mosswick.Game.Platform.AnalyticsSession(1780000100, 1780000200));
        rig.Host.RunSeconds(5);
        Assert.Empty(api.requestsQueue);
        Assert.False(rig.Store.HasKey("analytics_sessions"));
        Assert.Equal(sentBeforeSave, sent);

        // Reopened, it shows what was saved.
        Assert.False(rig.Open<SettingsPopup>(SettingsPopupTemplate.Path).shareStatisticsToggle!.isOn);
    }

    [Fact]
    public void Switching_statistics_off_and_confirming_the_deletion_sends_one_delete_of_the_player_and_nothing_else()
    {
        using var rig = new PopupRig();
        var sent = new List<string>();
        var api = global::Network.NetworkAPI.Create(serverUrl: "http://backend.test/", transport: (r, cancel) =>
        {
            var path = new Uri(r.Url).AbsolutePath;
            // Each request is logged as method and path, with a mark when it carries a token, so
            // the lists below check the order and the authorisation together.
            sent.Add(r.Method + " " + path + (r.Headers.Any(h => h.Key == "Token") ? " with token" : ""));
            // Statistics hang, so one is still in flight when the player decides.
            if (path.StartsWith("/stats/")) return new TaskCompletionSource<Mosswick.Engine.WebAnswer>().Task.WaitAsync(cancel);
            // Authorisation gets a payload with a token, which the client needs for the requests
            // that follow; other paths get an empty success.
            return Task.FromResult(new Mosswick.Engine.WebAnswer(200, path == "/client/auth"
                ? "{\"data\":{\"token\":\"t\",\"userId\":\"1\",\"isNew\":false,\"user\":{}}}" : "{\"data\":{}}"));
        });
        api.StatsStartLevel(1);
        api.StatsFinishLevel(1);
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        // Two statistics were recorded but only the first has gone out: `startLevel` hangs, and
        // `finishLevel` waits behind it in the queue.
        Assert.Equal(["POST /client/auth", "POST /stats/startLevel with token"], sent);

        rig.Host.Click(popup.shareStatisticsToggle!.SceneObject);
        rig.Host.Frames(2);
        rig.Press(rig.Host.Loop.FindObjectOfType<ConfirmPopup>()!, "ConfirmButton");
        // Lets the confirmation close before Save is pressed on the settings below it. The choice
        // is only remembered at this point; no deletion is sent until Save.
        rig.Host.RunSeconds(1);
        Assert.True(popup.deleteSentStatistics);
        rig.Press(popup, "SaveButton");
        // Ten seconds leave room for a repeated or late request to show up, so the exact list
        // below also proves that the waiting `finishLevel` was never sent.
        rig.Host.RunSeconds(10);

        // Sharing off took the token and the queue; the deletion authorises afresh and goes once.
        Assert.Equal(["POST /client/auth", "POST /stats/startLevel with token", "POST /client/auth", "DELETE /client/player with token"], sent);
        Assert.Empty(api.requestsQueue);
        Assert.False(api.IsSharing);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_switch_knob_rests_inside_its_groove_at_the_end_it_is_set_to_and_crosses_over_on_a_click(int sound)
    {
        using var rig = new PopupRig();
        rig.Store.SetInt("sound_enabled", sound);
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        var groove = popup.SceneObject.FindDescendant("SoundSlider")!;
        var knob = groove.FindDescendant("Knob")!;

        // Reads both rectangles afresh on each call, so the same check serves before and after the
        // click.
        void AssertKnobAt(bool right)
        {
            var g = groove.RectTransform!.ScreenRect();
            var k = knob.RectTransform!.ScreenRect().Center;
            // The knob's centre stays a rounded end's radius (half the groove's height) inside the groove.
            Assert.InRange(k.X, g.X + g.Height / 2 - 0.5f, g.XMax - g.Height / 2 + 0.5f);
            Assert.Equal(right, k.X > g.Center.X);
            // And the whole knob lies within the groove, never hanging past its end.
            var r = knob.RectTransform!.ScreenRect();
            Assert.True(r.X >= g.X && r.XMax <= g.XMax && r.Y >= g.Y && r.YMax <= g.YMax, $"knob {r} outside groove {g}");
        }

        AssertKnobAt(right: sound == 1);
        rig.Host.Click(groove);
        // One click must carry the knob to the opposite end, so the expected side is the reverse
        // of the one above.
        AssertKnobAt(right: sound == 0);
    }

    [Fact]
    public void Moving_a_slider_applies_sound_and_music_at_once_through_the_sound_manager()
    {
        using var rig = new PopupRig(withSound: true);
        // Music starts off and sound is left on, so each click below flips one switch while the
        // other's stored value shows it was left alone.
        rig.Store.SetInt("music_enabled", 0);
        var music = rig.Audio!.Value.Music.audioSource!;
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);

        rig.Host.Click(popup.SceneObject.FindDescendant("SoundSlider")!);
        Assert.Equal(0f, popup.soundSlider!.value);
        Assert.Equal(0, rig.Store.GetInt("sound_enabled"));
        Assert.Equal(0, rig.Store.GetInt("music_enabled"));
        // The click on the sound slider must not wake the music: its source stays muted until its
        // own slider is moved.
        Assert.True(music.mute);

        rig.Host.Click(popup.SceneObject.FindDescendant("MusicSlider")!);
        Assert.Equal(1, popup.currentMusic);
        Assert.Equal(1, rig.Store.GetInt("music_enabled"));
        Assert.Equal(0, rig.Store.GetInt("sound_enabled"));
        Assert.False(music.mute);

        // Close keeps what the sliders applied.
        rig.Press(popup, "CloseButton");
        Assert.Equal(1, rig.Store.GetInt("music_enabled"));
        Assert.Equal(0, rig.Store.GetInt("sound_enabled"));
    }

    [Fact]
    public void A_slider_value_is_truncated_to_a_whole_switch()
    {
        using var rig = new PopupRig();
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        // The value is cut, not rounded: 0.9 becomes 0, where rounding would give 1 and leave the
        // sound on.
        popup.soundSlider!.value = 0.9f;
        Assert.Equal(0, popup.currentSound);
        Assert.Equal(0, rig.Store.GetInt("sound_enabled"));
        Assert.Equal(1, rig.Store.GetInt("music_enabled"));
    }

    /// <summary>
    /// The first row saves without touching anything and still expects both values in the store;
    /// the second changes both, to the opposite of the first.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 1, 0)]
    public void Save_stores_the_avatar_and_reminders_the_popup_holds_and_closes(bool touch, int avatar, int notifications)
    {
        using var rig = new PopupRig();
        Assert.Equal(1, rig.Store.GetInt("notifications_enabled"));
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        if (touch)
        {
            rig.Press(popup, "BoyButton");
            rig.Host.Click(popup.SceneObject.FindDescendant("NotificationsToggle")!);
            Assert.True(popup.boySelectedMark!.ActiveSelf);
            Assert.False(popup.girlSelectedMark!.ActiveSelf);
        }

        rig.Press(popup, "SaveButton");

        // The fallback of -1 tells a missing key from a stored 0, so an avatar of 0 passes only if
        // Save really wrote it.
        Assert.Equal(avatar, rig.Store.GetInt("avatar_selected", -1));
        Assert.Equal(notifications, rig.Store.GetInt("notifications_enabled", -1));
        // Checked straight after the press: the popup has left the scene's stack with no further
        // wait for its closing animation.
        Assert.Empty(rig.Scene.currentPopups);
    }

    [Fact]
    public void Close_stores_nothing_of_what_was_chosen()
    {
        using var rig = new PopupRig();
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);
        rig.Press(popup, "BoyButton");
        rig.Host.Click(popup.SceneObject.FindDescendant("NotificationsToggle")!);
        rig.Host.Click(popup.SceneObject.FindDescendant("NotificationsToggle")!);

        rig.Press(popup, "CloseButton");

        // Asks for the key and not for its value, since an avatar that was never saved also reads
        // as 0.
        Assert.False(rig.Store.HasKey("avatar_selected"));
        Assert.Equal(1, rig.Store.GetInt("notifications_enabled"));
        Assert.Empty(rig.Scene.currentPopups);
    }

    /// <summary>
    /// The three ways to decline must act alike: progress is kept, the confirmation goes away and
    /// the settings stay open with Reset still usable.
    /// </summary>
    [Theory]
    [InlineData("CancelButton")]
    [InlineData("CloseButton")]
    [InlineData("Escape")]
    public void Reset_asks_first_and_only_its_Reset_button_resets(string noWay)
    {
        using var rig = new PopupRig();
        // Progress is seeded away from its starting values, so both a reset that should not happen
        // and one that misses a key would show.
        rig.Progress.Manager.lastSelectedLevel = 6;
        rig.Store.SetInt("next_level", 7);
        rig.Store.SetInt("step_new", 5);
        rig.Store.SetInt("level_stars_3", 2);
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);

        // Presses Reset and returns the confirmation from the top of the popup stack, after the
        // frames it needs to open. It is called twice, so the second call also proves that
        // declining does not use up the button.
        ConfirmPopup Ask()
        {
            rig.Press(popup, "ResetProgressButton");
            rig.Host.Frames(2);
            var confirm = rig.Scene.currentPopups.Peek().GetComponent<ConfirmPopup>()!;
            Assert.Equal(SettingsPopup.ResetQuestion, confirm.bodyText!.text);
            Assert.Equal("Reset", confirm.confirmLabel!.text);
            return confirm;
        }

        var first = Ask();
        // Escape is a key and not an element of the popup, so it goes in through the input and
        // needs its own wait.
        if (noWay == "Escape")
        {
            rig.Host.Loop.Input.PressKey(Key.Escape);
            rig.Host.RunSeconds(0.7f);
        }
        else rig.Press(first, noWay);
        rig.Host.RunSeconds(0.7f);
        Assert.Equal(7, rig.Store.GetInt("next_level"));
        Assert.Equal(2, rig.Store.GetInt("level_stars_3"));
        Assert.True(popup.resetProgressButton!.interactable);
        Assert.Same(popup.SceneObject, rig.Scene.currentPopups.Single());

        rig.Press(Ask(), "ConfirmButton");
        rig.Host.RunSeconds(0.7f);
        Assert.Equal(0, rig.Progress.Manager.lastSelectedLevel);
        // After the confirmed reset the next level is 1 again and the stars of level 3 are gone.
        // `step_new` must be stored as 1, since a missing key would read as -1.
        Assert.Equal(1, StoredKeys.EffectiveNextLevel);
        Assert.Equal(1, rig.Store.GetInt("step_new", -1));
        Assert.False(rig.Store.HasKey("level_stars_3"));
        Assert.False(popup.resetProgressButton.interactable);
        Assert.Same(ArtLibrary.Get(ArtNames.ButtonGrey), popup.resetProgressButtonImage!.sprite);
        Assert.Same(popup.SceneObject, rig.Scene.currentPopups.Single());

        // A fresh value is stored to see whether the disabled button still acts: a second reset
        // would not leave the 9 in place.
        rig.Store.SetInt("next_level", 9);
        rig.Press(popup, "ResetProgressButton");
        Assert.Equal(9, rig.Store.GetInt("next_level"));
    }

    [Theory]
    [InlineData("HelpButton", "Help", "Do you need help?")]
    [InlineData("InfoButton", "About", SettingsPopup.CreditLine)]
    public void Help_and_about_open_the_alert_over_the_settings(string button, string title, string text)
    {
        using var rig = new PopupRig();
        var popup = rig.Open<SettingsPopup>(SettingsPopupTemplate.Path);

        rig.Press(popup, button);
        // The alert needs these frames to open. It then lies on top of the stack, which is why
        // `Peek` finds it while the settings remain below as the second entry.
        rig.Host.Frames(2);

        Assert.Equal(2, rig.Scene.currentPopups.Count);
        var alert = rig.Scene.currentPopups.Peek().GetComponent<AlertPopup>()!;
        Assert.Equal(title, alert.titleText!.text);
        Assert.Equal(text, alert.bodyText!.text);
    }
}
