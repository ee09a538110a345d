using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brindle.Core;
using Brindle.Platform.Services;

namespace Brindle.Session;

/// <summary>
/// Writes the saved game's text straight from the game's numbers, into one buffer kept for the whole run, so
/// storing the game after every move builds no tree of JSON nodes. The text is exactly what
/// <see cref="GameRecord.ToText"/> gives for the same record: the members in the record's order, integers as
/// plain decimals and the play time in the general format with 15 significant digits. The only thing it
/// allocates is the text itself, and not even that when the record is the one it wrote last (a pause straight
/// after a move stores the same position again).
/// </summary>
public sealed class GameRecordWriter
{
    private static readonly JsonEncodedText Duration = JsonEncodedText.Encode("duration");
    private static readonly JsonEncodedText CurrentExp = JsonEncodedText.Encode("currentExp");
    private static readonly JsonEncodedText Centre = JsonEncodedText.Encode("previewBlockHolderPieceData");
    private static readonly JsonEncodedText Pieces = JsonEncodedText.Encode("pieces");
    private static readonly JsonEncodedText ContinueCount = JsonEncodedText.Encode("continueCount");
    private static readonly JsonEncodedText NextPieceX = JsonEncodedText.Encode("nextPieceX");
    private static readonly JsonEncodedText NextPieceY = JsonEncodedText.Encode("nextPieceY");
    private static readonly JsonEncodedText Score = JsonEncodedText.Encode("score");

    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _json;
    private readonly ILog? _log;
    private byte[] _lastBytes = new byte[512];
    private int _lastLength = -1;
    /// <summary>Where the last text's position begins: everything after its play time.</summary>
    private int _lastBody;
    /// <summary>Where the position begins in the text being written.</summary>
    private int _body;
    private string _lastText = "";

    /// <summary>The text written last (the same instance each time it is returned again).</summary>
    public string LastText => _lastText;

    public GameRecordWriter(ILog? log = null)
    {
        _log = log;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = false, SkipValidation = true });
    }

    /// <summary>
    /// A whole position. With no circles every circle is stored empty; a mask shorter than six slots is padded
    /// with zeros. The score is written only when given (Endless).
    /// </summary>
    public string Full<TCircles>(float duration, int[] centre, TCircles circles, int continueCount, Vector2Int next, int? score)
        where TCircles : IReadOnlyList<int[]>?
    {
        WriteFull(duration, centre, circles, continueCount, next, score);
        return End();
    }

    /// <summary>
    /// Whether this position is the one written last, apart from the play time: the position itself has not
    /// moved since. Makes no text.
    /// </summary>
    public bool SamePosition<TCircles>(float duration, int[] centre, TCircles circles, int continueCount, Vector2Int next, int? score)
        where TCircles : IReadOnlyList<int[]>?
    {
        WriteFull(duration, centre, circles, continueCount, next, score);
        _json.WriteEndObject();
        _json.Flush();
        if (_lastLength < 0) return false;
        var body = _buffer.WrittenSpan[_body..];
        return body.SequenceEqual(_lastBytes.AsSpan(_lastBody, _lastLength - _lastBody));
    }

    private void WriteFull<TCircles>(float duration, int[] centre, TCircles circles, int continueCount, Vector2Int next, int? score)
        where TCircles : IReadOnlyList<int[]>?
    {
        Begin(duration);
        _json.WritePropertyName(Centre);
        WriteMask(centre);
        _json.WritePropertyName(Pieces);
        _json.WriteStartArray();
        for (int i = 0; i < GameRecord.Circles; i++) WriteMask(circles is null ? null : circles[i]);
        _json.WriteEndArray();
        _json.WriteNumber(ContinueCount, continueCount);
        _json.WriteNumber(NextPieceX, next.x);
        _json.WriteNumber(NextPieceY, next.y);
        if (score is int s) _json.WriteNumber(Score, s);
    }

    /// <summary>The blank Normal record of a game that stands at its end: the play time and an empty board.</summary>
    public string Blank(float duration)
    {
        Begin(duration);
        _json.WriteNumber(CurrentExp, 0);
        _json.WritePropertyName(Centre);
        WriteMask(null);
        _json.WritePropertyName(Pieces);
        _json.WriteStartArray();
        for (int i = 0; i < GameRecord.Circles; i++) WriteMask(null);
        _json.WriteEndArray();
        return End();
    }

    private void Begin(float duration)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WritePropertyName(Duration);
        double d = duration;
        if (!double.IsFinite(d))
        {
            _log?.Warning($"Saved game: a number that is not finite ({d}) is written as 0");
            d = 0;
        }
        // The general format with 15 digits, as the record has always been written: never the shortest round trip.
        Span<byte> digits = stackalloc byte[32];
        d.TryFormat(digits, out int n, "G15", CultureInfo.InvariantCulture);
        _json.WriteRawValue(digits[..n], skipInputValidation: true);
        _json.Flush();
        _body = _buffer.WrittenCount;
    }

    private void WriteMask(int[]? mask)
    {
        _json.WriteStartArray();
        for (int i = 0; i < GameRecord.Slots; i++) _json.WriteNumberValue(mask != null && i < mask.Length ? mask[i] : 0);
        _json.WriteEndArray();
    }

    private string End()
    {
        _json.WriteEndObject();
        _json.Flush();
        var bytes = _buffer.WrittenSpan;
        if (bytes.Length == _lastLength && bytes.SequenceEqual(_lastBytes.AsSpan(0, _lastLength))) return _lastText;
        if (_lastBytes.Length < bytes.Length) _lastBytes = new byte[bytes.Length * 2];
        bytes.CopyTo(_lastBytes);
        _lastLength = bytes.Length;
        _lastBody = _body;
        _lastText = Encoding.UTF8.GetString(bytes);
        return _lastText;
    }
}
