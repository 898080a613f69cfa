using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Popups;

/// <summary>
/// The match scene's end of a match and its in-match settings and exit: opens the win, out-of-moves
/// and lose popups when the match decides, and answers the HUD's settings and exit buttons. Sits on
/// the match scene's object.
/// </summary>
public class EndOfMatchFlow : Component
{
    public const string WinPopupPath = "Popups/WinPopup";
    public const string LosePopupPath = "Popups/LosePopup";
    public const string NoMovesOrTimePopupPath = "Popups/NoMovesOrTimePopup";
    public const string InGameSettingsPopupPath = "Popups/InGameSettingsPopup";
    public const string ExitGamePopupPath = "Popups/ExitGamePopup";
    public const int WinCoins = 50;

    /// <summary>Tutorial steps handed over when these levels are won.</summary>
    public static readonly IReadOnlyDictionary<int, string> WinTutorialSteps = new Dictionary<int, string>
    {
        [1] = "doubleRewards", [2] = "bomb", [3] = "bubble", [4] = "disco", [5] = "kansas", [10] = "visitCanada",
    };

    public GameScene? scene;
    /// <summary>The HUD's goal row, copied into the end popups.</summary>
    public SceneObject? goalRow;

    public static EndOfMatchFlow? Of(GameScene scene) => scene.GetComponent<EndOfMatchFlow>();

    protected override void Awake()
    {
        scene ??= GetComponent<GameScene>();
        if (scene == null) return;
        scene.onMatchWon += OnWon;
        scene.onMatchOutOfLimit += OnOutOfLimit;
    }

    protected override void OnDestroy()
    {
        if (scene == null) return;
        scene.onMatchWon -= OnWon;
        scene.onMatchOutOfLimit -= OnOutOfLimit;
    }

    private void OnWon(GameScene _) => OpenWinPopup();
    private void OnOutOfLimit(GameScene _) => OpenNoMovesOrTimePopup();

    // The match's win is on disk already (see SaveWin); the popup only raises what the award phase added.
    private bool _winSaved;

    /// <summary>
    /// Stores the whole result of a won match at the moment it is decided, in one write: the next
    /// level, the stars and best score the match has reached, and the win coins put aside. A kill
    /// during the award phase that follows then loses nothing the player has seen won.
    /// </summary>
    public void SaveWin()
    {
        var s = scene;
        if (s == null) return;
        _winSaved = true;
        var id = s.level.id;
        if (id == StoredKeys.EffectiveNextLevel) StoredKeys.NextLevel.Set(id + 1);
        RaiseStarsAndBest(s);
        EndOfMatchServices.LateRewardCoins(WinReward(s));
        StoredSettings.Save();
    }

    /// <summary>The coins a win puts aside: the base reward and one a move left at the decision.</summary>
    public static int WinReward(GameScene s) => SaturatingMath.Add(s.extraRewardCoins, WinCoins);

    // Only ever raises: the award phase's boosters add score after the decision, never take it.
    private static void RaiseStarsAndBest(GameScene s)
    {
        var id = s.level.id;
        var score = s.gameState.score;
        var starsKey = StoredKeys.LevelStars(id);
        if (WinPopup.StarsToStore(score, starsKey.Get(), s.level) is { } n) starsKey.Set(n);
        var best = StoredKeys.LevelScore(id);
        if (best.Get() < score) best.Set(score);
    }

    public void OpenWinPopup()
    {
        var s = scene;
        if (s == null) return;
        // Opened without the end decision (a tool, a test): the win is saved here, once.
        if (!_winSaved) SaveWin();
        _winSaved = false;
        // Wins count towards the app-rating prompt; a match without the manager has none.
        PuzzleMatchManager.instance?.ratingPrompt.CountCustomEvent();
        var tutorial = MatchServices.Tutorial;
        if (WinTutorialSteps.TryGetValue(s.level.id, out var step)) tutorial?.SetStep(step);
        tutorial?.Save();

        s.OpenPopup<WinPopup>(WinPopupPath, popup =>
        {
            var id = s.level.id;
            var score = s.gameState.score;
            // The second write of a win: what the award phase added to the score, nothing else.
            RaiseStarsAndBest(s);
            UiKit.ShowEarnedStars(popup.stars, EarnedStars(score, s.level));

            popup.SetLevel(id);
            popup.SetScore(score);
            popup.SetGoals(goalRow);
            var coins = WinReward(s);
            s.ShowMatchCoins(coins);
            popup.SetCoins(coins);
        });
    }

    /// <summary>Stars this score earns, for the picture only (what is stored never goes down).</summary>
    public static int EarnedStars(int score, Level level) =>
        score >= level.score3 ? 3 : score >= level.score2 ? 2 : score >= level.score1 ? 1 : 0;

    public void OpenNoMovesOrTimePopup()
    {
        var s = scene;
        if (s == null) return;
        s.OpenPopup<NoMovesOrTimePopup>(NoMovesOrTimePopupPath, popup => popup.SetGameScene(s));
    }

