using System.Collections;
using Brindle.Platform.Scene;

namespace Brindle.Platform.Routines;

/// <summary>The handle of a started routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class Routine
{
    /// <summary>The enumerator that runs now: the body, or the innermost one it yielded.</summary>
    internal IEnumerator? Top;
    /// <summary>The enumerators waiting for the one on top to end, made only when a routine yields one.</summary>
    private Stack<IEnumerator>? _outer;
    internal Routine(Node owner, IEnumerator body) { Owner = owner; Top = body; }

    internal void Push(IEnumerator nested)
    {
        (_outer ??= new Stack<IEnumerator>()).Push(Top!);
        Top = nested;
    }

    /// <summary>The top one has ended: the one that yielded it goes on. False when that was the body.</summary>
    internal bool Pop()
    {
        Top = _outer is { Count: > 0 } ? _outer.Pop() : null;
        return Top != null;
    }

    public Node Owner { get; }
    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }

    // What the routine waits for now.
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal long YieldedOnFrame;
}

internal enum WaitKind { Frame, GameTime, RealTime, Until, While, Routine }
