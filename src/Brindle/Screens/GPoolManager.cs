using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// Object pools keyed by template. A spawned object comes back live at the world's root and the caller parents
/// it; a despawned one is switched off and parked under the pool until it is wanted again, so bursts, floating
/// points and circles are built once and reused.
/// </summary>
public sealed class GPoolManager : Node
{
    private readonly Dictionary<Template, Stack<Node>> _free = new();

    public GPoolManager() : base("GPoolManager") { }

    public T Spawn<T>(Template<T> template) where T : Node
    {
        T node;
        if (_free.TryGetValue(template, out var stack) && stack.Count > 0) node = (T)stack.Pop();
        else node = template.Instantiate();
        node.SetActive(true);
        node.SetParent(World!.Root, false);
        _spawnedFrom[node] = template;
        return node;
    }

    public void Despawn(Node node)
    {
        if (!_spawnedFrom.Remove(node, out var template)) return; // not ours, or already back
        node.SetActive(false);
        node.SetParent(this, false);
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<Node>();
        stack.Push(node);
    }

    /// <summary>How many objects of the template wait in the pool.</summary>
    public int FreeCount(Template template) => _free.TryGetValue(template, out var s) ? s.Count : 0;

    private readonly Dictionary<Node, Template> _spawnedFrom = new();
}
