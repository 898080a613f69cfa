using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// Grows a self-contained piece of UI (a popup's panel, with all its text and buttons) around its
/// centre by the display scale of its root canvas (<see cref="CanvasScaler.displayScale"/>), as far
/// as it still fits on the canvas with a margin. Layouts made for the full reference canvas, which
/// a window always just holds, stay at 100 %; a smaller piece has room to grow, in a landscape
/// window most of all.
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

    protected internal override void Start() => Apply();

    protected internal override void Update() => Apply();

    /// <summary>The scale this piece would take at <paramref name="asked"/> on its canvas now.</summary>
    public float FitNow(float asked)
    {
        var rt = SceneObject.RectTransform;
        var canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        return rt == null || canvas == null ? 1f : Fit(asked, rt.sizeDelta, canvas.CanvasSize);
    }

    private void Apply()
    {
        var scaler = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.SceneObject.GetComponent<CanvasScaler>();
        var f = FitNow(scaler?.displayScale ?? 1f);
        if (f == Applied && SceneObject.LocalScale.X == f) return;
        Applied = f;
        SceneObject.LocalScale = new Vector3(f, f, 1f);
    }
}
