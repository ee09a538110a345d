/*
 * Replays whole games from a fixed seed and compares them with recorded lines, so a change in
 * piece order, fitting, clearing, scoring or the continue shows up at the first move that differs.
 * Play drives a GameTable with a fixed rule for choosing circles, DumpLine turns the game's JSON
 * dump into one compact line after each settled move, and the theory checks those lines against
 * the table for the seed. The choice of circle depends on the move number and the board alone, so
 * the seed determines the whole record.
 */
using System.Text;
using System.Text.Json;
using Brindle.Session;

namespace Brindle.Tests.Board;

/// <summary>
/// A seeded game of forty taps played through the real scene, read back through the game's dump after every
/// move: the circles, the centre piece, the next piece and the score must be what this seed has always played.
/// The player takes the first circle, from a start that turns by one each move, that the centre piece fits; when
/// the game ends it takes the continue on offer, so the game over and the continue are part of the record.
/// </summary>
public class SeededGameTests
{
    /// <summary>
    /// Each table holds exactly this many lines. The comparison indexes them up to this count, so
    /// the constant and both tables have to change together.
    /// </summary>
    public const int Moves = 40;

    /// <summary>Plays the game and returns one line per move: circles, centre, next and score as the dump has them.</summary>
    internal static List<string> Play(int seed)
    {
        var t = new GameTable(seed: seed);
        var lines = new List<string>();
        for (int move = 0; move < Moves; move++)
        {
            // The end is noticed at the start of the following move, so a continue gets no line of
            // its own. In seed 57 the line for move 32 ends with centre 000010 and index 4 taken
            // in all six circles; the line for move 33 already shows the emptied board with that
            // piece in circle 3.
            if (t.Gm.State == State.End)
            {
                Assert.True(t.Host.RunUntil(() => t.Stack.TopPopupName() == "CONTINUE", 5), "no continue offer after the game ended");
                t.Host.Advance(0.6);
                // The free continue is preferred when its button is live, otherwise the Heart
                // button is pressed. Changing this preference could change the recorded games.
                string button = t.World.FindTopmostLive("Free") != null ? "Free" : "Heart";
                Assert.True(t.Host.Click(button), "no continue button to press");
                // Waiting for the Playing state alone is not enough: the circles are read right
                // after this, so the match animation must be over too.
                Assert.True(t.Host.RunUntil(() => t.Gm.State == State.Playing && !t.Board.IsDoingAnimMatch, 5), "the continue did not resume play");
            }
            int target = -1;
            for (int k = 0; k < 6 && target < 0; k++)
            {
                // The search starts at the move number modulo 6 and wraps round. In seed 7, move 9
                // starts at circle 3, where 100001 clashes with the piece 100000 at index 0, so
                // circle 4 is tried next and 001000 becomes 101000.
                int i = (move + k) % 6;
                if (Brindle.Core.ExtensionMethods.CanAdd(t.Centre.piece.pieceData, t.Board.PieceHolders[i].piece.pieceData)) target = i;
            }
            // A game still in play must have at least one circle that takes the centre piece.
            // Without this check a missed game over would pass -1 on as the circle to tap.
            Assert.True(target >= 0, $"move {move}: nothing fits, yet the game goes on");
            t.PlaceInto(target);
            // The dump must be read only after the animations finish, or the line could catch a
            // piece in flight or a circle half cleared.
            t.Settle();
            lines.Add(target + " " + DumpLine(t.Gm));
        }
        return lines;
    }

    /// <summary>
    /// Reads the state through the dump instead of the board objects, so the dump's property names
    /// and layout are covered by the record as well.
    /// </summary>
    private static string DumpLine(GameManager gm)
    {
        var buffer = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before the stream is read;
        // otherwise the JSON would be cut short. WriteDump writes properties only, hence the
        // object opened and closed around it.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            gm.WriteDump(json);
            json.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        var root = doc.RootElement;
        var line = new StringBuilder();
        foreach (var circle in root.GetProperty("circles").EnumerateArray()) line.Append(Bits(circle)).Append(' ');
        line.Append(Bits(root.GetProperty("centre"))).Append(' ');
        var next = root.GetProperty("next");
        // Count comes first, then the start index, and the slices wrap past index 5: 2,5 turns up
        // as the centre piece 100001 one move later.
        line.Append(next[0].GetInt32()).Append(',').Append(next[1].GetInt32()).Append(' ');
        line.Append(root.GetProperty("score").GetInt32());
        return line.ToString();
    }

