using System.Collections;
using System.Globalization;
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Popups;
using Mosswick.Game.UI;
using Scenario;

namespace Mosswick.Game.Scenes;

/// <summary>
/// The level map, the hub between matches: one step of the travel story, the play button that
/// starts the next level or moves the story on, the lives and coin bars, the album and settings
/// buttons, and the late coins flying into the coin bar.
/// </summary>
public class LevelScene : BaseScene
{
    public const string SceneObjectName = "LevelScene";
    public const string CoinTag = "Coin";
    public const int MaxFlyingCoins = 5;

    /// <summary>The current tutorial step's name: the controller's, else the stored one, as the map reads it without a controller.</summary>
    private string CurrentTutorialStep() => _tutorial?.CurrentStep ?? StoredKeys.CurrentStep.Get();
    private void StartTutorialStep(string name) => _tutorial?.StartStep(name);
    private ITutorial? _tutorial;
    public ScenarioController? scenario;
    public AnimatedButton? nextButton;
    public Text? playButtonText;
    public SceneObject? folderButton;
    public BuyCoinsBar? buyCoinsBar;
    public BuyLivesBar? buyLivesBar;
    /// <summary>Builds one flying coin.</summary>
    public Func<SceneObject>? coinTemplate;
    public SceneObject? rewardedAdButton;
    /// <summary>The arrows that look back at passed map pages.</summary>
    public MapPager? pager;

    /// <summary>The coins made by the last late-coins run, in creation order.</summary>
    public readonly List<SceneObject> flyingCoins = new();
    private Routine? _lateCoins;

    /// <summary>True while the late-coins routine runs.</summary>
    public bool IsCreditingLateCoins => _lateCoins is { IsDone: false };

    protected override void Awake()
    {
        _tutorial = SceneObject.Loop.Services.TryGet<ITutorial>();
        if (nextButton != null)
        {
            nextButton.onClick.RemoveAllListeners();
            nextButton.onClick.AddListener(OnNextButtonPressed);
        }
        if (buyCoinsBar != null) buyCoinsBar.levelScene = this;
        if (buyLivesBar != null) buyLivesBar.levelScene = this;

        var stepId = StoredKeys.StepNew.Get();
        // Every map step of the script waits for the rating prompt and the daily bonus: its
        // message would dim them, and its lifted button would open a second popup over them.
        Action afterDaily = () =>
        {
            _openingChecksDone = true;
            var step = CurrentTutorialStep();
            if (stepId == 1 && step is "collectPhotos" or "next" or "bus") StartTutorialStep(step);
            else if (_started) StartTutorialIfNeeded();
        };
        // The opening checks (rating prompt, then the daily bonus) run the hook when done; a map
        // without them (a bare test map) runs it at once.
        if (SceneObject.Loop.Services.TryGet<IMapOpening>() is { } opening) opening.Run(this, afterDaily);
        else afterDaily();
    }

    private bool _openingChecksDone;
    private bool _started;

    /// <summary>True once the rating prompt and the daily bonus are out of the way.</summary>
    public bool OpeningChecksDone => _openingChecksDone;

    protected override void Start()
    {
        scenario?.InitByStepId(StoredKeys.StepNew.Get());
        InitNextButton();
        scenario?.SetFolderButtonTransform(folderButton);
        StartLateCoins();
        _started = true;
        StartTutorialIfNeeded();
    }

    /// <summary>Flies the pending late coins in (again, for coins put aside while on the map).</summary>
    public virtual void StartLateCoins()
    {
        // One flight at a time: the new one credits everything still pending, the old one's coins
        // finish their tweens on their own.
        _lateCoins?.Stop();
        _lateCoins = StartRoutine(LateCoinsRoutine());
    }

    /// <summary>Refreshes the play button's caption.</summary>
    public void InitNextButton()
    {
        var caption = NextButtonCaption();
        if (playButtonText != null) playButtonText.text = caption;
        ShowNextButtonEnabled(caption != SoonCaption);
    }

    public const string SoonCaption = "Soon";
    private Sprite? _nextButtonSprite;
    private Color _nextButtonColor;
    private bool _nextButtonCaptured;

    // "Soon" has nothing behind it: the button looks and acts disabled, as the refill does when full.
    private void ShowNextButtonEnabled(bool enabled)
    {
        if (nextButton == null) return;
        var image = nextButton.SceneObject.GetComponent<Image>();
        if (image != null && !_nextButtonCaptured)
        {
            _nextButtonCaptured = true;
            _nextButtonSprite = image.sprite;
            _nextButtonColor = image.color;
        }
        nextButton.interactable = enabled;
        if (image == null) return;
        var grey = Content.UiKit.ArtSprite(Art.ArtNames.ButtonGrey);
        image.sprite = enabled ? _nextButtonSprite : grey ?? _nextButtonSprite;
        image.color = enabled ? _nextButtonColor : grey != null ? Color.White : BuyLivesPopup.DisabledGrey;
    }

