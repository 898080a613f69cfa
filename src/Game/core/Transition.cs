using System.Collections;
using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>
/// The curtain between scenes: two halves slide in and meet, the next scene loads behind them, and
/// they fly apart again while growing. It lives on one canvas, tagged "Transition", that survives
/// scene loads; a later scene's copy discards itself.
/// </summary>
public class Transition : Component
{
    public const string CurtainTag = "Transition";
    public const float CloseSeconds = 0.5f;
    public const float OpenSeconds = 0.75f;
    public const float OpenTailSeconds = 0.4f;
    /// <summary>Where the open halves rest on a portrait canvas, in its local units (left is negative).</summary>
    public const float OpenX = 1400f;
    public const float OpenScale = 4f;

    private static SceneObject? _canvasObject;

    public SceneObject? LeftPart;
    public SceneObject? RightPart;

    // Counts closings, so an opening that finishes after a newer closing began leaves the halves shown.
    private int _closings;

    /// <summary>The persistent canvas that carries the curtain; null when none is alive in this loop.</summary>
    public static SceneObject? canvasObject
    {
        get => _canvasObject != null && !_canvasObject.IsDestroyed && _canvasObject.Loop == EngineLoop.Current ? _canvasObject : null;
        set => _canvasObject = value;
    }

    protected override void Awake()
    {
        if (canvasObject != null)
        {
            // Not drawn even for the one frame before it goes.
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return;
        }
        var tagged = Engine.FindWithTag(CurtainTag) ?? SceneObject;
        tagged.DontDestroyOnLoad();
        canvasObject = tagged;
    }

    /// <summary>
    /// Runs the curtain to the scene named <paramref name="level"/>. Duration and colour belong to
    /// the old fade and are not used by the curtain. Without a curtain the scene just loads.
    /// </summary>
    public static void LoadLevel(string level, float duration, Color fadeColor)
    {
        var transition = canvasObject?.GetComponent<Transition>();
        if (transition == null)
        {
            var loop = EngineLoop.Current;
            if (loop == null || !loop.Scenes.Exists(level)) { DebugLog.Warning($"Transition: no scene named \"{level}\""); return; }
            DebugLog.Log($"Transition: no curtain, loading \"{level}\" directly");
            loop.Scenes.LoadAsync(level);
            return;
        }
        transition.StartFade(level, duration, fadeColor);
    }

    /// <summary>
    /// How far from the middle an open half's inner edge rests: off a portrait canvas at
    /// <see cref="OpenX"/>, and past the edge of a wider one, so no band of curtain stays in view.
    /// </summary>
    public static float RestingX(float canvasWidth) => MathF.Max(OpenX, canvasWidth / 2f + 1f);

    /// <summary>The open halves' place for the current canvas.</summary>
    public float CurrentRestingX => RestingX(GetComponent<Canvas>()?.CanvasSize.X ?? 0f);

    /// <summary>Hides both halves: an open curtain neither draws nor takes clicks, however wide the window becomes.</summary>
    public void HideHalves()
    {
        foreach (var part in Parts()) part.SetActive(false);
    }

    /// <summary>The same transition on this curtain.</summary>
    public void StartFade(string level, float duration, Color fadeColor) => StartRoutine(RunCurtain(level));

    private IEnumerator RunCurtain(string level)
    {
        if (!Engine.Scenes.Exists(level))
        {
            DebugLog.Warning($"Transition: no scene named \"{level}\"");
            yield break;
        }
        var tweens = Engine.Tweens;
        var closing = ++_closings;
        var restX = CurrentRestingX;
        foreach (var part in Parts())
        {
            // A hidden half comes in from just outside the canvas as it is now.
            if (!part.ActiveSelf) part.LocalPosition = part.LocalPosition with { X = part == LeftPart ? -restX : restX };
            part.SetActive(true);
            tweens.LocalMoveX(part, 0f, CloseSeconds);
            tweens.Scale(part, 1f, CloseSeconds);
        }
        yield return Wait.Seconds(CloseSeconds);

        var load = Engine.Scenes.LoadAsync(level);
        while (!load.IsDone) yield return null;

        restX = CurrentRestingX;
        if (LeftPart != null) tweens.LocalMoveX(LeftPart, -restX, OpenSeconds);
        if (RightPart != null) tweens.LocalMoveX(RightPart, restX, OpenSeconds);
        foreach (var part in Parts())
        {
            var half = part;
            tweens.Scale(half, OpenScale, OpenSeconds).OnComplete(() =>
            {
                if (closing == _closings && !half.IsDestroyed) half.SetActive(false);
            });
        }
        yield return Wait.Seconds(OpenTailSeconds);
    }

    private IEnumerable<SceneObject> Parts()
    {
        if (LeftPart != null) yield return LeftPart;
        if (RightPart != null) yield return RightPart;
    }
}