    private static string Bits(JsonElement mask) => string.Concat(mask.EnumerateArray().Select(v => v.GetInt32()));

    // Circle tapped, the six circles, the centre piece, the next piece (count,start) and the score after each move.
    private static readonly string[] Seed7 =
    {
        "0 000111 000000 000000 000000 000000 000000 000010 1,5 0",
        "1 000111 000010 000000 000000 000000 000000 000001 2,5 0",
        "2 000111 000010 000001 000000 000000 000000 100001 1,2 0",
        "3 000111 000010 000001 100001 000000 000000 001000 2,0 0",
        "4 000111 000010 000001 100001 001000 000000 110000 1,1 0",
        "5 000111 000010 000001 100001 001000 110000 010000 1,5 0",
        "0 010111 000010 000001 100001 001000 110000 000001 1,4 0",
        "1 010111 000011 000001 100001 001000 110000 000010 1,0 0",
        "2 010111 000011 000011 100001 001000 110000 100000 1,5 0",
        "4 010111 000011 000011 100001 101000 110000 000001 1,2 0",
        "4 010111 000011 000011 100001 101001 110000 001000 3,3 0",
        "5 010111 000011 000011 100001 101001 111000 000111 2,2 0",
        "5 000000 000011 000011 100001 000000 000000 001100 1,3 13",
        "1 000000 001111 000011 100001 000000 000000 000100 2,1 13",
        "2 000000 001111 000111 100001 000000 000000 011000 1,0 13",
        "3 000000 001111 000111 111001 000000 000000 100000 2,0 13",
        "4 000000 001111 000111 111001 100000 000000 110000 1,4 13",
        "5 000000 001111 000111 111001 100000 110000 000010 2,0 13",
        "0 000010 001111 000111 111001 100000 110000 110000 1,2 13",
        "1 000000 000000 000000 111001 100000 110000 001000 1,4 23",
        "2 000000 000000 001000 111001 100000 110000 000010 1,1 23",
        "3 000000 000000 001000 111011 100000 110000 010000 1,2 23",
        "4 000000 000000 001000 111011 110000 110000 001000 3,2 23",
        "5 000000 000000 001000 111011 110000 111000 001110 1,3 23",
        "0 001110 000000 001000 111011 110000 111000 000100 1,0 23",
        "1 001110 000100 001000 111011 110000 111000 100000 1,3 23",
        "2 001110 000100 101000 111011 110000 111000 000100 1,1 23",
        "3 001110 000100 000000 000000 000000 111000 010000 1,5 33",
        "4 001110 000100 000000 000000 010000 111000 000001 1,1 33",
        "5 001110 000100 000000 000000 010000 111001 010000 1,4 33",
        "0 011110 000100 000000 000000 010000 111001 000010 1,3 33",
        "1 011110 000110 000000 000000 010000 111001 000100 1,1 33",
        "2 011110 000110 000100 000000 010000 111001 010000 2,1 33",
        "3 011110 000110 000100 010000 010000 111001 011000 1,5 33",
        "1 011110 011110 000100 010000 010000 111001 000001 2,2 33",
        "0 011111 011110 000100 010000 010000 111001 001100 1,4 33",
        "3 011111 011110 000100 011100 010000 111001 000010 1,5 33",
        "2 011111 011110 000110 011100 010000 111001 000001 2,4 33",
        "2 011111 011110 000111 011100 010000 111001 000011 1,3 33",
        "3 011111 011110 000111 011111 010000 111001 000100 1,0 33",
    };

