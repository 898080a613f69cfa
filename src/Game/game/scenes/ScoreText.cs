using System.Collections;
using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.Scenes;

/// <summary>The praise pop-up: rises 150 canvas units in a second and fades out over its second half.</summary>
/// <remarks>
/// <see cref="StartAnimation"/> steps both animations from <see cref="Update"/> on the frames a
/// routine would run (first step at once, then one a frame; the fade after its half-second wait),
/// so a praise costs no routine objects. <see cref="SmoothMove"/> and <see cref="SmoothFade"/>
/// remain as routines for callers that want them.
/// </remarks>
public class ScoreText : Component
{
    public const float FadeDelay = 0.5f;

    public RectTransform? rect;
    public Text? text;

    private bool _moving;
    private Vector2 _moveStart, _moveTarget;
    private float _moveTime, _moveT;

    private bool _fadeWaiting, _fading;
    private double _fadeAt;
    private float _fadeAlpha, _fadeTime, _fadeT;
    private Color _fadeFrom;
    private int _startFrame;

    protected override void Awake()
    {
        rect = SceneObject.RectTransform;
        text = SceneObject.GetComponent<Text>() ?? SceneObject.GetComponentInChildren<Text>(true);
    }

    protected override void OnEnable()
    {
        if (text != null) text.color = text.color.WithAlpha(1f);
    }

    // A pop-up switched off mid-animation (back to its pool) drops it, as a routine would stop.
    protected override void OnDisable() => _moving = _fadeWaiting = _fading = false;

    public void StartAnimation()
    {
        if (rect == null) return;
        var q = rect.anchoredPosition;
        _startFrame = Time.frameCount;

        _moveStart = q;
        _moveTarget = q + new Vector2(0, 150);
        _moveTime = 1f;
        _moveT = 0f;
        _moving = true;
        StepMove();

        _fadeAlpha = 0f;
        _fadeTime = 0.5f;
        _fading = false;
        _fadeWaiting = true;
        _fadeAt = Now + FadeDelay;
    }

    protected override void Update()
    {
        // Nothing steps again in the frame that started it.
        if (Time.frameCount == _startFrame) return;
        if (_moving) StepMove();
        if (_fadeWaiting && _fadeAt <= Now + 1e-6)
        {
            _fadeWaiting = false;
            if (text != null)
            {
                _fadeFrom = text.color;
                _fadeT = 0f;
                _fading = true;
            }
        }
        if (_fading) StepFade();
    }

    private static double Now => EngineLoop.Current?.Time.time ?? 0d;

    private void StepMove()
    {
        if (rect == null) { _moving = false; return; }
        _moveT += Time.deltaTime / _moveTime;
        rect.anchoredPosition = Vector2.Lerp(_moveStart, _moveTarget, SmoothStep(_moveT));
        if (_moveT > 1f) _moving = false;
    }

    private void StepFade()
    {
        if (text == null) { _fading = false; return; }
        _fadeT += Time.deltaTime / _fadeTime;
        text.color = _fadeFrom.WithAlpha(_fadeFrom.A + (_fadeAlpha - _fadeFrom.A) * SmoothStep(_fadeT));
        if (_fadeT > 1f) _fading = false;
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
        yield return Wait.Seconds(FadeDelay);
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
