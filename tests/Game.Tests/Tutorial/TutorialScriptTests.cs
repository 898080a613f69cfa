/*
 * Drives the tutorial controller without a board and checks the current step, the stored step and
 * the view after each action. Start puts the stored step into a memory store before the rig
 * starts, so it is there when the controller restores it. Most tests then set currentStep, call
 * StartStep with the same step, press a button and compare. xUnit builds a new instance for each
 * test case, so the error log is registered in the constructor and taken out again in Dispose.
 */
using Logs;
using Mosswick.Engine;
using Mosswick.Game.Common;
using Mosswick.Game.Tests.Progress;

namespace Mosswick.Game.Tests.Tutorial;

/// <summary>The controller on its own: how the script moves on, what it stores, what each step shows.</summary>
public sealed class TutorialScriptTests : IDisposable
{
    /// <summary>
    /// Warnings and info lines are dropped, so they cannot upset the exact comparison of Errors in
    /// the restore test.
    /// </summary>
    private sealed class ErrorLog : BaseLogsWrapper
    {
        public readonly List<string> Errors = new();
        public override void LogWarning(string message) { }
        public override void LogError(string message) => Errors.Add(message);
        public override void LogInfo(string message) { }
    }

    private readonly ErrorLog _log = new();

    public TutorialScriptTests() => LogsManager.Instance.wrappers.Add(_log);

    /// <summary>
    /// LogsManager.Instance outlives the test, so a wrapper left in its list would go on collecting
    /// errors from later tests.
    /// </summary>
    public void Dispose() => LogsManager.Instance.wrappers.Remove(_log);

    private static (ProgressRig Rig, TutorialController Tutorial) Start(string? stored = null)
    {
        var store = new MemorySettingsStore();
        // With null the key is never written, while an empty string is written as it is, so the
        // first run and the empty value are separate cases.
        if (stored != null) store.SetString("current_step", stored);
        var rig = new ProgressRig(store);
        rig.Start();
        return (rig, rig.Manager.tutorialController!);
    }

    /// <summary>
    /// A row gives the step before and after the press. The order is not that of a simple count:
    /// next leads to collectPhotos, which leads to playGame, which leads to collect, where the
    /// chain stops until something other than this button moves it.
    /// </summary>
    [Theory]
    [InlineData(TutorialStep.next, TutorialStep.collectPhotos)]
    [InlineData(TutorialStep.playGame, TutorialStep.collect)]
    [InlineData(TutorialStep.doubleRewards, TutorialStep.rocket)]
    [InlineData(TutorialStep.kansas, TutorialStep.duck)]
    [InlineData(TutorialStep.visitCanada, TutorialStep.vancouver)]
    [InlineData(TutorialStep.vancouver, TutorialStep.nature)]
    [InlineData(TutorialStep.nature, TutorialStep.visitMexico)]
    [InlineData(TutorialStep.visitMexico, TutorialStep.finish)]
    [InlineData(TutorialStep.collectPhotos, TutorialStep.playGame)]
    // Steps without a row keep their place.
    [InlineData(TutorialStep.bus, TutorialStep.bus)]
    [InlineData(TutorialStep.collect, TutorialStep.collect)]
    [InlineData(TutorialStep.goals, TutorialStep.goals)]
    [InlineData(TutorialStep.disco, TutorialStep.disco)]
    [InlineData(TutorialStep.finish, TutorialStep.finish)]
    public void Next_clicked_moves_the_step_by_the_table_hides_the_view_and_stores_the_name(TutorialStep from, TutorialStep to)
    {
        var (rig, tutorial) = Start();
        using var _ = rig;
        tutorial.currentStep = from;
        tutorial.StartStep(from);

        tutorial.OnNextClicked();

        Assert.Equal(to, tutorial.CurrentStep);
        // The name is written even when the step keeps its place, so pressing on finish stores
        // "finish". It must be the exact enum name, because that is what the restore reads back.
        Assert.Equal(to.ToString(), rig.Store.GetString("current_step"));
        Assert.False(tutorial.IsViewShowed());
    }

