using Brindle.Desktop.Rendering;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// Texts are measured from a font's glyph table before its atlas is on the GPU, and drawn with the atlas's,
/// which is the same table: a codepoint's glyph is its own, the first one when a font lists it twice, and the
/// question mark's when the font lacks it.
/// </summary>
public class GlyphTableTests
{
    private static readonly int[] Codepoints = { 'A', '?', 'B', 'B', ' ' };
    private static readonly Glyph[] Glyphs =
    {
        new(0, 0, 10, 20, 0, 0, Advance: 11), new(10, 0, 8, 20, 0, 0, Advance: 9),
        new(20, 0, 10, 20, 0, 0, Advance: 12), new(30, 0, 10, 20, 0, 0, Advance: 99), new(40, 0, 0, 0, 0, 0, Advance: 5),
    };

    [Theory]
    [InlineData('A', 11f, true)]
    [InlineData('B', 12f, true)]       // the first of two
    [InlineData(0x4E2D, 9f, false)]    // not in the font: drawn and measured as '?'
    [InlineData(' ', 5f, true)]
    public void A_codepoint_has_its_own_glyph_or_the_question_marks(int codepoint, float advance, bool has)
    {
        var table = new GlyphTable(96, Glyphs, Codepoints);
        Assert.Equal(advance, table.Advance(codepoint));
        Assert.Equal(has, table.Has(codepoint));
        Assert.Equal(advance, table.Get(codepoint).Advance);
    }

    [Theory]
    [InlineData("AB", 1)]
    [InlineData("AB AB AB", 2)]        // 23 + 5 + 23 = 51 fits one line of 60 at this size, the third word does not
    [InlineData("A\nB", 2)]
    public void Wrapped_heights_measured_from_the_table_follow_its_advances(string text, int lines)
    {
        var measure = new FontTextMeasure(new GlyphTable(96, Glyphs, Codepoints));
        Assert.Equal((lines - 1) * 96f + 96f, measure.Height(text, 96, 60), 3);
    }
}
