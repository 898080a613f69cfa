/*
 * Opens the alert popup from its registered template and checks that each way of closing it runs
 * closeCallback once and takes it off the scene's stack. The template must be registered before
 * OpenPopup asks for its path, and frames must pass before the popup can be read or clicked.
 */
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;
using Mosswick.Game.Popups;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Core;

public sealed class AlertPopupTests
{
    [Theory]
    [InlineData("OkButton")]
    [InlineData("CloseButton")]
    [InlineData("Escape")]
    public void Either_button_or_Esc_runs_the_callback_once_then_closes_without_an_animation(string buttonName)
    {
        var host = NewHost();
        AlertPopupTemplate.Register(host.Loop.Resources);
        var scene = NewScene();
        host.Frame();

        AlertPopup? alert = null;
        var callbacks = 0;
        // Starts at -1 so that a callback that never ran can't be mistaken for one that found an
        // empty stack.
        var openAtCallback = -1;
        scene.OpenPopup<AlertPopup>(AlertPopupTemplate.Path, p =>
        {
            alert = p;
            p.SetTitle("Help");
            p.SetText("Do you need help?");
            p.closeCallback = () => { callbacks++; openAtCallback = scene.currentPopups.Count; };
        });
        host.Frames(2);
        Assert.NotNull(alert);
        Assert.Equal("Help", alert!.titleText!.text);
        Assert.Equal("Do you need help?", alert.bodyText!.text);
        Assert.Null(alert.animator);

        var popupObject = alert.SceneObject;
        if (buttonName == "Escape")
        {
            host.Loop.Input.PressKey(Key.Escape);
            host.Frame();
        }
        else
        {
            host.Click(popupObject.FindDescendant(buttonName)!);
            Assert.Equal(0, callbacks); // the button waits its tenth of a second
            host.RunSeconds(0.1f);
        }
        // The popup has been closed by now. Closing it again must not run the callback a second
        // time.
        alert.Close();

        Assert.Equal(1, callbacks);
        Assert.Equal(1, openAtCallback); // still on the stack while the callback ran
        Assert.Empty(scene.currentPopups);
        Assert.False(SceneObject.Exists(popupObject));
    }

    [Fact]
    public void Without_a_callback_the_buttons_just_close()
    {
        var host = NewHost();
        AlertPopupTemplate.Register(host.Loop.Resources);
        var scene = NewScene();
        host.Frame();
        scene.OpenPopup<AlertPopup>(AlertPopupTemplate.Path);
        host.Frames(2);
        // No set-up action was passed to OpenPopup, so the popup is taken from the top of the
        // stack and closeCallback is left as the template made it.
        var alert = scene.currentPopups.Peek().GetComponent<AlertPopup>()!;
        alert.OnCloseButtonPressed();
        host.Frame();
        Assert.False(SceneObject.Exists(alert.SceneObject));
        Assert.Empty(scene.currentPanels);
    }
}
