using Mosswick.Engine;

namespace Mosswick.Game.Screen;

/// <summary>
/// Once when its scene starts: a screen taller than 16:9 scales the UI by its width (match 0),
/// any other by its height (match 1). Every frame it hands the canvas the player's display scale.
/// </summary>
public class CanvasScalerFixer : Component
{
    public CanvasScaler? canvasScaler;

    protected override void Start()
    {
        if (canvasScaler == null) return;
        canvasScaler.matchWidthOrHeight = MatchFor(ScreenRatio.Of(Engine.Platform));
        canvasScaler.displayScale = DisplaySettings.Scale;
    }

    protected override void Update()
    {
        if (canvasScaler != null) canvasScaler.displayScale = DisplaySettings.Scale;
    }

    public static float MatchFor(float ratio) => ratio > ScreenRatio.Reference ? 0f : 1f;
}
