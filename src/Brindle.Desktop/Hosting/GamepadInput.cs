using Brindle.Platform.Input;
using Raylib_cs;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// The first gamepad, as keys: the d-pad and the left stick move the focus, A presses (drops), Y is the wand,
/// B the back key and Start the pause. The stick counts once each time it is pushed past half way, so holding
/// it does not race round the ring. No gamepad, nothing happens.
/// </summary>
public sealed class GamepadInput
{
    public const int Pad = 0;
    /// <summary>How far the stick must lean to count, and how far back it must come before it counts again.</summary>
    public const float Push = 0.5f, Rest = 0.3f;

    private static readonly (GamepadButton Button, GameKey Key)[] Buttons =
    {
        (GamepadButton.LeftFaceUp, GameKey.Up), (GamepadButton.LeftFaceDown, GameKey.Down),
        (GamepadButton.LeftFaceLeft, GameKey.Left), (GamepadButton.LeftFaceRight, GameKey.Right),
        (GamepadButton.RightFaceDown, GameKey.Press), (GamepadButton.RightFaceUp, GameKey.Wand),
        (GamepadButton.MiddleRight, GameKey.Pause),
    };

    private GameKey _stickHeld = GameKey.None;

    public void Read(InputSystem input)
    {
        if (!Raylib.IsGamepadAvailable(Pad)) { _stickHeld = GameKey.None; return; }
        foreach (var (button, key) in Buttons)
            if (Raylib.IsGamepadButtonPressed(Pad, button)) input.PressKey(key);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)) input.PressBack();
        var lean = StickKey(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY), _stickHeld);
        if (lean != _stickHeld && lean != GameKey.None) input.PressKey(lean);
        _stickHeld = lean;
    }

    /// <summary>
    /// The direction a stick at (x, y) holds (y down, as gamepads report it), given the one it held last frame:
    /// a direction is taken past <see cref="Push"/> and kept until the stick comes back inside <see cref="Rest"/>.
    /// </summary>
    public static GameKey StickKey(float x, float y, GameKey held)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return GameKey.None;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float lean = MathF.Max(ax, ay);
        if (held != GameKey.None && lean > Rest) return held;
        if (lean < Push) return GameKey.None;
        return ax >= ay ? (x < 0 ? GameKey.Left : GameKey.Right) : (y < 0 ? GameKey.Up : GameKey.Down);
    }
}
