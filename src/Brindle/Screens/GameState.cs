using System.Numerics;
using Brindle.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Screens;

/// <summary>
/// A full screen or a pop-up: its own canvas, known to the screen stack by its name. The stack switches the
/// canvas on and off and calls the enter and exit steps; by default a screen's panel slides up from below to
/// cover the screen and leaves the same way.
/// </summary>
public abstract class GameState : Canvas
{
    protected GameState(string name, int sortingOrder) : base(name, sortingOrder)
    {
        // A group, so that with reduced motion the screen can fade where it would slide.
        moveablePanel = Add(new Group("moveablePanel"));
    }

    /// <summary>The screen's own canvas (the screen is one).</summary>
    public Canvas _canvas => this;

    /// <summary>The panel holding the screen's content; the transitions move it.</summary>
    public RectNode moveablePanel;

    /// <summary>Whether the screen was entered and not exited since.</summary>
    public bool IsShown { get; private set; }

    public virtual void OnEnter(bool isAnim)
    {
        IsShown = true;
        ExtensionMethods.Show(moveablePanel, eDirection.Bottom, Vector2.Zero, Vector2.One, OnFinishEnter, Ease.OutCirc, 0f, true);
    }

    public virtual void OnFinishEnter() { }

    public virtual void OnExit(bool isAnim)
    {
        IsShown = false;
        ExtensionMethods.Hide(moveablePanel, eDirection.Bottom, Vector2.Zero, Vector2.One, OnFinishExit, Ease.InCirc, 0f, true);
    }

    public virtual void OnFinishExit() { }
    public virtual void OnKeyBack() { }

    /// <summary>
    /// The pop-up is closed together with the one above it (all pop-ups at once): it gets no exit animation, but
    /// what it changed outside itself is put back.
    /// </summary>
    public virtual void OnClosedUnderneath() { }

    /// <summary>Marks the screen entered or left without the base slide (screens with their own animation).</summary>
    protected void MarkShown(bool shown) => IsShown = shown;

    protected StateManager? Stack => World?.Get<StateManager>();
}
