using System.Numerics;

namespace Brindle.Platform.Scene;

/// <summary>One live particle, in the emitter's local space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    // Ages are float sums of frame times, which fall a hair short (sixty frames of 1/60 s make 0.9999997 s);
    // without the margin a one-second burst would live one frame too long.
    internal const float AgeMargin = 1e-4f;
    public bool Alive => Age + AgeMargin < Lifetime;
}

/// <summary>
/// A small burst emitter: particles leave the centre in random directions at the start speed, slow down, shrink
/// and fade over their lifetime. Particles live in the emitter's local space, so a burst under a moving panel
/// moves with it. The particle store is allocated once; bursts never allocate.
/// </summary>
public class ParticleEmitter : Node, IUpdatable
{
    private readonly Particle[] _particles;
    private int _alive;

    public ParticleEmitter(string name = "Particles", int capacity = 64) : base(name) { _particles = new Particle[capacity]; }

    public Color StartColor { get; set; } = Color.White;
    public float StartLifetime { get; set; } = 0.6f;
    /// <summary>Start speed in local units per second; each particle takes between 50 % and 100 % of it.</summary>
    public float StartSpeed { get; set; } = 3f;
    public float StartSize { get; set; } = 0.2f;
    public float Drag { get; set; } = 2f;
    public Vector2 Gravity { get; set; }
    /// <summary>How many particles <see cref="Play"/> emits.</summary>
    public int BurstCount { get; set; } = 12;
    /// <summary>The middle of the directions particles leave in (radians, counter-clockwise from +x).</summary>
    public float Direction { get; set; }
    /// <summary>How wide a fan they leave in (radians); a full turn sends them every way.</summary>
    public float Spread { get; set; } = MathF.Tau;
    public Shape Shape { get; set; } = Shape.Disc;

    public int UpdateOrder => Scene.UpdateOrder.Effects;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);
    public int AliveCount => _alive;
    /// <summary>True while at least one particle is alive.</summary>
    public bool IsAlive => _alive > 0;

    public void Play() => Emit(BurstCount);

    public void Emit(int count)
    {
        var random = World?.LooksRandom;
        for (int n = 0; n < count && _alive < _particles.Length; n++)
        {
            float u = random?.Value ?? (float)n / Math.Max(1, count);
            float v = random?.Value ?? 1f;
            float angle = Direction + (u - 0.5f) * Spread;
            float speed = StartSpeed * (0.5f + 0.5f * v);
            _particles[_alive++] = new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0, Lifetime = StartLifetime, Size = StartSize, Color = StartColor,
            };
        }
    }

    public void Clear() => _alive = 0;

    public void OnUpdate(in FrameTime time) => Simulate(time.DeltaTime);

    public void Simulate(float dt)
    {
        float damping = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (!p.Alive) { _particles[i] = _particles[--_alive]; continue; }
            p.Velocity = p.Velocity * damping + Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>The particle's drawn colour and size at its age: fading out and shrinking to half.</summary>
    public static (Color Color, float Size) Look(in Particle p)
    {
        float t = p.Lifetime <= 0 ? 1 : Math.Clamp(p.Age / p.Lifetime, 0, 1);
        return (p.Color.WithAlpha(p.Color.A * (1 - t)), p.Size * (1 - 0.5f * t));
    }
}
