/*
 * Checks play from the keyboard, and the preview and pauses around it. FocusRulesTests calls the
 * static rules that turn a key into the next circle or button; the other classes run a whole game
 * through GameTable, give keys, touches or window events to the input, step the host and read back
 * board, focus, pop-ups and game state. Two numberings of circles meet here: ring places count
 * clockwise from the top, board indices do not, so places 0 to 5 are circles 2, 1, 0, 5, 4, 3.
 * Input handed straight to World.Input needs a host step before its result is read.
 */
using System.Numerics;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Input;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Input;

/// <summary>
/// These need no game: places, positions and areas go in as plain values and an index comes out,
/// with -1 for none.
/// </summary>
public class FocusRulesTests
{
    [Fact]
    public void Ring_places_start_at_the_topmost_circle_and_go_clockwise()
    {
        var places = Enumerable.Range(0, 6).Select(FocusRules.CircleAtRingPlace).ToArray();
        Assert.Equal(6, places.Distinct().Count());
        var top = Enumerable.Range(0, 6).MaxBy(i => BoardArt.CircleDirection(i).Y);
        Assert.Equal(top, places[0]);
        // Clockwise (y up): each next place's direction is the last one turned by -60 degrees.
        for (int p = 0; p < 6; p++)
        {
            var a = BoardArt.CircleDirection(places[p]);
            var b = BoardArt.CircleDirection(places[(p + 1) % 6]);
            // The cross product is negative when b lies clockwise of a. From (0, 1) to (0.87,
            // 0.5), for example, it is 0 * 0.5 - 1 * 0.87 = -0.87. The % 6 above closes the ring,
            // so place 5 is also compared with place 0.
            Assert.True(a.X * b.Y - a.Y * b.X < 0, $"place {p + 1} is not clockwise of place {p}");
            // RingPlaceOf must undo CircleAtRingPlace; the tests below rely on both to translate
            // between places and circles.
            Assert.Equal(p, FocusRules.RingPlaceOf(places[p]));
        }
    }

    [Theory]
    [InlineData(-1, GameKey.Right, 0)]
    [InlineData(-1, GameKey.Left, 0)]
    [InlineData(0, GameKey.Next, 1)]
    [InlineData(0, GameKey.Down, 1)]
    [InlineData(0, GameKey.Previous, 5)]
    [InlineData(0, GameKey.Up, 5)]
    [InlineData(5, GameKey.Right, 0)]
    [InlineData(3, GameKey.Press, -1)]
    public void Keys_walk_the_ring_by_places_and_wrap(int fromPlace, GameKey key, int toPlace)
    {
        // The rows are written in places but StepRound works on board indices, so both ends are
        // converted. -1 is no circle and skips the conversion. A key that does not walk, such as
        // Press, gives -1 even from a focused circle.
        int from = fromPlace < 0 ? -1 : FocusRules.CircleAtRingPlace(fromPlace);
        int to = FocusRules.StepRound(from, key);
        Assert.Equal(toPlace, to < 0 ? -1 : FocusRules.RingPlaceOf(to));
    }

    [Fact]
    public void The_digits_count_places_from_one()
    {
        // The cast relies on Circle1 to Circle6 being consecutive values of GameKey: d = 0 is
        // Circle1 and place 0, d = 5 is Circle6 and place 5.
        for (int d = 0; d < 6; d++) Assert.Equal(FocusRules.CircleAtRingPlace(d), FocusRules.CircleOfDigit((GameKey)((int)GameKey.Circle1 + d)));
        Assert.Equal(-1, FocusRules.CircleOfDigit(GameKey.Press));
    }

    // A pop-up's layout, y up: a wide button on top, two under it side by side, one alone at the bottom left.
    private static readonly Vector2[] Layout = { new(0, 300), new(-150, 100), new(150, 100), new(-150, -150) };

