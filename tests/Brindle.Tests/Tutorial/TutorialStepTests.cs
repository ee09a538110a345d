using System.Numerics;
using Brindle.Core;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Tutorial;

public class TutorialStepTests
{
    // The scripted move of each step: the circle the hand points at.
    private static readonly int[] Script = { 2, 2, 1, 2 };

    /// <summary>A fresh installation: no tutorial flag stored at all.</summary>
    private static GameTable Fresh() => new(f => f.Preferences.DeleteKey("finishTut"));

    private static void PlayUpTo(GameTable t, int step)
    {
        for (int i = 0; i < step; i++)
        {
            t.PlaceInto(Script[i]);
            t.Settle();
        }
        Assert.Equal(State.Tut_00 + step, t.Gm.State);
    }

    [Fact]
    public void A_fresh_installation_starts_in_the_first_step_with_the_overlay_on()
    {
        var t = Fresh();
        Assert.Equal(State.Tut_00, t.Gm.State);
        Assert.Equal(GameMode.Endless, t.Gm.Gamemode);
        Assert.True(t.World.Get<TutorialAnim>()!.Enabled);
        Assert.NotEqual(StateGame.PauseAnchor, t.Screen.pauseButton.AnchorMin); // up out of view
    }

    [Fact]
    public void The_hand_comes_with_the_first_line_and_taps_until_the_circle_is_tapped()
    {
        var t = Fresh();
        var overlay = t.World.Get<TutorialAnim>()!;
        // GameTable has already let the screen come in; the hand and the line wait a second from the step's start.
        t.Host.Advance(1.5);
        Assert.Equal(1f, overlay._canvasGroup.Alpha);
        Assert.Equal(HandAnimator.HandState, overlay.animator.CurrentState);
        Assert.Equal(TutorialAnim.tutTextContent00, overlay.tutText.Content);
        Assert.True(Vector2.Distance(t.Board.PieceHolders[2].Position, overlay._canvasGroup.Position) < 1e-3, "the hand is not on circle 2");

        t.PlaceInto(2);
        t.Host.Step();
        Assert.True(overlay._canvasGroup.Alpha < 1f, "an accepted tap sends the hand away");

        t.Settle();                                   // Tut_01: straight back over circle 2
        Assert.Equal(1f, overlay._canvasGroup.Alpha);
        t.PlaceInto(2);
        t.Settle();                                   // Tut_02: over circle 1
        Assert.True(Vector2.Distance(t.Board.PieceHolders[1].Position, overlay._canvasGroup.Position) < 1e-3, "the hand is not on circle 1");
        t.PlaceInto(1);
        t.Settle();                                   // Tut_03: the second line
        Assert.Equal(TutorialAnim.tutTextContent01, overlay.tutText.Content);
        Assert.True(Vector2.Distance(t.Board.PieceHolders[2].Position, overlay._canvasGroup.Position) < 1e-3, "the hand is not on circle 2");
    }

    [Fact]
    public void Waiting_on_the_tapping_hand_makes_no_garbage_and_the_ring_spreads_on_every_press()
    {
        var t = Fresh();
        var overlay = t.World.Get<TutorialAnim>()!;
        t.Host.Advance(3);                            // the hand is in and has pressed a few times

        int presses = 0;
        bool shown = false, counting = true;
        long allocated = SteadyAllocation.Least(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)             // five seconds: four or five presses of the hand
            {
                t.Host.Step();
                bool now = overlay.ripple.Color.A > 0.5f;
                if (counting && now && !shown) presses++;
                shown = now;
            }
            counting = false;                         // the presses of the first five seconds are the ones counted
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(0, allocated);
        Assert.InRange(presses, 4, 5);
        Assert.Equal(HandAnimator.HandState, overlay.animator.CurrentState);
    }

    [Theory]
    [InlineData(0, "000010")] // (1,4)
    [InlineData(1, "100001")] // (2,5)
    [InlineData(2, "000110")] // (2,3)
    [InlineData(3, "011100")] // (3,1)
    public void Each_step_hands_the_player_its_fixed_piece(int step, string piece)
    {
        var t = Fresh();
        PlayUpTo(t, step);
        Assert.Equal(piece, t.Current);
    }

