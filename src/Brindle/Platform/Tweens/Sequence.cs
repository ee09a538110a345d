namespace Brindle.Platform.Tweens;

/// <summary>
/// A timeline of tweens and callbacks. Append puts a tween after everything so far, Join starts it with the
/// previously placed one, Insert at a given time; intervals stretch the timeline. A nested tween's own delay
/// shifts it along the timeline. Sequences run linearly by default (their ease bends the whole timeline).
/// With Restart loops every nested tween is put back to its start before the next pass.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float Start;
        public float Length;
        public bool Fired;
    }

    private readonly List<Item> _items = new();
    private float _lastStart;
    private float _end;
    private float _position;

    internal Sequence() { Ease = Ease.Linear; Channel = TweenChannel.Sequence; }

    public Sequence Append(Tween tween) => Place(tween, _end);
    public Sequence Join(Tween tween) => Place(tween, _lastStart);
    public Sequence Insert(float at, Tween tween) => Place(tween, at);

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _end;
        _end += MathF.Max(0, seconds);
        Duration = _end;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_end, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        _items.Add(new Item { Callback = callback, Start = at });
        if (at > _end) { _end = at; Duration = _end; }
        return this;
    }

    private Sequence Place(Tween tween, float at)
    {
        if (tween == this) throw new InvalidOperationException("A sequence cannot contain itself");
        if (tween.InSequence) throw new InvalidOperationException("The tween is already in a sequence");
        if (tween.HasStarted) throw new InvalidOperationException("A running tween cannot join a sequence");
        tween.InSequence = true;
        float start = at + tween.Delay;
        _items.Add(new Item { Tween = tween, Start = start, Length = tween.Duration });
        _lastStart = at;
        _end = MathF.Max(_end, start + tween.Duration);
        Duration = _end;
        return this;
    }

    protected override void Startup() { _position = 0; }

    protected override void OnLoopRestart()
    {
        if (LoopType != LoopType.Restart) return;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            it.Fired = false;
            it.Tween?.ResetForReplay();
            _items[i] = it;
        }
        _position = 0;
    }

    protected override void Apply(float eased, float raw)
    {
        float pos = eased * Duration;
        bool forward = pos >= _position;
        _position = pos;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Callback != null)
            {
                if (!it.Fired && forward && pos + Epsilon >= it.Start) { it.Fired = true; _items[i] = it; it.Callback(); }
                continue;
            }
            var t = it.Tween!;
            if (pos + Epsilon < it.Start)
            {
                // Yoyo passes play the timeline backwards: put tweens that begin later back to their start.
                if (t.HasStarted && !forward) t.DriveFromSequence(0f);
                continue;
            }
            float local = it.Length <= 0 ? 1f : Math.Clamp((pos - it.Start) / it.Length, 0f, 1f);
            if (local + Epsilon >= 1f) local = 1f;
            if (t.IsComplete && local >= 1f && forward) continue;
            if (!t.IsActive && !t.IsComplete) continue; // killed from outside
            t.DriveFromSequence(local);
        }
    }
}
