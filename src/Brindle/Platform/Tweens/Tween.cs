namespace Brindle.Platform.Tweens;

public enum LoopType { Restart, Yoyo }

/// <summary>Which kind of property a tween drives, so that a target's transform animations can be stopped apart from its fades.</summary>
[Flags]
public enum TweenChannel { Transform = 1, Color = 2, Fill = 4, Layout = 8, Value = 16, Text = 32, Sequence = 64, All = 0x7F }

/// <summary>
/// One animation in time. Life: waiting out its delay → start (captures the start value, runs the start action)
/// → playing its loops → complete (end value applied, completion action runs). Killing stops it where it stands
/// and drops the completion action; completing jumps to the end and runs it. A tween first advances on the frame
/// after the one it was made in, so a tween of d seconds ends on the same frame as a routine wait of d made with it.
/// </summary>
public abstract class Tween
{
    // Same margin as routine waits: nine frames of 1/60 s complete a 0.15 s tween.
    internal const float Epsilon = 1e-6f;

    private float _delayElapsed;
    private float _elapsed;
    private int _completedLoops;
    private bool _delayDone;
    internal bool InSequence;
    internal bool QueuedInEngine;
    internal long CreatedOnFrame;
    internal TweenEngine? Engine;

    public object? Target { get; internal set; }
    public TweenChannel Channel { get; internal set; } = TweenChannel.Value;
    public object? Id { get; set; }
    public float Duration { get; internal set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    public bool Realtime { get; internal set; }
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    internal Action? StartAction, CompleteAction, UpdateAction;

    /// <summary>False once the tween completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>True once the delay is over and the start values are taken.</summary>
    public bool HasStarted { get; private set; }
    /// <summary>Seconds played in the current loop (after the delay).</summary>
    public float Elapsed => _elapsed;
    public int CompletedLoops => _completedLoops;

    /// <summary>Stops the tween where it stands (complete: jump to the end and run the completion action).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsActive = false;
    }

    /// <summary>Jumps to the end of the last loop (the end of the current loop for endless ones) and runs the completion action.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!HasStarted) Begin();
        ApplyProgress(1f);
        Finish();
    }

    /// <summary>Advances by dt seconds of the tween's own clock.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive) return;
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed + Epsilon < Delay) return;
            dt = MathF.Max(0, _delayElapsed - Delay);
            _delayDone = true;
            Begin();
            if (!IsActive) return; // the start action killed it
        }
        _elapsed += dt;
        while (IsActive)
        {
            if (Duration > 0 && _elapsed + Epsilon < Duration)
            {
                ApplyProgress(_elapsed / Duration);
                UpdateAction?.Invoke();
                return;
            }
            // The loop is over.
            ApplyProgress(1f);
            _completedLoops++;
            if (Loops >= 0 && _completedLoops >= Loops) { UpdateAction?.Invoke(); Finish(); return; }
            _elapsed = Duration > 0 ? _elapsed - Duration : 0;
            OnLoopRestart();
            if (Duration <= 0) return; // an endless zero-length tween: one loop a frame
        }
    }

    private void Begin()
    {
        _delayDone = true;
        HasStarted = true;
        Startup();
        StartAction?.Invoke();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        CompleteAction?.Invoke();
    }

    /// <summary>Raw progress through the current loop; Yoyo plays odd loops backwards.</summary>
    internal void ApplyProgress(float raw)
    {
        bool backwards = LoopType == LoopType.Yoyo && (_completedLoops & 1) == 1;
        float p = backwards ? 1f - raw : raw;
        Apply(Easing.Evaluate(Ease, p), p);
    }

    /// <summary>
    /// Makes a tween that its owner keeps play again as if it had just been made: its delay, loops and start value
    /// anew, its settings and actions as they were. It first advances on the next frame. A tween still playing
    /// starts over from where it stands (its completion action does not run for the part cut short).
    /// </summary>
    protected void Rearm()
    {
        if (InSequence) throw new InvalidOperationException("a tween inside a sequence is played by the sequence");
        if (Engine == null) throw new InvalidOperationException("the tween was never started");
        _delayElapsed = 0; _elapsed = 0; _completedLoops = 0; _delayDone = false;
        IsActive = true; IsComplete = false; HasStarted = false;
        Engine.Readd(this);
    }

    /// <summary>Puts a tween that sits inside a sequence back to before it started, so the sequence can replay it.</summary>
    internal void ResetForReplay()
    {
        if (HasStarted) Apply(Easing.Evaluate(Ease, 0f), 0f);
        IsActive = true; IsComplete = false; _elapsed = 0; _completedLoops = 0;
    }

    /// <summary>Used by sequences: start the child if needed and show it at a raw progress.</summary>
    internal void DriveFromSequence(float raw)
    {
        if (!HasStarted) Begin();
        ApplyProgress(raw);
        UpdateAction?.Invoke();
        if (raw >= 1f && IsActive) Finish();
    }

    /// <summary>Takes the start values.</summary>
    protected abstract void Startup();
    /// <summary>Shows the animated property at eased progress (may leave 0..1 for back curves); raw is the uneased progress.</summary>
    protected abstract void Apply(float eased, float raw);
    protected virtual void OnLoopRestart() { }
}

/// <summary>
/// Animates one value from its value at the start (or a given start) to an end value. The value is read and
/// written either through delegates of the caller's, or through an owner and accessors that capture nothing
/// (a node's position, a graphic's alpha): those are made once for the whole run, so animating a node creates
/// the tween alone.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T>? _get;
    private readonly Action<T>? _set;
    private readonly object? _owner;
    private readonly Func<object, T>? _getOf;
    private readonly Action<object, T>? _setOf;
    private readonly Func<T, T, float, T> _lerp;
    private T _start;
    private bool _hasFrom;

    internal Tweener(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
    {
        _get = get; _set = set; End = end; Duration = duration; _lerp = lerp;
    }

    internal Tweener(object owner, Func<object, T> get, Action<object, T> set, T end, float duration, Func<T, T, float, T> lerp)
    {
        _owner = owner; _getOf = get; _setOf = set; End = end; Duration = duration; _lerp = lerp;
    }

    private T Read() => _get != null ? _get() : _getOf!(_owner!);

    private void Write(T value)
    {
        if (_set != null) _set(value);
        else _setOf!(_owner!, value);
    }

    public T End { get; private set; }
    public T Start => _start;

    /// <summary>Starts from this value instead of the current one, and shows it at once.</summary>
    public Tweener<T> From(T start)
    {
        _start = start; _hasFrom = true;
        Write(start);
        return this;
    }

    /// <summary>Changes the end value (and, with restart, the start is taken anew from the current value).</summary>
    internal void SetEnd(T end) => End = end;

    /// <summary>
    /// Plays this tween again, from the value its target holds then to a new end, over a new duration: an owner
    /// that animates the same property again and again keeps one tween for it instead of making one each time.
    /// </summary>
    public Tweener<T> Replay(T end, float duration)
    {
        End = end; Duration = duration; _hasFrom = false;
        Rearm();
        return this;
    }

    protected override void Startup() { if (!_hasFrom) _start = Read(); }
    protected override void Apply(float eased, float raw) => Write(_lerp(_start, End, eased));
}
