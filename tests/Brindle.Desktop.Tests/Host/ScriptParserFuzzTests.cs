using System.Globalization;
using Brindle.Desktop.Scripting;
using CsCheck;
using Xunit.Abstractions;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The script parser on generated text: script words, numbers, names, every kind of whitespace and line end, and
/// arbitrary characters. Whatever it is given it either reads the script or refuses it with a
/// <see cref="ScriptParseException"/>; nothing else may escape. The normal run samples a few thousand texts;
/// BRINDLE_FUZZ_ITERATIONS sets another count (a long run: BRINDLE_FUZZ_ITERATIONS=1000000).
/// </summary>
public class ScriptParserFuzzTests
{
    private readonly ITestOutputHelper _out;

    public ScriptParserFuzzTests(ITestOutputHelper output) { _out = output; }

    private static long Iterations =>
        long.TryParse(Environment.GetEnvironmentVariable("BRINDLE_FUZZ_ITERATIONS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : 20_000;

    private static readonly Gen<string> LineEnd = Gen.OneOf("\n", "\r\n", "\r");

    // A piece of a line: never a line end, so lines can be joined by any of them.
    private static readonly Gen<string> Piece = Gen.Frequency(
        (6, Gen.OneOf("wait", "click", "down", "move", "up", "key", "screenshot", "dump", "quit", "kill", "WAIT", "Click",
            "escape", "back", "f11", "minimise", "restore", "PlayButton", "#", "-", "+", ".", "e", ",")),
        (6, Gen.OneOf(" ", " ", "\t", "\u00A0", "\v", "\f", "\u0085", "\u2028", "\u3000")),
        (3, Gen.Int[-10, 3000].Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (2, Gen.Float.Select(f => f.ToString("R", CultureInfo.InvariantCulture))),
        (1, Gen.Double.Select(d => d.ToString("E", CultureInfo.InvariantCulture))),
        (1, Gen.Char.Select(c => c is '\r' or '\n' ? "x" : c.ToString())),
        (1, Gen.String.Select(s => s.Replace('\r', 'x').Replace('\n', 'x'))));

    private static readonly Gen<string> Line = Piece.Array[0, 8].Select(p => string.Concat(p));

    private static readonly Gen<string> Text = Gen.Frequency(
        (3, Gen.Frequency((8, Piece), (2, LineEnd)).Array[0, 40].Select(p => string.Concat(p))),
        (1, Gen.String));

    private static string Read(string text)
    {
        try { return string.Join("\n", ScriptParser.Parse(text).Select(c => $"{c.Line}: {c}")); }
        catch (ScriptParseException e) { return "refused: " + e.Message; }
    }

    [Fact]
    public void Any_text_is_read_or_refused_with_a_parse_error()
    {
        // Anything but a ScriptParseException escapes Read and fails the sample (shrunk to a small case).
        Check.Sample(Text, text => { Read(text); }, iter: Iterations, writeLine: _out.WriteLine);
    }

    [Fact]
    public void Lines_read_the_same_whichever_line_ends_join_them()
    {
        var lines = Gen.Select(Line.Array[1, 12], LineEnd.Array[11, 11]);
        Check.Sample(lines, (ls, ends) =>
        {
            var mixed = new System.Text.StringBuilder(ls[0]);
            for (int i = 1; i < ls.Length; i++)
            {
                // A lone CR, an empty line and an LF would read as one CRLF: that LF becomes a CRLF of its own.
                var end = ends[i - 1] == "\n" && mixed.Length > 0 && mixed[^1] == '\r' ? "\r\n" : ends[i - 1];
                mixed.Append(end).Append(ls[i]);
            }
            Assert.Equal(Read(string.Join("\n", ls)), Read(mixed.ToString()));
        }, iter: Iterations / 4, writeLine: _out.WriteLine);
    }
}
