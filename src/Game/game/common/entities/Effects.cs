using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Game.Common;

/// <summary>The break effect of a tile: one particle burst played where the tile broke.</summary>
public class TileParticles : Component
{
    public ParticleBurst? fragmentParticles;

    public void Play() => fragmentParticles?.Emit(fragmentParticles.count);
}

/// <summary>
/// Plays every particle burst of an effect object at once, and optionally a streak sprite that
/// stretches out and fades (rocket trails, blast rings).
/// </summary>
public class EffectPlayer : Component
{
    public SpriteRenderer? streak;
    /// <summary>Seconds the streak takes to grow and fade.</summary>
    public float streakLife = 0.45f;
    /// <summary>The streak's full local scale (x along its line).</summary>
    public Vector3 streakScale = Vector3.One;
    /// <summary>How much of its length the streak starts with.</summary>
    public float streakStart = 0.15f;

    private readonly List<ParticleBurst> _bursts = new();
    private bool _found;
    private float _t = -1f;

    public void Play()
    {
        if (!_found)
        {
            _found = true;
            SceneObject.GetComponentsInChildren(_bursts, includeInactive: true);
        }
        for (var i = 0; i < _bursts.Count; i++) _bursts[i].Emit(_bursts[i].count);
        if (streak != null)
        {
            _t = 0f;
            Apply(0f);
        }
    }

    protected override void OnDisable() => _t = -1f;

    protected override void Update()
    {
        if (_t < 0f || streak == null) return;
        _t += Time.deltaTime;
        var k = Math.Min(1f, _t / Decoration.Short(streakLife));
        Apply(k);
        if (k >= 1f) _t = -1f;
    }

    private void Apply(float k)
    {
        var grow = Easing.Evaluate(Ease.OutCubic, Math.Min(1f, k * 2.5f));
        var len = streakStart + (1f - streakStart) * grow;
        streak!.SceneObject.LocalScale = new Vector3(streakScale.X * len, streakScale.Y * (1f - 0.5f * k), 1f);
        streak.color = streak.color.WithAlpha(1f - Easing.Evaluate(Ease.InQuad, k));
    }
}

/// <summary>
/// The small procedural animations of a tile, run from its animation triggers: appearing,
/// landing, the shake of a failed tap and the pulse of a hint. Works on scale, rotation and alpha
/// in its own update, so it allocates nothing and never touches the board's tweens.
/// </summary>
public class TileMotion : Component
{
    public enum Mode { None, Appear, Land, Shake, Pulse }

    public const float AppearSeconds = 0.22f, LandSeconds = 0.18f, ShakeSeconds = 0.35f;
    /// <summary>How far a hint's pulse swells a tile.</summary>
    public const float PulseDepth = 0.09f;

    private Mode _mode;
    private float _t;
    private SpriteRenderer? _sprite;

    public Mode Current => _mode;

    public void Play(Mode mode)
    {
        _mode = mode;
        _t = 0f;
        if (mode == Mode.Appear)
        {
            // Only the alpha changes at once: set-up measures the tile's bounds right after it spawns.
            _sprite ??= GetComponent<SpriteRenderer>();
            if (_sprite != null) _sprite.color = _sprite.color.WithAlpha(0f);
        }
    }

    public void Stop()
    {
        _mode = Mode.None;
        SceneObject.LocalScale = Vector3.One;
        SceneObject.LocalRotation = Vector3.Zero;
        _sprite ??= GetComponent<SpriteRenderer>();
        if (_sprite != null) _sprite.color = _sprite.color.WithAlpha(1f);
    }

    protected override void OnDisable() => _mode = Mode.None;

    protected override void Update()
    {
        if (_mode == Mode.None) return;
        // A hint's pulse repeats until a tap: it holds still while the player is away, and with
        // reduced motion the hint shows as a steady swell instead.
        if (_mode == Mode.Pulse && Decoration.Reduced)
        {
            SceneObject.LocalScale = new Vector3(1f + PulseDepth, 1f + PulseDepth, 1f);
            return;
        }
        if (_mode == Mode.Pulse && Decoration.Still) return;
        // The landing squash is decoration only.
        if (_mode == Mode.Land && Decoration.Reduced)
        {
            Stop();
            return;
        }
        _t += Time.deltaTime;
        var o = SceneObject;
        switch (_mode)
        {
            case Mode.Appear:
            {
                var k = Math.Min(1f, _t / AppearSeconds);
                var s = 0.7f + 0.3f * Easing.Evaluate(Ease.OutBack, k);
                o.LocalScale = new Vector3(s, s, 1f);
                if (_sprite != null) _sprite.color = _sprite.color.WithAlpha(k);
                if (k >= 1f) Stop();
                break;
            }
            case Mode.Land:
            {
                var k = Math.Min(1f, _t / LandSeconds);
                var squash = MathF.Sin(k * MathF.PI) * 0.12f;
                o.LocalScale = new Vector3(1f + squash, 1f - squash, 1f);
                if (k >= 1f) Stop();
                break;
            }
            case Mode.Shake:
            {
                var k = Math.Min(1f, _t / ShakeSeconds);
                o.LocalRotation = new Vector3(0, 0, MathF.Sin(_t * 45f) * 14f * (1f - k));
                if (k >= 1f) Stop();
                break;
            }
            case Mode.Pulse:
            {
                var s = 1f + PulseDepth * (0.5f - 0.5f * MathF.Cos(_t * 6f));
                o.LocalScale = new Vector3(s, s, 1f);
                break;
            }
        }
    }
}
