/*
 * Checks what a newly built game looks like and what it reports about itself. Each test builds its
 * own GameTable, which starts a game on fake services, and reads the result from the game manager,
 * the board or the stored preferences. Preferences that steer the start, such as the tutorial
 * flag, go in through the constructor callback, because the game reads them while it is being
 * built. Dump wraps the manager's own JSON output so that a test can read it back as a document.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Brindle.Facades;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Session;

public class StartUpTests
{
    [Fact]
    public void An_Endless_game_starts_on_its_own_with_six_named_circles_round_the_centre()
    {
        var t = new GameTable();

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal(GameMode.Endless, t.Gm.Gamemode);
        Assert.Equal("GAME", t.Stack.CurrentStateName());
        Assert.Contains(new PlayedEffect("Update Cut", 1f), t.Effects);
        Assert.Contains("play_endless", t.World.Get<TrackingManager>()!.Tracked);
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        Assert.NotEqual("000000", t.Current);
        Assert.Equal("0", t.Gm.scoreSystem.scoreText.Content);
        // First-run defaults are made durable.
        Assert.Equal(100, t.Fakes.Preferences.Values["diamond"]);
        Assert.Equal(1, t.Fakes.Preferences.Values["heart"]);

        var centre = t.Centre.Position;
        // Neighbouring circles stand 60 degrees apart, starting at -30. Atan2 answers between -180
        // and 180, so circle 5, expected at 270, is measured as -90; both sides are normalised
        // before they are compared to two decimals.
        for (int i = 0; i < 6; i++)
        {
            var node = t.World.Root.Find("PieceHolder" + i);
            Assert.Same(t.Board.PieceHolders[i], node);
            var d = node!.Position - centre;
            float degrees = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            Assert.Equal(Normalise(-30f + 60f * i), Normalise(degrees), 2);
        }
    }

    /// <summary>
    /// The remainder keeps the sign of its left operand in C#, so 360 is added before the second
    /// remainder: -30 becomes 330, and 330 stays 330.
    /// </summary>
    private static float Normalise(float deg) => ((deg % 360f) + 360f) % 360f;

    [Fact]
    public void A_player_who_has_not_finished_the_tutorial_starts_in_its_first_step()
    {
        var t = new GameTable(f => f.Preferences.SetInt("finishTut", 0));
        Assert.Equal(State.Tut_00, t.Gm.State);
        Assert.Equal("000010", t.Current);
        // A piece is given as slot count and first slot, and wraps past slot 5: (2, 5) covers
        // slots 5 and 0, while the current 000010 is one slot from 4.
        Assert.Equal(new Brindle.Core.Vector2Int(2, 5), t.Centre.NextPiece);
        Assert.False(t.Screen.hintButton.Interactable);
    }

    [Fact]
    public void Two_games_in_one_process_share_nothing()
    {
        // Both tables get the same seed and live side by side, so a static field shared between
        // worlds would show up in b after a move or a configuration change made in a.
        var a = new GameTable(seed: 3);
        var b = new GameTable(seed: 3);
        a.SetCurrent("100000");

        a.PlaceInto(2);
        a.Settle();

        Assert.Equal("100000", a.Circle(2));
        Assert.Equal("000000", b.Circle(2));
        Assert.DoesNotContain("07 Quick Bubble Pop-up", b.Sounds);
        RemoteConfigService.Values(a.World).maxCotinueEachGame = 1;
        Assert.Equal(1000, RemoteConfigService.Values(b.World).maxCotinueEachGame);
    }

    [Fact]
    public void The_script_dump_tells_the_board_as_it_stands()
    {
        var t = new GameTable();
        t.SetBoard("100000", "000000", "011000", "000000", "000000", "000001");
        t.SetCurrent("000100");
        t.SetNext(2, 4);

        using var doc = Dump(t);
        var root = doc.RootElement;
        Assert.Equal("Playing", root.GetProperty("state").GetString());
        Assert.Equal("Endless", root.GetProperty("mode").GetString());
        Assert.Equal(0, root.GetProperty("score").GetInt32());
        Assert.Equal(0, root.GetProperty("best").GetInt32());
        // The six slot values of a circle are joined into one string, so the array 0,1,1,0,0,0
        // reads 011000 and compares directly with the strings given to SetBoard.
        var circles = root.GetProperty("circles").EnumerateArray().Select(c => string.Concat(c.EnumerateArray().Select(v => v.GetInt32()))).ToArray();
        Assert.Equal(new[] { "100000", "000000", "011000", "000000", "000000", "000001" }, circles);
        Assert.Equal("000100", string.Concat(root.GetProperty("centre").EnumerateArray().Select(v => v.GetInt32())));
        Assert.Equal(new[] { 2, 4 }, root.GetProperty("next").EnumerateArray().Select(v => v.GetInt32()));
        Assert.False(root.GetProperty("busy").GetBoolean());
        Assert.False(root.GetProperty("wandInteractive").GetBoolean());
        Assert.False(root.GetProperty("wandHint").GetBoolean());
        Assert.Equal(0, root.GetProperty("colourIndex").GetInt32());
    }

    /// <summary>
    /// WriteDump adds properties to an object that is already open, so the braces are written here.
    /// The writer must be disposed before the stream is read, since that flushes its buffer. The
    /// caller disposes the returned document.
    /// </summary>
    private static JsonDocument Dump(GameTable t)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            t.Gm.WriteDump(json);
            json.WriteEndObject();
        }
        return JsonDocument.Parse(Encoding.UTF8.GetString(stream.ToArray()));
    }

    [Fact]
    public void Coming_back_from_the_background_counts_a_session_unless_an_outside_activity_cleared_the_flag()
    {
        var t = new GameTable();
        t.Gm.OnApplicationPause(true);
        t.Gm.OnApplicationPause(false);
        Assert.Equal(1, t.Fakes.Preferences.GetInt("session"));

        // With the flag cleared, the same pause and return must leave the count at 1 instead of
        // raising it to 2.
        AdsManager.SetSessionFlag(t.World, false); // a video took the screen
        t.Gm.OnApplicationPause(true);
        t.Gm.OnApplicationPause(false);
        Assert.Equal(1, t.Fakes.Preferences.GetInt("session"));
    }
}
