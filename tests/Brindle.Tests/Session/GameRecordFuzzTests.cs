using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brindle.Platform.Services;
using Brindle.Session;
using Brindle.Tests.Board;
using CsCheck;
using Xunit.Abstractions;

namespace Brindle.Tests.Session;

/// <summary>
/// Records as this game writes them, then damaged the way a disk or a flipped bit damages them (bits flipped,
/// cut short, members doubled or renamed into each other, escapes broken), and JSON made at random. The reader
/// must never let an exception out, whatever it is given; what it accepts must be usable and read back the same.
/// BRINDLE_FUZZ_ITERATIONS sets how many texts are tried (2,000 in the normal run).
/// </summary>
public class GameRecordFuzzTests
{
    private static readonly string[] Names =
        { "duration", "currentExp", "previewBlockHolderPieceData", "pieces", "continueCount", "nextPieceX", "nextPieceY", "score" };

    private static readonly string[] OddValues =
        { "1", "0", "-1", "7", "2.5", "1e400", "-0", "null", "true", "\"x\"", "[]", "{}", "[1,0,1]", "[[1,1,1,1,1,1]]", "\"\\ud800\"" };

    private readonly ITestOutputHelper _out;
    public GameRecordFuzzTests(ITestOutputHelper output) { _out = output; }

    private static long Iterations =>
        long.TryParse(Environment.GetEnvironmentVariable("BRINDLE_FUZZ_ITERATIONS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : 2_000;

    // ---- what the game writes ----

    private static readonly Gen<int[]> Mask = Gen.Int[0, 1].Array[6];

    private static readonly Gen<string> Written =
        Gen.Select(Mask.Array[6], Mask, Gen.Int[0, 3], Gen.Int[0, 5], Gen.Int[0, 50], Gen.Int[0, 1_000_000], Gen.Float[0f, 100_000f], Gen.Bool)
            .Select((circles, centre, x, y, continues, score, duration, endless) =>
            {
                var record = new JsonObject { ["duration"] = GameRecord.Number(duration), ["previewBlockHolderPieceData"] = GameRecord.Mask(centre) };
                var pieces = new JsonArray();
                foreach (var c in circles) pieces.Add(GameRecord.Mask(c));
                record["pieces"] = pieces;
                record["continueCount"] = GameRecord.Number(continues);
                record["nextPieceX"] = GameRecord.Number(x);
                record["nextPieceY"] = GameRecord.Number(y);
                if (endless) record["score"] = GameRecord.Number(score);
                return GameRecord.ToText(record);
            });

    // ---- damage ----

    private readonly record struct Damage(int Kind, int At, int Value);

    private static readonly Gen<Damage[]> Damages = Gen.Select(Gen.Int[0, 7], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue])
        .Select((k, at, v) => new Damage(k, at, v)).Array[1, 4];

    private static string Apply(string text, Damage d)
    {
        if (text.Length == 0) return OddValues[d.Value % OddValues.Length];
        int at = d.At % text.Length;
        var sb = new StringBuilder(text);
        switch (d.Kind)
        {
            case 0: // a flipped bit, anywhere in the character (surrogates included)
                sb[at] = (char)(sb[at] ^ (1 << (d.Value % 16)));
                break;
            case 1: // cut short
                sb.Length = at;
                break;
            case 2: // a member written twice, or one more member with an odd value
            {
                int open = text.IndexOf('{', StringComparison.Ordinal);
                if (open < 0) break;
                var name = Names[d.Value % Names.Length];
                sb.Insert(open + 1, $"\"{name}\":{OddValues[d.At % OddValues.Length]},");
                break;
            }
            case 3: // one member's name turned into another's
            {
                var from = Names[d.At % Names.Length];
                var to = Names[d.Value % Names.Length];
                int i = text.IndexOf($"\"{from}\"", StringComparison.Ordinal);
                if (i >= 0) { sb.Remove(i + 1, from.Length); sb.Insert(i + 1, to); }
                break;
            }
            case 4: // an escape inside a name or a text, often a lone surrogate
            {
                int quote = text.IndexOf('"', at);
                if (quote < 0) quote = text.IndexOf('"', StringComparison.Ordinal);
                if (quote < 0) break;
                int code = d.Value % 3 == 0 ? 0xD800 + d.Value % 0x800 : d.Value & 0xFFFF;
                sb.Insert(quote + 1, $"\\u{code:x4}");
                break;
            }
            case 5: // a few characters gone
                sb.Remove(at, Math.Min(sb.Length - at, 1 + d.Value % 8));
                break;
            case 6: // a stray character, any of them
                sb.Insert(at, (char)(d.Value & 0xFFFF));
                break;
            default: // a value swapped for an odd one
            {
                int colon = text.IndexOf(':', at);
                if (colon < 0) break;
                int end = colon + 1;
                while (end < text.Length && text[end] is not (',' or '}' or ']')) end++;
                sb.Remove(colon + 1, end - colon - 1);
                sb.Insert(colon + 1, OddValues[d.Value % OddValues.Length]);
                break;
            }
        }
        return sb.ToString();
    }

    private static readonly Gen<string> Damaged = Gen.Select(Written, Damages).Select((text, damages) =>
    {
        foreach (var d in damages) text = Apply(text, d);
        return text;
    });

    // ---- JSON at random, with this game's member names among others ----

    private static readonly Gen<string> Key = Gen.Frequency(
        (4, Gen.Int[0, Names.Length - 1].Select(i => Names[i])),
        (1, Gen.String[0, 6].Select(s => s.Replace("\\", "").Replace("\"", ""))),
        (1, Gen.Int[0xD800, 0xDFFF].Select(c => $"\\u{c:x4}")));

    private static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(v => v.ToString("R", CultureInfo.InvariantCulture)),
        Gen.Int[0, OddValues.Length - 1].Select(i => OddValues[i]),
        Gen.String[0, 8].Select(s => System.Text.Json.JsonSerializer.Serialize(s)));

