using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>The free and handed-out instances of one template.</summary>
public sealed class ObjectPool
{
    public readonly Template template;
    public readonly Stack<Node> objectPool = new();
    public readonly List<Node> spawned = new();

    public ObjectPool(Template template) { this.template = template; }
}

/// <summary>
/// Object pools keyed by template. A spawned object comes back live at the world's root and the caller parents
/// it; a despawned one is switched off and parked under the pool manager until it is wanted again, so bursts,
/// floating points and circles are built once and reused.
/// </summary>
public sealed class GPoolManager : Node
{
    private readonly List<Node> m_Buffer = new();
    private readonly List<ObjectPool> m_Pools = new();

    public GPoolManager() : base("GPoolManager") { }

    public IReadOnlyList<ObjectPool> Pools => m_Pools;

    /// <summary>An instance of the template, live and without a parent; null (and an error) without a template.</summary>
    public T Spawn<T>(Template<T>? template) where T : Node
    {
        if (template == null)
        {
            LogError("Error Unable Spawn null Object");
            return null!;
        }
        var pool = Find(template);
        if (pool == null) m_Pools.Add(pool = new ObjectPool(template));
        var node = pool.objectPool.Count > 0 ? (T)pool.objectPool.Pop() : template.Instantiate();
        pool.spawned.Add(node);
        node.SetActive(true);
        node.SetParent(World!.Root, false);
        return node;
    }

    public void Despawn(Node? obj)
    {
        if (obj == null)
        {
            LogError("Error Unable Despawn null Object");
            return;
        }
        bool held = false;
        foreach (var pool in m_Pools)
        {
            if (!pool.spawned.Contains(obj)) continue;
            held = true;
            obj.SetActive(false);
            obj.SetParent(this, false);
            pool.spawned.Remove(obj);
            pool.objectPool.Push(obj);
        }
        if (!held) LogError("Unknown Despawn Object");
    }

    /// <summary>Gives back every instance of the template that is out.</summary>
    public void DespawnAll(Template? template)
    {
        if (template == null)
        {
            LogError("Error Unable Despawn null Object");
            return;
        }
        var pool = Find(template);
        if (pool == null)
        {
            LogError("Unknown Despawn Object");
            return;
        }
        GiveBack(pool);
    }

    public void DespawnEverything()
    {
        foreach (var pool in m_Pools) GiveBack(pool);
    }

    /// <summary>How many objects of the template wait in the pool.</summary>
    public int FreeCount(Template template) => Find(template)?.objectPool.Count ?? 0;

    private void GiveBack(ObjectPool pool)
    {
        m_Buffer.Clear();
        m_Buffer.AddRange(pool.spawned);
        foreach (var o in m_Buffer) Despawn(o);
        m_Buffer.Clear();
    }

    private ObjectPool? Find(Template template)
    {
        foreach (var p in m_Pools) if (p.template == template) return p;
        return null;
    }

    private void LogError(string message) => World?.Services.Log.Error(message);
}