    /// <summary>
    /// The numbers are indices into Layout, which is already in reading order. From 0, buttons 1
    /// and 2 both lie 200 down and 150 to the side, so Down is a tie and gives 1. From 2, Down
    /// gives 3, the only one lower, although it is 300 to the left. Next and Previous wrap at the
    /// ends, while an arrow with nothing that way stays put.
    /// </summary>
    [Theory]
    [InlineData(0, GameKey.Down, 1)]     // straight below is a tie; the first found wins, then the nearer line
    [InlineData(1, GameKey.Right, 2)]
    [InlineData(2, GameKey.Left, 1)]
    [InlineData(2, GameKey.Down, 3)]
    [InlineData(1, GameKey.Up, 0)]
    [InlineData(0, GameKey.Up, 0)]       // nothing above: the focus stays
    [InlineData(3, GameKey.Left, 3)]
    [InlineData(-1, GameKey.Down, 0)]    // no focus yet: the first in reading order
    [InlineData(0, GameKey.Next, 1)]
    [InlineData(2, GameKey.Next, 3)]
    [InlineData(3, GameKey.Next, 0)]
    [InlineData(0, GameKey.Previous, 3)]
    [InlineData(1, GameKey.Press, -1)]
    public void Arrows_take_the_nearest_button_that_way_and_tab_walks_reading_order(int from, GameKey key, int to) =>
        Assert.Equal(to, FocusRules.Step(Layout, from, key));

    /// <summary>
    /// With no buttons Next has nothing to wrap to, so the answer must be -1 and not index 0.
    /// </summary>
    [Fact]
    public void Nothing_to_focus_gives_no_focus() => Assert.Equal(-1, FocusRules.Step(Array.Empty<Vector2>(), -1, GameKey.Next));

    /// <summary>
    /// A primary button beats a bigger one that is not: in the second row 20 wins over 50. In the
    /// third row 30 wins over 20, the other primary, and the 50 does not count. Area alone decides
    /// when none is primary.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 50f, 20f }, new[] { false, false, false }, 1)]
    [InlineData(new[] { 10f, 50f, 20f }, new[] { false, false, true }, 2)]
    [InlineData(new[] { 30f, 50f, 20f }, new[] { true, false, true }, 0)]
    [InlineData(new float[0], new bool[0], -1)]
    public void A_screen_opens_on_its_primary_action_else_its_biggest_button(float[] areas, bool[] primary, int expected) =>
        Assert.Equal(expected, FocusRules.Default(areas.Select((a, i) => (a, primary[i])).ToArray()));
}

public class KeyboardPlayTests
{
    /// <summary>
    /// Queues the key and runs one frame to have it handled. Callers that wait for a move or a
    /// transition must advance further themselves.
    /// </summary>
    private static void Press(GameTable t, GameKey key)
    {
        t.World.Input.PressKey(key);
        t.Host.Step();
    }

    private static KeyboardFocus Keys(GameTable t) => t.World.Get<KeyboardFocus>()!;
    private static HoverPreview Preview(GameTable t) => t.World.Get<HoverPreview>()!;