    /// <summary>"Soon" without a step, "Next" on a story step or a finished map, else the next level's number.</summary>
    public string NextButtonCaption()
    {
        var step = scenario?.GetCurrentStep();
        if (step == null) return SoonCaption;
        // The last card of the story has nothing after it yet.
        if (step is ScenarioStepStory) return scenario!.steps.Exists(s => s.id == step.data?.nextStepId) ? "Next" : SoonCaption;
        if (step.IsStepFinished()) return "Next";
        return StoredKeys.EffectiveNextLevel.ToString(CultureInfo.InvariantCulture);
    }

    public void OnNextButtonPressed()
    {
        // During "next" the tutorial takes this press first (its listener runs after this one);
        // the press then does what the button does, so the story card does not seem dead.
        if (CurrentTutorialStep() == "next")
        {
            StartRoutine(PressAfterTutorial());
            return;
        }
        // The button acts on the story's current step, so a page looked back at makes way first.
        pager?.ShowCurrent();
        scenario?.Next();
        if (CurrentTutorialStep() == "collectPhotos") StartTutorialStep("collectPhotos");
        InitNextButton();
        pager?.RefreshArrows();
        StartTutorialIfNeeded();
    }

    private IEnumerator PressAfterTutorial()
    {
        yield return null;
        if (CurrentTutorialStep() != "next") OnNextButtonPressed();
    }

    /// <summary>
    /// After a progress reset made on the map: shows the stored step again (step 1). The old step
    /// left on screen has no button for level 1, so the play button would move the story on.
    /// </summary>
    public void ShowStoryFromStart()
    {
        pager?.ShowCurrent();
        scenario?.InitByStepId(StoredKeys.StepNew.Get());
        pager?.RefreshArrows();
        InitNextButton();
    }

    public void OnSettingsButtonPressed() => OpenPopup<SettingsPopup>(Popups.SettingsPopupTemplate.Path);

    public void folderButtonClick() => OpenPopup<MemoriesPopup>(MemoriesPopup.Path, popup => popup.Refresh());

    public void StartTutorialIfNeeded()
    {
        // Held back while the opening popups show; their close runs it again.
        if (!_openingChecksDone) return;
        var s = StoredKeys.StepNew.Get();
        var t = CurrentTutorialStep();
        var step = scenario?.GetCurrentStep();
        var finished = step != null && step.IsStepFinished();
        string? start = (s, t, finished) switch
        {
            (3, "kansas", true) => "kansas",
            (10, "visitCanada", true) => "visitCanada",
            (12, "vancouver", true) => "vancouver",
            (14, "nature", true) => "nature",
            (16, "visitMexico", true) => "visitMexico",
            _ when t == "playGame" && step != null && scenario!.currentStepId == 2 => "playGame",
            // Left during the photos message: show it again here rather than over the start popup.
            _ when t == "collectPhotos" && step != null && scenario!.currentStepId == 2 => "collectPhotos",
            _ => null,
        };
        if (start != null) StartTutorialStep(start);
    }


    /// <summary>Flies up to five coins into the coin bar, then credits every late coin at once.</summary>
    public IEnumerator LateCoinsRoutine()
    {
        yield return Wait.Seconds(0.5f);
        var coins = PuzzleMatchManager.instance?.coinsSystem;
        if (coins == null) yield break;
        var n = coins.GetLateCoins();
        if (n <= 0) yield break;

        var m = Math.Min(MaxFlyingCoins, n);
        flyingCoins.Clear();
        var parent = canvas?.SceneObject;
        for (int i = 0; i < m && coinTemplate != null && parent != null; i++)
        {
            var coin = coinTemplate();
            coin.SetParent(parent, false);
            coin.LocalPosition = new Vector3(Engine.EffectsRandom.Range(-100f, 100f), Engine.EffectsRandom.Range(-100f, 100f), 0f);
            coin.SetActive(false);
            flyingCoins.Add(coin);
        }

        var target = Engine.FindWithTag(CoinTag);
        foreach (var coin in flyingCoins)
        {
            coin.SetActive(true);
            coin.LocalScale = Vector3.Zero;
            Engine.Tweens.Scale(coin, 1f, 0.1f);
            yield return Wait.Seconds(0.1f);
            if (target?.RectTransform == null) { coin.SetActive(false); continue; }
            // The coins sit right under the root canvas, so a position is a canvas point.
            var from = coin.Position;
            var to = ScreenToCanvas(target.RectTransform.ScreenCenter());
            var mid = (new Vector2(from.X, from.Y) + to) * 0.5f;
            var through = new Vector2(mid.X + (to.X - mid.X) * 0.5f, mid.Y);
            Span<Vector2> path = [through, to];
            var flying = coin;
            Engine.Tweens.Path(coin, path, Decoration.Short(0.5f)).OnComplete(() =>
            {
                if (SceneObject.Exists(flying)) flying.SetActive(false);
            });
        }
        yield return Wait.Seconds(0.6f);
        coins.ApplyLateCoins();
    }

    private Vector2 ScreenToCanvas(Vector2 screen)
    {
        var platform = Engine.Platform;
        var sf = canvas?.scaleFactor ?? 1f;
        return new Vector2((screen.X - platform.ScreenWidth / 2f) / sf, (screen.Y - platform.ScreenHeight / 2f) / sf);
    }
}
