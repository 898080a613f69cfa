using Mosswick.Engine;

namespace Mosswick.Game.Screen;

/// <summary>
/// Sizes the 2D camera once when its scene starts: 14 world units of height on a 16:9 screen (or
/// wider), more on taller screens so the board keeps about its width.
/// </summary>
public class CameraSizeFixer : Component
{
    public const float BaseSize = 7f;
    public const float SizePerRatio = 3.3543577f;

    public Camera? camera;

    protected override void Awake() => camera = GetComponent<Camera>();

    protected override void Start()
    {
        if (camera == null) return;
        camera.orthographicSize = SizeFor(ScreenRatio.Of(Engine.Platform));
    }

    public static float SizeFor(float ratio) =>
        ratio > ScreenRatio.Reference ? (ratio - ScreenRatio.Reference) * SizePerRatio + BaseSize : BaseSize;
}
