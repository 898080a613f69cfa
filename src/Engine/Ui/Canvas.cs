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

/// <summary>Scales a root canvas from a reference resolution, matching width (0) or height (1).</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight;

    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        var logW = MathF.Log2(screenWidth / referenceResolution.X);
        var logH = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2, logW + (logH - logW) * matchWidthOrHeight);
    }
}

/// <summary>Fades and blocks a UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the subtree to this object's rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>Receives a click (press and release over the same element).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}

/// <summary>Receives the press itself.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}
