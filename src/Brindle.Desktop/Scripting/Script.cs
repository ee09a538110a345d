using System.Globalization;
using System.Numerics;

namespace Brindle.Desktop.Scripting;

public enum ScriptOp { Wait, WaitUntil, Click, ClickNode, Down, Move, Up, Wheel, Key, Screenshot, Dump, Quit, Kill, Grant }

public enum ScriptKey { Back, F11, Minimise, Restore, Up, Down, PageUp, PageDown, Home, End, Unfocus, Focus, Named }

/// <summary>
/// One script line. Points are in canvas units with the origin at the TOP left, as a person reads a screenshot;
/// <see cref="ScreenPoint"/> turns them into the game's screen space (origin bottom left, y up).
/// </summary>
public sealed record ScriptCommand(ScriptOp Op, int Line)
{
    public float Seconds { get; init; }
    public Vector2 Point { get; init; }
    public string Text { get; init; } = "";
    public ScriptKey Key { get; init; }
    /// <summary>For <c>key</c> with any other key: its name as the keyboard layer knows it (<c>enter</c>, <c>one</c>, <c>f1</c>).</summary>
    public string KeyName { get; init; } = "";
    /// <summary>For <c>grant</c>: how many gems or hearts (Text says which).</summary>
    public int Amount { get; init; }
    /// <summary>For <c>wheel</c>: notches, positive away from the player (up the page), negative towards the end.</summary>
    public float Notches { get; init; }
    /// <summary>For <c>wait until</c>: the value the dump field (in <see cref="Text"/>) is waited for.</summary>
    public string Value { get; init; } = "";

    /// <summary>How long a <c>wait until</c> waits, in real seconds, when the script does not say.</summary>
    public const float DefaultUntilTimeout = 30f;

    /// <summary>Whether the command acts on the game (so a capture before it must be taken first).</summary>
    public bool ActsOnGame => Op is ScriptOp.Click or ScriptOp.ClickNode or ScriptOp.Down or ScriptOp.Move or ScriptOp.Up
        or ScriptOp.Wheel or ScriptOp.Key or ScriptOp.Grant;

    /// <summary>Where a <c>wheel</c> without a point turns: the middle of the canvas.</summary>
    public static readonly Vector2 CanvasMiddle = new(Brindle.Platform.Scene.Canvas.ReferenceWidth / 2, Brindle.Platform.Scene.Canvas.ReferenceHeight / 2);

    public Vector2 ScreenPoint => new(Point.X, Brindle.Platform.Scene.Canvas.ReferenceHeight - Point.Y);

    public override string ToString() => Op switch
    {
        ScriptOp.Wait => $"wait {Seconds.ToString(CultureInfo.InvariantCulture)}",
        ScriptOp.WaitUntil => $"wait until {Text} {Value} {Seconds.ToString(CultureInfo.InvariantCulture)}",
        ScriptOp.Click or ScriptOp.Down or ScriptOp.Move or ScriptOp.Up =>
            $"{Op.ToString().ToLowerInvariant()} {Point.X.ToString(CultureInfo.InvariantCulture)} {Point.Y.ToString(CultureInfo.InvariantCulture)}",
        ScriptOp.ClickNode => $"click {Text}",
        ScriptOp.Wheel => $"wheel {Notches.ToString(CultureInfo.InvariantCulture)} {Point.X.ToString(CultureInfo.InvariantCulture)} {Point.Y.ToString(CultureInfo.InvariantCulture)}",
        ScriptOp.Key => Key == ScriptKey.Named ? $"key {KeyName}" : $"key {Key.ToString().ToLowerInvariant()}",
        ScriptOp.Screenshot => $"screenshot {Text}",
        ScriptOp.Dump => $"dump {Text}",
        ScriptOp.Grant => $"grant {Text} {Amount.ToString(CultureInfo.InvariantCulture)}",
        _ => Op.ToString().ToLowerInvariant(),
    };
}

public sealed class ScriptParseException : Exception
{
    public ScriptParseException(string message) : base(message) { }
}

