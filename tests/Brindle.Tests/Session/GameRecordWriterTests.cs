/*
 * Checks GameRecordWriter against a reference text that AsTree and BlankAsTree build from JSON
 * nodes, then checks what it allocates and when it reports a position as unchanged. The writer
 * carries state from call to call: Full leaves its text and position behind, SamePosition compares
 * with them without changing them, and Blank makes it forget the position. The order of calls on
 * one writer therefore matters, and tests that need a clean start create their own.
 */
using System.Text.Json.Nodes;
using Brindle.Core;
using Brindle.Session;
using Brindle.Tests.Fakes;
using CsCheck;

namespace Brindle.Tests.Session;

/// <summary>
/// The saved game's writer must give, byte for byte, the text the record has always had: the record built as a
/// tree of JSON nodes and turned into text, member by member in the same order. Both are compared here over
/// chosen records and records made at random, and with one writer reused across records of every length, as the
/// game reuses it.
/// </summary>
public class GameRecordWriterTests
{
    /// <summary>
    /// These arrays are shared by reference between the cases, so a test must not write to them.
    /// Some is not symmetrical: written backwards, 101100 would become 001101 and fail the
    /// comparison.
    /// </summary>
    private static readonly int[] Empty = new int[6];
    private static readonly int[] Some = { 1, 0, 1, 1, 0, 0 };
    private static readonly int[] Full = { 1, 1, 1, 1, 1, 1 };

    /// <summary>The record as a tree, as the game built it before the writer: the reference text.</summary>
    private static string AsTree(float duration, int[] centre, IReadOnlyList<int[]>? circles, int continueCount, Vector2Int next, int? score)
    {
        // Members come out in the order they are added, so moving one of these statements changes
        // the reference text.
        var record = new JsonObject { ["duration"] = GameRecord.Number(duration), ["previewBlockHolderPieceData"] = GameRecord.Mask(centre) };
        var pieces = new JsonArray();
        // Null circles stand for a board of empty ones, which still writes a mask for each circle.
        for (int i = 0; i < GameRecord.Circles; i++) pieces.Add(circles == null ? GameRecord.EmptyMask() : GameRecord.Mask(circles[i]));
        record["pieces"] = pieces;
        record["continueCount"] = GameRecord.Number(continueCount);
        record["nextPieceX"] = GameRecord.Number(next.x);
        record["nextPieceY"] = GameRecord.Number(next.y);
        // A Normal game passes null, and the member is then left out altogether, not written as
        // null or 0.
        if (score is int s) record["score"] = GameRecord.Number(s);
        return GameRecord.ToText(record);
    }

    /// <summary>
    /// The blank record has a shape of its own: it carries currentExp, and has no continueCount,
    /// next piece or score.
    /// </summary>
    private static string BlankAsTree(float duration)
    {
        var record = new JsonObject
        {
            ["duration"] = GameRecord.Number(duration), ["currentExp"] = GameRecord.Number(0),
            ["previewBlockHolderPieceData"] = GameRecord.EmptyMask(),
        };
        var blank = new JsonArray();
        for (int i = 0; i < GameRecord.Circles; i++) blank.Add(GameRecord.EmptyMask());
        record["pieces"] = blank;
        return GameRecord.ToText(record);
    }

