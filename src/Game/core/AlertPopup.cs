using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Popups;

/// <summary>
/// The generic message popup: a title, a text and two buttons that both close it. However it
/// closes (either button, Esc) the optional <see cref="closeCallback"/> runs once, first. It has
/// no animator, so it closes at once.
/// </summary>
public class AlertPopup : Popup
{
    public Text? titleText;
    public Text? bodyText;
    public Action? closeCallback;

    // No animator is looked up, so closing skips the animation.
    protected override void Awake() => onClose += () => closeCallback?.Invoke();

    public void SetTitle(string text)
    {
        if (titleText != null) titleText.text = text;
    }

    public void SetText(string text)
    {
        if (bodyText != null) bodyText.text = text;
    }

    public void OnButtonPressed() => Close();

    public void OnCloseButtonPressed() => Close();
}
