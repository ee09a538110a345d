using System.Collections;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Platform.Routines;

/// <summary>
/// Runs timed routines. Order matters here:
/// - <see cref="Start"/> runs the body at once up to its first yield, inside the caller's call.
/// - Each frame, after the updates, every routine whose wait is over resumes, in start order. A routine started
///   during that pass first resumes on the next frame.
/// - A yielded enumerator runs nested: its first step runs at once, the outer routine continues when it ends.
/// - Stopping (by handle, by owner, or because the owner stopped being live) takes effect at once: the routine
///   never resumes again, even if it was due later in the same pass.
/// - An exception in a step or in a wait condition is logged (with its stack) and ends that routine alone; the
///   runner's fault callback, when it has one, is told after the routine has ended.
/// A wait of s seconds yielded on a frame at time T ends on the first frame whose time reaches T + s.
/// A routine waiting on another resumes in the frame that one ends, whichever of the two was started first.
/// </summary>
public sealed class RoutineRunner
{
    // Waits end within this margin, so that nine frames of 1/60 s finish a 0.15 s wait despite rounding.
    private const double Epsilon = 1e-6;

    private readonly List<Routine> _running = new();
    private readonly List<Routine> _started = new();
    private readonly ILog? _log;
    private readonly Action<string, Exception>? _fault;
    private double _time, _realTime;
    private long _frame = -1;
    private bool _inPass;

    /// <param name="fault">Told what failed and why, in place of the log line the runner writes without it.</param>
    public RoutineRunner(ILog? log = null, Action<string, Exception>? fault = null) { _log = log; _fault = fault; }

    public int Count => _running.Count + _started.Count;

    public Routine Start(Node owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (!owner.IsLive)
        {
            // A routine cannot start on an inactive owner; it is finished before it began.
            _log?.Warning($"Routine not started: '{owner.Name}' is not active");
            r.IsDone = true; r.WasStopped = true;
            return r;
        }
        Advance(r);
        if (!r.IsDone) (_inPass ? _started : _running).Add(r);
        return r;
    }

    public void Stop(Routine? routine)
    {
        if (routine == null || routine.IsDone) return;
        routine.IsDone = true; routine.WasStopped = true;
    }

    /// <summary>True while a routine started on the owner has not ended (or been stopped).</summary>
    public bool IsRunning(Node owner)
    {
        if (!owner.IsLive) return false; // its routines end the next time they are due
        foreach (var r in _running) if (!r.IsDone && r.Owner == owner) return true;
        foreach (var r in _started) if (!r.IsDone && r.Owner == owner) return true;
        return false;
    }

    private void Fail(string what, Exception e)
    {
        if (_fault != null) _fault(what, e);
        else _log?.Error($"{what} failed: {e}");
    }

    /// <summary>Stops every routine started on the owner.</summary>
    public void StopAll(Node owner)
    {
        foreach (var r in _running) if (r.Owner == owner) Stop(r);
        foreach (var r in _started) if (r.Owner == owner) Stop(r);
    }

    /// <summary>One frame's pass: resume every routine whose wait is over.</summary>
    public void Tick(in FrameTime time)
    {
        SetNow(time.Time, time.RealTime, time.FrameCount);
        _inPass = true;
        try
        {
            // Index loop: routines may start or stop others while we walk.
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (r.IsDone) continue;
                bool due;
                // A wait condition is part of its routine: when it throws, that routine ends, not the frame.
                try { due = Due(r); }
                catch (Exception e)
                {
                    r.IsDone = true;
                    Fail($"The wait condition of a routine on '{r.Owner.Name}'", e);
                    continue;
                }
                if (due) Advance(r);
            }
            ResumeWaitersOfFinished();
        }
        finally { _inPass = false; }
        _running.RemoveAll(static r => r.IsDone);
        if (_started.Count > 0) { _running.AddRange(_started); _started.Clear(); }
    }

    /// <summary>
    /// A routine that waits on one started after it (the usual <c>yield return Start(...)</c>) sits earlier in the
    /// list, so the pass checked it before the awaited one ended. Resume such waiters now, in the frame the awaited
    /// routine ended, as if they came after it; repeat for chains of waiters.
    /// </summary>
    private void ResumeWaitersOfFinished()
    {
        bool resumed = true;
        while (resumed)
        {
            resumed = false;
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (r.IsDone || r.Kind != WaitKind.Routine || r.YieldedOnFrame >= _frame || !r.Awaited!.IsDone) continue;
                Advance(r); // its new wait is marked with this frame, so it cannot come round again in this pass
                resumed = true;
            }
        }
    }

    /// <summary>The world sets the clock at the start of every frame, so routines started in updates see the frame's time.</summary>
    internal void SetNow(double time, double realTime, long frame) { _time = time; _realTime = realTime; _frame = frame; }

    private bool Due(Routine r) => r.YieldedOnFrame < _frame && r.Kind switch
    {
        WaitKind.Frame => true,
        WaitKind.GameTime => _time + Epsilon >= r.ResumeAt,
        WaitKind.RealTime => _realTime + Epsilon >= r.ResumeAt,
        WaitKind.Until => r.Condition!(),
        WaitKind.While => !r.Condition!(),
        WaitKind.Routine => r.Awaited!.IsDone,
        _ => true,
    };

    /// <summary>Moves the routine to its next wait (or its end).</summary>
    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (!r.Owner.IsLive) { Stop(r); return; }
            var top = r.Top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                r.IsDone = true;
                Fail($"Routine on '{r.Owner.Name}'", e);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                if (!r.Pop()) { r.IsDone = true; return; }
                continue; // the outer routine goes on at once
            }
            r.YieldedOnFrame = _frame;
            var y = top.Current;
            switch (y)
            {
                case null: r.Kind = WaitKind.Frame; return;
                case WaitForSeconds w: r.Kind = WaitKind.GameTime; r.ResumeAt = _time + w.Seconds; return;
                case WaitForSecondsRealtime w: r.Kind = WaitKind.RealTime; r.ResumeAt = _realTime + w.Seconds; return;
                case WaitUntil w: r.Kind = WaitKind.Until; r.Condition = w.Condition; return;
                case WaitWhile w: r.Kind = WaitKind.While; r.Condition = w.Condition; return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Kind = WaitKind.Routine; r.Awaited = other; return;
                case IEnumerator nested: r.Push(nested); continue;
                default: r.Kind = WaitKind.Frame; return;
            }
        }
    }
}
