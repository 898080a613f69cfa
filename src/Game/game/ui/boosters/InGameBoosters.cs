/*
 * Connects the booster buttons to the match scene's booster mode and to the stored booster counts.
 * When the scene raises its set-up event, each button is shown or hidden from the level data and
 * given its stored count. A press then either enters booster mode at once or opens the buy popup,
 * whose listener enters the same mode. From there the scene's press callback leads to the placing
 * tap, which spends one booster and ends the mode. The chosen button is kept between press and
 * tap, and the overlay fades share one tween id.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.UI;

/// <summary>
/// The player's own boosters in a match: four HUD buttons, booster mode with its dimming overlay,
/// and the placing tap that puts a booster from the stock on the tapped cell. Sits on the match
/// scene's object.
/// </summary>
public class InGameBoosters : Component
{
    public const string BuyBoostersPopupPath = "Popups/BuyBoostersPopup";
    public const float FadeInSeconds = 0.4f;
    public const float FadeOutSeconds = 0.2f;

    public GameScene? scene;
    public BuyBoosterButton? buyBooster1Button, buyBooster2Button, buyBooster3Button, buyBooster4Button;
    public CanvasGroup? ingameBoosterPanel;
    public CanvasGroup? ingameBoosterText;
    public BuyBoosterButton? currentBoosterButton;
    public int ingameBoosterBgTweenId;

    /// <summary>
    /// Shared by all instances. Incrementing before use makes the first id 1, so a component's
    /// initial 0 means no fade-in has started yet.
    /// </summary>
    private static int _nextTweenId;

    public bool boosterMode => scene?.boosterMode ?? false;

    public IEnumerable<BuyBoosterButton> Buttons
    {
        get
        {
            if (buyBooster1Button != null) yield return buyBooster1Button;
            if (buyBooster2Button != null) yield return buyBooster2Button;
            if (buyBooster3Button != null) yield return buyBooster3Button;
            if (buyBooster4Button != null) yield return buyBooster4Button;
        }
    }

    protected override void Awake()
    {
        // A scene assigned beforehand is kept; the lookup on the same object is only the fallback.
        scene ??= GetComponent<GameScene>();
        if (scene == null) return;
        scene.onPurchasableBoostersSetUp += OnSetUp;
        // Plain assignment, unlike the event above: this callback has one holder, and setting it
        // replaces whatever was there.
        scene.boosterModePress = OnPlacingTap;
    }

    protected override void OnDestroy()
    {
        if (scene == null) return;
        scene.onPurchasableBoostersSetUp -= OnSetUp;
        // Delegates compare by target and method, so this clears the callback only while it is
        // still this component's own and leaves a later holder's in place.
        if (scene.boosterModePress == OnPlacingTap) scene.boosterModePress = null;
    }

    private void OnSetUp(GameScene _) => SetPurchasableBoostersData();

    /// <summary>Shows the buttons the level offers with their counts; hides the others for the match.</summary>
    public void SetPurchasableBoostersData()
    {
        if (scene == null) return;
        foreach (var button in Buttons)
        {
            // A level that does not mention a kind does not offer it.
            if (scene.level.availableBoosters.TryGetValue(button.boosterType, out var on) && on)
            {
                button.SceneObject.SetActive(true);
                button.UpdateAmount(StoredKeys.NumBoosters(button.boosterType).Get());
            }
            else
            {
                button.SceneObject.SetActive(false);
            }
        }
    }

    public void OnBooster1ButtonPressed() => OnBoosterButtonPressed(buyBooster1Button);
    public void OnBooster2ButtonPressed() => OnBoosterButtonPressed(buyBooster2Button);
    public void OnBooster3ButtonPressed() => OnBoosterButtonPressed(buyBooster3Button);
    public void OnBooster4ButtonPressed() => OnBoosterButtonPressed(buyBooster4Button);

    public void OnBoosterButtonPressed(BuyBoosterButton? button)
    {
        if (button == null || scene == null) return;
        // With stock left the mode starts directly. At zero the popup receives the button and
        // BoosterBuyed, so a purchase continues into the mode with that same button.
        if (StoredKeys.NumBoosters(button.boosterType).Get() != 0)
        {
            EnableBoosterMode(button);
            return;
        }
        scene.OpenPopup<BuyBoostersPopup>(BuyBoostersPopupPath, popup =>
        {
            popup.SetBooster(button);
            popup.SetBuyListener(BoosterBuyed);
        });
    }

    public void EnableBoosterMode(BuyBoosterButton boosterButton)
    {
        if (scene == null) return;
        scene.boosterMode = true;
        // Set before any tap can be handled, because OnPlacingTap takes the booster type from it.
        // It is not cleared when the mode ends; the next press overwrites it.
        currentBoosterButton = boosterButton;
        FadeInInGameBoosterOverlay();
    }

    public void BoosterBuyed(BuyBoosterButton button) => EnableBoosterMode(button);

    /// <summary>The press in booster mode, with the cell hit (-1 for none).</summary>
    public void OnPlacingTap(int idx)
    {
        var s = scene;
        if (s == null) return;
        var button = currentBoosterButton;
        // A tap outside the cells (-1) skips this block, so the mode ends with nothing placed or
        // spent.
        if (idx >= 0 && button != null)
        {
            // Ice keeps the mode on: the player may pick another cell.
            if (s.blockers[idx] != null) return;
            s.ReplaceWithBooster(idx, button.boosterType);
            var key = StoredKeys.NumBoosters(button.boosterType);
            // With 3 owned, 2 is stored and shown; with 1 owned, 0 is stored and the button
            // switches to its "more" badge.
            var left = key.Get() - 1;
            key.Set(left);
            button.UpdateAmount(left);
            EndOfMatchServices.Statistics?.StatsUseBooster(button.boosterType.ToString(), s.level.id);
        }
        s.boosterMode = false;
        FadeOutInGameBoosterOverlay();
    }

    public void FadeInInGameBoosterOverlay()
    {
        var tweens = Engine.Tweens;
        // Stops a fade-in still running under the old id, so two fades don't both write the alpha.
        tweens.Cancel(ingameBoosterBgTweenId);
        ingameBoosterBgTweenId = Interlocked.Increment(ref _nextTweenId);
        tweens.Value(0f, 1f, FadeInSeconds, SetAlpha, SceneObject).SetId(ingameBoosterBgTweenId).OnComplete(() =>
        {
            // Blocking starts only once the overlay is fully faded in, FadeInSeconds after the
            // mode itself began.
            if (ingameBoosterPanel != null) ingameBoosterPanel.blocksRaycasts = true;
        });
    }

    public void FadeOutInGameBoosterOverlay()
    {
        var tweens = Engine.Tweens;
        tweens.Cancel(ingameBoosterBgTweenId);
        tweens.Value(1f, 0f, FadeOutSeconds, SetAlpha, SceneObject).OnComplete(() =>
        {
            // The panel stops blocking at the end of the fade, not at the tap that ended the mode.
            if (ingameBoosterPanel != null) ingameBoosterPanel.blocksRaycasts = false;
        });
    }

    /// <summary>
    /// Panel and text follow the same tween value, and either may be unassigned.
    /// </summary>
    private void SetAlpha(float a)
    {
        if (ingameBoosterPanel != null) ingameBoosterPanel.alpha = a;
        if (ingameBoosterText != null) ingameBoosterText.alpha = a;
    }
}
