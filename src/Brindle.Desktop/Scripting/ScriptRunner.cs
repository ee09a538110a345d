using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Desktop.Scripting;

/// <summary>What a script can make the host do.</summary>
public interface IScriptHost
{
    World World { get; }
    void PointerDown(Vector2 screen);
    void PointerMove(Vector2 screen);
    void PointerUp(Vector2 screen);
    /// <summary>The mouse wheel over a screen point (positive notches away from the player).</summary>
    void Wheel(Vector2 screen, float notches);
    void Key(ScriptKey key);
    /// <summary>Any other key, by its name (<c>enter</c>, <c>one</c>, <c>f1</c>), as if it had been pressed.</summary>
    void NamedKey(string name) { }
    /// <summary>Runs a screenshot, dump, quit or kill after this frame has been drawn, in script order.</summary>
    void AtEndOfFrame(ScriptCommand command);
    /// <summary>One field of the game's state dump as it stands now (see <see cref="DumpFields"/>), or null.</summary>
    string? ReadField(string path);
    /// <summary>Ends the process at once, as a crash would: no hooks, nothing saved.</summary>
    void Kill();
    void Warn(string message);
}

/// <summary>
/// Plays a script against the host, one step at the start of every frame. Waits count real seconds (so they
/// also pass while the window is minimised); <c>wait until</c> waits for the game's state instead, however slowly
/// the frames come. Pointer and key commands take a frame each, and a click takes two (down, then up), as a
/// person's would. A screenshot or dump is taken at the end of its frame, before any later command acts on the
/// game, so it shows what the lines above it led to. A click on a name reaches only what a pointer at that point
/// would: a node off the canvas, under a pop-up or behind the shield is warned about and skipped.
/// </summary>
public sealed class ScriptRunner
{
    // Six frames of 1/60 s end a 0.1 s wait despite rounding, as routine waits do.
    private const double Epsilon = 1e-6;

    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly IScriptHost _host;
    private int _next;
    private double _waitUntil = double.NegativeInfinity;
    private Vector2? _pendingUp;
    private ScriptCommand? _until;
    private double _untilGivesUpAt;
    private bool _stopped;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, IScriptHost host)
    {
        _commands = commands;
        _host = host;
    }

    public bool Finished => _stopped || (_next >= _commands.Count && _pendingUp == null);

    /// <summary>A <c>wait until</c> ran out: the script stopped there and the game was asked to close.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>Runs whatever is due at real time <paramref name="now"/> (seconds).</summary>
    public void Step(double now)
    {
        if (_stopped) return;
        if (_pendingUp is { } up)
        {
            _pendingUp = null;
            _host.PointerUp(up);
            return;
        }
        if (now + Epsilon < _waitUntil) return;
        if (_until is { } waiting)
        {
            string? seen = _host.ReadField(waiting.Text);
            if (!DumpFields.Matches(seen, waiting.Value))
            {
                if (now + Epsilon < _untilGivesUpAt) return;
                // A state that never comes would leave the window open for ever: say what was seen, and close.
                _host.Warn($"script line {waiting.Line}: wait until {waiting.Text} {waiting.Value} timed out after " +
                           $"{waiting.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s " +
                           $"({waiting.Text} is {seen ?? "missing"}); the script stops and the game closes");
                TimedOut = true;
                _stopped = true;
                _host.AtEndOfFrame(new ScriptCommand(ScriptOp.Quit, waiting.Line));
                return;
            }
            _until = null;
        }
        while (_next < _commands.Count)
        {
            var c = _commands[_next++];
            switch (c.Op)
            {
                case ScriptOp.Wait:
                    _waitUntil = now + c.Seconds;
                    return;
                case ScriptOp.WaitUntil:
                    if (DumpFields.Matches(_host.ReadField(c.Text), c.Value)) continue;
                    _until = c;
                    _untilGivesUpAt = now + c.Seconds;
                    return;
                case ScriptOp.Click:
                    _host.PointerDown(c.ScreenPoint);
                    _pendingUp = c.ScreenPoint;
                    return;
                case ScriptOp.ClickNode:
                {
                    var node = _host.World.FindTopmostLive(c.Text);
                    if (node == null)
                    {
                        _host.Warn($"script line {c.Line}: no live node named '{c.Text}'; click skipped");
                        continue;
                    }
                    var at = _host.World.ScreenCenterOf(node);
                    if (!_host.World.Input.Reaches(node, at))
                    {
                        _host.Warn($"script line {c.Line}: a pointer at the middle of '{c.Text}' would not reach it " +
                                   "(off the canvas, covered, or behind the shield); click skipped");
                        continue;
                    }
                    _host.PointerDown(at);
                    _pendingUp = at;
                    return;
                }
                case ScriptOp.Down: _host.PointerDown(c.ScreenPoint); return;
                case ScriptOp.Move: _host.PointerMove(c.ScreenPoint); return;
                case ScriptOp.Up: _host.PointerUp(c.ScreenPoint); return;
                case ScriptOp.Wheel: _host.Wheel(c.ScreenPoint, c.Notches); return;
                case ScriptOp.Key:
                    if (c.Key == ScriptKey.Named) _host.NamedKey(c.KeyName); else _host.Key(c.Key);
                    return;
                case ScriptOp.Grant:
                {
                    var wallet = _host.World.Get<CurrencyOverlay>();
                    if (wallet == null)
                    {
                        _host.Warn($"script line {c.Line}: no wallet in this scene; grant skipped");
                        continue;
                    }
                    if (c.Text == "gems") wallet.IncreaseDiamond(c.Amount);
                    else wallet.IncreaseHeart(c.Amount);
                    return;
                }
                case ScriptOp.Screenshot:
                case ScriptOp.Dump:
                    _host.AtEndOfFrame(c);
                    // What comes next acts on the game from the next frame on, after this capture is written.
                    if (_next < _commands.Count && _commands[_next].ActsOnGame) return;
                    continue;
                case ScriptOp.Quit:
                    _host.AtEndOfFrame(c);
                    _stopped = true;
                    return;
                case ScriptOp.Kill:
                    // After this frame's screenshots and dumps, so "dump" then "kill" still leaves the dump.
                    _host.AtEndOfFrame(c);
                    _stopped = true;
                    return;
            }
        }
    }
}