    private static Gen<string> Json(int depth) => depth == 0 ? Scalar : Gen.Frequency(
        (2, Scalar),
        (2, Json(depth - 1).Array[0, 7].Select(items => "[" + string.Join(",", items) + "]")),
        (3, Gen.Select(Key, Json(depth - 1)).Array[0, 9].Select(members =>
            "{" + string.Join(",", members.Select(m => $"\"{m.Item1}\":{m.Item2}")) + "}")));

    private static readonly Gen<string> AnyText = Gen.Frequency((5, Damaged), (2, Json(3)), (1, Written));

    /// <summary>A log for many threads that only counts what it is told.</summary>
    private sealed class CountingLog : ILog
    {
        public int Warnings;
        public bool Enabled { get; set; } = true;
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) Interlocked.Increment(ref Warnings);
            Assert.True(message.Length < GameRecord.LoggedTextLength + 400, "the log got the whole of a long text");
        }
    }

    [Fact]
    public void The_reader_lets_no_exception_out_and_what_it_accepts_is_usable()
    {
        int accepted = 0, refused = 0;
        var log = new CountingLog();
        AnyText.Sample(text =>
        {
            if (!GameRecord.TryParse(text, log, out var record)) { Interlocked.Increment(ref refused); return; }
            Interlocked.Increment(ref accepted);
            Assert.NotNull(record);
            // Everything the game reads from an accepted record is in range, and it reads back the same.
            foreach (int v in GameRecord.ReadMask(record!["previewBlockHolderPieceData"])) Assert.InRange(v, 0, 1);
            for (int i = 0; i < 6; i++)
                foreach (int v in GameRecord.ReadMask(GameRecord.Element(record["pieces"], i))) Assert.InRange(v, 0, 1);
            Assert.InRange(GameRecord.ReadInt(record, "nextPieceX"), 0, 3);
            Assert.InRange(GameRecord.ReadInt(record, "nextPieceY"), 0, 5);
            Assert.True(GameRecord.ReadInt(record, "score") >= 0 && GameRecord.ReadInt(record, "continueCount") >= 0);
            var again = GameRecord.ToText(record);
            Assert.True(GameRecord.TryParse(again, log, out var reread));
            Assert.Equal(again, GameRecord.ToText(reread!));
        }, iter: Iterations, seed: Environment.GetEnvironmentVariable("BRINDLE_FUZZ_SEED"), print: t => t);

        _out.WriteLine($"{accepted + refused} texts: {accepted} accepted, {refused} refused ({log.Warnings} warnings), 0 exceptions escaped");
        Assert.Equal(Iterations, accepted + refused);
        Assert.Equal(refused, log.Warnings);
        Assert.True(refused > 0 && accepted > 0);
    }

    [Fact]
    public void A_record_the_game_wrote_reads_back_to_its_very_text()
    {
        Written.Sample(text =>
        {
            Assert.True(GameRecord.TryParse(text, new CountingLog(), out var record), text);
            Assert.Equal(text, GameRecord.ToText(record!));
        }, iter: Math.Max(500, Iterations / 10));
    }

    [Fact]
    public void Whatever_record_is_stored_an_Endless_start_begins_a_game_that_can_be_played()
    {
        var t = new GameTable();
        int restored = 0, fresh = 0;
        Damaged.Sample(text =>
        {
            t.Fakes.Preferences.SetString("gameDataEndless", text);
            t.Fakes.Log.Lines.Clear();
            t.Gm.PlayEndlessMode(0);
            // A record that stands at the end of a game is restored as it ended, on its way to the continue offer.
            var state = t.Gm.State;
            Assert.True(state == Brindle.Session.State.Playing || state == Brindle.Session.State.End && t.Board.CheckEnd(), $"{state}: {text}");
            Assert.False(t.Board.IsDoingAnimMatch);
            Assert.DoesNotContain(t.Fakes.Log.Errors, e => e != "GAME"); // (the game screen is already up)
            if (t.Fakes.Log.Warnings.Any(w => w.StartsWith("Saved game"))) fresh++; else restored++;
        }, iter: Math.Max(200, Iterations / 50), threads: 1, print: s => s);
        _out.WriteLine($"Endless starts: {restored} restored, {fresh} fresh after a refused record");
        Assert.True(restored > 0 && fresh > 0);
    }
}
