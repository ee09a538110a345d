using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Platform.Input;

/// <summary>
/// The single pointer and the back key. The host queues what happened since the last frame; the world applies
/// it at the start of the frame, in order. The raycast picks the topmost graphic: canvases by sorting order (the
/// higher first; on a tie the later-created), then inside a canvas later siblings over earlier ones and children
/// over their parent. Graphics under a group that does not block raycasts are skipped. While the shield is
/// raised it takes every touch and nothing below sees it. The mouse wheel goes to the scroll handler under
/// the pointer (the shield swallows it too); the page keys are only reported, for whatever page is in front.
/// </summary>
public sealed class InputSystem
{
    private enum Kind : byte { Down, Move, Up, Wheel }
    private readonly record struct Queued(Kind Kind, Vector2 Position, float Amount = 0f);

    private readonly World _world;
    private readonly List<Queued> _queue = new(16);
    private bool _backQueued;
    private ScrollKeys _keysQueued;
    // Keys are few per frame; the two buffers swap so nothing is allocated in play.
    private List<GameKey> _gameKeysQueued = new(8);
    private List<GameKey> _gameKeysDown = new(8);
    private WindowEvents _windowQueued;
    private Node? _pressed;        // the handler that took the press
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    internal InputSystem(World world) { _world = world; }

    /// <summary>The full-screen blocker above everything. A single flag, not a counter.</summary>
    public bool ShieldRaised { get; set; }

    /// <summary>True during the one frame on which the back key went down.</summary>
    public bool BackKeyDown { get; private set; }
    /// <summary>The page keys that went down during this frame.</summary>
    public ScrollKeys ScrollKeysDown { get; private set; }
    /// <summary>The game keys that went down during this frame, in order.</summary>
    public IReadOnlyList<GameKey> KeysDown => _gameKeysDown;
    /// <summary>What happened to the window since the last frame.</summary>
    public WindowEvents WindowEventsNow { get; private set; }
    /// <summary>True during a frame in which the pointer moved, pressed or not (the mouse took over from the keys).</summary>
    public bool PointerMoved { get; private set; }
    public bool IsPointerDown { get; private set; }
    public Vector2 PointerPosition => _lastPosition;
    /// <summary>The node that took the current press, if any.</summary>
    public Node? PressedNode => _pressed;

    /// <summary>The stand-in node reported when the shield took a touch.</summary>
    public Node ShieldTarget { get; } = new("InputShield");

    public void PointerDown(Vector2 screen) => _queue.Add(new Queued(Kind.Down, screen));
    public void PointerMove(Vector2 screen) => _queue.Add(new Queued(Kind.Move, screen));
    public void PointerUp(Vector2 screen) => _queue.Add(new Queued(Kind.Up, screen));
    public void PressBack() => _backQueued = true;
    /// <summary>The wheel turned by <paramref name="notches"/> (positive away from the player) over a screen point.</summary>
    public void Wheel(Vector2 screen, float notches)
    {
        if (notches != 0 && float.IsFinite(notches)) _queue.Add(new Queued(Kind.Wheel, screen, notches));
    }
    public void PressScrollKey(ScrollKeys key) => _keysQueued |= key;
    public void PressKey(GameKey key)
    {
        if (key != GameKey.None && _gameKeysQueued.Count < 32) _gameKeysQueued.Add(key);
    }
    public void ReportWindow(WindowEvents events) => _windowQueued |= events;

    internal void ApplyQueued()
    {
        BackKeyDown = _backQueued;
        _backQueued = false;
        ScrollKeysDown = _keysQueued;
        _keysQueued = ScrollKeys.None;
        (_gameKeysDown, _gameKeysQueued) = (_gameKeysQueued, _gameKeysDown);
        _gameKeysQueued.Clear();
        WindowEventsNow = _windowQueued;
        _windowQueued = WindowEvents.None;
        PointerMoved = false;
        for (int i = 0; i < _queue.Count; i++)
        {
            var q = _queue[i];
            if (q.Kind is Kind.Move or Kind.Down) PointerMoved = true;
            // A failing handler is the game's fault, not the frame's: log it and go on, or the frame would stop
            // before the queue is cleared and the same click would be replayed every frame after.
            try
            {
                switch (q.Kind)
                {
                    case Kind.Down: HandleDown(q.Position); break;
                    case Kind.Move: HandleMove(q.Position); break;
                    case Kind.Up: HandleUp(q.Position); break;
                    case Kind.Wheel: HandleWheel(q.Position, q.Amount); break;
                }
            }
            catch (Exception e) { _world.ReportFault($"Pointer {q.Kind} handler", e); }
        }
        _queue.Clear();
    }

