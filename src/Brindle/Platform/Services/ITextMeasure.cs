namespace Brindle.Platform.Services;

/// <summary>
/// How tall a text stands once its lines are broken to a width, as the host's font lays it out: what a scroll
/// view needs to know how far a long text reaches. Called on the game's thread.
/// </summary>
public interface ITextMeasure
{
    /// <summary>
    /// From the top of the first line to the bottom of the last, in canvas units: lines break at newlines and
    /// before a word that would pass the width, each line <paramref name="fontSize"/> × <paramref name="lineSpacing"/>
    /// below the one before.
    /// </summary>
    float Height(string plainText, float fontSize, float width, float lineSpacing = 1f);
}

/// <summary>
/// A measure without a font (hosts without a window): every character is taken as wide as an average letter,
/// so the height is close to, not exactly, what a font would give.
/// </summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    /// <summary>An average letter's advance as a share of the font size.</summary>
    public const float AverageAdvance = 0.5f;

    public static readonly EstimatedTextMeasure Instance = new();

    public float Height(string plainText, float fontSize, float width, float lineSpacing = 1f)
    {
        if (fontSize <= 0) return 0f;
        int perLine = Math.Max(1, (int)(width / (fontSize * AverageAdvance)));
        int lines = 0;
        foreach (var paragraph in plainText.Split('\n'))
        {
            // Greedy breaking at spaces; a word longer than a line breaks between letters.
            int used = 0;
            lines++;
            foreach (var word in paragraph.Split(' '))
            {
                int len = word.Length;
                int need = used == 0 ? len : used + 1 + len;
                if (need <= perLine) { used = need; continue; }
                if (used > 0) { lines++; used = 0; }
                while (len > perLine) { lines++; len -= perLine; }
                used = len;
            }
        }
        return (lines - 1) * fontSize * lineSpacing + fontSize;
    }
}