/// <summary>
/// Reads a script: one command a line, blank lines and lines starting with # ignored. Every mistake is reported
/// with its line number before the window opens, so a typo never half-runs a smoke test.
/// </summary>
public static class ScriptParser
{
    public static IReadOnlyList<ScriptCommand> ParseFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ScriptParseException($"cannot read script '{path}': {e.Message}");
        }
        return Parse(text);
    }

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        int number = 0;
        for (int at = 0; at <= text.Length; )
        {
            // CR, LF and CRLF all end a line, so a script saved on any system reads the same (and a lone CR never
            // ends up inside a file name).
            int end = text.AsSpan(at).IndexOfAny('\r', '\n');
            if (end < 0) end = text.Length; else end += at;
            number++;
            var line = text.AsSpan(at, end - at).Trim();
            if (line.Length > 0 && line[0] != '#') list.Add(ParseLine(line.ToString(), number));
            at = end < text.Length && text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? end + 2 : end + 1;
        }
        return list;
    }

    public static ScriptCommand ParseLine(string line, int number)
    {
        line = line.Trim();
        int space = line.IndexOfAny(new[] { ' ', '\t' });
        string word = (space < 0 ? line : line[..space]).ToLowerInvariant();
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var args = rest.Length == 0 ? Array.Empty<string>() : rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);

        ScriptParseException Bad(string why) => new($"script line {number}: {why}: '{line}'");

        switch (word)
        {
            case "wait":
                if (args.Length > 0 && args[0].Equals("until", StringComparison.OrdinalIgnoreCase))
                {
                    // wait until FIELD VALUE [TIMEOUT]: a dump field reaching a value, with real seconds as a safety net.
                    if (args.Length is not (3 or 4))
                        throw Bad("wait until needs a dump field, the value to wait for and, if wanted, a timeout in seconds");
                    float timeout = ScriptCommand.DefaultUntilTimeout;
                    if (args.Length == 4 && (!TryNumber(args[3], out timeout) || timeout <= 0 || timeout > 3600))
                        throw Bad("wait until's timeout is a number of seconds above 0 and at most 3600");
                    if (!DumpFields.IsPath(args[1])) throw Bad($"'{args[1]}' is not a dump field (names joined by dots)");
                    return new ScriptCommand(ScriptOp.WaitUntil, number) { Text = args[1], Value = args[2], Seconds = timeout };
                }
                if (args.Length != 1 || !TryNumber(args[0], out float s) || s < 0)
                    throw Bad("wait needs one number of seconds, zero or more, or until FIELD VALUE [TIMEOUT]");
                return new ScriptCommand(ScriptOp.Wait, number) { Seconds = s };

            case "click":
                if (args.Length == 1 && !TryNumber(args[0], out _) && !LooksNumeric(args[0]))
                    return new ScriptCommand(ScriptOp.ClickNode, number) { Text = args[0] };
                return new ScriptCommand(ScriptOp.Click, number) { Point = PointArgs(args, "click", Bad) };
            case "down":
                return new ScriptCommand(ScriptOp.Down, number) { Point = PointArgs(args, "down", Bad) };
            case "move":
                return new ScriptCommand(ScriptOp.Move, number) { Point = PointArgs(args, "move", Bad) };
            case "up":
                return new ScriptCommand(ScriptOp.Up, number) { Point = PointArgs(args, "up", Bad) };

            // The wheel turns over a point (the middle of the canvas unless given); a notch is one click of a wheel.
            case "wheel":
                if (args.Length is not (1 or 3) || !TryNumber(args[0], out float notches) || notches == 0 || MathF.Abs(notches) > 1000)
                    throw Bad("wheel needs a number of notches (not 0; positive up the page, negative down), then X Y if not the middle");
                var at = args.Length == 3 ? PointArgs(args[1..], "wheel", Bad) : ScriptCommand.CanvasMiddle;
                return new ScriptCommand(ScriptOp.Wheel, number) { Notches = notches, Point = at };

            case "key":
                const string keys = "escape, back, f11, minimise, restore, unfocus, focus, or any key's name: one, left, enter, space, w, m, f1, tab, …";
                if (args.Length != 1) throw Bad($"key needs one key name ({keys})");
                ScriptKey key = args[0].ToLowerInvariant() switch
                {
                    "escape" or "esc" or "back" => ScriptKey.Back,
                    "f11" => ScriptKey.F11,
                    "minimise" or "minimize" => ScriptKey.Minimise,
                    "restore" => ScriptKey.Restore,
                    "up" => ScriptKey.Up,
                    "down" => ScriptKey.Down,
                    "pageup" => ScriptKey.PageUp,
                    "pagedown" => ScriptKey.PageDown,
                    "home" => ScriptKey.Home,
                    "end" => ScriptKey.End,
                    "unfocus" => ScriptKey.Unfocus,
                    "focus" => ScriptKey.Focus,
                    _ => ScriptKey.Named,
                };
                if (key != ScriptKey.Named) return new ScriptCommand(ScriptOp.Key, number) { Key = key };
                if (!Hosting.KeyBindings.IsKeyName(args[0])) throw Bad($"unknown key '{args[0]}' ({keys})");
                return new ScriptCommand(ScriptOp.Key, number) { Key = key, KeyName = args[0].ToLowerInvariant() };

            case "screenshot":
                if (rest.Length == 0) throw Bad("screenshot needs a file name");
                return new ScriptCommand(ScriptOp.Screenshot, number) { Text = rest };
            case "dump":
                if (rest.Length == 0) throw Bad("dump needs a file name");
                return new ScriptCommand(ScriptOp.Dump, number) { Text = rest };

            // A demo and test command: hands the player gems or hearts through the wallet, as a shop would.
            case "grant":
                if (args.Length != 2 || args[0].ToLowerInvariant() is not ("gems" or "hearts"))
                    throw Bad("grant needs gems or hearts and a whole number");
                if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int amount) || amount < 1)
                    throw Bad("grant needs a whole number from 1");
                return new ScriptCommand(ScriptOp.Grant, number) { Text = args[0].ToLowerInvariant(), Amount = amount };

            case "quit":
                if (args.Length != 0) throw Bad("quit takes no arguments");
                return new ScriptCommand(ScriptOp.Quit, number);
            case "kill":
                if (args.Length != 0) throw Bad("kill takes no arguments");
                return new ScriptCommand(ScriptOp.Kill, number);

            default:
                throw Bad($"unknown command '{word}'");
        }
    }

    private static Vector2 PointArgs(string[] args, string name, Func<string, ScriptParseException> bad)
    {
        if (args.Length != 2 || !TryNumber(args[0], out float x) || !TryNumber(args[1], out float y))
            throw bad($"{name} needs X Y in canvas units (0..1080, 0..1920 from the top left)");
        if (x < 0 || x > Brindle.Platform.Scene.Canvas.ReferenceWidth || y < 0 || y > Brindle.Platform.Scene.Canvas.ReferenceHeight)
            throw bad($"{name} point lies outside the 1080 x 1920 canvas");
        return new Vector2(x, y);
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // "12,5" or "1e" are typos for numbers, not node names.
    private static bool LooksNumeric(string s) => s.Length > 0 && (char.IsDigit(s[0]) || s[0] is '-' or '+' or '.');
}
