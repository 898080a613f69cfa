using System.Collections;
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.Scenes;

/// <summary>The praise pop-up: rises 150 canvas units in a second and fades out over its second half.</summary>
public class ScoreText : Component
{
    public RectTransform? rect;
    public Text? text;

    protected override void Awake()
    {
        rect = SceneObject.RectTransform;
        text = SceneObject.GetComponent<Text>() ?? SceneObject.GetComponentInChildren<Text>(true);
    }

    protected override void OnEnable()
    {
        if (text != null) text.color = text.color.WithAlpha(1f);
    }

    public void StartAnimation()
    {
        if (rect == null) return;
        var q = rect.anchoredPosition;
        StartRoutine(SmoothMove(q + new Vector2(0, 150), 1f));
        StartRoutine(SmoothFade(0f, 0.5f));
    }

    public IEnumerator SmoothMove(Vector2 target, float time)
    {
        if (rect == null) yield break;
        var start = rect.anchoredPosition;
        var t = 0f;
        while (true)
        {
            t += Time.deltaTime / time;
            rect.anchoredPosition = Vector2.Lerp(start, target, SmoothStep(t));
            if (t > 1f) yield break;
            yield return null;
        }
    }

    public IEnumerator SmoothFade(float alpha, float time)
    {
        yield return Wait.Seconds(0.5f);
        if (text == null) yield break;
        var from = text.color;
        var t = 0f;
        while (true)
        {
            t += Time.deltaTime / time;
            text.color = from.WithAlpha(from.A + (alpha - from.A) * SmoothStep(t));
            if (t > 1f) yield break;
            yield return null;
        }
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
