namespace Brindle.Desktop.Rendering;

/// <summary>
/// A font's glyphs by codepoint, '?' standing in for any the font lacks. It needs no window, so texts can be laid
/// out from a font's prepared glyphs before its atlas is on the GPU, with the same advances the atlas draws with.
/// </summary>
public sealed class GlyphTable : IGlyphMetrics
{
    private readonly Glyph[] _glyphs;
    private readonly Dictionary<int, int> _index;
    private readonly int _fallback;

    public GlyphTable(float baseSize, Glyph[] glyphs, int[] codepoints)
    {
        BaseSize = baseSize;
        _glyphs = glyphs;
        _index = new Dictionary<int, int>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++) _index.TryAdd(codepoints[i], i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>The metrics of a font prepared without the window (its atlas will have the same).</summary>
    public static GlyphTable Of(PreparedFont font) => new(FontAtlas.LoadSize, font.Glyphs, font.Codepoints);

    public float BaseSize { get; }

    public ref readonly Glyph Get(int codepoint) =>
        ref _glyphs[_index.TryGetValue(codepoint, out var i) ? i : _fallback];

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    public float Advance(int codepoint) => Get(codepoint).Advance;
}
