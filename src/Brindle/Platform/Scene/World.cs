using Brindle.Platform.Input;
using Brindle.Platform.Services;
using Brindle.Platform.Routines;
using Brindle.Platform.Tweens;

namespace Brindle.Platform.Scene;

/// <summary>
/// One running game scene: the node tree, the camera, the services, and the per-frame machinery. A frame is:
/// input, updates (in <see cref="UpdateOrder"/>), routines, tweens; the host then draws. Nothing here is static,
/// so several worlds can run side by side in one process.
/// </summary>
public sealed class World
{
    private readonly List<IUpdatable> _updatables = new();
    // The sorted list the update pass walks; an entry removed during the pass is blanked so it does not run.
    private readonly List<IUpdatable?> _updateSnapshot = new();
    private bool _updatablesDirty;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _canvasesSorted = new();
    private bool _canvasesDirty;
    // Found objects are cached until the tree changes; provided ones are kept apart so that change never drops them.
    private readonly Dictionary<Type, object> _accessorCache = new();
    private readonly Dictionary<Type, object> _provided = new();

    public World(Services.Services services)
    {
        Services = services;
        Routines = new RoutineRunner(services.Log, ReportFault);
        Tweens = new TweenEngine(this);
        Input = new InputSystem(this);
        Root = new WorldRoot(this);
        Root.InitAsRoot(this);
        Camera = Root.Add(new Camera());
    }

    public Services.Services Services { get; }
    /// <summary>Random numbers for looks only; the game's decisions draw from <see cref="Services"/>' source.</summary>
    public IRandom LooksRandom { get; } = new LooksRandom();
    public Node Root { get; }
    public Camera Camera { get; }
    public RoutineRunner Routines { get; }
    public TweenEngine Tweens { get; }
    public InputSystem Input { get; }
    /// <summary>The current frame's times (the last frame run).</summary>
    public FrameTime Time { get; private set; }
    /// <summary>Game time runs at this rate against real time. The game itself leaves it at 1.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Every label is drawn this much larger where it still fits its box (the larger-text setting).</summary>
    public float TextScale { get; set; } = 1f;

    private readonly Dictionary<Type, object> _contexts = new();

    /// <summary>
    /// Raised, with what failed, when an exception escaped a part of the game the frame runs: an input handler, an
    /// update, a routine, a tween or its callback. The exception is logged with its stack first and the frame goes
    /// on either way; the game listens here to put itself back where it can be played (a busy flag or the input
    /// shield that the failed part would have lowered stays up otherwise).
    /// </summary>
    public event Action<string>? Faulted;

    /// <summary>Logs an exception that escaped <paramref name="what"/> and tells <see cref="Faulted"/>.</summary>
    internal void ReportFault(string what, Exception e)
    {
        Services.Log.Error($"{what} failed: {e}");
        var listeners = Faulted;
        if (listeners == null) return;
        // A listener that fails is logged and not told again about its own failure, so a fault cannot feed itself.
        try { listeners(what); }
        catch (Exception again) { Services.Log.Error($"Recovering from a failure of {what} failed: {again}"); }
    }

