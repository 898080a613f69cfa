using Mosswick.Engine;

namespace Mosswick.Game.Screen;

/// <summary>
/// Once when its scene starts: a screen taller than 16:9 scales the UI by its width (match 0),
/// any other by its height (match 1).
/// </summary>
public class CanvasScalerFixer : Component
{
    public CanvasScaler? canvasScaler;

    protected override void Start()
    {
        if (canvasScaler == null) return;
        canvasScaler.matchWidthOrHeight = MatchFor(ScreenRatio.Of(Engine.Platform));
    }

    public static float MatchFor(float ratio) => ratio > ScreenRatio.Reference ? 0f : 1f;
}
