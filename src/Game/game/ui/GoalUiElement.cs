using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.UI;

/// <summary>
/// One goal of the row: its icon and the amount still missing, a tick once it is met (or a cross
/// for a goal missed at the end of a match). A score goal shows a star and the score against its
/// target ("820/1200"). The end popups and the start popup reuse it.
/// </summary>
public class GoalUiElement : Component
{
    public const string GoalAchievedTrigger = "GoalAchieved";
    /// <summary>Goal icons are textures under this resource folder, named after the block or blocker type.</summary>
    public const string IconResourceFolder = "Game/";
    /// <summary>Font size of a score goal's "score/target", smaller to fit the element.</summary>
    public const float ScoreFontSize = 36f;

    public Image? image;
    public Text? amountText;
    public Image? tickImage;
    public Image? crossImage;
    public GoalSparkles? shineParticles;
    public GoalSparkles? starParticles;

    public bool isCompleted;
    public Goal? currentGoal;
    public int targetAmount;
    /// <summary>The count reached so far, never above <see cref="targetAmount"/>.</summary>
    public int currentAmount;

    /// <summary>Shows a goal: its icon from "Game/" + the type's name (kept as designed when missing) and its amount.</summary>
    public void Fill(Goal goal)
    {
        currentGoal = goal;
        isCompleted = false;
        currentAmount = 0;
        var typeName = IconName(goal);
        if (typeName != null && image != null)
        {
            var sprite = SceneObject.Loop.Resources.LoadSprite(IconResourceFolder + typeName);
            if (sprite != null) image.sprite = sprite;
        }
        if (goal is ReachScoreGoal && image != null && UiKit.ArtSprite(ArtNames.IconStar) is { } star) image.sprite = star;
        targetAmount = goal switch
        {
            CollectBlockGoal b => b.amount,
            CollectBlockerGoal b => b.amount,
            ReachScoreGoal s => s.score,
            _ => 0,
        };
        if (amountText != null)
        {
            amountText.SceneObject.SetActive(true);
            if (goal is ReachScoreGoal) amountText.fontSize = ScoreFontSize;
            amountText.text = ShownAmount();
        }
        tickImage?.SceneObject.SetActive(false);
        crossImage?.SceneObject.SetActive(false);
    }

    /// <summary>The enumeration name the goal's icon is stored under, or null for a goal without one.</summary>
    public static string? IconName(Goal goal) => goal switch
    {
        CollectBlockGoal b => b.blockType.ToString(),
        CollectBlockerGoal b => b.blockerType.ToString(),
        _ => null,
    };

    /// <summary>Counts from the tally; the first time the goal is met it gets its tick and the goal sound.</summary>
    public void UpdateGoal(GameState state)
    {
        if (currentAmount == targetAmount) return;
        var count = currentGoal switch
        {
            CollectBlockGoal b => state.collectedBlocks.GetValueOrDefault(b.blockType),
            CollectBlockerGoal b => state.collectedBlockers.GetValueOrDefault(b.blockerType),
            ReachScoreGoal => state.score,
            _ => 0,
        };
        if (count == currentAmount) return;
        currentAmount = count;
        if (currentAmount >= targetAmount)
        {
            currentAmount = targetAmount;
            SetCompletedTick(true);
            MatchSounds.Play("ReachedGoal");
        }
        if (amountText == null) return;
        amountText.text = ShownAmount();
        if (amountText.SceneObject.ActiveSelf) amountText.GetComponent<Animator>()?.SetTrigger(GoalAchievedTrigger);
    }

    /// <summary>The end-of-goal mark: a tick with its sparkle for a met goal, a cross for a missed one.</summary>
    public void SetCompletedTick(bool completed)
    {
        isCompleted = completed;
        amountText?.SceneObject.SetActive(false);
        if (completed)
        {
            tickImage?.SceneObject.SetActive(true);
            image?.GetComponent<Animator>()?.SetTrigger(GoalAchievedTrigger);
            tickImage?.GetComponent<Animator>()?.SetTrigger(GoalAchievedTrigger);
            shineParticles?.Play();
            starParticles?.Play();
        }
        else
        {
            crossImage?.SceneObject.SetActive(true);
        }
    }

    /// <summary>What is still to collect; for a score goal, the score so far against the target.</summary>
    private string ShownAmount() => currentGoal is ReachScoreGoal
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{currentAmount}/{targetAmount}")
        : AmountString(targetAmount - currentAmount);

    // Amounts are small; the strings are made once each so refreshing allocates nothing.
    private static readonly string[] Amounts = Enumerable.Range(0, 200).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string AmountString(int n) =>
        (uint)n < Amounts.Length ? Amounts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
