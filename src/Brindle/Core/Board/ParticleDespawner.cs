using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Screens;

namespace Brindle.Core;

/// <summary>
/// A pooled burst: it fires once after it is spawned (a frame later, so the spawner can still tint it) and
/// goes back to the pool as soon as its last particle has died.
/// </summary>
public sealed class ParticleDespawner : Node, IUpdatable
{
    public readonly ParticleEmitter ps;
    private readonly Color _ownColour;
    private bool _pendingPlay;
    private float _delay;

    /// <summary>Holds the burst back for this long after it is spawned (a neighbour bursting a beat later).</summary>
    public void DelayBy(float seconds) => _delay = seconds;

    public ParticleDespawner(string name, ParticleEmitter emitter) : base(name)
    {
        ps = Add(emitter);
        _ownColour = emitter.StartColor;
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Effects;

    /// <summary>The burst of one cleared slice, in its template colour.</summary>
    public static ParticleDespawner MatchBurst() => new("MatchEffect", new ParticleEmitter("Burst", BoardArt.BurstCount)
    {
        StartColor = BoardArt.BurstDefault, BurstCount = BoardArt.BurstCount, StartSpeed = BoardArt.BurstSpeed,
        StartLifetime = BoardArt.BurstLifetime, StartSize = BoardArt.BurstSize, Drag = BoardArt.BurstDrag,
    });

    protected override void OnEnable()
    {
        // A reused burst starts from its own colour again; a clear without a colour keeps it.
        ps.StartColor = _ownColour;
        ps.Direction = 0f;
        ps.Spread = MathF.Tau;
        _delay = 0f;
        ps.Clear();
        _pendingPlay = true;
    }

    public void OnUpdate(in FrameTime time)
    {
        if (_pendingPlay)
        {
            if (_delay > 0f) { _delay -= time.DeltaTime; return; }
            _pendingPlay = false;
            ps.Play();
            return;
        }
        if (!ps.IsAlive) World?.Get<GPoolManager>()?.Despawn(this);
    }
}
