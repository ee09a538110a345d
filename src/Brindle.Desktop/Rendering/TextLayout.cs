using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Desktop.Rendering;

/// <summary>
/// Where each character of a label goes, in the label's rectangle (canvas units, origin at the rectangle's
/// bottom left, y up). Lines break at newlines and, with word wrap, before the word that would pass the right
/// edge (a word longer than the whole width breaks between letters). A label keeps its layout between frames
/// and lays out again only when its text, size or settings change.
/// </summary>
public sealed class TextLayout
{
    private string? _text;
    private float _fontSize, _width, _height, _spacing;
    private bool _wrap;
    private TextAlign _align;
    private IGlyphMetrics? _metrics;

    private float[] _advance = new float[32];
    public float[] PenX { get; private set; } = new float[32];
    public int[] LineOf { get; private set; } = new int[32];
    private float[] _lineWidth = new float[4];
    private float[] _lineOffset = new float[4];

    public int Count { get; private set; }
    public int LineCount { get; private set; }
    public float Scale { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>Height of the first line's top above the rectangle's bottom.</summary>
    public float Top { get; private set; }

    public float LineWidth(int line) => _lineWidth[line];
    /// <summary>Where the line starts, from the rectangle's left edge (after alignment).</summary>
    public float LineOffset(int line) => _lineOffset[line];
    public float LineTop(int line) => Top - line * LineHeight;

    /// <summary>
    /// Whether a label laid out larger (the larger-text setting) still fits where it stands: no more lines than at
    /// its own size, no line wider than its box, and no taller than its box (a line's height has room above and
    /// below the letters, so a tenth over is still inside). A label that already overflows may keep doing so.
    /// </summary>
    public static bool LargerFits(TextLayout larger, TextLayout own, Vector2 box)
    {
        if (larger.LineCount > own.LineCount) return false;
        float ownWidest = 0, widest = 0;
        for (int i = 0; i < own.LineCount; i++) ownWidest = MathF.Max(ownWidest, own.LineWidth(i));
        for (int i = 0; i < larger.LineCount; i++) widest = MathF.Max(widest, larger.LineWidth(i));
        if (widest > MathF.Max(box.X, ownWidest) + 0.5f) return false;
        float room = MathF.Max(box.Y * 1.1f, own.LineCount * own.LineHeight);
        return larger.LineCount * larger.LineHeight <= room + 0.5f;
    }

    /// <summary>Lays out again when anything changed; true when it did.</summary>
    public bool Update(string text, float fontSize, Vector2 rectSize, bool wrap, float lineSpacing, TextAlign align, IGlyphMetrics metrics)
    {
        if (ReferenceEquals(text, _text) && fontSize == _fontSize && rectSize.X == _width && rectSize.Y == _height &&
            wrap == _wrap && lineSpacing == _spacing && align == _align && ReferenceEquals(metrics, _metrics))
            return false;
        _text = text; _fontSize = fontSize; _width = rectSize.X; _height = rectSize.Y; _wrap = wrap; _spacing = lineSpacing;
        _align = align; _metrics = metrics;
        Layout(text, fontSize, rectSize, wrap, lineSpacing, align, metrics);
        return true;
    }

    private void Layout(string text, float fontSize, Vector2 rect, bool wrap, float spacing, TextAlign align, IGlyphMetrics metrics)
    {
        int n = text.Length;
        Count = n;
        Ensure(ref _advance, n); var pen = PenX; Ensure(ref pen, n); PenX = pen; var lineOf = LineOf; Ensure(ref lineOf, n); LineOf = lineOf;
        Scale = metrics.BaseSize > 0 ? fontSize / metrics.BaseSize : 0f;
        LineHeight = fontSize * spacing;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (c == '\n' || c == '\r' || char.IsLowSurrogate(c)) { _advance[i] = 0; continue; }
            int cp = char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[i + 1]) : c;
            _advance[i] = metrics.Advance(cp) * Scale;
        }

        LineCount = 0;
        float width = MathF.Max(0, rect.X);
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        int k = 0;
        while (k < n)
        {
            char c = text[k];
            if (c == '\n')
            {
                PenX[k] = x; LineOf[k] = LineCount;
                EndLine(lineStart, k, text);
                lineStart = k + 1; x = 0; lastSpace = -1; k++;
                continue;
            }
            float a = _advance[k];
            if (wrap && x + a > width + 1e-3f && k > lineStart && c != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    EndLine(lineStart, lastSpace, text);
                    lineStart = lastSpace + 1;
                    x = 0;
                    for (int j = lineStart; j < k; j++) { PenX[j] = x; LineOf[j] = LineCount; x += _advance[j]; }
                    lastSpace = -1;
                    continue; // look at this letter again on the new line
                }
                EndLine(lineStart, k, text);
                lineStart = k; x = 0;
                continue;
            }
            PenX[k] = x; LineOf[k] = LineCount;
            x += a;
            if (c == ' ') lastSpace = k;
            k++;
        }
        EndLine(lineStart, n, text);

        float blockHeight = (LineCount - 1) * LineHeight + fontSize;
        Top = align switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => rect.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => blockHeight,
            _ => rect.Y * 0.5f + blockHeight * 0.5f,
        };
        for (int l = 0; l < LineCount; l++)
        {
            _lineOffset[l] = align switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => width - _lineWidth[l],
                _ => (width - _lineWidth[l]) * 0.5f,
            };
        }
    }

    // A line's width leaves out its trailing spaces, so centred and right-aligned lines line up on their letters.
    private void EndLine(int start, int end, string text)
    {
        int last = end - 1;
        while (last >= start && (text[last] == ' ' || text[last] == '\r' || text[last] == '\n')) last--;
        float w = last >= start ? PenX[last] + _advance[last] : 0f;
        Ensure(ref _lineWidth, LineCount + 1);
        Ensure(ref _lineOffset, LineCount + 1);
        _lineWidth[LineCount] = w;
        LineCount++;
    }

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length >= size) return;
        Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }
}
