using Brindle.Platform.Services;

namespace Brindle.Tests.Scene;

/// <summary>The measure headless hosts use: ten letters to a line of 50 units at font size 10, lines 10 apart.</summary>
public class TextMeasureTests
{
    [Theory]
    [InlineData("", 10f)]
    [InlineData("short", 10f)]
    [InlineData("ten letter", 10f)]                 // exactly a line
    [InlineData("eleven lett", 20f)]                // a word moves to the next line
    [InlineData("one two three four", 20f)]         // "one two" / "three four"
    [InlineData("a\nb\n\nc", 40f)]                  // newlines, an empty line counts
    [InlineData("abcdefghijklmnopqrstuvwxy", 30f)]  // a word longer than a line breaks between letters
    [InlineData("ab abcdefghijklmnopqrstuvwxy", 40f)]
    public void Lines_break_at_newlines_and_between_words(string text, float height)
    {
        Assert.Equal(height, EstimatedTextMeasure.Instance.Height(text, 10f, 50f));
    }

    [Fact]
    public void Line_spacing_separates_the_lines_but_not_the_last_one_from_the_bottom()
    {
        Assert.Equal(10f + 2 * 15f, EstimatedTextMeasure.Instance.Height("a\nb\nc", 10f, 50f, 1.5f));
    }
}
