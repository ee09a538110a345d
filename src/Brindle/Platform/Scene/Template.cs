namespace Brindle.Platform.Scene;

/// <summary>
/// A recipe for a node tree (what an editor would call a prefab): every <see cref="Instantiate"/> builds a fresh
/// copy. The template object itself is the identity object pools key their pools by.
/// </summary>
public abstract class Template
{
    protected Template(string name) { Name = name; }
    public string Name { get; }
    public abstract Node InstantiateNode();
    public override string ToString() => $"Template('{Name}')";
}

public sealed class Template<T> : Template where T : Node
{
    private readonly Func<T> _build;
    public Template(string name, Func<T> build) : base(name) { _build = build; }
    public T Instantiate() => _build();
    public override Node InstantiateNode() => _build();
}
