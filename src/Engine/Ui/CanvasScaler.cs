using System.Numerics;

namespace Mosswick.Engine;

/// <summary>Scales a root canvas from a reference resolution, matching width (0) or height (1).</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight;
    /// <summary>The player's display scale (1 = 100 %): pieces marked <see cref="DisplayScaled"/> grow by it where they fit.</summary>
    public float displayScale = 1f;

    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        var logW = MathF.Log2(screenWidth / referenceResolution.X);
        var logH = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2, logW + (logH - logW) * matchWidthOrHeight);
    }
}
