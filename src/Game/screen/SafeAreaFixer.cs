using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.Screen;

/// <summary>
/// Keeps a panel inside the screen's safe area by anchoring it there; follows changes of the safe
/// area (a rotation, a cut-out) within a frame. The panel's offsets stay as laid out.
/// </summary>
public class SafeAreaFixer : Component
{
    public RectTransform? SafeAreaRect;
    /// <summary>The safe area last applied, in screen pixels.</summary>
    public Rect lastSafeArea;
    public Canvas? canvas;

    protected override void Awake() => canvas = GetComponent<Canvas>();

    protected override void Start()
    {
        lastSafeArea = Engine.Platform.SafeArea;
        ApplySafeArea(lastSafeArea);
    }

    protected override void Update()
    {
        var area = Engine.Platform.SafeArea;
        if (area == lastSafeArea) return;
        lastSafeArea = area;
        ApplySafeArea(area);
    }

    private void ApplySafeArea(Rect area)
    {
        if (SafeAreaRect == null) return;
        var size = canvas?.PixelSize ?? new Vector2(Engine.Platform.ScreenWidth, Engine.Platform.ScreenHeight);
        SafeAreaRect.anchorMin = new Vector2(area.X / size.X, area.Y / size.Y);
        SafeAreaRect.anchorMax = new Vector2((area.X + area.Width) / size.X, (area.Y + area.Height) / size.Y);
    }
}
