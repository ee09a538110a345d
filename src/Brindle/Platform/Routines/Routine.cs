using System.Collections;
using Brindle.Platform.Scene;

namespace Brindle.Platform.Routines;

/// <summary>The handle of a started routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Routine(Node owner, IEnumerator body) { Owner = owner; Stack.Push(body); }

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
