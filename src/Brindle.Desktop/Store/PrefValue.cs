namespace Brindle.Desktop.Store;

/// <summary>One stored preference as the game sees it: a 32-bit whole number or a text.</summary>
internal readonly struct PrefValue : IEquatable<PrefValue>
{
    public readonly bool IsText;
    public readonly int Int;
    public readonly string? Text;
    private PrefValue(bool isText, int i, string? t) { IsText = isText; Int = i; Text = t; }
    public static PrefValue OfInt(int v) => new(false, v, null);
    public static PrefValue OfText(string v) => new(true, 0, v);
    /// <summary>The value as it is bound to and read from SQLite: a long or a string.</summary>
    public object Boxed => IsText ? Text! : (long)Int;
    public bool Equals(PrefValue o) => IsText == o.IsText && Int == o.Int && string.Equals(Text, o.Text, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is PrefValue e && Equals(e);
    public override int GetHashCode() => HashCode.Combine(IsText, Int, Text);
}
