/*
 * Simulates a burst of particles and draws each live one as a single quad. Emit(int) appends
 * particles at the object's current position, Update ages, moves and removes them, and the drawing
 * Emit turns age into size and colour. Positions are kept in world space, so launched particles do
 * not follow the object when it moves.
 */
using System.Numerics;

namespace Mosswick.Engine;

/// <summary>
/// A short burst of particles in world space: count, lifetime, speed, gravity, size and colour over
/// life. Particles live in a fixed array, so bursts allocate nothing.
/// </summary>
public sealed class ParticleBurst : WorldRenderer
{
    public Sprite? sprite;
    public int count = 12;
    public float lifetime = 0.6f;
    public float speedMin = 2f, speedMax = 5f;
    public float gravity = -9f;
    public float sizeStart = 0.35f, sizeEnd = 0.05f;
    public Color colorStart = Color.White, colorEnd = Color.White.WithAlpha(0);
    /// <summary>Spin in degrees per second, randomised ± this.</summary>
    public float spin = 360f;
    public bool playOnEnable = true;

    private Particle[] _particles = new Particle[32];
    /// <summary>
    /// Live particles fill slots 0 to _alive - 1; whatever lies beyond is overwritten by later
    /// emits.
    /// </summary>
    private int _alive;

    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin;
    }

    public int AliveCount => _alive;

    protected internal override void OnEnable()
    {
        _alive = 0;
        if (playOnEnable) Emit(count);
    }

    public void Emit(int n)
    {
        // Reduced motion: a smaller, shorter burst.
        n = Decoration.Fewer(n);
        // Each particle gets 70 to 100% of this, so 0.6 s gives lives from 0.42 to 0.6 s and the
        // burst thins out gradually.
        var life = Decoration.Short(lifetime);
        var rng = Engine.EffectsRandom;
        var origin = SceneObject.Position;
        // At least doubles when full: 30 alive plus 12 new need 42 slots, so 32 becomes 64.
        if (_particles.Length < _alive + n) Array.Resize(ref _particles, Math.Max(_alive + n, _particles.Length * 2));
        for (var i = 0; i < n; i++)
        {
            var angle = rng.Range(0f, MathF.PI * 2);
            var speed = rng.Range(speedMin, speedMax);
            _particles[_alive++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = life * rng.Range(0.7f, 1f),
                Rotation = rng.Range(0f, 360f),
                Spin = rng.Range(-spin, spin),
            };
        }
    }

    protected internal override void Update()
    {
        var dt = Engine.Time.deltaTime;
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            // The last live particle fills the gap, so order is not kept; i-- revisits this slot,
            // or the moved particle would miss this frame's step.
            if (p.Age >= p.Life) { _particles[i] = _particles[--_alive]; i--; continue; }
            p.Velocity.Y += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    internal override void Emit(DrawListBuilder list, Camera camera)
    {
        if (sprite == null) return;
        var ppu = camera.WorldToScreenScale;
        var scale = SceneObject.LossyScale.X;
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            var t = p.Age / p.Life;
            // Halfway through life the default sizes give 0.35 - 0.3 * 0.5 = 0.2 before scaling to
            // pixels.
            var size = (sizeStart + (sizeEnd - sizeStart) * t) * ppu * scale;
            list.AddQuad(sprite, camera.WorldToScreenPoint(new Vector3(p.Position, 0)), new Vector2(size, size), p.Rotation, Color.Lerp(colorStart, colorEnd, t));
        }
    }
}
