/*
 * Checks how the camera size, the canvas scaler's match value and the safe panel's anchors are
 * derived from the screen. Fit builds a scene with all three fixers, runs one frame and hands back
 * the objects to inspect. The table covers several screen shapes, and later tests change the
 * screen after that first frame or leave the fixers without anything to adjust.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Screen;
using Mosswick.Game.Tests.Core;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Screen;

public sealed class ScreenFittingTests
{
    private sealed record Fitted(HeadlessHost Host, Camera Camera, CanvasScaler Scaler, RectTransform Panel);

    private static Fitted Fit(int width, int height, Rect? safeArea = null)
    {
        var host = NewHost(width, height);
        // Size and safe area are in place before any fixer is added, so the first frame already
        // works from them; without an area the platform's own value stays.
        if (safeArea is { } area) host.Loop.Platform.SafeArea = area;

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CameraSizeFixer>();

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = 0.5f; // neither answer, so both are seen to be set
        canvasObject.AddComponent<CanvasScalerFixer>().canvasScaler = scaler;
        var panel = new SceneObject("SafePanel", canvasObject).AddComponent<RectTransform>();
        panel.Stretch();
        canvasObject.AddComponent<SafeAreaFixer>().SafeAreaRect = panel;

        host.Frame();
        return new Fitted(host, camera, scaler, panel);
    }

    /// <summary>
    /// Height over width decides the first two results. Up to 16:9 the camera stays at 7 and match
    /// is 1; taller screens get match 0 and a larger camera, so 2000 / 1000 gives 7 + (2 - 16/9) *
    /// 3.3543577, about 7.7454. Anchors are the safe area's edges divided by the screen: 1600 /
    /// 2000 = 0.8.
    /// </summary>
    public static TheoryData<int, int, float[]?, float, float, float, float, float, float> Screens => new()
    {
        // width, height, safe area (x, y, w, h) or whole screen, camera size, match, anchor min, anchor max
        { 1080, 1920, null, 7f, 1f, 0f, 0f, 1f, 1f },
        { 1000, 2000, [0, 0, 1000, 1600], 7.7454f, 0f, 0f, 0f, 1f, 0.8f },
        { 1536, 2048, null, 7f, 1f, 0f, 0f, 1f, 1f },
        { 1125, 2436, [0, 102, 1125, 2202], 7f + (2436f / 1125f - 16f / 9f) * 3.3543577f, 0f, 0f, 102f / 2436f, 1f, 2304f / 2436f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Camera_scaler_and_safe_panel_follow_the_screen(int width, int height, float[]? safe, float cameraSize, float match,
        float minX, float minY, float maxX, float maxY)
    {
        var fitted = Fit(width, height, safe == null ? null : new Rect(safe[0], safe[1], safe[2], safe[3]));
        Assert.Equal(cameraSize, fitted.Camera.orthographicSize, 4);
        Assert.Equal(match, fitted.Scaler.matchWidthOrHeight);
        Assert.Equal(minX, fitted.Panel.anchorMin.X, 5);
        Assert.Equal(minY, fitted.Panel.anchorMin.Y, 5);
        Assert.Equal(maxX, fitted.Panel.anchorMax.X, 5);
        Assert.Equal(maxY, fitted.Panel.anchorMax.Y, 5);
    }

    [Fact]
    public void The_safe_panel_follows_a_change_within_a_frame_while_camera_and_scaler_stay_as_set()
    {
        var fitted = Fit(1000, 2000);
        Assert.Equal((Vector2.Zero, Vector2.One), (fitted.Panel.anchorMin, fitted.Panel.anchorMax));

        fitted.Host.Loop.Platform.SafeArea = new Rect(0, 0, 1000, 1600);
        // The new screen is 16:9, which on a fresh start would give size 7 and match 1, so values
        // kept from the first frame can be told apart.
        fitted.Host.Loop.Platform.SetScreen(1080, 1920);
        fitted.Host.Frame();

        // Anchors are fractions of the canvas in pixels, now 1080 × 1920.
        Assert.Equal(1000f / 1080f, fitted.Panel.anchorMax.X, 5);
        Assert.Equal(1600f / 1920f, fitted.Panel.anchorMax.Y, 5);
        // Still the size for the first screen's ratio, 2000 / 1000 = 2.
        Assert.Equal(CameraSizeFixer.SizeFor(2f), fitted.Camera.orthographicSize);
        Assert.Equal(0f, fitted.Scaler.matchWidthOrHeight);
    }

    [Fact]
    public void Fixers_without_their_targets_do_nothing()
    {
        var host = NewHost();
        var obj = new SceneObject("Loose");
        // This object has no Camera to find, and the two fixers added next are given no scaler and
        // no panel.
        Assert.Null(obj.AddComponent<CameraSizeFixer>().camera);
        obj.AddComponent<CanvasScalerFixer>();
        obj.AddComponent<SafeAreaFixer>();
        host.Frames(2);
        // The safe area is still recorded with no panel to apply it to; here it is the whole
        // default screen.
        Assert.Equal(new Rect(0, 0, 1080, 1920), obj.GetComponent<SafeAreaFixer>()!.lastSafeArea);
    }
}
