using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Core;

/// <summary>
/// A twinkle: every couple of seconds (each twinkle keeps its own rhythm) it pops up somewhere near its place,
/// grows and shrinks away. Runs on real time, so it keeps twinkling whatever the game clock does. The grow and
/// shrink are stepped here with the tweens' default curve rather than started as tweens, because a twinkle runs
/// for the whole game and should cost nothing per frame.
/// </summary>
public sealed class LightEffect : Image, IUpdatable
{
    public float loopTime = 2f;
    public float randomRange = 15f;
    public float minSize = 0.5f;
    public float maxSize = 1f;
    public float duration = 0.7f;
    public float timeCounter = 10f;
    private Vector2 _home;
    private bool _started;
    private float _age = -1f;  // time since the current twinkle began; below 0 when none runs
    private float _peak;
    // Twinkles come round on real time, so they keep a generator of their own: drawing from the game's on every
    // twinkle would make the pieces a seeded run deals depend on how fast its frames went by.
    private uint _rng = 1;

    public LightEffect(string name, Shape shape) : base(name, shape)
    {
        RaycastTarget = false;
        LocalScale = Vector2.Zero;
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Effects;

    // Set up on the first step rather than on enable, so the place it twinkles round is the one it was laid out at.
    private void Begin()
    {
        _started = true;
        var random = World!.LooksRandom;
        LocalScale = Vector2.Zero;
        loopTime = random.Range(loopTime, loopTime * 1.5f);
        timeCounter = random.Range(0f, loopTime);
        _rng = (uint)random.Range(1, int.MaxValue);
        _home = AnchoredPosition;
    }

    public void OnUpdate(in FrameTime time)
    {
        if (!_started) Begin();
        // Reduced motion: no twinkle pops up (its own generator waits, so nothing else is affected).
        if (Profile.Motion.Reduced(World))
        {
            if (_age >= 0f) { _age = -1f; LocalScale = Vector2.Zero; }
            return;
        }
        float dt = time.UnscaledDeltaTime;
        timeCounter += dt;
        if (timeCounter > loopTime)
        {
            timeCounter = 0;
            AnchoredPosition = _home + InsideUnitCircle() * randomRange;
            _peak = minSize + (maxSize - minSize) * Next01();
            _age = 0f;
            LocalScale = Vector2.Zero;
            return; // like a tween, the growth shows from the next frame on
        }
        if (_age < 0f) return;
        _age += dt;
        float s;
        if (_age < duration) s = _peak * Easing.Evaluate(Ease.OutQuad, _age / duration);
        else if (_age < 2f * duration) s = _peak + (0f - _peak) * Easing.Evaluate(Ease.OutQuad, (_age - duration) / duration);
        else { s = 0f; _age = -1f; }
        LocalScale = new Vector2(s, s);
    }

    private Vector2 InsideUnitCircle()
    {
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(Next01());
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    private float Next01()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng >> 8) / 16777215f;
    }
}

/// <summary>A slowly turning glow that breathes between two sizes.</summary>
public sealed class RotateLightEffect : RectNode, IUpdatable
{
    public readonly Image light;
    private Sequence? _breath;

    public RotateLightEffect(Image glow) : base("RotateLightEffect") { light = Add(glow); }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Effects;

    protected override void OnEnable()
    {
        if (_breath is { IsActive: true }) return;
        _breath = World!.Tweens.Sequence(light)
            .Append(light.FadeTo(0.15f, 1f)).Join(light.ScaleTo(0.8f, 1f))
            .Append(light.FadeTo(0.15f, 1f)).Join(light.ScaleTo(1f, 1f))
            .SetLoops(-1);
    }

    public void OnUpdate(in FrameTime time)
    {
        if (!Profile.Motion.Reduced(World)) LocalRotation += 10f * time.DeltaTime;
    }
}
