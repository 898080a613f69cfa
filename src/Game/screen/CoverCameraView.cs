using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.Screen;

/// <summary>
/// Sizes a world backdrop so it covers the main camera's whole view with a margin, whatever the
/// window's shape: a wide window shows sky to its edges instead of a flat field beside the board.
/// </summary>
public class CoverCameraView : Component
{
    /// <summary>Narrowest shape kept (width ÷ height), so a tall window still shows the art's own proportions.</summary>
    public float minAspect = 0.75f;
    public float margin = 1.1f;

    private SpriteRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>The drawn size that covers a view of <paramref name="viewHeight"/> world units at <paramref name="screenAspect"/> (width ÷ height).</summary>
    public static Vector2 SizeFor(float viewHeight, float screenAspect, float minAspect, float margin)
    {
        var height = viewHeight * margin;
        return new Vector2(height * MathF.Max(minAspect, screenAspect), height);
    }

    private void Fit()
    {
        var camera = Camera.main;
        if (_renderer == null || camera == null) return;
        var platform = Engine.Platform;
        _renderer.size = SizeFor(2f * camera.orthographicSize, platform.ScreenWidth / (float)platform.ScreenHeight, minAspect, margin);
    }
}
