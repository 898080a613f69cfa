using System.Collections;
using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// Base of every scene controller: owns the scene's UI canvas and the stack of open popups, each
/// over a black dimming panel of its own. Closing is strictly last-in-first-out.
/// </summary>
public class BaseScene : Component, IPopupable
{
    /// <summary>Sorting order of the first popup (and its panel) of a scene; each one over it adds one.</summary>
    public const int PopupSortingBase = 105;
    /// <summary>Alpha the dimming panel fades towards (it stops one frame short of it).</summary>
    public const float PanelAlpha = 0.859375f;
    public const float PanelFadeSeconds = 0.2f;

    /// <summary>The scene's main UI canvas; set in the scene data. Popups and panels go under it.</summary>
    public Canvas? canvas;
    /// <summary>Open popups, top = frontmost.</summary>
    public readonly Stack<SceneObject> currentPopups = new();
    /// <summary>One dimming panel per open popup, in the same order.</summary>
    public readonly Stack<SceneObject> currentPanels = new();

    /// <summary>Cached reference to the backend client, looked up on first use.</summary>
    public global::Network.NetworkAPI? networkAPI;

    /// <summary>The run's backend client, or null when the game runs without one.</summary>
    public global::Network.NetworkAPI? NetworkAPI
    {
        get
        {
            if (networkAPI == null || !SceneObject.Exists(networkAPI.SceneObject)) networkAPI = global::Network.NetworkAPI.instance;
            return networkAPI;
        }
    }

    /// <summary>The scene controller that answers Escape: the one enabled last and still alive.</summary>
    public static BaseScene? Current => LoopServices.Live<BaseScene>() is { IsActiveAndEnabled: true } scene ? scene : null;

    protected override void OnEnable() => LoopServices.Claim<BaseScene>(this);

    protected override void OnDisable() => LoopServices.Release<BaseScene>(this);

