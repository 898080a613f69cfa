using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Popups;

/// <summary>
/// A question with a yes and a no: only the confirm button runs <see cref="confirmCallback"/>;
/// cancel, the × and Esc just close.
/// </summary>
public class ConfirmPopup : Popup
{
    public Text? titleText;
    public Text? bodyText;
    public Text? confirmLabel;
    public Action? confirmCallback;

    public void Ask(string title, string text, string confirm, Action onConfirm)
    {
        if (titleText != null) titleText.text = title;
        if (bodyText != null) bodyText.text = text;
        if (confirmLabel != null) confirmLabel.text = confirm;
        confirmCallback = onConfirm;
    }

    public void OnConfirmButtonPressed()
    {
        if (IsClosing) return;
        confirmCallback?.Invoke();
        Close();
    }

    public void OnCancelButtonPressed() => Close();
}
