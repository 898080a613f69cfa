using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.Screen;

/// <summary>
/// Grows a self-contained piece of UI (a popup's panel, with all its text and buttons) around its
/// centre by the player's display scale, as far as it still fits on the canvas with a margin. The
/// layouts around the board are made for a 1080 × 1920 canvas, which a window always just holds,
/// so they stay at 100 %; a popup has room to grow, in a landscape window most of all.
/// </summary>
public sealed class DisplayScaled : Component
{
    /// <summary>Canvas units kept free on every side (the close button sticks out of a panel's corner).</summary>
    public const float Margin = 60f;

    /// <summary>The scale applied on the last frame (1 at 100 % or where nothing more fits).</summary>
    public float Applied { get; private set; } = 1f;

    /// <summary>Puts one on <paramref name="target"/> when there is one and it has none yet.</summary>
    public static void AddTo(SceneObject? target)
    {
        if (target != null && target.GetComponent<DisplayScaled>() == null) target.AddComponent<DisplayScaled>();
    }

    /// <summary>
    /// The scale something of <paramref name="size"/> can take on a canvas of <paramref name="canvasSize"/>
    /// when <paramref name="asked"/> is asked for: never below 1, never above what fits.
    /// </summary>
    public static float Fit(float asked, Vector2 size, Vector2 canvasSize)
    {
        if (asked <= 1f || size.X <= 0f || size.Y <= 0f) return 1f;
        var room = MathF.Min((canvasSize.X - 2 * Margin) / size.X, (canvasSize.Y - 2 * Margin) / size.Y);
        return Math.Clamp(room, 1f, asked);
    }

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    /// <summary>The scale this piece would take at <paramref name="asked"/> on its canvas now.</summary>
    public float FitNow(float asked)
    {
        var rt = SceneObject.RectTransform;
        var canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        return rt == null || canvas == null ? 1f : Fit(asked, rt.sizeDelta, canvas.CanvasSize);
    }

    private void Apply()
    {
        var f = FitNow(DisplaySettings.Scale);
        if (f == Applied && SceneObject.LocalScale.X == f) return;
        Applied = f;
        SceneObject.LocalScale = new Vector3(f, f, 1f);
    }
}
