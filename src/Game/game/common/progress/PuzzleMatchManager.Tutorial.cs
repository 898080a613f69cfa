namespace Mosswick.Game.Common;

// The manager carries the tutorial controller for the run and restores its step at start.
public partial class PuzzleMatchManager
{
    public TutorialController? tutorialController;

    partial void InitTutorial()
    {
        tutorialController = GetComponent<TutorialController>();
        tutorialController?.init();
    }
}

public static partial class PuzzleMatchManagerTemplate
{
    static partial void AddServiceComponents(Mosswick.Engine.SceneObject managerObject) =>
        managerObject.AddComponent<TutorialController>();
}
