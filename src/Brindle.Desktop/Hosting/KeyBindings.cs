using Brindle.Platform.Input;
using Raylib_cs;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// Which key means what to the game. The digits (and the keypad's) choose a circle; the arrows and Tab move the
/// focus; Enter and Space press; W is the wand, M mutes, F1 (or "?") opens the keys card. Escape, F11 and the page
/// keys keep their own paths. Scripts name keys the way the keyboard layer does (<c>one</c>, <c>enter</c>, <c>f1</c>).
/// </summary>
public static class KeyBindings
{
    /// <summary>The game key a physical key stands for, or <see cref="GameKey.None"/>.</summary>
    public static GameKey Map(KeyboardKey key, bool shift) => key switch
    {
        KeyboardKey.One or KeyboardKey.Kp1 => GameKey.Circle1,
        KeyboardKey.Two or KeyboardKey.Kp2 => GameKey.Circle2,
        KeyboardKey.Three or KeyboardKey.Kp3 => GameKey.Circle3,
        KeyboardKey.Four or KeyboardKey.Kp4 => GameKey.Circle4,
        KeyboardKey.Five or KeyboardKey.Kp5 => GameKey.Circle5,
        KeyboardKey.Six or KeyboardKey.Kp6 => GameKey.Circle6,
        KeyboardKey.Left => GameKey.Left,
        KeyboardKey.Right => GameKey.Right,
        KeyboardKey.Up => GameKey.Up,
        KeyboardKey.Down => GameKey.Down,
        KeyboardKey.Tab => shift ? GameKey.Previous : GameKey.Next,
        KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space => GameKey.Press,
        KeyboardKey.W => GameKey.Wand,
        KeyboardKey.M => GameKey.Mute,
        KeyboardKey.F1 => GameKey.Help,
        KeyboardKey.Slash => shift ? GameKey.Help : GameKey.None,
        _ => GameKey.None,
    };

    /// <summary>Every key the game listens to, checked each frame (a short table, so no key is missed or read twice).</summary>
    public static readonly KeyboardKey[] Watched =
    {
        KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five, KeyboardKey.Six,
        KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4, KeyboardKey.Kp5, KeyboardKey.Kp6,
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Tab,
        KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space, KeyboardKey.W, KeyboardKey.M, KeyboardKey.F1, KeyboardKey.Slash,
    };

    /// <summary>Keys whose held repeat moves the focus on (arrows and Tab); the others act once per press.</summary>
    public static bool Repeats(KeyboardKey key) => key is KeyboardKey.Left or KeyboardKey.Right or KeyboardKey.Up or KeyboardKey.Down or KeyboardKey.Tab;

    /// <summary>Parses a key's name as the keyboard layer spells it, in any case ("enter", "ONE", "kp_5" or "kp5"); no numbers.</summary>
    public static bool TryParse(string name, out KeyboardKey key)
    {
        key = KeyboardKey.Null;
        if (string.IsNullOrWhiteSpace(name) || char.IsDigit(name[0]) || name[0] is '-' or '+') return false;
        var plain = name.Replace("_", "", StringComparison.Ordinal);
        if (plain.Equals("question", StringComparison.OrdinalIgnoreCase)) { key = KeyboardKey.Slash; return true; }
        if (!Enum.TryParse(plain, ignoreCase: true, out key) || !Enum.IsDefined(key) || key == KeyboardKey.Null) { key = KeyboardKey.Null; return false; }
        return true;
    }

    public static bool IsKeyName(string name) => TryParse(name, out _);

    /// <summary>"?" is Shift and the slash on most layouts; a script's <c>key question</c> means that.</summary>
    public static bool ImpliesShift(string name) => name.Equals("question", StringComparison.OrdinalIgnoreCase);
}
