/*
 * Plays single moves on a GameTable and checks what a tap or slide does to the circles, centre
 * piece, effects, haptics and score. Each placement test first fixes the board and centre piece,
 * then sends input, then lets the animations run out before reading the result. A string of six
 * digits is one circle or piece, one digit per slice.
 */
using Brindle.Facades;
using Brindle.Platform.Services;
using Brindle.Session;

namespace Brindle.Tests.Board;

public class PlacementTests
{
    [Fact]
    public void A_piece_that_fits_lands_in_the_tapped_circle_and_the_next_piece_moves_to_the_centre()
    {
        var t = new GameTable();
        t.SetBoard("000000", "000000", "000000", "001000", "000000", "000000");
        t.SetCurrent("110000");
        // The pair is count then start: 2 slices from index 3 make "000110", the centre piece
        // expected after the move. The old centre piece joins "001000" to give "111000", which is
        // not full, so the score stays 0.
        t.SetNext(2, 3);

        t.PlaceInto(3);
        t.Settle();

        Assert.Equal("111000", t.Circle(3));
        Assert.Equal("000110", t.Current);
        Assert.Equal(t.Centre.Position, t.Centre.piece.Position); // the piece that flew is back home
        Assert.Contains(new PlayedEffect("07 Quick Bubble Pop-up", 0.5f), t.Effects);
        Assert.Equal(HapticTypes.LightImpact, t.Fakes.Haptics.Pulses[^1]);
        Assert.Equal(0, t.Score);
        Assert.False(t.Board.IsDoingAnimMatch);
        Assert.Equal(State.Playing, t.Gm.State);
    }

    [Fact]
    public void An_overlapping_piece_is_refused_with_a_shake_and_nothing_changes()
    {
        var t = new GameTable();
        t.SetBoard("000000", "110000", "000000", "000100", "000000", "000000");
        t.SetCurrent("011000");
        t.SetNext(1, 4);
        var circles = t.Circles();
        var circle = t.Board.PieceHolders[1];
        t.Fakes.Haptics.Pulses.Clear(); // the play button's press pulse on the way in

        // "110000" and "011000" both fill index 1, so the piece cannot go in.
        t.PlaceInto(1);
        Assert.False(t.Board.IsDoingAnimMatch);
        // The shake ends at rotation 0, so its peak has to be caught frame by frame; a single
        // reading after the animation would miss it.
        float widest = 0;
        for (int i = 0; i < 10; i++) { t.Host.Step(); widest = MathF.Max(widest, MathF.Abs(circle.LocalRotation)); }
        t.Host.Advance(0.3);

        Assert.True(widest > 1f, "the circle should have shaken");
        Assert.Equal(0f, circle.LocalRotation);
        Assert.Equal(circles, t.Circles());
        Assert.Equal("011000", t.Current);
        Assert.Equal(new Brindle.Core.Vector2Int(1, 4), t.Centre.NextPiece);
        Assert.Equal(new PlayedEffect("icon_drop_1", 1f), t.Effects[^1]);
        Assert.Equal(new[] { HapticTypes.LightImpact }, t.Fakes.Haptics.Pulses);
        Assert.Equal(0, t.Score);
    }

    [Theory]
    [InlineData(false, "000000")]  // pressed on 1, released on 3: the press is dropped
    [InlineData(true, "000001")]   // pressed on 1, slid onto 3, released there: placed in 3
    public void Only_the_circle_under_both_the_last_press_or_slide_and_the_release_takes_the_piece(bool slide, string circle3)
    {
        var t = new GameTable();
        t.SetBoard("100000", "000000", "000000", "000000", "000000", "100000");
        // This piece fits both circle 1 and circle 3, so only the gesture decides where it lands.
        t.SetCurrent("000001");

        t.Host.Down(t.ScreenOf(1));
        if (slide) t.Host.Move(t.ScreenOf(3));
        t.Host.Up(t.ScreenOf(3));
        t.Settle();

        Assert.Equal("000000", t.Circle(1));
        Assert.Equal(circle3, t.Circle(3));
        Assert.Equal(-1, t.Board.Currentindex);
    }

    [Fact]
    public void A_pressed_circle_shrinks_and_grows_back_when_the_press_moves_on()
    {
        var t = new GameTable();
        var face1 = t.Board.PieceHolders[1].spriteRenderer;
        var face3 = t.Board.PieceHolders[3].spriteRenderer;

        t.Host.Down(t.ScreenOf(1));
        t.Host.Advance(0.2);
        Assert.Equal(0.8f, face1.LocalScale.X, 3);

        t.Host.Move(t.ScreenOf(3));
        t.Host.Advance(0.2);
        Assert.Equal(1f, face1.LocalScale.X, 3);
        Assert.Equal(0.8f, face3.LocalScale.X, 3);
    }
}
