using Mosswick.Core;
using Mosswick.Game.Content;

namespace Mosswick.Game.Popups;

/// <summary>
/// An alert that reports a fault: plain text (file text may hold anything that looks like a
/// colour tag) and one way out, whichever way the player closes it (OK, ×, Escape).
/// </summary>
public static class ErrorAlert
{
    public static void Open(BaseScene scene, string title, string message, Action? afterClose) =>
        scene.OpenPopup<AlertPopup>(AlertPopupTemplate.Path, popup => Fill(popup, title, message, afterClose));

    public static void Fill(AlertPopup popup, string title, string message, Action? afterClose)
    {
        popup.SetTitle(title);
        if (popup.bodyText != null) popup.bodyText.richText = false;
        popup.SetText(message);
        if (afterClose == null) return;
        var done = false;
        popup.onClose += () =>
        {
            if (done) return;
            done = true;
            afterClose();
        };
    }
}
