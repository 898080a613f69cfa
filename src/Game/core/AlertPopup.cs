using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Popups;

/// <summary>
/// The generic message popup: a title, a text and two buttons that both run the optional
/// <see cref="closeCallback"/> and close. It has no animator, so it closes at once.
/// </summary>
public class AlertPopup : Popup
{
    public Text? titleText;
    public Text? bodyText;
    public Action? closeCallback;

    // Deliberately empty: no animator is looked up, so closing skips the animation.
    protected override void Awake() { }

    public void SetTitle(string text)
    {
        if (titleText != null) titleText.text = text;
    }

    private float _bodyFontSize;

    /// <summary>Shows the text, drawn smaller when it is too long for the panel.</summary>
    public void SetText(string text)
    {
        if (bodyText == null) return;
        if (_bodyFontSize == 0f) _bodyFontSize = bodyText.fontSize;
        bodyText.text = text;
        bodyText.fontSize = _bodyFontSize;
        UiKit.FitInBox(bodyText, Engine.DrawList.Measurer);
    }

    public void OnButtonPressed()
    {
        closeCallback?.Invoke();
        Close();
    }

    public void OnCloseButtonPressed()
    {
        closeCallback?.Invoke();
        Close();
    }
}
