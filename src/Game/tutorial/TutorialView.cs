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
    public const float MinMessageFontSize = 38f;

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
