using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.UI;

/// <summary>
/// A short UI burst over a goal element: its pieces fly out from the middle, spin and fade. The
/// pieces are built once with the element and fly at fixed angles: a burst draws nothing from the
/// game's random source, so it never shifts the board's draws.
/// </summary>
public sealed class GoalSparkles : Component
{
    /// <summary>The pieces, hidden between bursts.</summary>
    public readonly List<Image> pieces = new();
    /// <summary>How far the pieces travel (canvas units); 0 keeps them in place and grows them instead.</summary>
    public float radius = 120f;
    public float seconds = 0.6f;
    /// <summary>The scale a piece starts at and the one it ends at.</summary>
    public float startScale = 1f, endScale = 0.3f;
    public float spinDegrees = 180f;

    /// <summary>True while a burst is showing.</summary>
    public bool IsPlaying { get; private set; }

    private readonly List<Color> _colours = new();

    public void Play()
    {
        var tweens = SceneObject.Loop.Tweens;
        if (_colours.Count != pieces.Count)
        {
            _colours.Clear();
            foreach (var p in pieces) _colours.Add(p.color.WithAlpha(1f));
        }
        IsPlaying = true;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var obj = piece.SceneObject;
            tweens.CancelTarget(obj);
            tweens.Cancel(piece);
            var angle = (i + 0.5f) * MathF.Tau / pieces.Count + (i % 2) * 0.35f;
            var reach = radius * (i % 2 == 0 ? 1f : 0.7f);
            obj.SetActive(true);
            obj.LocalPosition = Vector3.Zero;
            obj.LocalScale = new Vector3(startScale, startScale, 1f);
            obj.LocalRotation = Vector3.Zero;
            var colour = _colours[i];
            piece.color = colour;
            var to = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            tweens.AnchoredMove(obj, to, seconds).SetEase(Ease.OutCubic);
            tweens.Scale(obj, new Vector3(endScale, endScale, 1f), seconds);
            tweens.Rotate(obj, new Vector3(0, 0, i % 2 == 0 ? spinDegrees : -spinDegrees), seconds);
            var last = i == pieces.Count - 1;
            tweens.Value(1f, 0f, seconds, a => piece.color = colour.WithAlpha(a)).SetId(piece).SetEase(Ease.InQuad)
                .OnComplete(() =>
                {
                    if (SceneObject.Exists(obj)) obj.SetActive(false);
                    if (last) IsPlaying = false;
                });
        }
    }
}
