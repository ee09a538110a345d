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
    public const int Moves = 40;

    /// <summary>Plays the game and returns one line per move: circles, centre, next and score as the dump has them.</summary>
    internal static List<string> Play(int seed)
    {
        var t = new GameTable(seed: seed);
        var lines = new List<string>();
        for (int move = 0; move < Moves; move++)
        {
            if (t.Gm.State == State.End)
            {
                Assert.True(t.Host.RunUntil(() => t.Stack.TopPopupName() == "CONTINUE", 5), "no continue offer after the game ended");
                t.Host.Advance(0.6);
                string button = t.World.FindTopmostLive("Free") != null ? "Free" : "Heart";
                Assert.True(t.Host.Click(button), "no continue button to press");
                Assert.True(t.Host.RunUntil(() => t.Gm.State == State.Playing && !t.Board.IsDoingAnimMatch, 5), "the continue did not resume play");
            }
            int target = -1;
            for (int k = 0; k < 6 && target < 0; k++)
            {
                int i = (move + k) % 6;
                if (Brindle.Core.ExtensionMethods.CanAdd(t.Centre.piece.pieceData, t.Board.PieceHolders[i].piece.pieceData)) target = i;
            }
            Assert.True(target >= 0, $"move {move}: nothing fits, yet the game goes on");
            t.PlaceInto(target);
            t.Settle();
            lines.Add(target + " " + DumpLine(t.Gm));
        }
        return lines;
    }

    private static string DumpLine(GameManager gm)
    {
        var buffer = new MemoryStream();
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
        line.Append(next[0].GetInt32()).Append(',').Append(next[1].GetInt32()).Append(' ');
        line.Append(root.GetProperty("score").GetInt32());
        return line.ToString();
    }

    private static string Bits(JsonElement mask) => string.Concat(mask.EnumerateArray().Select(v => v.GetInt32()));

    // Circle tapped, the six circles, the centre piece, the next piece (count,start) and the score after each move.
    private static readonly string[] Seed7 =
    {
        "0 000111 000000 000000 000000 000000 000000 001000 2,4 0",
        "1 000111 001000 000000 000000 000000 000000 000011 1,2 0",
        "2 000111 001000 000011 000000 000000 000000 001000 1,0 0",
        "3 000111 001000 000011 001000 000000 000000 100000 1,4 0",
        "4 000111 001000 000011 001000 100000 000000 000010 1,0 0",
        "5 000111 001000 000011 001000 100000 000010 100000 1,5 0",
        "0 100111 001000 000011 001000 100000 000010 000001 1,3 0",
        "1 100111 001001 000011 001000 100000 000010 000100 3,3 0",
        "2 100111 001001 000111 001000 100000 000010 000111 2,1 0",
        "3 100111 001001 000111 001111 100000 000010 011000 1,3 0",
        "4 100111 001001 000111 001111 111000 000010 000100 2,1 0",
        "5 100111 001001 000111 001111 111000 000110 011000 1,3 0",
        "0 000000 000000 000111 001111 111000 000000 000100 1,0 10",
        "1 000000 000100 000111 001111 111000 000000 100000 2,0 10",
        "2 000000 000100 100111 001111 111000 000000 110000 2,4 10",
        "3 000000 000100 000000 000000 000000 000000 000011 1,2 23",
        "4 000000 000100 000000 000000 000011 000000 001000 1,1 23",
        "5 000000 000100 000000 000000 000011 001000 010000 1,3 23",
        "0 010000 000100 000000 000000 000011 001000 000100 1,5 23",
        "2 010000 000100 000100 000000 000011 001000 000001 1,3 23",
        "2 010000 000100 000101 000000 000011 001000 000100 3,3 23",
        "3 010000 000100 000101 000100 000011 001000 000111 2,4 23",
        "5 010000 000100 000101 000100 000011 001111 000011 1,5 23",
        "0 010011 000100 000101 000100 000011 001111 000001 1,2 23",
        "1 010011 000101 000101 000100 000011 001111 001000 1,4 23",
        "1 010011 001101 000101 000100 000011 001111 000010 1,3 23",
        "2 010011 001101 000111 000100 000011 001111 000100 1,1 23",
        "4 010011 001101 000111 000100 000111 001111 010000 1,5 23",
        "4 010011 001101 000111 000100 010111 001111 000001 1,0 23",
        "3 010011 001101 000111 000101 010111 001111 100000 2,4 23",
        "0 110011 001101 000111 000101 010111 001111 000011 1,2 23",
        "1 000000 000011 000000 000000 000000 000000 001000 3,2 23",
        "2 000000 000011 001000 000000 000000 000000 001110 1,0 23",
        "3 000000 000011 001000 001110 000000 000000 100000 1,1 23",
        "4 000000 000011 001000 001110 100000 000000 010000 1,1 23",
        "5 000000 000011 001000 001110 100000 010000 010000 1,0 23",
        "0 010000 000011 001000 001110 100000 010000 100000 1,4 23",
        "1 010000 100011 001000 001110 100000 010000 000010 1,4 23",
        "2 010000 100011 001010 001110 100000 010000 000010 3,3 23",
        "4 010000 100011 001010 001110 100010 010000 000111 1,4 23",
    };

    // This seed runs out of room on move 33: the free continue empties the board and the same centre piece goes on.
    private static readonly string[] Seed11 =
    {
        "0 001000 000000 000000 000000 000000 000000 000011 3,1 0",
        "1 001000 000011 000000 000000 000000 000000 011100 1,5 0",
        "2 001000 000011 011100 000000 000000 000000 000001 1,2 0",
        "3 001000 000011 011100 000001 000000 000000 001000 1,5 0",
        "4 001000 000011 011100 000001 001000 000000 000001 1,1 0",
        "5 001000 000011 011100 000001 001000 000001 010000 1,3 0",
        "0 011000 000011 011100 000001 001000 000001 000100 1,4 0",
        "1 011000 000111 011100 000001 001000 000001 000010 1,1 0",
        "2 011000 000111 011110 000001 001000 000001 010000 1,4 0",
        "3 011000 000111 011110 010001 001000 000001 000010 1,2 0",
        "4 011000 000111 011110 010001 001010 000001 001000 2,2 0",
        "5 011000 000111 011110 010001 001010 001001 001100 1,1 0",
        "3 011000 000111 011110 011101 001010 001001 010000 1,0 0",
        "1 011000 010111 011110 011101 001010 001001 100000 1,4 0",
        "2 011000 010111 111110 011101 001010 001001 000010 1,3 0",
        "3 011000 010111 111110 011111 001010 001001 000100 1,5 0",
        "4 011000 010111 111110 011111 001110 001001 000001 1,4 0",
        "0 011001 010111 111110 011111 001110 001001 000010 1,1 0",
        "0 011011 010111 111110 011111 001110 001001 010000 1,5 0",
        "4 011011 010111 111110 011111 011110 001001 000001 2,0 0",
        "2 011011 000000 000000 000000 011110 001001 110000 1,3 15",
        "3 011011 000000 000000 110000 011110 001001 000100 1,1 15",
        "5 011011 000000 000000 110000 011110 001101 010000 1,0 15",
        "5 011011 000000 000000 110000 011110 011101 100000 1,5 15",
        "0 111011 000000 000000 110000 011110 011101 000001 2,0 15",
        "1 111011 000001 000000 110000 011110 011101 110000 1,4 15",
        "2 111011 000001 110000 110000 011110 011101 000010 1,5 15",
        "3 111011 000001 110000 110010 011110 011101 000001 1,4 15",
        "4 111011 000001 110000 110010 011111 011101 000010 3,0 15",
        "5 111011 000001 110000 110010 011111 011111 111000 1,2 15",
        "1 111011 111001 110000 110010 011111 011111 001000 1,1 15",
        "2 111011 111001 111000 110010 011111 011111 010000 1,0 15",
        "2 000000 000000 010000 000000 000000 000000 100000 1,2 15",
        "3 000000 000000 010000 100000 000000 000000 001000 1,3 15",
        "4 000000 000000 010000 100000 001000 000000 000100 1,2 15",
        "5 000000 000000 010000 100000 001000 000100 001000 1,5 15",
        "0 001000 000000 010000 100000 001000 000100 000001 1,2 15",
        "1 001000 000001 010000 100000 001000 000100 001000 1,4 15",
        "2 001000 000001 011000 100000 001000 000100 000010 1,5 15",
        "3 001000 000001 011000 100010 001000 000100 000001 1,4 15",
    };

    public static TheoryData<int, string[]> Games => new() { { 7, Seed7 }, { 11, Seed11 } };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_seeded_game_plays_the_same_move_for_move(int seed, string[] expected)
    {
        var played = Play(seed);
        for (int i = 0; i < Moves; i++) Assert.True(expected[i] == played[i], $"move {i}: expected {expected[i]}, played {played[i]}");
    }
}