    /// <summary>
    /// The digit counts places and the second value is the board index, which is why 1 gives circle
    /// 2 and 3 gives circle 0.
    /// </summary>
    [Theory]
    [InlineData(GameKey.Circle1, 2)]
    [InlineData(GameKey.Circle2, 1)]
    [InlineData(GameKey.Circle3, 0)]
    [InlineData(GameKey.Circle4, 5)]
    [InlineData(GameKey.Circle6, 3)]
    public void A_digit_drops_the_piece_into_its_circle(GameKey digit, int circle)
    {
        var t = new GameTable();
        // One string for each circle by board index, one character for each slot, with 1 for a
        // filled slot.
        t.SetBoard("000000", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("110000");
        Press(t, digit);
        t.Settle();
        Assert.Equal("110000", t.Circle(circle));
        // The other five circles must stay empty, so the piece landed once. The digit also moves
        // the focus to its circle.
        Assert.Equal(5, t.Circles().Count(c => c == "000000"));
        Assert.Equal(circle, Keys(t).FocusedCircle);
    }

    [Fact]
    public void Arrows_ring_a_circle_enter_drops_there_and_a_mouse_move_hides_the_ring_but_keeps_the_focus()
    {
        var t = new GameTable();
        t.SetBoard("000000", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("100000");
        var highlight = t.World.Get<FocusHighlight>()!;
        Assert.False(highlight.RingShown);

        Press(t, GameKey.Right); // the top circle first
        Press(t, GameKey.Right); // then clockwise
        // Place 0 is circle 2 and place 1 is circle 1, so two steps from no focus end on circle 1.
        Assert.Equal(1, Keys(t).FocusedCircle);
        Assert.True(highlight.RingShown);
        Press(t, GameKey.Press);
        t.Settle();
        Assert.Equal("100000", t.Circle(1));

        t.Host.Move(new Vector2(10, 10));
        Assert.False(highlight.RingShown);
        // Checked before the next key, because Left from no focus would also land on circle 2 and
        // so could not show that the focus was kept.
        Assert.Equal(1, Keys(t).FocusedCircle);
        Press(t, GameKey.Left);
        Assert.Equal(2, Keys(t).FocusedCircle);
        Assert.True(highlight.RingShown);
    }

    [Fact]
    public void Keys_do_nothing_while_a_move_plays()
    {
        var t = new GameTable();
        t.SetBoard("000000", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("100000");
        Press(t, GameKey.Circle1);
        // Makes sure the next digit really arrives during the move; otherwise the test would prove
        // nothing.
        Assert.True(t.Board.IsDoingAnimMatch);
        Press(t, GameKey.Circle2);
        t.Settle();
        // Still empty after settling: the second digit was ignored, not stored and played once the
        // first move ended.
        Assert.Equal("000000", t.Circle(1));
        Assert.Equal("100000", t.Circle(2));
    }

    [Fact]
    public void The_pause_opens_on_resume_and_the_keys_walk_and_press_its_buttons()
    {
        var t = new GameTable();
        t.Host.PressBack();
        // The extra 0.1 carries the clock past the end of the transition, so the pop-up has
        // finished opening before it is read.
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal("PAUSE", t.Stack.TopPopupName());
        Assert.Equal("ButtonResume", Keys(t).FocusedButton?.Name);
        // Circle and button focus exclude each other here: with the pop-up open, no circle is left
        // for a drop key to act on.
        Assert.Equal(-1, Keys(t).FocusedCircle);

        Press(t, GameKey.Down);
        Assert.Equal("ButtonRestart", Keys(t).FocusedButton?.Name);
        // Brings the focus back to the resume button, so that the press below resumes the game and
        // does not restart it.
        Press(t, GameKey.Up);
        Press(t, GameKey.Press);
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal("", t.Stack.TopPopupName());
        Assert.Equal(State.Playing, t.Gm.State);
    }

    [Fact]
    public void Home_opens_with_the_play_stamp_focused_and_enter_starts_the_game()
    {
        var t = new GameTable(startGame: false);
        Assert.Equal("HOME", t.Stack.CurrentStateName());
        Assert.Equal("Play", Keys(t).FocusedButton?.Name);
        Press(t, GameKey.Press);
        // GAME being the current state is not enough: the shield can still be up and takes
        // touches, so the wait goes on until it is down, within the time limit.
        Assert.True(t.Host.RunUntil(() => t.Stack.CurrentStateName() == "GAME" && !t.World.Input.ShieldRaised, GameTable.HomeToGameTime));
        Assert.Equal(State.Playing, t.Gm.State);
    }

    [Fact]
    public void The_focus_only_goes_to_buttons_a_click_could_reach()
    {
        var t = new GameTable(startGame: false);
        var reached = new HashSet<string>();
        // Next wraps, so twenty presses go round all the buttons as long as there are no more than
        // twenty. Names go into a set, so repeats do no harm.
        for (int i = 0; i < 20; i++)
        {
            Press(t, GameKey.Next);
            var b = Keys(t).FocusedButton!;
            Assert.True(b.IsUsable);
            // IsUsable does not tell whether something else lies on top, so the button's centre is
            // also put through the hit test a click would use.
            Assert.True(t.World.Input.IsOverUsableButton(t.World.ScreenCenterOf(b)), $"{b.Name} cannot be clicked where it is");
            reached.Add(b.Name);
        }
        Assert.Contains("Play", reached);
        Assert.Contains("Setting", reached);
        // The game screen's buttons lie under home and cannot be clicked from here.
        Assert.DoesNotContain("Pause", reached);
        Assert.DoesNotContain("BoosterWand", reached);
    }

    [Fact]
    public void Keys_hammered_while_a_lost_game_dims_press_nothing_and_the_pop_up_that_follows_has_the_focus()
    {
        // Starts with three wands so that one spent by a stray key would show up as a lower count
        // below.
        var t = new GameTable(f => f.Preferences.SetInt("wand", 3));
        t.SetUpLastMove();
        t.PlaceInto(2);
        Assert.True(t.Host.RunUntil(() => t.Gm.State == State.End, 5));
        // Each round is two frames, one to press whatever has the focus and one to move it on, up
        // to 400 frames in all. The loop stops once a pop-up is on the stack, so that no more keys
        // are sent to it.
        for (int i = 0; i < 200 && t.Stack.showingPopups.Count == 0; i++)
        {
            Press(t, GameKey.Press);
            Press(t, GameKey.Next);
        }
        Assert.Equal(State.End, t.Gm.State);
        Assert.Equal(3, GameData.GetWandAvailable(t.World));
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Contains(t.Stack.TopPopupName(), new[] { "CONTINUE", "GAMEOVER" });
        // The last entry is the topmost pop-up, and the focused button must belong to it. No focus
        // at all gives null here and fails the comparison.
        Assert.Equal(t.Stack.showingPopups[^1], FirstParentState(Keys(t).FocusedButton));
    }

    /// <summary>
    /// Climbs from the node, itself included, to the nearest GameState. Null comes back for a null
    /// node or when the root is passed without finding one.
    /// </summary>
    private static GameState? FirstParentState(Platform.Scene.Node? n)
    {
        for (; n != null; n = n.Parent) if (n is GameState s) return s;
        return null;
    }

    [Fact]
    public void W_aims_the_wand_and_puts_it_away()
    {
        var t = new GameTable(f => f.Preferences.SetInt("wand", 1));
        t.SetBoard("110000", "000000", "000000", "000000", "000000", "000000");
        // Called after SetBoard, so that the wand button is judged by the board laid out here.
        t.Board.CheckAndSetBoosterWandInteractive();
        Press(t, GameKey.Wand);
        Assert.Equal(State.PrepareUseWand, t.Gm.State);
        Press(t, GameKey.Wand);
        // Leaves time for the wand to be put away before the state is read.
        t.Host.Advance(0.6);
        Assert.Equal(State.Playing, t.Gm.State);

        Press(t, GameKey.Wand);
        Press(t, GameKey.Circle3); // circle 0, the one with slices
        t.Host.Advance(1);
        Assert.Equal("000000", t.Circle(0));
        // One wand was enough to aim twice: putting it away unused cost nothing, and only the use
        // on circle 0 took it.
        Assert.Equal(0, GameData.GetWandAvailable(t.World));
    }

    [Fact]
    public void M_mutes_music_and_effects_and_gives_back_only_what_it_turned_off()
    {
        // Effects are off from the start and music is on. The first mute therefore turns off only
        // music, and the second gives back only music: (true, false), not (true, true).
        var t = new GameTable(f => f.Preferences.SetInt("sound", 0));
        Press(t, GameKey.Mute);
        Assert.Equal((false, false), (GameData.GetIsMusic(t.World), GameData.GetIsSound(t.World)));
        Press(t, GameKey.Mute);
        Assert.Equal((true, false), (GameData.GetIsMusic(t.World), GameData.GetIsSound(t.World)));
    }

    [Fact]
    public void F1_in_play_pauses_under_the_keys_card_and_closes_it_again()
    {
        var t = new GameTable();
        Press(t, GameKey.Help);
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        // The list runs from bottom to top: the pause opened first and the card lies over it.
        Assert.Equal("PAUSE,KEYS", string.Join(",", t.Stack.showingPopups.Select(p => p.Name)));
        Assert.Equal(State.Pause, t.Gm.State);
        Assert.Equal("GotIt", Keys(t).FocusedButton?.Name);
        Press(t, GameKey.Help);
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        // Closing the card uncovers the pause; the game itself does not resume.
        Assert.Equal("PAUSE", t.Stack.TopPopupName());
        // The card closes with the back key and its button too.
        Press(t, GameKey.Help);
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        // The back key closes just the topmost pop-up, so the pause below it is still there
        // afterwards.
        t.Host.PressBack();
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal("PAUSE", t.Stack.TopPopupName());
    }

    [Fact]
    public void A_press_and_release_in_one_frame_count_as_a_click()
    {
        var t = new GameTable();
        t.SetBoard("000000", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("100000");
        var at = t.ScreenOf(4);
        // Press and release both arrive before a frame runs. Code that only asked at each frame
        // whether the pointer is down would miss the click.
        t.World.Input.PointerDown(at);
        t.World.Input.PointerUp(at);
        t.Host.Step();
        t.Settle();
        Assert.Equal("100000", t.Circle(4));

        // The same gesture once more on a UI button, since the first one was on a circle of the
        // board.
        var pause = t.World.ScreenCenterOf(t.World.FindTopmostLive("Pause")!);
        t.World.Input.PointerDown(pause);
        t.World.Input.PointerUp(pause);
        t.Host.Step();
        Assert.Equal("PAUSE", t.Stack.TopPopupName());
    }
}

public class HoverPreviewTests
{
    /// <summary>
    /// Circle 1 holds slots 0 and 1 and the piece has slots 1 and 2, so they collide in slot 1
    /// alone. The other circles are empty and take the piece.
    /// </summary>
    private static GameTable Table()
    {
        var t = new GameTable();
        t.SetBoard("000000", "110000", "000000", "000000", "000000", "000000");
        t.SetCurrent("011000");
        return t;
    }

    /// <summary>
    /// Writes the nodes prefix0 to prefix5 as a slot string, 1 for a live one, so it compares
    /// directly with board strings. First throws on a missing node, so all six must exist even when
    /// hidden.
    /// </summary>
    private static string Active(IEnumerable<Platform.Scene.Node> nodes, string prefix) =>
        string.Concat(Enumerable.Range(0, 6).Select(i => nodes.First(n => n.Name == prefix + i).IsLive ? '1' : '0'));

    /// <summary>
    /// Only one of the two looks shows at a time: the whole piece as ghosts where it fits, or just
    /// the shared slots as clashes where it does not.
    /// </summary>
    [Theory]
    [InlineData(0, true, "011000", "000000")]
    [InlineData(1, false, "000000", "010000")]
    public void Over_a_circle_the_piece_shows_where_it_lands_or_the_taken_slots_glow(int circle, bool fits, string ghost, string clash)
    {
        var t = Table();
        // Counted before the pointer moves, to show below that hovering plays no sound.
        var sounds = t.Sounds.Count;
        t.Host.Move(t.ScreenOf(circle));
        t.Host.Step();
        var preview = t.World.Get<HoverPreview>()!;
        Assert.Equal((circle, fits), (preview.Circle, preview.Fits));
        var look = t.Board.PieceHolders[circle].spriteRenderer.Find("PreviewLook")!;
        Assert.Equal(ghost, Active(look.Children, "Ghost"));
        Assert.Equal(clash, Active(look.Children, "Clash"));
        Assert.Equal(sounds, t.Sounds.Count);
        // It only shows: the board is as it was.
        Assert.Equal("110000", t.Circle(1));
        Assert.Equal("011000", t.Current);
    }

    [Fact]
    public void The_preview_follows_the_keys_and_leaves_for_a_pop_up_and_a_move()
    {
        var t = Table();
        var preview = t.World.Get<HoverPreview>()!;
        Assert.Equal(-1, preview.Circle);
        t.World.Input.PressKey(GameKey.Right);
        // The second frame lets the preview catch up with the focus, whichever of the two is
        // updated first.
        t.Host.Step(2);
        Assert.Equal(2, preview.Circle);
        t.World.Input.PressKey(GameKey.Press);
        t.Host.Step();
        Assert.Equal(-1, preview.Circle); // the piece is on its way
        t.Settle();
        Assert.Equal(2, preview.Circle);  // and the next one shows where it would go

        t.Host.PressBack();
        t.Host.Step();
        Assert.Equal(-1, preview.Circle);
    }
}

public class AutoPauseTests
{
    /// <summary>
    /// The setting governs only the loss of focus: switched off, FocusLost does nothing while
    /// Restored still pauses. FocusGained does not pause even with the setting on.
    /// </summary>
    [Theory]
    [InlineData(WindowEvents.FocusLost, true, true)]
    [InlineData(WindowEvents.FocusLost, false, false)]
    [InlineData(WindowEvents.Restored, true, true)]
    [InlineData(WindowEvents.Restored, false, true)]   // back from minimised mid-game: always the pause
    [InlineData(WindowEvents.FocusGained, true, false)]
    public void Leaving_the_window_in_play_pauses_unless_switched_off(WindowEvents what, bool autoPause, bool paused)
    {
        var t = new GameTable(f => f.Preferences.SetInt("autoPause", autoPause ? 1 : 0));
        t.World.Input.ReportWindow(what);
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal(paused ? "PAUSE" : "", t.Stack.TopPopupName());
        Assert.Equal(paused ? State.Pause : State.Playing, t.Gm.State);
    }

    [Fact]
    public void A_move_under_way_finishes_first_and_the_return_resumes_nothing()
    {
        var t = new GameTable();
        t.SetBoard("000000", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("100000");
        t.PlaceInto(0);
        Assert.True(t.Board.IsDoingAnimMatch);
        t.World.Input.ReportWindow(WindowEvents.FocusLost);
        t.Host.Step();
        // The move is still playing, so the pause is held back instead of cutting into it.
        Assert.Equal("", t.Stack.TopPopupName());
        t.Settle();
        Assert.Equal("100000", t.Circle(0));
        // No further event was reported: the pause asked for during the move opened by itself once
        // the move had settled.
        Assert.Equal("PAUSE", t.Stack.TopPopupName());

        t.World.Input.ReportWindow(WindowEvents.FocusGained);
        t.Host.Advance(1);
        // A full second after the focus came back the game is still paused; the player has to
        // resume it.
        Assert.Equal(State.Pause, t.Gm.State);
    }

    [Fact]
    public void On_the_home_screen_leaving_the_window_changes_nothing()
    {
        var t = new GameTable(startGame: false);
        // The events are flags, so one report can carry both the loss and the return.
        t.World.Input.ReportWindow(WindowEvents.FocusLost | WindowEvents.Restored);
        t.Host.Advance(1);
        Assert.Equal(("HOME", ""), (t.Stack.CurrentStateName(), t.Stack.TopPopupName()));
        // A later game is not paused by a leave that happened before it.
        Assert.True(t.Host.Click("Play"));
        t.Host.Advance(GameTable.HomeToGameTime);
        // A pause request kept from the home screen would have taken effect by now, and the state
        // would be Pause.
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal("", t.Stack.TopPopupName());
    }
}
