using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Profile;

/// <summary>
/// One gem or heart of a gain's fly-in. It waits hidden at the place it was laid out; launched, it pops up there
/// (to 1.3 and back to 1), holds a moment, then from 1 s swoops into its target with a little wind-up, shrinking
/// and turning upright on the way, and lands at 1.5 s. The flight is computed from the time since the launch on
/// real time, frame by frame, so a gain costs no new objects however many sprites fly.
/// </summary>
public sealed class GemEffect : Image, IUpdatable
{
    public const float PopTime = 0.2f;
    public const float PopScale = 1.3f;
    public const float MoveAt = 1f;
    public const float MoveTime = 0.5f;
    public const float ShrinkAt = 1.2f;
    public const float ShrinkTime = 0.3f;
    public const float LandingScale = 0.7f;
    /// <summary>From the launch to the landing.</summary>
    public const float FlightTime = MoveAt + MoveTime;

    // The same margin as tweens and routine waits: ninety frames of 1/60 s land a 1.5 s flight.
    private const float Epsilon = 1e-6f;

    public readonly RectNode _rect;
    /// <summary>The anchored position as laid out; every launch starts from it.</summary>
    public Vector3 originPos;
    /// <summary>The tilt as laid out (about z); every launch starts from it and the flight turns it back to 0.</summary>
    public Vector3 originRotation;

    private readonly GemEffectManager _manager;
    private RectNode? _target;
    private float _elapsed;
    private bool _moving;
    private Vector2 _moveFrom;

    public GemEffect(string name, Shape shape, SpriteSpot spot, Color spark, GemEffectManager manager) : base(name, shape)
    {
        _rect = this;
        _manager = manager;
        SparkColour = spark;
        RaycastTarget = false;
        AnchorMin = AnchorMax = Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(spot.Size, spot.Size);
        AnchoredPosition = spot.At;
        LocalRotation = spot.RotationDeg;
        originPos = new Vector3(AnchoredPosition, 0f);
        originRotation = new Vector3(0f, 0f, LocalRotation);
        SetActive(false);
    }

    /// <summary>The colour of the spark its landing makes.</summary>
    public Color SparkColour { get; }

    /// <summary>True between a launch and the landing.</summary>
    public bool IsFlying => _target != null && ActiveSelf;

    public int UpdateOrder => Platform.Scene.UpdateOrder.Effects;

    protected override void OnEnable() => LocalScale = Vector2.Zero;

    /// <summary>Appears in place and pops to its size; it stays there until it is launched or hidden.</summary>
    public void Init() => Appear(null);

    /// <summary>Appears in place, pops to its size, then flies into the target. A sprite still flying starts over.</summary>
    public void InitAndDoAnim(RectNode target) => Appear(target);

    private void Appear(RectNode? target)
    {
        AnchoredPosition = new Vector2(originPos.X, originPos.Y);
        LocalRotation = originRotation.Z;
        LocalScale = Vector2.Zero;
        _elapsed = 0f;
        _moving = false;
        _target = target;
        SetActive(true);
    }

    public void OnUpdate(in FrameTime time)
    {
        _elapsed += time.UnscaledDeltaTime;
        float t = _elapsed;
        bool flying = _target != null;
        LocalScale = new Vector2(ScaleAt(t, flying));
        if (!flying) return;
        if (t + Epsilon >= ShrinkAt)
            LocalRotation = originRotation.Z * (1f - Easing.Evaluate(Ease.OutQuad, Progress(t, ShrinkAt, ShrinkTime)));
        if (t + Epsilon >= MoveAt)
        {
            if (!_moving) { _moving = true; _moveFrom = Position; }
            Position = Vector2.Lerp(_moveFrom, _target!.Position, Easing.Evaluate(Ease.InBack, Progress(t, MoveAt, MoveTime)));
        }
        if (t + Epsilon >= FlightTime) Land();
    }

    private void Land()
    {
        var target = _target!;
        _target = null;
        SetActive(false);
        _manager.OnArrive(this, target);
    }

    /// <summary>The sprite's scale at a time after its appearance: the pop, then (when flying) the shrink before landing.</summary>
    public static float ScaleAt(float t, bool flying)
    {
        if (t < PopTime) return PopScale * Easing.Evaluate(Ease.OutBack, t / PopTime);
        if (t < 2 * PopTime) return PopScale + (1f - PopScale) * Easing.Evaluate(Ease.OutQuad, (t - PopTime) / PopTime);
        if (!flying || t < ShrinkAt) return 1f;
        return 1f + (LandingScale - 1f) * Easing.Evaluate(Ease.OutQuad, Progress(t, ShrinkAt, ShrinkTime));
    }

    private static float Progress(float t, float from, float length) => Math.Clamp((t - from) / length, 0f, 1f);
}

/// <summary>
/// A wallet icon that flying sprites land on: each landing pops it to 1.2 at once and lets it settle back to
/// its size in 0.2 s, stepped per frame like the flight.
/// </summary>
public sealed class WalletIcon : Image, IUpdatable
{
    public const float PopScale = 1.2f;
    public const float PopUpTime = 0.01f;
    public const float SettleTime = 0.2f;

    private float _popElapsed = -1f;

    public WalletIcon(string name, Shape shape) : base(name, shape) { RaycastTarget = false; }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Effects;

    /// <summary>True from a landing until the icon has settled back to its size.</summary>
    public bool IsPopping => _popElapsed >= 0f;

    /// <summary>Starts the pop again from its size, whatever a landing before left.</summary>
    public void Pop()
    {
        LocalScale = Vector2.One;
        _popElapsed = 0f;
    }

    public void OnUpdate(in FrameTime time)
    {
        if (_popElapsed < 0f) return;
        _popElapsed += time.UnscaledDeltaTime;
        float t = _popElapsed, s;
        if (t < PopUpTime) s = 1f + (PopScale - 1f) * Easing.Evaluate(Ease.OutQuad, t / PopUpTime);
        else if (t < PopUpTime + SettleTime) s = PopScale + (1f - PopScale) * Easing.Evaluate(Ease.OutQuad, (t - PopUpTime) / SettleTime);
        else { s = 1f; _popElapsed = -1f; }
        LocalScale = new Vector2(s);
    }
}