    /// <summary>
    /// The four numbers that end a row are continueCount, nextPieceX, nextPieceY and score. The
    /// rows go to the edges of the format: 3.1e9 is above the largest int (2,147,483,647), so play
    /// time cannot pass through one, and the odd masks hold from none to eight entries where six
    /// are usual.
    /// </summary>
    public static TheoryData<string, float, int[], int[][]?, int, int, int, int?> Records() => new()
    {
        { "fresh Endless", 0f, Some, new[] { Empty, Empty, Empty, Empty, Empty, Empty }, 0, 2, 3, 0 },
        { "play time held as a float", 83.53f, Some, new[] { Some, Full, Empty, Some, Full, Empty }, 1, 3, 5, 96 },
        { "tiny play time, exponent form", 0.00001f, Full, new[] { Full, Full, Full, Full, Full, Some }, 0, 0, 0, 12 },
        { "long play time", 123456.789f, Empty, new[] { Some, Some, Some, Some, Some, Some }, 7, 1, 1, 1_000_000 },
        { "a lifetime of play, largest counts", 3.1e9f, Some, new[] { Empty, Full, Empty, Full, Empty, Full }, int.MaxValue, 3, 5, int.MaxValue },
        { "Normal, no score", 5.5f, Some, new[] { Full, Empty, Some, Empty, Full, Empty }, 2, 1, 4, null },
        { "every circle stored empty", 61.25f, Full, null, 3, 2, 2, 400 },
        { "short and long masks", 1f / 3f, new[] { 1, 1 }, new[] { new[] { 1 }, Array.Empty<int>(), Some, new[] { 1, 0, 1, 0, 1, 0, 1, 1 }, Full, Empty }, 0, 0, 0, 5 },
        { "negative zero", -0f, Some, new[] { Empty, Empty, Empty, Empty, Empty, Empty }, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_written_as_the_tree_of_nodes_wrote_it(string what, float duration, int[] centre, int[][]? circles,
        int continueCount, int nextX, int nextY, int? score)
    {
        var next = new Vector2Int(nextX, nextY);
        var text = new GameRecordWriter().Full(duration, centre, circles, continueCount, next, score);
        // Compared inside Assert.True so that a failure names the case; Assert.Equal would show
        // the texts but not which row they came from.
        Assert.True(AsTree(duration, centre, circles, continueCount, next, score) == text, what);
        Assert.True(GameRecord.TryParse(text, new RecordingLog(), out _), what); // and the game reads it back
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(83.53f)]
    [InlineData(0.00001f)]
    public void The_blank_record_of_an_ended_Normal_game_is_written_as_before(float duration)
    {
        Assert.Equal(BlankAsTree(duration), new GameRecordWriter().Blank(duration));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_play_time_that_is_not_finite_is_written_as_0_and_logged_as_before(float duration)
    {
        // The reference is built by hand here because AsTree gives ToText no log, and the warning
        // is part of what has to match.
        var oldLog = new RecordingLog();
        var record = new JsonObject { ["duration"] = GameRecord.Number(duration), ["previewBlockHolderPieceData"] = GameRecord.Mask(Some) };
        var pieces = new JsonArray();
        for (int i = 0; i < GameRecord.Circles; i++) pieces.Add(GameRecord.Mask(Some));
        record["pieces"] = pieces;
        record["continueCount"] = GameRecord.Number(0);
        record["nextPieceX"] = GameRecord.Number(1);
        record["nextPieceY"] = GameRecord.Number(2);
        var log = new RecordingLog();
        var text = new GameRecordWriter(log).Full(duration, Some, new[] { Some, Some, Some, Some, Some, Some }, 0, new Vector2Int(1, 2), null);
        Assert.Equal(GameRecord.ToText(record, oldLog), text);
        Assert.StartsWith("{\"duration\":0,", text);
        Assert.Equal(oldLog.Warnings, log.Warnings);
        // Two empty logs would also be equal, so this makes sure that the warning was given, and
        // given once.
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Writing_a_record_allocates_its_text_and_nothing_else_and_the_same_record_again_nothing()
    {
        var writer = new GameRecordWriter();
        var circles = new[] { Some, Full, Empty, Some, Full, Empty };
        writer.Full(1f, Some, circles, 0, new Vector2Int(1, 2), 5); // the first call compiles the writer
        writer.Blank(1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // These values differ from those of the first call, so the writer has to make a new text
        // and cannot hand back the one it holds.
        var text = writer.Full(83.53f, Some, circles, 1, new Vector2Int(3, 5), 96);
        long one = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        var again = writer.Full(83.53f, Some, circles, 1, new Vector2Int(3, 5), 96);
        long same = GC.GetAllocatedBytesForCurrentThread() - before;

        // A .NET string takes two bytes a character, so a text of 200 characters may cost 400 to
        // 432 bytes; a second copy or a temporary array of any size would go over.
        Assert.InRange(one, 2L * text.Length, 2L * text.Length + 32); // a string of that length, its header and padding
        Assert.Equal(0, same);
        // The same string object comes back, which is how the repeated call can cost nothing.
        Assert.Same(text, again);
    }

    /// <summary>
    /// The first row repeats the position that the test writes beforehand, and each other row
    /// changes one argument of it, so a failing row points at the part that the comparison misses.
    /// </summary>
    public static TheoryData<string, int[], int[][]?, int, int, int?, bool> Positions() => new()
    {
        { "the same position, later", Some, new[] { Some, Full, Empty, Some, Full, Empty }, 1, 3, 96, true },
        { "another centre piece", Full, new[] { Some, Full, Empty, Some, Full, Empty }, 1, 3, 96, false },
        { "one slot more in a circle", Some, new[] { Some, Full, Some, Some, Full, Empty }, 1, 3, 96, false },
        { "every circle empty", Some, null, 1, 3, 96, false },
        { "a continue more", Some, new[] { Some, Full, Empty, Some, Full, Empty }, 2, 3, 96, false },
        { "another next piece", Some, new[] { Some, Full, Empty, Some, Full, Empty }, 1, 4, 96, false },
        { "a point more", Some, new[] { Some, Full, Empty, Some, Full, Empty }, 1, 3, 97, false },
        { "no score (Normal)", Some, new[] { Some, Full, Empty, Some, Full, Empty }, 1, 3, null, false },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Only_the_position_itself_counts_as_moved_never_the_play_time(string what, int[] centre, int[][]? circles,
        int continues, int nextX, int? score, bool same)
    {
        var writer = new GameRecordWriter();
        var circlesBefore = new[] { Some, Full, Empty, Some, Full, Empty };
        // A new writer has no position to compare with, so the answer must be false, and the first
        // save is not skipped.
        Assert.False(writer.SamePosition(12f, Some, circlesBefore, 1, new Vector2Int(3, 5), 96), "nothing written yet");
        var text = writer.Full(12f, Some, circlesBefore, 1, new Vector2Int(3, 5), 96);

        // The play time goes from 12 to 1234.5 in every row, so the row that expects true also
        // proves that time is ignored.
        Assert.True(same == writer.SamePosition(1234.5f, centre, circles, continues, new Vector2Int(nextX, 5), score), what);
        Assert.Same(text, writer.LastText); // asking writes nothing and forgets nothing
        // After a blank record the stored text no longer holds the position, so even the one
        // written just before must count as moved.
        writer.Blank(12f);
        Assert.False(writer.SamePosition(12f, Some, circlesBefore, 1, new Vector2Int(3, 5), 96), "after a blank record");
    }

    private static readonly Gen<int[]> Mask = Gen.Int[0, 1].Array[6];

    [Fact]
    public void One_writer_reused_over_random_records_writes_each_as_the_tree_did()
    {
        // One writer for the whole run, as the game keeps it: a record after a longer or a shorter one, the same
        // record twice, a blank one in between.
        var writer = new GameRecordWriter();
        // The last number picks the call: 0 writes a blank record, 1 a Normal one without a score,
        // and 2 to 4 an Endless one with that number as its continue count. The samples run on one
        // thread because they share the writer and its state.
        Gen.Select(Mask.Array[6], Mask, Gen.Int[0, 3], Gen.Int[0, 5], Gen.Int[0, 1_000_000], Gen.Float[0f, 100_000f], Gen.Int[0, 4])
            .Sample((circles, centre, x, y, score, duration, kind) =>
            {
                var next = new Vector2Int(x, y);
                switch (kind)
                {
                    case 0:
                        Assert.Equal(BlankAsTree(duration), writer.Blank(duration));
                        break;
                    case 1:
                        // The continue count is taken from the score to vary it from 0 to 4: a
                        // score of 1,234 gives 4.
                        Assert.Equal(AsTree(duration, centre, circles, score % 5, next, null), writer.Full(duration, centre, circles, score % 5, next, null));
                        break;
                    default:
                        var expected = AsTree(duration, centre, circles, kind, next, score);
                        Assert.Equal(expected, writer.Full(duration, centre, circles, kind, next, score));
                        // The second call takes the path for an unchanged record, and must give
                        // the same text as the first.
                        Assert.Equal(expected, writer.Full(duration, centre, circles, kind, next, score));
                        break;
                }
            }, iter: 3_000, threads: 1);
    }
}
