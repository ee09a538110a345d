/*
 * Checks how the screen stack orders, opens and closes full screens and pop-ups, and how the back
 * key and the pause button depend on what is in front. Loads and exits take effect in two stages:
 * the call changes the stack at once, and the transition ends some frames later. The tests
 * therefore assert straight after a call and again after advancing the host, usually by 0.5
 * seconds. While a transition runs, the input shield is up and the stack reports that it is
 * moving. Two bare probe screens stand in where only the stack's calls matter.
 */
using Brindle.Platform.Scene;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Screens;

/// <summary>A screen that only counts what the stack asks of it.</summary>
internal sealed class ProbeScreen : GameState
{
    /// <summary>
    /// The overrides count without calling the base, so a probe does no sliding of its own. What
    /// the tests see of it comes from the stack alone.
    /// </summary>
    public int Enters, Exits, Backs;
    public ProbeScreen(string name) : base(name, 0) { }
    public override void OnEnter(bool isAnim) => Enters++;
    public override void OnExit(bool isAnim) => Exits++;
    public override void OnKeyBack() => Backs++;
}

public class StackTests
{
    /// <summary>
    /// A pop-up must be both in the scene and in the stack's list, because a name that is not
    /// listed only logs an error. Append builds a new sequence, so the array has to be assigned
    /// back.
    /// </summary>
    private static (GameTable T, ProbeScreen A, ProbeScreen B) WithProbes()
    {
        var t = new GameTable();
        var a = t.World.Root.Add(new ProbeScreen("PROBE_A"));
        var b = t.World.Root.Add(new ProbeScreen("PROBE_B"));
        t.Stack.popups = t.Stack.popups.Append(a).Append(b).ToArray();
        return (t, a, b);
    }

    private static string[] Showing(GameTable t) => t.Stack.showingPopups.Select(p => p.Name).ToArray();

    /// <summary>
    /// The three loads follow each other without a frame between them, so a pop-up load does not
    /// wait for the one before. A keeps a single place in the list: its old entry is taken out
    /// before it goes on top, giving 100 + 1 below it = 101.
    /// </summary>
    [Fact]
    public void A_pop_up_loaded_again_moves_to_the_top_and_enters_again()
    {
        var (t, a, b) = WithProbes();
        t.Stack.LoadPopup("PROBE_A");
        t.Stack.LoadPopup("PROBE_B");
        t.Stack.LoadPopup("PROBE_A");
        t.Host.Advance(0.5);

        Assert.Equal(new[] { "PROBE_B", "PROBE_A" }, Showing(t));
        Assert.Equal(2, a.Enters);
        // Its drawing order was taken with one pop-up (B) counted below it.
        Assert.Equal(101, a.SortingOrder);
    }

    /// <summary>
    /// The second exit comes while B is still closing and has to be ignored. If it were carried
    /// out, it would call B's exit again or close A, which must stay enabled with no exit counted.
    /// </summary>
    [Fact]
    public void Two_exits_in_one_frame_close_the_top_pop_up_once_and_remove_only_it()
    {
        var (t, a, b) = WithProbes();
        t.Stack.LoadPopup("PROBE_A");
        t.Stack.LoadPopup("PROBE_B");
        t.Host.Advance(0.5);

        t.Stack.ExitPopUp(true);
        t.Stack.ExitPopUp(true);
        t.Host.Advance(0.5);

        Assert.Equal(new[] { "PROBE_A" }, Showing(t));
        Assert.Equal(1, b.Exits);
        Assert.Equal(0, a.Exits);
        Assert.False(b.Enabled);
        Assert.True(a.Enabled);
        Assert.False(t.World.Input.ShieldRaised);
    }

    /// <summary>
    /// Code that waits for the stack relies on this flag, so it must be true from the call itself
    /// and not from the next frame.
    /// </summary>
    [Fact]
    public void The_stack_reports_moving_until_a_screen_or_pop_up_stands()
    {
        var t = new GameTable(startGame: false);
        Assert.False(t.Stack.IsMoving());
        Assert.True(t.Host.Click("Play"));
        Assert.True(t.Stack.IsMoving());
        // Moving ends only once the board has slid all the way in under the stamp.
        Assert.True(t.Host.RunUntil(() => !t.Stack.IsMoving(), 3));
        Assert.Equal("GAME", t.Stack.CurrentStateName());
        // Anchors at zero are the board panel's resting place, so the flag did not drop before the
        // slide was done.
        Assert.Equal(System.Numerics.Vector2.Zero, t.Screen.botPanel.AnchorMin);

        // Each pair opens and closes one kind of pop-up. The results of the clicks are not checked
        // here, but a click that missed would fail the moving check right after it.
        foreach (var (open, close) in new (Action, Action)[]
        {
            (() => t.Host.Click("Pause"), () => t.Host.Click("ButtonResume")),       // a sliding pop-up
            (() => t.Stack.LoadPopup("SETTING"), () => t.Stack.ExitPopUp(true)),     // a zooming one
        })
        {
            open();
            Assert.True(t.Stack.IsMoving());
            Assert.True(t.Host.RunUntil(() => !t.Stack.IsMoving(), 2));
            Assert.NotEmpty(t.Stack.showingPopups);
            close();
            Assert.True(t.Stack.IsMoving());
            Assert.True(t.Host.RunUntil(() => !t.Stack.IsMoving(), 2));
            Assert.Empty(t.Stack.showingPopups);
        }
    }

