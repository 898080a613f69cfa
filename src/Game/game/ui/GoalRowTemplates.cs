using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;
using Mosswick.Game.Common;
using Mosswick.Game.Content;

namespace Mosswick.Game.UI;

/// <summary>
/// The goal row's scene data: the row and its frame, the goal element template (also used by the
/// end and start popups), the block-icon template, and the goal icon textures under "Game/".
/// </summary>
public static class GoalRowTemplates
{
    /// <summary>Height of the row under the HUD's top bar (canvas units).</summary>
    public const float RowHeight = 164f;
    public const float ElementWidth = 170f;
    public const float IconSize = 96f;
    public const float FlyingIconSize = 100f;
    private const float IconY = 22f, MarkY = -48f;

    /// <summary>Every type name a goal icon exists for, as the goal's enumeration names it.</summary>
    public static readonly string[] GoalIconNames =
        ["Block1", "Block2", "Block3", "Block4", "Block5", "Block6", "Ball", "Stone", "Collectable", "Ice"];

    private static readonly Color Gold = new(1f, 0.86f, 0.35f);

    /// <summary>Registers "Game/Block1" … "Game/Ice" (100 pixels per unit) unless they are there already.</summary>
    public static void RegisterGoalIcons(ResourceStore resources)
    {
        foreach (var name in GoalIconNames)
        {
            var path = GoalUiElement.IconResourceFolder + name;
            if (resources.Exists(path)) continue;
            var typeName = name;
            resources.RegisterSprite(path, () =>
            {
                var art = ArtLibrary.GoalIcon(typeName)!;
                return new Sprite(path, art, ArtLibrary.UiPixelsPerUnit);
            });
        }
    }

    /// <summary>The row under <paramref name="hud"/>: hangs from the top, under the level, limit and coin boxes.</summary>
    public static GoalUi BuildRow(SceneObject hud, float topOffset)
    {
        var row = new SceneObject("GoalRow", hud);
        var rt = row.AddComponent<RectTransform>();
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(1000f, RowHeight);
        rt.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -topOffset));

        var frame = UiKit.Image(row, "Frame", ArtNames.PanelGoalRow, new Color(1f, 1f, 1f, 0.9f), new Vector2(400f, RowHeight));
        var group = UiKit.Node("Group", row, new Vector2(1000f, RowHeight));
        var goalUi = row.AddComponent<GoalUi>();
        goalUi.group = group;
        goalUi.frame = frame.SceneObject.RectTransform;
        goalUi.elementSpacing = ElementWidth + 20f;
        goalUi.framePadding = ElementWidth * 0.5f + 40f;
        goalUi.Layout();
        return goalUi;
    }

    /// <summary>One goal element: the icon with the missing amount under it; the tick or cross takes the amount's place.</summary>
    public static SceneObject GoalElement()
    {
        var root = UiKit.Node("GoalUiElement", null, new Vector2(ElementWidth, RowHeight));
        var element = root.AddComponent<GoalUiElement>();

        var shine = UiKit.Node("Shine", root, new Vector2(IconSize, IconSize), new Vector2(0f, IconY));
        element.shineParticles = Burst(shine, ArtNames.FxGlow, new Color(1f, 0.95f, 0.7f), 1, IconSize * 1.6f, radius: 0f, startScale: 0.5f, endScale: 1.5f, spin: 0f, seconds: 0.7f);

        var icon = UiKit.Image(root, "Icon", null, new Color(0.8f, 0.8f, 0.8f), new Vector2(IconSize, IconSize), new Vector2(0f, IconY));
        icon.preserveAspect = true;
        AddPop(icon.SceneObject, 1.3f, fromZero: false);
        element.image = icon;

        var amount = UiKit.Label(root, "Amount", "", 56f, UiKit.Ink, new Vector2(ElementWidth, 64f), new Vector2(0f, MarkY));
        amount.wrap = false;
        AddPop(amount.SceneObject, 1.3f, fromZero: false);
        element.amountText = amount;

        var tick = UiKit.Image(root, "Tick", ArtNames.IconTick, new Color(0.3f, 0.8f, 0.3f), new Vector2(68f, 68f), new Vector2(0f, MarkY));
        AddPop(tick.SceneObject, 1f, fromZero: true);
        tick.SceneObject.SetActive(false);
        element.tickImage = tick;

        var cross = UiKit.Image(root, "Cross", ArtNames.IconCross, new Color(0.85f, 0.3f, 0.3f), new Vector2(68f, 68f), new Vector2(0f, MarkY));
        cross.SceneObject.SetActive(false);
        element.crossImage = cross;

        var stars = UiKit.Node("Stars", root, new Vector2(IconSize, IconSize), new Vector2(0f, IconY));
        element.starParticles = Burst(stars, ArtNames.FxSparkle, Gold, 8, 40f, radius: 100f, startScale: 1f, endScale: 0.35f, spin: 240f, seconds: 0.65f);
        return root;
    }

    /// <summary>The copy that flies into a goal element: a small UI object whose child image shows the block (a duck unless told otherwise).</summary>
    public static SceneObject BlockIconTemplate()
    {
        var root = UiKit.Node("BlockIcon", null, new Vector2(FlyingIconSize, FlyingIconSize));
        var image = UiKit.Image(root, "Image", ArtNames.Duck, Gold, new Vector2(FlyingIconSize, FlyingIconSize));
        image.preserveAspect = true;
        var icon = root.AddComponent<BlockIcon>();
        icon.image = image;
        icon.templateSprite = image.sprite;
        return root;
    }

    private static GoalSparkles Burst(SceneObject holder, string art, Color colour, int count, float pieceSize,
        float radius, float startScale, float endScale, float spin, float seconds)
    {
        var burst = holder.AddComponent<GoalSparkles>();
        burst.radius = radius;
        burst.startScale = startScale;
        burst.endScale = endScale;
        burst.spinDegrees = spin;
        burst.seconds = seconds;
        for (var i = 0; i < count; i++)
        {
            // Every other star is white, so the burst glitters rather than reads as one colour.
            var tint = count > 1 && i % 2 == 1 ? Color.White : colour;
            var piece = UiKit.Image(holder, "Piece" + i, art, tint, new Vector2(pieceSize, pieceSize));
            piece.color = tint;
            piece.SceneObject.SetActive(false);
            burst.pieces.Add(piece);
        }
        return burst;
    }

    /// <summary>The "GoalAchieved" trigger: a springy pop, either a swell and back or a grow from nothing.</summary>
    private static void AddPop(SceneObject obj, float peak, bool fromZero)
    {
        var animator = obj.AddComponent<Animator>();
        animator.On(GoalUiElement.GoalAchievedTrigger, a =>
        {
            var target = a.SceneObject;
            var tweens = target.Loop.Tweens;
            // The animator is the pop's id: a boxed tuple would be garbage on every pop.
            var id = a;
            tweens.Cancel(id);
            if (fromZero)
            {
                target.LocalScale = new Vector3(0f, 0f, 1f);
                tweens.Scale(target, Vector3.One, 0.35f).SetEase(Ease.OutBack).SetId(id);
                return;
            }
            target.LocalScale = Vector3.One;
            tweens.Scale(target, new Vector3(peak, peak, 1f), 0.1f).SetId(id).OnComplete(() =>
            {
                if (SceneObject.Exists(target)) tweens.Scale(target, Vector3.One, 0.25f).SetEase(Ease.OutBack).SetId(id);
            });
        });
    }
}
