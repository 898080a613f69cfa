using System.Collections;
using Mosswick.Engine;

namespace Mosswick.Game.Album;

/// <summary>Unrolls a story card's text: after a second its rectangle grows from nothing to full height in five seconds.</summary>
public class CutScene : Component
{
    public const float DelaySeconds = 1f;
    public const float DurationSeconds = 5f;
    public const float FullHeight = 500f;

    /// <summary>The story text; its rectangle clips it, so growing it reveals the lines.</summary>
    public Text? text;

    // On the first frame, once the template has set the text, and before the card is drawn.
    protected override void Start()
    {
        SetHeight(0f);
        StartRoutine(Unroll());
    }

    private IEnumerator Unroll()
    {
        yield return Wait.Seconds(DelaySeconds);
        var t = 0f;
        while (true)
        {
            t += Time.deltaTime;
            SetHeight(FullHeight * Math.Clamp(t / DurationSeconds, 0f, 1f));
            if (t >= DurationSeconds) yield break;
            yield return null;
        }
    }

    private void SetHeight(float height)
    {
        if (text?.SceneObject.RectTransform is { } rt) rt.sizeDelta = new System.Numerics.Vector2(rt.sizeDelta.X, height);
    }
}
