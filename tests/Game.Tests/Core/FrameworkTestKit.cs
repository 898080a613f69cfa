using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using Mosswick.Game.Content;

namespace Mosswick.Game.Tests.Core;

/// <summary>Collects the engine's debug-log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<string> _previous;
    public List<string> Lines { get; } = new();

    public LogCapture()
    {
        _previous = DebugLog.Sink;
        DebugLog.Sink = Lines.Add;
    }

    public void Dispose() => DebugLog.Sink = _previous;
}

internal static class FrameworkTestKit
{
    public static HeadlessHost NewHost(int width = 1080, int height = 1920, float step = 1f / 60f) =>
        new(seed: 7, screenWidth: width, screenHeight: height, store: new MemorySettingsStore(), step: step);

    /// <summary>A scene canvas (1080 × 1920 reference) with a scene controller pointing at it.</summary>
    public static BaseScene NewScene(string name = "Scene")
    {
        var canvasObject = new SceneObject(name + "Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().matchWidthOrHeight = 1f;
        var controller = new SceneObject(name + "Controller").AddComponent<BaseScene>();
        controller.canvas = canvas;
        return controller;
    }

    /// <summary>Where a UI object was last drawn, in screen pixels.</summary>
    public static Vector2 CentreOf(SceneObject ui) => ui.RectTransform!.ScreenCenter();
}

/// <summary>A popup that writes down its hooks in order.</summary>
internal sealed class RecordingPopup : Popup
{
    protected override void Awake()
    {
        base.Awake();
        Journal.Current?.Add("awake");
    }

    protected override void Start()
    {
        Journal.Current?.Add("start");
        base.Start();
    }

    /// <summary>Templates build copies later, so they find the test's journal here.</summary>
    internal static class Journal
    {
        public static List<string>? Current;
    }

    /// <summary>
    /// "Popups/Recording…": a full-screen root with a 400 × 400 ray-receiving body in the middle;
    /// with <paramref name="animated"/> it has the shared "Close" animation.
    /// </summary>
    public static void Register(ResourceStore resources, string name, bool animated)
    {
        resources.RegisterTemplate("Popups/" + name, () =>
        {
            var root = UiKit.PopupRoot(name, closeAnimation: animated);
            UiKit.Image(root, "Body", null, Color.White, new Vector2(400, 400), raycastTarget: true);
            var popup = root.AddComponent<RecordingPopup>();
            popup.onOpen += () => Journal.Current?.Add("onOpen");
            return root;
        });
    }
}
