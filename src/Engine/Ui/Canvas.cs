using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// A UI canvas. A root canvas covers the screen; a nested one with overrideSorting takes its own
/// place in the sorted draw list.
/// </summary>
public sealed class Canvas : Component
{
    public bool overrideSorting;
    public int sortingOrder;
    public string sortingLayerName = SortingLayers.UI;

    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>Draws as its own entry of the draw list.</summary>
    internal bool IsSortingRoot => IsRootCanvas || overrideSorting;

    /// <summary>Screen pixels per canvas unit of the root canvas.</summary>
    public float scaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.SceneObject.GetComponent<CanvasScaler>();
            return scaler?.ScaleFactor(Engine.Platform.ScreenWidth, Engine.Platform.ScreenHeight) ?? 1f;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { } pc) c = pc;
            return c;
        }
    }

    /// <summary>Size of the root canvas in canvas units.</summary>
    public Vector2 CanvasSize => new Vector2(Engine.Platform.ScreenWidth, Engine.Platform.ScreenHeight) / scaleFactor;

    /// <summary>Size in screen pixels.</summary>
    public Vector2 PixelSize => new(Engine.Platform.ScreenWidth, Engine.Platform.ScreenHeight);

    internal Matrix3x2 RootMatrix
    {
        get
        {
            var sf = scaleFactor;
            return Matrix3x2.CreateScale(sf) * Matrix3x2.CreateTranslation(Engine.Platform.ScreenWidth / 2f, Engine.Platform.ScreenHeight / 2f);
        }
    }

    protected internal override void Awake()
    {
        if (SceneObject.RectTransform == null) SceneObject.AddComponent<RectTransform>();
    }
}

