using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;

/// <summary>
/// The tutorial's overlay: a dimmed screen with the hero's message in the top or the bottom panel.
/// A tap on the dimming runs the step's continue action; lifted elements sit above it.
/// </summary>
public class TutorialView : Component
{
    /// <summary>Over every popup, under lifted elements and the curtain.</summary>
    public const int SortingOrder = 800;

    public SceneObject? topView;
    public SceneObject? bottomView;
    public Text? topViewText;
    public Text? bottomViewText;
    public AnimatedButton? closeButton;
    public SceneObject? background;
    public Text? tapToContinueLabel;
    public Action? onClose;
    /// <summary>A message's size; one that breaks its own lines shrinks (down to the minimum) to keep them whole.</summary>
    public float messageFontSize = 48f;
    public const float MinMessageFontSize = 34f;

    /// <summary>The last view made in the running loop.</summary>
    public static TutorialView? Instance => LoopServices.Live<TutorialView>();

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        LoopServices.Claim(this);
        if (closeButton == null) return;
        closeButton.onClick.RemoveAllListeners();
        closeButton.onClick.AddListener(OnCloseButton);
    }

    public void ShowTop(string text, Action? onContinue) => Show(topView, bottomView, topViewText, text, onContinue);

    public void ShowBottom(string text, Action? onContinue) => Show(bottomView, topView, bottomViewText, text, onContinue);

    private void Show(SceneObject? panel, SceneObject? other, Text? label, string text, Action? onContinue)
    {
        panel?.SetActive(true);
        other?.SetActive(false);
        background?.SetActive(true);
        SceneObject.SetActive(true);
        if (label != null)
        {
            label.text = text;
            label.fontSize = messageFontSize;
            UiKit.FitAuthoredLines(label, SceneObject.Loop.DrawList.Measurer, MinMessageFontSize);
        }
        onClose = onContinue;
        // The label sits just under whichever panel speaks.
        if (tapToContinueLabel?.SceneObject.RectTransform is { } labelRect && panel?.RectTransform is { } panelRect)
            labelRect.anchoredPosition = panelRect.anchoredPosition - new System.Numerics.Vector2(0, panelRect.sizeDelta.Y / 2 + 50);
    }

    /// <summary>Room kept between a side panel and the middle of the screen, in canvas units.</summary>
    public const float SideInnerEdge = 600f;

    /// <summary>
    /// Moves the panel that speaks away from <paramref name="target"/> (a screen rectangle, asked for
    /// again whenever the window or the canvas scale changes): beside
    /// the middle of the screen where the window is wide enough, else at the bottom unless the
    /// target is there, else at the top. Without a target the panel keeps its own place.
    /// </summary>
    public void PlaceAwayFrom(Func<Rect?>? target)
    {
        _target = target;
        _placedFor = default;
        Place();
    }

    private Func<Rect?>? _target;
    private (float Width, float Height, float Scale) _placedFor;

    // The canvas scale settles after the step starts (and changes with the window): place again then.
    protected override void LateUpdate()
    {
        var sf = GetComponent<Canvas>()?.scaleFactor ?? 1f;
        var now = ((float)Engine.Platform.ScreenWidth, (float)Engine.Platform.ScreenHeight, sf);
        if (now != _placedFor) Place();
    }

    private void Place()
    {
        var target = _target?.Invoke();
        var panel = topView is { ActiveSelf: true } ? topView : bottomView;
        var panelRect = panel?.RectTransform;
        if (panelRect == null) return;
        _homes ??= new() { [topView!] = topView!.RectTransform!.anchoredPosition, [bottomView!] = bottomView!.RectTransform!.anchoredPosition };
        var home = _homes.TryGetValue(panel!, out var h) ? h : panelRect.anchoredPosition;
        var canvas = GetComponent<Canvas>();
        var sf = canvas?.scaleFactor ?? 1f;
        var screen = new Vector2(Engine.Platform.ScreenWidth, Engine.Platform.ScreenHeight);
        var size = screen / sf;
        var half = panelRect.sizeDelta / 2f;

        var place = home;
        if (target is { } t)
        {
            // Screen pixels (y up from the bottom edge) to this canvas (origin in the middle).
            var top = (t.YMax - screen.Y / 2f) / sf;
            var bottom = (t.Y - screen.Y / 2f) / sf;
            var mid = (top + bottom) / 2f;
            if (size.X / 2f >= SideInnerEdge + 2f * half.X + 40f)
            {
                var limit = size.Y / 2f - half.Y - 120f;
                place = new Vector2(-(SideInnerEdge + half.X), Math.Clamp(mid, -limit, limit));
            }
            else
            {
                var low = new Vector2(0f, -size.Y / 2f + half.Y + 110f);
                var high = new Vector2(0f, size.Y / 2f - half.Y - 210f);
                place = low.Y + half.Y < bottom ? low : high;
            }
        }
        _placedFor = (screen.X, screen.Y, sf);
        panelRect.anchoredPosition = place;
        if (tapToContinueLabel?.SceneObject.RectTransform is { } labelRect)
            labelRect.anchoredPosition = place - new Vector2(0, half.Y + 50);
    }

    private Dictionary<SceneObject, Vector2>? _homes;

    public void Hide()
    {
        bottomView?.SetActive(false);
        topView?.SetActive(false);
        background?.SetActive(false);
        SceneObject.SetActive(false);
    }

    public void ShowTapToContinueLabel() => tapToContinueLabel?.SceneObject.SetActive(true);

    public void HideTapToContinueLabel() => tapToContinueLabel?.SceneObject.SetActive(false);

    public void OnCloseButton() => onClose?.Invoke();
}
