namespace Brindle.Core;

/// <summary>
/// A two-component integer vector. As a slice code, <c>x</c> is the number of slots (1 to 3) and <c>y</c> the
/// start slot (0 to 5) of a run that wraps past slot 5.
/// </summary>
public readonly record struct Vector2Int(int x, int y)
{
    public override string ToString() => $"({x}, {y})";
}