    /// <summary>
    /// CONTINUE and RATING get 1000 by name, wherever they stand. The others get 100 plus the
    /// number of pop-ups below them, so one opened over SETTING gets 101 while SETTING keeps its
    /// 100.
    /// </summary>
    [Theory]
    [InlineData("CONTINUE", 1000)]
    [InlineData("RATING", 1000)]
    [InlineData("GAMEOVER", 101)]
    [InlineData("SHOPGEM", 101)]
    public void A_pop_up_draws_over_the_others_by_its_name_or_its_place(string name, int order)
    {
        var t = new GameTable();
        t.Stack.LoadPopup("SETTING");
        t.Stack.LoadPopup(name);
        Assert.Equal(order, t.Stack.FindPopupByName(name)!.SortingOrder);
        Assert.Equal(100, t.Stack.FindPopupByName("SETTING")!.SortingOrder);
    }

    /// <summary>
    /// The event comes during the exit call, before the upper pop-up has finished leaving. Closing
    /// SETTING itself must not raise it, so the count stays at 1 to the end.
    /// </summary>
    [Fact]
    public void Closing_a_pop_up_above_the_settings_says_the_settings_are_in_front_again()
    {
        var t = new GameTable();
        int told = 0;
        t.Stack.SettingInFrontAgain += () => told++;
        t.Stack.LoadPopup("SETTING");
        t.Stack.LoadPopup("SHOPGEM");
        t.Host.Advance(0.5);

        t.Stack.ExitPopUp(true);
        Assert.Equal(1, told);
        t.Host.Advance(0.5);
        t.Stack.ExitPopUp(true);
        t.Host.Advance(0.5);
        Assert.Equal(1, told);
        Assert.Empty(t.Stack.showingPopups);
    }

    /// <summary>
    /// One press must reach one receiver. If it went on to the game screen as well, closing the
    /// shop would also pause the game.
    /// </summary>
    [Fact]
    public void The_back_key_with_a_pop_up_showing_goes_to_the_pop_up_only()
    {
        var t = new GameTable();
        t.Stack.LoadPopup("SHOPGEM");
        t.Host.Advance(0.5);

        t.Host.PressBack();
        t.Host.Advance(0.5);

        Assert.Empty(t.Stack.showingPopups);
        // The game screen under it would have paused and opened "PAUSE".
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal("GAME", t.Stack.CurrentStateName());
    }