    /// <summary>The match is lost: a life goes, and the lose popup opens.</summary>
    public void OpenLosePopup()
    {
        var s = scene;
        if (s == null || s.lifeTaken) return;
        s.lifeTaken = true;
        EndOfMatchServices.RemoveLife();
        s.OpenPopup<LosePopup>(LosePopupPath, popup =>
        {
            popup.SetLevel(s.level.id);
            popup.SetScore(s.gameState.score);
            popup.SetGoals(goalRow);
        });
    }

    public void OnSettingsButtonPressed()
    {
        var s = scene;
        if (s == null) return;
        if (s.currentPopups.Count > 0) s.CloseCurrentPopup();
        else s.OpenPopup<InGameSettingsPopup>(InGameSettingsPopupPath);
    }

    public void OnExitButtonPressed()
    {
        var s = scene;
        if (s == null) return;
        InGameSettingsPopup.MoveSettingsButton(InGameSettingsPopup.BackgroundCanvasName);
        s.OpenPopup<ExitGamePopup>(ExitGamePopupPath);
    }
}

/// <summary>Sound and music switches and the way out, opened from the HUD during a match.</summary>
public class InGameSettingsPopup : Popup
{
    public const string SettingsButtonName = "SettingsButton";
    public const string CanvasName = "Canvas";
    public const string BackgroundCanvasName = "BackgroundCanvas";

    public AnimatedButton? soundButton;
    public AnimatedButton? musicButton;
    public Image? soundIcon;
    public Image? musicIcon;

    protected override void Start()
    {
        base.Start();
        ShowSwitches();
        // The HUD's settings button stays above the popup, so it can close it again. Under the
        // canvas alone it would draw (and take clicks) below the popup's darkening panel, which
        // sorts on its own; so it sorts with the popup and, being added later, lands on top.
        MoveSettingsButton(CanvasName, GetComponent<Canvas>()?.sortingOrder);
    }

    // Gone: nothing left for the button to stay above.
    protected override void OnDestroy() => LowerSettingsButton();

    public bool SoundShownOn { get; private set; }
    public bool MusicShownOn { get; private set; }

    private void ShowSwitches()
    {
        SoundShownOn = StoredKeys.SoundEnabled.Get() == 1;
        MusicShownOn = StoredKeys.MusicEnabled.Get() == 1;
        if (soundIcon != null) UiKit.SetArt(soundIcon, SoundShownOn ? ArtNames.IconSoundOn : ArtNames.IconSoundOff, Color.White);
        if (musicIcon != null) UiKit.SetArt(musicIcon, MusicShownOn ? ArtNames.IconMusicOn : ArtNames.IconMusicOff, Color.White);
    }

    public void OnSoundButtonPressed()
    {
        var manager = SoundManager.instance;
        if (manager != null) manager.ToggleSound();
        else StoredKeys.SoundEnabled.Set(1 - StoredKeys.SoundEnabled.Get());
        ShowSwitches();
    }

    public void OnMusicButtonPressed()
    {
        var manager = SoundManager.instance;
        if (manager != null) manager.ToggleMusic();
        else StoredKeys.MusicEnabled.Set(1 - StoredKeys.MusicEnabled.Get());
        ShowSwitches();
    }

    public void OnExitButtonPressed()
    {
        MoveSettingsButton(BackgroundCanvasName);
        var owner = parentScene;
        owner?.CloseCurrentPopup();
        owner?.OpenPopup<ExitGamePopup>(EndOfMatchFlow.ExitGamePopupPath);
    }

    /// <summary>
    /// Moves the HUD's settings button under the named object, as its last child. With
    /// <paramref name="sortWith"/> it also sorts at that popup order; without, it draws with the HUD again.
    /// </summary>
    public static void MoveSettingsButton(string parentName, int? sortWith = null)
    {
        var button = EngineLoop.Current?.Find(SettingsButtonName);
        var parent = EngineLoop.Current?.Find(parentName);
        if (button == null || parent == null) return;
        button.SetParent(parent, true);
        button.SetAsLastSibling();
        if (sortWith is { } order)
        {
            var canvas = button.GetComponent<Canvas>() ?? button.AddComponent<Canvas>();
            canvas.overrideSorting = true;
            canvas.sortingLayerName = SortingLayers.UI;
            canvas.sortingOrder = order;
        }
        else
        {
            LowerSettingsButton();
        }
    }

    private static void LowerSettingsButton()
    {
        var canvas = EngineLoop.Current?.Find(SettingsButtonName)?.GetComponent<Canvas>();
        if (canvas != null) canvas.overrideSorting = false;
    }
}

/// <summary>Leaving a running match costs a life; leaving one already won or lost costs nothing.</summary>
public class ExitGamePopup : Popup
{
    public SceneTransition? sceneTransition;

    protected override void Awake()
    {
        base.Awake();
        sceneTransition ??= GetComponent<SceneTransition>();
    }

    private bool _leaving;

    public void OnExitButtonPressed()
    {
        // The popup stays up while the curtain closes; a second press then must not cost a second life.
        if (_leaving) return;
        _leaving = true;
        var match = parentScene as GameScene;
        if (match == null || !match.IsOver) EndOfMatchServices.RemoveLife();
        if (sceneTransition != null) Transition.LoadLevel(sceneTransition.scene, sceneTransition.duration, sceneTransition.color);
    }

    public void OnResumeButtonPressed() => Close();

    public void OnCloseButtonPressed() => Close();
}
