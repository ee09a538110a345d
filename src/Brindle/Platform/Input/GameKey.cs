namespace Brindle.Platform.Input;

/// <summary>
/// What a key or a gamepad button means to the game, whichever device sent it. The host maps the physical keys
/// (arrows, Tab, Enter, Space, the digits, the d-pad, the face buttons) onto these; the back key stays apart
/// (<see cref="InputSystem.PressBack"/>), as it always was.
/// </summary>
public enum GameKey : byte
{
    None,
    Left,
    Right,
    Up,
    Down,
    /// <summary>Tab: the next thing in reading order (round the ring clockwise).</summary>
    Next,
    /// <summary>Shift+Tab: the one before.</summary>
    Previous,
    /// <summary>Enter, Space, a gamepad's A: press what has the focus, drop into the focused circle.</summary>
    Press,
    Wand,
    Mute,
    Help,
    /// <summary>A gamepad's Start: the pause in play.</summary>
    Pause,
    Circle1,
    Circle2,
    Circle3,
    Circle4,
    Circle5,
    Circle6,
}

/// <summary>What the window told the game about itself since the last frame.</summary>
[Flags]
public enum WindowEvents : byte
{
    None = 0,
    /// <summary>The window stopped receiving the keyboard (another window came in front).</summary>
    FocusLost = 1,
    FocusGained = 2,
    /// <summary>The window came back from being minimised.</summary>
    Restored = 4,
}
