using System.Globalization;
using System.Numerics;
using Ads;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Popups;

/// <summary>
/// What the win and lose popups share: the level, the goal results, the coins, the replay and the
/// double-reward video. They are decisions: Esc and the × leave for the map as "Map" does.
/// </summary>
public class EndGamePopup : Popup
{
    public const string MapScene = "LevelScene";

    public Text? levelText;
    public Text? scoreText;
    public SceneObject? goalGroup;
    public Text? coinsText;
    /// <summary>The coin icon and number; hidden while there are no coins to show.</summary>
    public SceneObject? coinRow;
    /// <summary>The double-reward button; gone once the reward was doubled.</summary>
    public SceneObject? x2Button;
    /// <summary>Where "Map", the × and Esc go.</summary>
    public SceneTransition? mapTransition;
    public int level;
    public int reward;

    private AdsManager? _ads;
    private bool _leaving;
    private bool _doubled;

    /// <summary>True once the watched double-reward advert paid.</summary>
    public bool RewardDoubled => _doubled;

    protected override void Awake()
    {
        base.Awake();
        _ads = EndOfMatchServices.AdsManager;
        if (_ads != null) _ads.onShowed += OnShowed;
    }

    protected override void OnDestroy()
    {
        if (_ads != null) _ads.onShowed -= OnShowed;
        _ads = null;
    }

    public GameScene? Scene => parentScene as GameScene;

