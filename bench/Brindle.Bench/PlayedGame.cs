using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Screens;

namespace Brindle.Bench;

/// <summary>
/// Plays a real game on a headless host, the way a player would, one frame at a time: a tap on a circle every
/// half second (in turn, so some are refused and the board fills until the game ends), the pause pop-up opened
/// every twenty taps and closed a second later, a continue paid with a heart on every other stuck board while
/// the others' offers are left to run out, which leads to the game-over pop-up and a new game. Taps are a press on one
/// frame and a release on the next. <see cref="BeforeFrame"/> decides and sends the frame's input; the caller
/// times the frame itself. Nothing here allocates once every control has been seen.
/// </summary>
internal sealed class PlayedGame
{
    private const int TapEvery = 30;          // frames: half a second at 60 fps
    private const int PauseEveryTaps = 20;
    private const int PauseFrames = 60;

    private static readonly string[] Circles = Enumerable.Range(0, 6).Select(i => "PieceHolder" + i).ToArray();

    private readonly HeadlessHost _host;
    private readonly StateManager _stack;
    private readonly Dictionary<string, Node> _nodes = new();
    private long _frame;
    private int _taps;
    private int _circle;
    private long _pausedAt = -1;
    private bool _declineNext;
    private Vector2? _release;

    public PlayedGame(HeadlessHost host)
    {
        _host = host;
        _stack = host.World.Get<StateManager>() ?? throw new InvalidOperationException("the scene has no screen stack");
    }

    public int CircleTaps { get; private set; }
    public int Pauses { get; private set; }
    public int Continues { get; private set; }
    public int GameOvers { get; private set; }
    public int Missed { get; private set; }

    public void BeforeFrame()
    {
        _frame++;
        if (_release is { } at)
        {
            _host.World.Input.PointerUp(at);
            _release = null;
            return;
        }
        if (_frame % TapEvery != 0) return;
        string top = _stack.TopPopupName();
        switch (top)
        {
            case "":
                if (++_taps % PauseEveryTaps == 0) { if (Tap("Pause")) { Pauses++; _pausedAt = _frame; } }
                else if (Tap(Circles[_circle])) { CircleTaps++; _circle = (_circle + 1) % Circles.Length; }
                break;
            case "PAUSE":
                if (_frame - _pausedAt >= PauseFrames) Tap("ButtonResume");
                break;
            case "CONTINUE":
                // Every other offer is left to run out, which ends the game.
                if (!_declineNext && (Tap("Heart") || Tap("Free"))) { Continues++; _declineNext = true; }
                break;
            case "GAMEOVER":
                if (Tap("Restart")) { GameOvers++; _declineNext = false; }
                break;
            default:
                _host.World.Input.PressBack(); // anything else that opens is closed the way a player would
                break;
        }
    }

    private bool Tap(string name)
    {
        if (!_nodes.TryGetValue(name, out var node) || !node.IsLive)
        {
            node = _host.World.FindTopmostLive(name)!;
            if (node == null) { Missed++; return false; }
            _nodes[name] = node;
        }
        var at = _host.World.ScreenCenterOf(node);
        _host.World.Input.PointerDown(at);
        _release = at;
        return true;
    }
}
