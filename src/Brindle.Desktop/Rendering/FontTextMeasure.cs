using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Rendering;

/// <summary>Measures texts with the renderer's own font and line breaking, so a measured text fits its drawing exactly.</summary>
public sealed class FontTextMeasure : ITextMeasure
{
    private IGlyphMetrics _metrics;
    private readonly TextLayout _layout = new();

    public FontTextMeasure(IGlyphMetrics metrics) { _metrics = metrics; }

    /// <summary>
    /// Measures with another font from now on: the one the renderer ended up with, when it is not the font the
    /// texts were first measured with (its atlas was refused and another font drawn instead).
    /// </summary>
    public void Use(IGlyphMetrics metrics) => _metrics = metrics;

    public float Height(string plainText, float fontSize, float width, float lineSpacing = 1f)
    {
        if (fontSize <= 0) return 0f;
        _layout.Update(plainText, fontSize, new Vector2(width, 0f), wrap: true, lineSpacing, TextAlign.UpperLeft, _metrics);
        return (_layout.LineCount - 1) * _layout.LineHeight + fontSize;
    }
}