    // This seed runs out of room on move 33: the free continue empties the board and the same centre piece goes on.
    private static readonly string[] Seed57 =
    {
        "0 000100 000000 000000 000000 000000 000000 001000 1,0 0",
        "1 000100 001000 000000 000000 000000 000000 100000 1,5 0",
        "2 000100 001000 100000 000000 000000 000000 000001 2,3 0",
        "3 000100 001000 100000 000001 000000 000000 000110 2,2 0",
        "4 000100 001000 100000 000001 000110 000000 001100 1,3 0",
        "5 000100 001000 100000 000001 000110 001100 000100 2,5 0",
        "1 000100 001100 100000 000001 000110 001100 100001 1,0 0",
        "1 000100 101101 100000 000001 000110 001100 100000 1,2 0",
        "3 000100 101101 100000 100001 000110 001100 001000 1,1 0",
        "3 000100 101101 100000 101001 000110 001100 010000 1,4 0",
        "4 000100 101101 100000 101001 010110 001100 000010 1,5 0",
        "5 000100 101101 100000 101001 010110 001110 000001 1,1 0",
        "0 000101 101101 100000 101001 010110 001110 010000 1,5 0",
        "1 000101 111101 100000 101001 010110 001110 000001 1,2 0",
        "2 000101 111101 100001 101001 010110 001110 001000 1,0 0",
        "4 000101 111101 100001 101001 011110 001110 100000 1,4 0",
        "4 000101 111101 100001 101001 111110 001110 000010 1,3 0",
        "0 000111 111101 100001 101001 111110 001110 000100 1,1 0",
        "2 000111 111101 100101 101001 111110 001110 010000 2,0 0",
        "2 000111 111101 110101 101001 111110 001110 110000 2,1 0",
        "5 000111 111101 110101 101001 111110 111110 011000 1,1 0",
        "0 011111 111101 110101 101001 111110 111110 010000 1,4 0",
        "3 011111 111101 110101 111001 111110 111110 000010 1,5 0",
        "1 000000 000000 000000 111001 111110 111110 000001 1,4 15",
        "0 000001 000000 000000 111001 111110 111110 000010 2,3 15",
        "1 000001 000010 000000 111001 111110 111110 000110 1,4 15",
        "2 000001 000010 000110 111001 111110 111110 000010 1,3 15",
        "3 000001 000010 000110 111011 111110 111110 000100 1,4 15",
        "0 000101 000010 000110 111011 111110 111110 000010 1,5 15",
        "0 000111 000010 000110 111011 111110 111110 000001 1,0 15",
        "1 000111 000011 000110 111011 111110 111110 100000 1,1 15",
        "1 000111 100011 000110 111011 111110 111110 010000 1,4 15",
        "2 000111 100011 010110 111011 111110 111110 000010 2,5 15",
        "3 000000 000000 000000 000010 000000 000000 100001 1,5 15",
        "4 000000 000000 000000 000010 100001 000000 000001 1,4 15",
        "5 000000 000000 000000 000010 100001 000001 000010 1,3 15",
        "0 000010 000000 000000 000010 100001 000001 000100 1,1 15",
        "1 000010 000100 000000 000010 100001 000001 010000 1,3 15",
        "2 000010 000100 010000 000010 100001 000001 000100 1,3 15",
        "3 000010 000100 010000 000110 100001 000001 000100 1,4 15",
    };

    /// <summary>
    /// The scores in the tables can be checked by hand. On move 12 of seed 7 the piece 000111 fills
    /// circle 5, which is cleared together with its neighbours 4 and 0: 6 slices, plus 3 from
    /// 101001, plus 4 from 010111, give 13. On move 23 of seed 57 circles 0, 1 and 2 give 5 + 6 + 4
    /// = 15, and the continue later leaves that score as it was.
    /// </summary>
    public static TheoryData<int, string[]> Games => new() { { 7, Seed7 }, { 57, Seed57 } };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_seeded_game_plays_the_same_move_for_move(int seed, string[] expected)
    {
        var played = Play(seed);
        // Comparing line by line names the first move that went a different way; the lines after
        // it usually differ only as a consequence.
        for (int i = 0; i < Moves; i++) Assert.True(expected[i] == played[i], $"move {i}: expected {expected[i]}, played {played[i]}");
    }
}
