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
    /// <summary>Ends the process at once, as a crash would: no hooks, nothing saved.</summary>
    void Kill();
    void Warn(string message);
}

/// <summary>
/// Plays a script against the host, one step at the start of every frame. Waits count real seconds (so they
/// also pass while the window is minimised); pointer and key commands take a frame each, and a click takes two
/// (down, then up), as a person's would.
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
    private bool _stopped;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, IScriptHost host)
    {
        _commands = commands;
        _host = host;
    }

    public bool Finished => _stopped || (_next >= _commands.Count && _pendingUp == null);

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
        while (_next < _commands.Count)
        {
            var c = _commands[_next++];
            switch (c.Op)
            {
                case ScriptOp.Wait:
                    _waitUntil = now + c.Seconds;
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
