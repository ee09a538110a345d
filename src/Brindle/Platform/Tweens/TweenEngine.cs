using Brindle.Platform.Scene;

namespace Brindle.Platform.Tweens;

/// <summary>
/// Runs every tween of one world, once a frame after the routines, each on game or real time. Tweens created
/// during a frame first play on the next one; those made between frames play on the next frame too. Killing and completing work by target (and optionally by channel).
/// The frame step allocates nothing.
/// </summary>
public sealed class TweenEngine
{
    private readonly World _world;
    private readonly List<Tween> _active = new(64);
    private readonly List<Tween> _added = new(16);

    internal TweenEngine(World world) { _world = world; }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.IsActive && !t.InSequence) n++;
            foreach (var t in _added) if (t.IsActive && !t.InSequence) n++;
            return n;
        }
    }

    public T Add<T>(T tween) where T : Tween
    {
        if (!tween.QueuedInEngine)
        {
            tween.QueuedInEngine = true;
            tween.CreatedOnFrame = _world.Time.FrameCount;
            tween.Engine = this;
            _added.Add(tween);
        }
        return tween;
    }

    /// <summary>A tween played again: as if made now, wherever it still sits in the lists.</summary>
    internal void Readd(Tween tween)
    {
        if (tween.QueuedInEngine) tween.CreatedOnFrame = _world.Time.FrameCount;
        else Add(tween);
    }

    /// <summary>A tween of any float value (a counter, a volume) with an optional target to kill it by.</summary>
    public Tweener<float> To(Func<float> get, Action<float> set, float end, float duration, object? target = null) =>
        Add(new Tweener<float>(get, set, end, duration, Lerps.Float) { Target = target, Channel = TweenChannel.Value });

    public Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> get, Action<System.Numerics.Vector2> set,
        System.Numerics.Vector2 end, float duration, object? target = null) =>
        Add(new Tweener<System.Numerics.Vector2>(get, set, end, duration, Lerps.Vector) { Target = target, Channel = TweenChannel.Value });

    public Sequence Sequence(object? target = null) => Add(new Sequence { Target = target });

    /// <summary>
    /// Stops every tween of the target (in the given channels) where it stands; their completion actions do not
    /// run. With complete they jump to their end and their completion actions run. Returns how many there were.
    /// </summary>
    public int Kill(object target, bool complete = false, TweenChannel channels = TweenChannel.All)
    {
        int n = KillIn(_active, target, complete, channels);
        n += KillIn(_added, target, complete, channels);
        return n;
    }

    /// <summary>Completes every tween of the target: end values applied, completion actions run.</summary>
    public int Complete(object target, TweenChannel channels = TweenChannel.All) => Kill(target, true, channels);

    public int KillById(object id, bool complete = false)
    {
        int n = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _active : _added;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.IsActive && !t.InSequence && Equals(t.Id, id)) { t.Kill(complete); n++; }
            }
        }
        return n;
    }

    public bool IsTweening(object target, TweenChannel channels = TweenChannel.All)
    {
        foreach (var t in _active) if (Matches(t, target, channels)) return true;
        foreach (var t in _added) if (Matches(t, target, channels)) return true;
        return false;
    }

    private static bool Matches(Tween t, object target, TweenChannel channels) =>
        t.IsActive && !t.InSequence && ReferenceEquals(t.Target, target) && (t.Channel & channels) != 0;

    private static int KillIn(List<Tween> list, object target, bool complete, TweenChannel channels)
    {
        int n = 0;
        // Index loop: completion actions may start new tweens (they land in the added list).
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!Matches(t, target, channels)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal void Update(in FrameTime time)
    {
        // Tweens made before this frame began play in it; those made during it wait for the next one.
        int keep = 0;
        for (int i = 0; i < _added.Count; i++)
        {
            var t = _added[i];
            if (t.CreatedOnFrame >= time.FrameCount) _added[keep++] = t;
            else if (t.IsActive && !t.InSequence) _active.Add(t);
            else t.QueuedInEngine = false;
        }
        _added.RemoveRange(keep, _added.Count - keep);

        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            // (One played again during this frame waits for the next, as a new one does.)
            if (!t.IsActive || t.InSequence || t.CreatedOnFrame >= time.FrameCount) continue;
            try { t.Advance(t.Realtime ? time.UnscaledDeltaTime : time.DeltaTime); }
            catch (Exception e)
            {
                t.Kill();
                _world.ReportFault($"Tween on {t.Target}", e);
            }
        }
        // Compact without allocating.
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.IsActive && !t.InSequence) _active[w++] = t;
            else t.QueuedInEngine = false;
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<System.Numerics.Vector2, System.Numerics.Vector2, float, System.Numerics.Vector2> Vector =
        static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Colour = static (a, b, t) => Color.Lerp(a, b, t);
}