    // step, the next piece it sets, the circles lit (the others dimmed), the circle the hand points at
    [Theory]
    [InlineData(0, 2, 5, new[] { 2 }, 2)]
    [InlineData(1, 2, 3, new[] { 2 }, 2)]
    [InlineData(2, 3, 1, new[] { 1, 2 }, 1)]
    [InlineData(3, 1, 1, new[] { 1, 2 }, 2)]
    public void Each_step_sets_its_next_piece_lights_its_circles_and_points_the_hand(int step, int count, int start,
        int[] lit, int hand)
    {
        var t = Fresh();
        PlayUpTo(t, step);
        t.Host.Advance(1.5); // the dimming (0.7 s) and the first step's hand (after 1 s) have come in

        Assert.Equal(new Vector2Int(count, start), t.Centre.NextPiece);
        for (int i = 0; i < 6; i++)
        {
            var overlay = t.Board.PieceHolders[i].transparent;
            bool dimmed = overlay.IsLive && overlay.Color.A > 0.4f;
            Assert.True(dimmed != lit.Contains(i), $"step {step}: circle {i} should be {(lit.Contains(i) ? "lit" : "dimmed")}");
        }
        var overlayHand = t.World.Get<TutorialAnim>()!._canvasGroup;
        Assert.True(Vector2.Distance(t.Board.PieceHolders[hand].Position, overlayHand.Position) < 1e-3, $"step {step}: the hand is not on circle {hand}");
        Assert.Equal(1f, overlayHand.Alpha);
    }

    [Theory]
    [InlineData(0, new[] { 0, 1, 3, 4, 5 })]
    [InlineData(1, new[] { 0, 1, 3, 4, 5 })]
    [InlineData(2, new[] { 0, 3, 4, 5 })]
    [InlineData(3, new[] { 0, 3, 4, 5 })]
    public void Circles_outside_the_step_ignore_a_tap(int step, int[] closed)
    {
        var t = Fresh();
        PlayUpTo(t, step);
        var before = t.Circles();
        string piece = t.Current;
        int sounds = t.Sounds.Count;
        foreach (var c in closed)
        {
            t.PlaceInto(c);
            t.Settle();
        }
        Assert.Equal(State.Tut_00 + step, t.Gm.State);
        Assert.Equal(before, t.Circles());
        Assert.Equal(piece, t.Current);
        Assert.Equal(sounds, t.Sounds.Count); // not even the refusal thud
    }

    [Theory]
    [InlineData(2, 2)] // circle 2 holds slots 4, 5, 0; the piece (2,3) wants 3 and 4
    [InlineData(3, 1)] // circle 1 holds slots 3, 4; the piece (3,1) wants 1, 2 and 3
    public void An_open_circle_that_cannot_take_the_piece_shakes_and_the_step_stays(int step, int circle)
    {
        var t = Fresh();
        PlayUpTo(t, step);
        var before = t.Circles();
        string piece = t.Current;
        t.PlaceInto(circle);
        Assert.True(t.World.Tweens.IsTweening(t.Board.PieceHolders[circle]), "the refused circle does not shake");
        Assert.Equal("icon_drop_1", t.Sounds[^1]);
        t.Settle();
        Assert.Equal(State.Tut_00 + step, t.Gm.State);
        Assert.Equal(before, t.Circles());
        Assert.Equal(piece, t.Current);
    }

    [Fact]
    public void The_last_move_clears_the_board_for_44_points_and_hands_over_to_a_normal_game()
    {
        var t = Fresh();
        PlayUpTo(t, 3);
        t.PlaceInto(2);
        t.Settle(8);

        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal(44, t.Score);
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        Assert.Equal("010000", t.Current);                       // (1,1)
        Assert.False(t.Screen.hintButton.Interactable);         // the wand has nothing to clear
        Assert.Equal(StateGame.PauseAnchor, t.Screen.pauseButton.AnchorMin);
        Assert.True(Brindle.Profile.GameData.IsFinishTutorial(t.World));
        Assert.False(t.World.Get<TutorialAnim>()!.Enabled);
    }

    [Fact]
    public void A_crash_between_the_lessons_end_and_its_last_move_settling_finds_no_lesson_board_to_restore()
    {
        var t = Fresh();
        PlayUpTo(t, 3);
        Assert.True(Brindle.Profile.GameData.HasSaveGameEndless(t.World), "the lesson's moves are stored like any move");
        t.PlaceInto(2);
        for (int i = 0; i < 600 && !Brindle.Profile.GameData.IsFinishTutorial(t.World); i++) t.Host.Advance(1 / 60.0);
        Assert.Equal(State.Tut_03, t.Gm.State); // the lesson is marked done while its last move still plays out
        Assert.False(Brindle.Profile.GameData.HasSaveGameEndless(t.World));

        t.Settle(8);
        Assert.Contains("\"score\":44", Brindle.Profile.GameData.GetGameDataEndless(t.World));
    }
}
