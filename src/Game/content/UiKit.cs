using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Art;

namespace Mosswick.Game.Content;

/// <summary>
/// Small builders for UI templates, so every popup and screen is put together the same way:
/// centred rectangles in canvas units (1080 × 1920 reference), art sprites with a flat colour
/// where a picture is missing, buttons with the press squash, popups with the closing animation.
/// </summary>
public static class UiKit
{
    /// <summary>Dark ink for text on white panels.</summary>
    public static readonly Color Ink = new(0.24f, 0.16f, 0.2f);
    public static readonly Color OutlineInk = new(0.35f, 0.23f, 0.28f);

    /// <summary>The art sprite of that name, or null when the art library has none.</summary>
    public static Sprite? ArtSprite(string name) => ArtLibrary.Has(name) ? ArtLibrary.Get(name) : null;

    /// <summary>A UI object centred in its parent (anchors at the middle), offset by <paramref name="position"/>.</summary>
    public static SceneObject Node(string name, SceneObject? parent, Vector2 size, Vector2 position = default)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return obj;
    }

    /// <summary>A UI object that fills its parent.</summary>
    public static SceneObject Stretched(string name, SceneObject? parent)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>An image showing the art sprite <paramref name="artName"/>, or a flat <paramref name="fallback"/> rectangle without it.</summary>
    public static Image Image(SceneObject parent, string name, string? artName, Color fallback, Vector2 size, Vector2 position = default, bool raycastTarget = false)
    {
        var obj = Node(name, parent, size, position);
        var image = obj.AddComponent<Image>();
        SetArt(image, artName, fallback);
        image.raycastTarget = raycastTarget;
        return image;
    }

    /// <summary>Shows an art sprite (nine-sliced when it has a border) or, without one, a flat colour.</summary>
    public static void SetArt(Image image, string? artName, Color fallback)
    {
        var sprite = artName == null ? null : ArtSprite(artName);
        image.sprite = sprite;
        image.color = sprite != null ? Color.White : fallback;
        image.type = sprite != null && !sprite.Border.IsZero ? ImageType.Sliced : ImageType.Simple;
    }

    /// <summary>Gold stars for the <paramref name="earned"/> first, grey outlines for the rest.</summary>
    public static void ShowEarnedStars(IReadOnlyList<Image?> stars, int earned)
    {
        for (var i = 0; i < stars.Count; i++)
        {
            if (stars[i] is not { } star) continue;
            SetArt(star, i < earned ? ArtNames.IconStar : ArtNames.IconStarEmpty,
                i < earned ? Palette.GoldTint : new Color(0.75f, 0.75f, 0.8f));
        }
    }

    public static Text Label(SceneObject parent, string name, string text, float fontSize, Color color, Vector2 size, Vector2 position = default, float outline = 0f)
    {
        var obj = Node(name, parent, size, position);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.outline = outline;
        label.outlineColor = OutlineInk;
        return label;
    }

    /// <summary>
    /// Keeps a label on one line inside its box: a text too wide for it is drawn smaller (never
    /// below <paramref name="minFontSize"/>) instead of wrapping out of its panel. Returns the size chosen.
    /// </summary>
    public static float FitOnOneLine(Text label, ITextMeasurer measurer, float minFontSize = 24f)
    {
        label.wrap = false;
        return ShrinkToWidestLine(label, measurer, minFontSize);
    }

    /// <summary>
    /// Keeps the lines a message breaks itself (with "\n") whole: where such a line is a little too
    /// wide for the box, the text is drawn smaller instead of wrapping its last words onto a line
    /// of their own just before the break. The line after the last break may wrap as any text does.
    /// A line that would need less than <paramref name="minFontSize"/>, or a text without breaks of
    /// its own, keeps its size and wraps. Returns the size chosen.
    /// </summary>
    public static float FitAuthoredLines(Text label, ITextMeasurer measurer, float minFontSize)
    {
        var full = label.text;
        var lastBreak = full.LastIndexOf('\n');
        if (lastBreak < 0) return label.fontSize;
        var (wrap, size) = (label.wrap, label.fontSize);
        label.wrap = false;
        var room = (label.SceneObject.RectTransform?.sizeDelta.X ?? 0f) - 2f * label.outline;
        // Only the lines that end in a break of the author's.
        label.text = full[..lastBreak];
        var width = label.PreferredSize(measurer, 0f).X;
        label.text = full;
        if (room > 0f && width > room)
        {
            var needed = MathF.Floor(size * room / width);
            if (needed >= minFontSize) label.fontSize = needed;
        }
        label.wrap = wrap;
        return label.fontSize;
    }

    private static float ShrinkToWidestLine(Text label, ITextMeasurer measurer, float minFontSize)
    {
        var box = label.SceneObject.RectTransform?.sizeDelta.X ?? 0f;
        var room = box - 2f * label.outline;
        var width = label.PreferredSize(measurer, 0f).X;
        if (room > 0f && width > room) label.fontSize = MathF.Max(minFontSize, MathF.Floor(label.fontSize * room / width));
        return label.fontSize;
    }

    /// <summary>
    /// An <see cref="AnimatedButton"/> with a ray-receiving image, a white outlined label and the
    /// "Pressed" squash; <paramref name="onClick"/> (if given) is its first handler.
    /// </summary>
    public static AnimatedButton Button(SceneObject parent, string name, string? artName, Color fallback, string label, Vector2 size, Vector2 position = default, Action? onClick = null)
    {
        var image = Image(parent, name, artName, fallback, size, position, raycastTarget: true);
        var obj = image.SceneObject;
        if (label.Length > 0) Label(obj, "Label", label, MathF.Min(64f, size.Y * 0.45f), Color.White, size, outline: 4f);
        AddPressAnimation(obj);
        var button = obj.AddComponent<AnimatedButton>();
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// The root of a popup template: fills the canvas, carries a canvas group (faded by the
    /// closing animation) and, when <paramref name="closeAnimation"/>, an animator with the "Close"
    /// state. Add the popup component after this, so its creation hook finds the animator.
    /// </summary>
    public static SceneObject PopupRoot(string name, bool closeAnimation = true)
    {
        var root = Stretched(name, null);
        root.AddComponent<CanvasGroup>();
        if (closeAnimation) AddCloseAnimation(root);
        return root;
    }

    /// <summary>A popup's white panel with its coloured header band and title, as every popup of the game has.</summary>
    public static SceneObject PopupPanel(SceneObject root, Vector2 size, Color headerColour, string title, out Text titleText)
    {
        var panel = Image(root, "Panel", ArtNames.PanelPopup, Palette.PanelTint, size, raycastTarget: true).SceneObject;
        var header = Image(panel, "Header", ArtNames.PanelHeader, headerColour, new Vector2(size.X - 40, 150), new Vector2(0, size.Y / 2 - 80)).SceneObject;
        titleText = Label(header, "Title", title, 72, Color.White, new Vector2(size.X - 200, 130), outline: 5f);
        return panel;
    }

    /// <summary>The round close button on a popup panel's top right corner.</summary>
    public static AnimatedButton CloseButton(SceneObject panel, Vector2 panelSize, Action? onClick = null) =>
        Button(panel, "CloseButton", ArtNames.ButtonClose, Palette.RedTint, ArtSprite(ArtNames.ButtonClose) == null ? "X" : "",
            new Vector2(110, 110), new Vector2(panelSize.X / 2 - 40, panelSize.Y / 2 - 40), onClick);

    /// <summary>The "Pressed" trigger: a quick squash and spring back to the scale the object has now.</summary>
    public static Animator AddPressAnimation(SceneObject button)
    {
        var animator = button.GetComponent<Animator>() ?? button.AddComponent<Animator>();
        var rest = button.LocalScale;
        animator.On("Pressed", a =>
        {
            var obj = a.SceneObject;
            var tweens = obj.Loop.Tweens;
            var id = (a, "Pressed");
            tweens.Cancel(id);
            tweens.Scale(obj, rest * 0.88f, 0.05f).SetId(id).OnComplete(() =>
            {
                if (SceneObject.Exists(obj)) tweens.Scale(obj, rest, 0.12f).SetEase(Ease.OutBack).SetId(id);
            });
        });
        return animator;
    }

    /// <summary>The "Close" state: the popup stops taking clicks, shrinks and fades within the close time.</summary>
    public static Animator AddCloseAnimation(SceneObject popupRoot)
    {
        var animator = popupRoot.GetComponent<Animator>() ?? popupRoot.AddComponent<Animator>();
        animator.On("Close", a =>
        {
            var obj = a.SceneObject;
            var tweens = obj.Loop.Tweens;
            var group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            group.interactable = false;
            var from = group.alpha;
            tweens.Value(from, 0f, 0.3f, v => group.alpha = v, obj);
            tweens.Scale(obj, obj.LocalScale * 0.7f, 0.3f).SetEase(Ease.InBack);
        });
        return animator;
    }
}