    /// <summary>
    /// Null and the empty string start at bus silently, and an unknown name starts there with one
    /// error. The rows "6" and "rocket,bomb" matter because Enum.TryParse by itself accepts numbers
    /// and comma-separated lists, so a restore that relied on it alone would fail them.
    /// </summary>
    [Theory]
    [InlineData(null, TutorialStep.bus, false)]
    [InlineData("", TutorialStep.bus, false)]
    [InlineData("rocket", TutorialStep.rocket, false)]
    [InlineData("finish", TutorialStep.finish, false)]
    [InlineData("visitMexico", TutorialStep.visitMexico, false)]
    [InlineData("teleport", TutorialStep.bus, true)]
    [InlineData("Rocket", TutorialStep.bus, true)]   // names are exact
    [InlineData("6", TutorialStep.bus, true)]        // a number names no step
    [InlineData("rocket,bomb", TutorialStep.bus, true)]
    public void The_stored_step_is_restored_by_name_and_anything_else_starts_over_with_an_error(string? stored, TutorialStep restored, bool logged)
    {
        var (rig, tutorial) = Start(stored);
        using var _ = rig;
        Assert.Equal(restored, tutorial.CurrentStep);
        // The log wrapper was added in the constructor, before Start ran, so errors raised while
        // the rig starts are caught here too.
        Assert.Equal(logged ? ["current parse error"] : Array.Empty<string>(), _log.Errors);
        Assert.False(tutorial.IsViewShowed());
    }

    // step, bottom panel, tap label shown
    [Theory]
    [InlineData(TutorialStep.bus, false, true)]
    [InlineData(TutorialStep.next, false, false)]
    [InlineData(TutorialStep.collectPhotos, false, true)]
    [InlineData(TutorialStep.playGame, false, false)]
    [InlineData(TutorialStep.collect, false, false)]
    [InlineData(TutorialStep.goals, true, true)]
    [InlineData(TutorialStep.doubleRewards, false, true)]
    [InlineData(TutorialStep.rocket, false, false)]
    [InlineData(TutorialStep.ice, true, true)]
    [InlineData(TutorialStep.duck, true, true)]
    [InlineData(TutorialStep.visitMexico, false, false)]
    public void Each_step_speaks_from_its_panel_with_or_without_the_tap_label(TutorialStep step, bool bottom, bool tapLabel)
    {
        var (rig, tutorial) = Start();
        using var _ = rig;
        tutorial.currentStep = step;
        tutorial.StartStep(step);
        var view = tutorial.tutorialView!;

        Assert.True(tutorial.IsViewShowed());
        Assert.Equal(bottom, view.bottomView!.ActiveSelf);
        // One panel is active at a time: goals, with bottom true, needs the bottom panel on and
        // the top one off.
        Assert.Equal(!bottom, view.topView!.ActiveSelf);
        Assert.True(view.background!.ActiveSelf);
        Assert.Equal(tapLabel, view.tapToContinueLabel!.SceneObject.ActiveSelf);
        var shown = bottom ? view.bottomViewText! : view.topViewText!;
        Assert.Equal(TutorialScript.Lines[step].Message, shown.text);
    }

    [Fact]
    public void Finish_shows_nothing_and_green_words_are_coloured()
    {
        var (rig, tutorial) = Start();
        using var _ = rig;
        tutorial.currentStep = TutorialStep.finish;
        tutorial.StartStep(TutorialStep.finish);
        Assert.False(tutorial.IsViewShowed());

        // Showing rocket on the same controller after finish proves that finish hides the view
        // without disabling it.
        tutorial.currentStep = TutorialStep.rocket;
        tutorial.StartStep(TutorialStep.rocket);
        // The words are spelled out here, so a rewording in TutorialScript.Lines passes the tests
        // that compare with Lines but fails this one.
        Assert.Equal("If you put together a five-cubes\nchain,you get a rocket.", tutorial.tutorialView!.topViewText!.PlainText);
    }

    [Fact]
    public void The_bus_message_continues_into_next_and_the_photos_message_into_playGame()
    {
        var (rig, tutorial) = Start();
        using var _ = rig;
        var view = tutorial.tutorialView!;
        tutorial.StartStep(TutorialStep.bus);
        // Closing the bus message moves on and shows the following message at once, whereas
        // OnNextClicked leaves the view hidden.
        view.OnCloseButton();
        Assert.Equal(TutorialStep.next, tutorial.CurrentStep);
        Assert.Equal("next", rig.Store.GetString("current_step"));
        Assert.Equal(TutorialScript.Lines[TutorialStep.next].Message, view.topViewText!.text);
        // next waits for its button: a tap on the dimming does nothing.
        view.OnCloseButton();
        Assert.Equal(TutorialStep.next, tutorial.CurrentStep);

        // The step is set by hand because closing the view cannot leave next; that takes
        // OnNextClicked, which the table test covers.
        tutorial.currentStep = TutorialStep.collectPhotos;
        tutorial.StartStep(TutorialStep.collectPhotos);
        view.OnCloseButton();
        Assert.Equal(TutorialStep.playGame, tutorial.CurrentStep);
        Assert.Equal("playGame", rig.Store.GetString("current_step"));
        Assert.True(tutorial.IsViewShowed());
        Assert.Equal(TutorialScript.Lines[TutorialStep.playGame].Message, view.topViewText!.text);
    }
}