    /// <summary>
    /// The shield goes up with the first press and drops every key until the pause stands. Without
    /// that, a quick double press would resume a pause that is still sliding in.
    /// </summary>
    [Fact]
    public void The_back_key_on_the_game_pauses_and_on_the_pause_resumes_but_not_behind_the_shield()
    {
        var t = new GameTable();
        t.Host.PressBack();
        Assert.Equal("PAUSE", t.Stack.TopPopupName());
        Assert.Equal(State.Pause, t.Gm.State);
        Assert.True(t.World.Input.ShieldRaised);

        t.Host.PressBack(); // the pause is still coming in
        t.Host.Advance(0.5);
        Assert.Equal("PAUSE", t.Stack.TopPopupName());
        Assert.Equal(State.Pause, t.Gm.State);

        t.Host.PressBack();
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);
        Assert.Equal(State.Playing, t.Gm.State);
    }

    /// <summary>
    /// The flag chooses between a pop-up load and a full-screen load. A failed lookup must leave
    /// neither the busy flag nor the shield set, since a busy stack drops later screen loads and a
    /// raised shield blocks input.
    /// </summary>
    [Theory]
    [InlineData("NOSUCHSCREEN", false)]
    [InlineData("NOSUCHPOPUP", true)]
    public void Loading_a_name_that_matches_nothing_logs_an_error_and_changes_nothing(string name, bool popup)
    {
        var t = new GameTable();
        if (popup) t.Stack.LoadPopup(name); else t.Stack.LoadState(name, true);
        t.Host.Step();

        Assert.Contains(t.Fakes.Log.Errors, e => e.Contains(name));
        Assert.Equal("GAME", t.Stack.CurrentStateName());
        Assert.Empty(t.Stack.showingPopups);
        Assert.False(t.Stack.isBusy);
        Assert.False(t.World.Input.ShieldRaised);
    }

    /// <summary>
    /// The logged message is the bare screen name, and Contains on the list compares whole entries,
    /// so any added wording would fail here.
    /// </summary>
    [Fact]
    public void Loading_the_current_screen_logs_its_name_as_an_error()
    {
        var t = new GameTable();
        t.Stack.LoadState("GAME", true);
        Assert.Contains("GAME", t.Fakes.Log.Errors);
        Assert.False(t.Stack.isBusy);
    }

    /// <summary>
    /// Each of the two calls warns once with exactly this text, and neither throws on an empty
    /// stack.
    /// </summary>
    [Fact]
    public void Closing_with_no_pop_up_showing_warns()
    {
        var t = new GameTable();
        t.Stack.ExitPopUp(true);
        t.Stack.ExitPopUpAll();
        Assert.Equal(2, t.Fakes.Log.Warnings.Count(w => w == "NO CURRENT POP-UP"));
    }

    /// <summary>
    /// A lower pop-up gets no OnExit here, only Enabled = false. Clean-up that a screen does in
    /// OnExit is thus skipped when it is closed from below the top.
    /// </summary>
    [Fact]
    public void Closing_all_pop_ups_switches_the_lower_ones_off_at_once_and_exits_only_the_top()
    {
        var (t, a, b) = WithProbes();
        t.Stack.LoadPopup("PROBE_A");
        t.Stack.LoadPopup("PROBE_B");
        t.Host.Advance(0.5);

        t.Stack.ExitPopUpAll();
        Assert.False(a.Enabled);
        Assert.Equal(0, a.Exits);
        Assert.Equal(1, b.Exits);
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);
        Assert.False(b.Enabled);
    }

    /// <summary>
    /// The second load is lost, not queued: after the first one ends, HOME still does not come up.
    /// </summary>
    [Fact]
    public void A_full_screen_load_is_dropped_while_another_runs()
    {
        var t = new GameTable();
        t.Stack.LoadState("MAPCOMPLETEPREVIEW", true);
        t.Stack.LoadState("HOME", true);
        t.Host.Advance(0.5);
        Assert.Equal("MAPCOMPLETEPREVIEW", t.Stack.CurrentStateName());
        // The game screen's canvas stays on under the preview, and its pause button went away.
        Assert.True(t.Screen.Enabled);
        // Anchor 1 is the parent's top edge, so 1.5 puts the button outside it.
        Assert.Equal(1.5f, t.Screen.pauseButton.AnchorMin.Y, 3);
    }
}

/// <summary>
/// Covers the moments when the game screen must not pause, by key or by button, although the game
/// is running.
/// </summary>
public class GameScreenKeyTests
{
    /// <summary>
    /// Setting finishTut to 0 makes the game start in the tutorial. The state has to be the same
    /// after the key as before it, with no pop-up left over.
    /// </summary>
    [Fact]
    public void The_back_key_on_the_game_does_nothing_during_the_tutorial()
    {
        var t = new GameTable(f => f.Preferences.SetInt("finishTut", 0));
        t.Host.Advance(1);
        Assert.Equal(State.Tut_00, t.Gm.State);
        t.Host.PressBack();
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);
        Assert.Equal(State.Tut_00, t.Gm.State);
    }

    /// <summary>
    /// With the vipgift key removed as well, the tutorial still comes first and nothing may open
    /// over it.
    /// </summary>
    [Fact]
    public void A_first_run_goes_into_the_tutorial_on_the_game_screen_and_the_gift_waits()
    {
        var t = new GameTable(f => { f.Preferences.SetInt("finishTut", 0); f.Preferences.DeleteKey("vipgift"); });
        t.Host.Advance(1);
        Assert.Equal("GAME", t.Stack.CurrentStateName());
        Assert.Equal(State.Tut_00, t.Gm.State);
        Assert.Empty(t.Stack.showingPopups);
    }

    /// <summary>
    /// The handler is called directly because the button has slid out of view under the preview.
    /// The handler must therefore check for itself which screen is current.
    /// </summary>
    [Fact]
    public void The_pause_button_does_nothing_while_another_full_screen_is_current()
    {
        var t = new GameTable();
        t.Stack.LoadState("MAPCOMPLETEPREVIEW", true);
        t.Host.Advance(0.5);
        t.Screen.OnPauseClicked();
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);
        Assert.Equal(State.Playing, t.Gm.State);
    }
}
