using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// A full screen or a pop-up: its own canvas, known to the screen stack by its name. The stack switches the
/// canvas on and off and calls the enter and exit steps; the screen decides what entering looks like.
/// </summary>
public abstract class GameState : Canvas
{
    protected GameState(string name, int sortingOrder) : base(name, sortingOrder) { }

    /// <summary>Whether the screen was entered and not exited since.</summary>
    public bool IsShown { get; private set; }

    public virtual void OnEnter(bool isAnim) { IsShown = true; }
    public virtual void OnExit(bool isAnim) { IsShown = false; }
    public virtual void OnKeyBack() { }

    protected StateManager? Stack => World?.Get<StateManager>();
}