    /// <summary>
    /// Escape dismisses the frontmost popup, unless an overlay above every popup (a playing
    /// advert) has taken the key. Controllers that override Update call the base.
    /// </summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && Current == this && SceneObject.Loop.FindObjectOfType<IEscapeOverlay>() == null)
            CloseCurrentPopup();
    }

    /// <summary>
    /// Opens the popup template at <paramref name="popupName"/> ("Popups/" + name). It appears once
    /// the template has loaded (a frame or more later); <paramref name="onOpened"/> then gets its
    /// <typeparamref name="T"/> component before the popup's own first frame.
    /// </summary>
    public virtual void OpenPopup<T>(string popupName, Action<T>? onOpened = null) where T : Popup =>
        StartRoutine(OpenPopupRoutine(popupName, onOpened));

    /// <summary>
    /// Closes the frontmost popup the way its × does (<see cref="Popup.Dismiss"/>), so every way
    /// out runs the same listeners; nothing when none is open.
    /// </summary>
    public virtual void CloseCurrentPopup()
    {
        if (currentPopups.Count == 0) return;
        var top = currentPopups.Peek();
        if (!SceneObject.Exists(top)) return;
        top.GetComponent<Popup>()?.Dismiss();
    }

    private int _fadingPanels;

    /// <summary>
    /// True while a closed popup's dimming still fades out: the second click of a double click on
    /// a popup button lands then, and must not reach what lies below.
    /// </summary>
    public bool IsPopupPanelFading => _fadingPanels > 0;

    /// <summary>Called by <see cref="Popup.Close"/>: takes the top popup and panel off and fades the panel out.</summary>
    public virtual void ClosePopup()
    {
        if (currentPopups.Count == 0) return;
        var popup = currentPopups.Pop();
        if (!SceneObject.Exists(popup)) return;
        DebugLog.Log("pop-" + popup.Name);
        if (currentPanels.Count == 0) return;
        var panel = currentPanels.Pop();
        if (!SceneObject.Exists(panel)) return;
        var image = panel.GetComponent<Image>();
        if (image != null)
        {
            _fadingPanels++;
            StartRoutine(FadeOut(image, PanelFadeSeconds, () =>
            {
                _fadingPanels--;
                SceneObject.Destroy(panel);
            }));
        }
        else SceneObject.Destroy(panel);
        DebugLog.Log("pop-" + panel.Name);
    }

    private IEnumerator OpenPopupRoutine<T>(string popupName, Action<T>? onOpened) where T : Popup
    {
        var request = Engine.Resources.LoadAsync(popupName);
        while (!request.IsDone) yield return null;

        // A missing template or canvas is a content mistake: say so and leave the stacks alone.
        if (!Engine.Resources.HasTemplate(popupName))
        {
            DebugLog.Warning($"OpenPopup: no popup template at \"{popupName}\"");
            yield break;
        }
        if (canvas == null || !SceneObject.Exists(canvas.SceneObject))
        {
            DebugLog.Warning($"OpenPopup: {Name} has no canvas for \"{popupName}\"");
            yield break;
        }
        var parent = canvas.SceneObject;

        var panel = new SceneObject("Panel_" + popupName, parent);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.Stretch();
        var image = panel.AddComponent<Image>();
        image.color = new Color(0, 0, 0, 0);
        image.raycastTarget = true; // swallows taps aimed at what lies below
        var panelCanvas = panel.AddComponent<Canvas>();
        SetWorldZ(panel, 100);
        panelCanvas.overrideSorting = true;
        panelCanvas.sortingOrder = currentPopups.Count + PopupSortingBase;
        panelCanvas.sortingLayerName = SortingLayers.UI;

        currentPanels.Push(panel);
        DebugLog.Log("push-" + panel.Name);
        StartRoutine(FadeIn(image, PanelFadeSeconds));

        var popup = Engine.Resources.Instantiate(popupName);
        popup.SetParent(parent, false);
        var popupComponent = popup.GetComponent<Popup>();
        if (popupComponent != null) popupComponent.parentScene = this;
        // Its panel grows with the player's display scale, as far as the window has room.
        DisplayScaled.AddTo(popup.FindChild("Panel"));

        // Same order as its panel; drawn above it because it was added to the canvas later.
        var popupCanvas = popup.GetComponent<Canvas>() ?? popup.AddComponent<Canvas>();
        popupCanvas.overrideSorting = true;
        popupCanvas.sortingOrder = currentPopups.Count + PopupSortingBase;
        popupCanvas.sortingLayerName = SortingLayers.UI;

        currentPopups.Push(popup);
        DebugLog.Log("push-" + popup.Name);

        if (onOpened != null)
        {
            var typed = popup.GetComponent<T>();
            if (typed != null) onOpened(typed);
            else DebugLog.Warning($"OpenPopup: \"{popupName}\" has no {typeof(T).Name}");
        }
    }

    private static void SetWorldZ(SceneObject obj, float z)
    {
        var local = obj.LocalPosition;
        var parentZ = obj.Parent?.Position.Z ?? 0f;
        obj.LocalPosition = new System.Numerics.Vector3(local.X, local.Y, z - parentZ);
    }

    /// <summary>
    /// Raises the image's alpha towards <see cref="PanelAlpha"/> over <paramref name="time"/> seconds,
    /// one step a frame; the step that would reach it is never taken.
    /// </summary>
    public static IEnumerator FadeIn(Image image, float time)
    {
        var a0 = image.color.A;
        var t = 0f;
        while (true)
        {
            image.color = image.color.WithAlpha(a0 + (PanelAlpha - a0) * Math.Clamp(t, 0f, 1f));
            yield return null;
            t += Time.deltaTime / time;
            if (t >= 1f) yield break;
        }
    }

    /// <summary>Lowers the image's alpha to 0 over <paramref name="time"/> seconds, then calls <paramref name="onDone"/>.</summary>
    public static IEnumerator FadeOut(Image image, float time, Action? onDone)
    {
        var a0 = image.color.A;
        var t = 0f;
        while (true)
        {
            image.color = image.color.WithAlpha(a0 - a0 * Math.Clamp(t, 0f, 1f));
            yield return null;
            t += Time.deltaTime / time;
            if (t >= 1f)
            {
                onDone?.Invoke();
                yield break;
            }
        }
    }
}
