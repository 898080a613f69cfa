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
    public Text? cancelLabel;
    public Action? confirmCallback;

    public void Ask(string title, string text, string confirm, Action onConfirm, string? cancel = null)
    {
        if (titleText != null) titleText.text = title;
        if (bodyText != null) bodyText.text = text;
        if (confirmLabel != null) confirmLabel.text = confirm;
        if (cancel != null && cancelLabel != null) cancelLabel.text = cancel;
        confirmCallback = onConfirm;
        // A longer answer ("Keep playing") is drawn smaller rather than broken over two lines.
        var measurer = EngineLoop.Current?.DrawList.Measurer;
        if (measurer == null) return;
        if (confirmLabel != null) Mosswick.Game.Content.UiKit.FitOnOneLine(confirmLabel, measurer, 40f);
        if (cancelLabel != null) Mosswick.Game.Content.UiKit.FitOnOneLine(cancelLabel, measurer, 40f);
    }

    public void OnConfirmButtonPressed()
    {
        if (IsClosing) return;
        // Off the stack first: an answer that closes the popup below takes the top one off.
        Close();
        confirmCallback?.Invoke();
    }

    public void OnCancelButtonPressed() => Close();
}