    private PointerEvent Event(Vector2 at) =>
        new(at, _pressPosition, at - _lastPosition, _world.Camera.ScreenToWorld(at));

    private void HandleDown(Vector2 at)
    {
        // A lost release: finish the old press first, but without a click, which only a real release makes.
        if (IsPointerDown) HandleUp(_lastPosition, mayClick: false);
        IsPointerDown = true;
        _pressPosition = at;
        _lastPosition = at;
        var hit = Raycast(at);
        _pressed = hit == null || hit == ShieldTarget ? null : HandlerFor(hit);
        if (_pressed is IPointerHandler h) h.OnPointerDown(Event(at));
    }

    private void HandleMove(Vector2 at)
    {
        var e = Event(at);
        _lastPosition = at;
        if (IsPointerDown && _pressed is IPointerHandler h && _pressed.IsLive) h.OnDrag(e);
    }

    private void HandleUp(Vector2 at, bool mayClick = true)
    {
        if (!IsPointerDown) return;
        var e = Event(at);
        _lastPosition = at;
        IsPointerDown = false;
        var pressed = _pressed;
        _pressed = null;
        if (pressed is not IPointerHandler h) return;
        h.OnPointerUp(e);
        if (!mayClick) return;
        var hit = Raycast(at);
        if (hit != null && hit != ShieldTarget && HandlerFor(hit) == pressed && pressed.IsLive) h.OnPointerClick(e);
    }

    private static Node? HandlerFor(Node hit)
    {
        for (Node? n = hit; n != null; n = n.Parent) if (n is IPointerHandler) return n;
        return null;
    }

    // The wheel does not touch the press: a drag in progress goes on, and the pointer's place stays where it was.
    private void HandleWheel(Vector2 at, float notches)
    {
        var hit = Raycast(at);
        if (hit == null || hit == ShieldTarget) return;
        for (Node? n = hit; n != null; n = n.Parent)
            if (n is IScrollHandler h)
            {
                if (n.IsLive) h.OnScroll(new ScrollEvent(at, notches, _world.Camera.ScreenToWorld(at)));
                return;
            }
    }

    /// <summary>Whether a press at this screen point would land on a button that can be used (for a pointing cursor).</summary>
    public bool IsOverUsableButton(Vector2 screen)
    {
        var hit = Raycast(screen);
        return hit != null && hit != ShieldTarget && HandlerFor(hit) is Button { IsUsable: true };
    }

    /// <summary>
    /// Whether a press at this screen point would reach the node, as a player's would: the point is on the canvas,
    /// the shield is down, and the topmost graphic there is the node, lies inside it, or belongs to the same
    /// handler. A node that takes no touches itself (a circle of the board) is reached through the touch surface
    /// that passes touches on to the game, so only when nothing covers that surface there.
    /// </summary>
    public bool Reaches(Node target, Vector2 screen)
    {
        if (!(screen.X >= 0 && screen.Y >= 0 && screen.X <= Canvas.ReferenceWidth && screen.Y <= Canvas.ReferenceHeight)) return false;
        var hit = Raycast(screen);
        if (hit == null || hit == ShieldTarget) return false;
        for (Node? n = hit; n != null; n = n.Parent) if (n == target) return true;
        var handler = HandlerFor(hit);
        var own = HandlerFor(target);
        return own == null ? handler is TouchSurface : handler == own;
    }

    /// <summary>The topmost raycast target under a screen point; the shield stand-in while the shield is raised; null for none.</summary>
    public Node? Raycast(Vector2 screen)
    {
        if (ShieldRaised) return ShieldTarget;
        var world = _world.Camera.ScreenToWorld(screen);
        var canvases = _world.CanvasesTopFirst();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsDrawn) continue;
            var hit = HitTopmost(c, world);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? HitTopmost(Node node, Vector2 world)
    {
        if (!node.ActiveSelf) return null;
        if (node is Group { BlocksRaycasts: false }) return null;
        if (node is Canvas { Enabled: false }) return null;
        // Nothing outside a clipping rectangle shows, so nothing there can be touched.
        if (node is RectNode { ClipChildren: true } clip && !clip.ContainsWorldPoint(world)) return null;
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i] is Canvas { IsRootCanvas: true }) continue;
            var hit = HitTopmost(children[i], world);
            if (hit != null) return hit;
        }
        if (node is Graphic { RaycastTarget: true } g && g.IsLive && g.ContainsWorldPoint(world)) return g;
        return null;
    }
}