    public virtual void SetLevel(int level)
    {
        this.level = level;
        if (levelText != null) levelText.text = level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The score is not shown on the end popups.</summary>
    public void SetScore(int score) { }

    /// <summary>Copies of the HUD goal row's elements, each with a tick or a cross.</summary>
    public void SetGoals(SceneObject? goalRow)
    {
        if (goalGroup == null) return;
        // The chips are drawn from the match's goals and tally, not copied from the HUD's row.
        if (Scene is { } scene) SetGoalResults(scene.level.goals, scene.gameState);
    }

    /// <summary>One chip per goal (a star for a score goal): its icon and a tick when it was met, a cross when not.</summary>
    public void SetGoalResults(IReadOnlyList<Goal> goals, GameState state)
    {
        if (goalGroup == null) return;
        foreach (var child in goalGroup.Children.ToArray()) SceneObject.Destroy(child);
        var shown = new List<(string? Art, bool Done)>();
        foreach (var goal in goals)
        {
            if (goal is CollectBlockGoal b) shown.Add((GoalArt(b.blockType), goal.IsComplete(state)));
            else if (goal is CollectBlockerGoal k) shown.Add((k.blockerType == BlockerType.Ice ? ArtNames.Ice : null, goal.IsComplete(state)));
            else if (goal is ReachScoreGoal) shown.Add((ArtNames.IconStar, goal.IsComplete(state)));
        }
        const float pitch = 170f;
        for (var i = 0; i < shown.Count; i++)
        {
            var x = (i - (shown.Count - 1) / 2f) * pitch;
            var chip = UiKit.Image(goalGroup, "GoalResult" + i, shown[i].Art, new Color(0.8f, 0.8f, 0.85f), new Vector2(130, 130), new Vector2(x, 0)).SceneObject;
            var done = shown[i].Done;
            UiKit.Image(chip, done ? "Tick" : "Cross", done ? ArtNames.IconTick : ArtNames.IconCross,
                done ? new Color(0.3f, 0.75f, 0.3f) : new Color(0.9f, 0.3f, 0.3f), new Vector2(70, 70), new Vector2(45, -45));
        }
    }

    private static string? GoalArt(BlockType type) => type switch
    {
        <= BlockType.Block6 => "cube_" + ((int)type + 1).ToString(CultureInfo.InvariantCulture),
        BlockType.Ball => ArtNames.Bubble,
        BlockType.Stone => ArtNames.Stone,
        BlockType.Collectable => ArtNames.Duck,
        _ => null,
    };

    public void SetCoins(int coins)
    {
        reward = coins;
        if (coinsText == null) return;
        ShowCoins(coins);
    }

    private void ShowCoins(int coins)
    {
        if (coinsText == null) return;
        if (coins >= 1) coinsText.text = coins.ToString(CultureInfo.InvariantCulture);
        coinsText.SceneObject.SetActive(coins >= 1);
        coinRow?.SetActive(coins >= 1);
    }

    public void X2ButtonPressed()
    {
        if (IsClosing || _leaving || _doubled) return;
        var ads = EndOfMatchServices.AdsManager;
        if (ads != null && ads.canShow(AdsType.x2)) ads.show(AdsType.x2);
    }

    /// <summary>"Map": through the curtain to the level map. The popup stays up while the curtain closes.</summary>
    public void OnMapButtonPressed()
    {
        if (IsClosing || _leaving) return;
        _leaving = true;
        OnLeaving();
        var t = mapTransition;
        Transition.LoadLevel(t?.scene ?? MapScene, t?.duration ?? 1f, t?.color ?? Color.Black);
    }

    /// <summary>Runs as the player leaves the popup for the map or a replay.</summary>
    protected virtual void OnLeaving() { }

    /// <summary>Esc leaves as "Map" does: closing alone would strand a finished board.</summary>
    public override void Dismiss() => OnMapButtonPressed();

    public void OnReplayButtonPressed()
    {
        if (IsClosing || _leaving) return;
        if (StoredKeys.NumLives.Get() >= 1)
        {
            EndOfMatchServices.Statistics?.StatsStartLevel(level);
            OnLeaving();
            Scene?.RestartGame();
            Close();
        }
        else
        {
            parentScene?.OpenPopup<Popup>(BuyLivesPopupTemplate.Path);
        }
    }

    /// <summary>
    /// A watched double-reward advert credits the reward once more and shows the doubled coins;
    /// the popup stays, so the player still chooses Map or Replay.
    /// </summary>
    public void OnShowed(bool isFinished, AdsType adsType)
    {
        if (adsType != AdsType.x2 || !isFinished || _doubled) return;
        _doubled = true;
        EndOfMatchServices.LateRewardCoins(reward);
        EndOfMatchServices.Statistics?.StatsViewDoubleRewardAd(level);
        ShowCoins(reward * 2);
        // The HUD's coin box counts what this match earned, the doubled part included.
        Scene?.ShowMatchCoins(reward * 2);
        x2Button?.SetActive(false);
    }
}

/// <summary>The won level: stars, best score and the coins put aside.</summary>
public class WinPopup : EndGamePopup
{
    public Image?[] stars = new Image?[3];
    public Sprite? disabledStarSprite;

    public override void SetLevel(int level)
    {
        base.SetLevel(level);
        if (level == 1 && MatchServices.Tutorial is { CurrentStep: "doubleRewards" } tutorial)
            tutorial.StartStep("doubleRewards");
        EndOfMatchServices.Statistics?.StatsFinishLevel(level);
    }

    /// <summary>
    /// Leaving without tapping the double-reward message ends that lesson too: its message and
    /// dimming live above every scene and would stay over the map.
    /// </summary>
    protected override void OnLeaving() => MatchServices.Tutorial?.CompleteStep("doubleRewards");

    /// <summary>The stars are drawn by the template; nothing to do.</summary>
    public void SetStars(int stars) { }

    /// <summary>The stars a score earns, with the stored count never lowered; null when nothing is stored.</summary>
    public static int? StarsToStore(int score, int oldStars, Level level)
    {
        if (score >= level.score3) return 3;
        if (score >= level.score2) return oldStars <= 2 ? 2 : null;
        if (score >= level.score1) return oldStars <= 1 ? 1 : null;
        return null;
    }
}

/// <summary>The lost level.</summary>
public class LosePopup : EndGamePopup
{
    public override void SetLevel(int level)
    {
        base.SetLevel(level);
        EndOfMatchServices.Statistics?.StatsFailLevel(level);
    }
}