    /// <summary>
    /// The run's one object of a type, made on first use. Values that the game treats as process-wide (the session
    /// flag, remote values) live on such an object, so two worlds in one process keep their own.
    /// </summary>
    public T Context<T>() where T : class, new()
    {
        if (_contexts.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = new T();
        _contexts[typeof(T)] = made;
        return made;
    }

    /// <summary>Runs one frame with the given real duration (the host has already clamped long frames).</summary>
    public void Frame(float realDelta)
    {
        float dt = realDelta * TimeScale;
        var t = Time;
        Time = new FrameTime(dt, realDelta, t.Time + dt, t.RealTime + realDelta, t.FrameCount + 1);
        var now = Time;
        Routines.SetNow(now.Time, now.RealTime, now.FrameCount);

        Input.ApplyQueued();

        if (_updatablesDirty)
        {
            _updateSnapshot.Clear();
            _updateSnapshot.AddRange(_updatables);
            // Stable by order, then by registration.
            var indexed = _updateSnapshot;
            for (int i = 1; i < indexed.Count; i++)
            {
                var x = indexed[i]; int j = i - 1;
                while (j >= 0 && indexed[j]!.UpdateOrder > x!.UpdateOrder) { indexed[j + 1] = indexed[j]; j--; }
                indexed[j + 1] = x;
            }
            _updatablesDirty = false;
        }
        for (int i = 0; i < _updateSnapshot.Count; i++)
        {
            var u = _updateSnapshot[i];
            if (u == null || (u is Node n && (!n.IsLive || n.World != this))) continue;
            try { u.OnUpdate(now); }
            catch (Exception e) { ReportFault($"Update of {u}", e); }
        }

        Routines.Tick(now);
        Tweens.Update(now);
    }

    /// <summary>How many per-frame steps the world holds, nodes' and others' (what a long session must not pile up).</summary>
    public int UpdatableCount => _updatables.Count;

    /// <summary>Adds a per-frame step that is not a node (a manager of its own).</summary>
    public void AddUpdatable(IUpdatable u)
    {
        if (_updatables.Contains(u)) return; // a node joining the world is added already; never step it twice
        _updatables.Add(u);
        _updatablesDirty = true;
    }

    public void RemoveUpdatable(IUpdatable u)
    {
        if (!_updatables.Remove(u)) return;
        _updatablesDirty = true;
        int at = _updateSnapshot.IndexOf(u);
        if (at >= 0) _updateSnapshot[at] = null;
        _accessorCache.Clear(); // Get may have found it among the updatables
    }

    internal void Register(Node node)
    {
        if (node is IUpdatable u) AddUpdatable(u);
        if (node is Canvas c) { _canvases.Add(c); _canvasesDirty = true; }
        _accessorCache.Clear();
    }

    internal void Unregister(Node node)
    {
        if (node is IUpdatable u) RemoveUpdatable(u);
        if (node is Canvas c && _canvases.Remove(c)) _canvasesDirty = true;
        _accessorCache.Clear();
    }

    /// <summary>Root canvases, topmost (highest sorting order) first; on a tie the later one is on top.</summary>
    public IReadOnlyList<Canvas> CanvasesTopFirst()
    {
        RefreshCanvasOrder();
        return _canvasesSorted;
    }

    /// <summary>Root canvases in drawing order (lowest sorting order first).</summary>
    public IEnumerable<Canvas> CanvasesInDrawOrder()
    {
        RefreshCanvasOrder();
        for (int i = _canvasesSorted.Count - 1; i >= 0; i--) yield return _canvasesSorted[i];
    }

    /// <summary>Fills the list with root canvases in drawing order, without allocating.</summary>
    public void GetCanvasesInDrawOrder(List<Canvas> into)
    {
        RefreshCanvasOrder();
        into.Clear();
        for (int i = _canvasesSorted.Count - 1; i >= 0; i--) into.Add(_canvasesSorted[i]);
    }

    /// <summary>A canvas's sorting order or parent changed: the order is rebuilt on its next use.</summary>
    internal void CanvasOrderChanged() => _canvasesDirty = true;

    private void RefreshCanvasOrder()
    {
        if (!_canvasesDirty) return;
        _canvasesDirty = false;
        _canvasesSorted.Clear();
        for (int i = 0; i < _canvases.Count; i++) if (_canvases[i].IsRootCanvas) _canvasesSorted.Add(_canvases[i]);
        // Topmost first: higher order first, later registration first on ties (insertion sort keeps it stable).
        _canvasesSorted.Reverse();
        for (int i = 1; i < _canvasesSorted.Count; i++)
        {
            var x = _canvasesSorted[i]; int j = i - 1;
            while (j >= 0 && _canvasesSorted[j].SortingOrder < x.SortingOrder) { _canvasesSorted[j + 1] = _canvasesSorted[j]; j--; }
            _canvasesSorted[j + 1] = x;
        }
    }

    /// <summary>
    /// The scene's one object of a type (a manager or a screen), found on first use and cached. Never creates one;
    /// returns null when the scene has none.
    /// </summary>
    public T? Get<T>() where T : class
    {
        if (_provided.TryGetValue(typeof(T), out var p)) return (T)p;
        if (_accessorCache.TryGetValue(typeof(T), out var o)) return (T)o;
        var found = Root.FindComponent<T>();
        if (found == null)
            foreach (var u in _updatables) if (u is T t) { found = t; break; }
        if (found != null) _accessorCache[typeof(T)] = found;
        return found;
    }

    /// <summary>Registers a non-node object for <see cref="Get{T}"/> (managers that are plain objects).</summary>
    public void Provide<T>(T instance) where T : class => _provided[typeof(T)] = instance;

    /// <summary>The topmost live node of a name: on the highest drawn canvas, latest in drawing order; world nodes last.</summary>
    public Node? FindTopmostLive(string name)
    {
        foreach (var c in CanvasesTopFirst())
        {
            if (!c.IsDrawn) continue;
            var hit = FindLast(c, name);
            if (hit != null) return hit;
        }
        return FindLast(Root, name, skipCanvases: true);
    }

    private static Node? FindLast(Node node, string name, bool skipCanvases = false)
    {
        if (!node.IsLive) return null;
        if (node is Canvas { Enabled: false }) return null; // not drawn, so not there for the player
        var ch = node.Children;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            if (skipCanvases && ch[i] is Canvas { IsRootCanvas: true }) continue;
            var hit = FindLast(ch[i], name, skipCanvases);
            if (hit != null) return hit;
        }
        return node.Name == name ? node : null;
    }

    /// <summary>The screen point at the visual centre of a node (rectangle centre, sprite centre, or position).</summary>
    public System.Numerics.Vector2 ScreenCenterOf(Node node) => node switch
    {
        RectNode r => Camera.WorldToScreen(r.WorldCenter),
        _ => Camera.WorldToScreen(node.Position),
    };
}
