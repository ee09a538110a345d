/*
 * Follows the player between the home screen, the game and the pop-ups that open over home. A
 * table made with startGame: false stands on home, and one made without it is already in a game,
 * so each test begins on the side it needs. Most tests click buttons and then wait for the stamp
 * or pop-up to finish moving; a few call the screen stack directly where only the change of screen
 * matters. The checks read the stack, the input shield and the home screen's own nodes.
 */
using Brindle.Art;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Screens;

public class HomeFlowTests
{
    [Fact]
    public void After_the_tutorial_the_game_opens_on_the_home_screen_with_nothing_started()
    {
        var t = new GameTable(startGame: false);
        Assert.Equal("HOME", t.Stack.CurrentStateName());
        Assert.Equal(State.None, t.Gm.State);
        Assert.True(t.World.Get<StateHome>()!.Enabled);
        // The game screen is off on a fresh start. After a game has been played it stays on behind
        // home, as the test of going home from the pause checks.
        Assert.False(t.Screen.Enabled);
        Assert.False(t.World.Input.ShieldRaised);
        Assert.Equal(ScreenArt.StampSize, t.World.Get<StateHome>()!.stamp.SizeDelta);
    }

    [Fact]
    public void Play_grows_the_stamp_over_the_screen_and_brings_the_game_in_without_its_own_entry()
    {
        var t = new GameTable(startGame: false);
        var home = t.World.Get<StateHome>()!;
        Assert.True(t.Host.Click("Play"));
        // The shield covers the whole change of screen and must be down again by the time the game
        // is playing, or the board would take no touches.
        Assert.True(t.World.Input.ShieldRaised);
        t.Host.Advance(GameTable.HomeToGameTime);

        Assert.Equal("GAME", t.Stack.CurrentStateName());
        Assert.Equal(State.Playing, t.Gm.State);
        // The stamp keeps its full cover size while the game runs, and the way home shrinks it
        // from there.
        Assert.Equal(ScreenArt.StampCover, home.stamp.SizeDelta);
        Assert.False(home.Enabled);
        // The stack did not call the game screen's entry: the home screen's exit brought the board in.
        Assert.False(t.Screen.IsShown);
        // Anchors from zero to one stretch the panel over its whole parent. The board must end up
        // there even though the entry that belongs to its screen was not called.
        Assert.Equal(System.Numerics.Vector2.Zero, t.Screen.botPanel.AnchorMin);
        Assert.Equal(System.Numerics.Vector2.One, t.Screen.botPanel.AnchorMax);
        Assert.Contains("Short_whoosh_2", t.Sounds);
        Assert.False(t.World.Input.ShieldRaised);
    }

    [Fact]
    public void Going_home_from_the_pause_leaves_the_board_drawn_and_shrinks_the_stamp_back()
    {
        var t = new GameTable();
        var home = t.World.Get<StateHome>()!;
        Assert.True(t.Host.Click("Pause"));
        t.Host.Advance(0.5);
        Assert.True(t.Host.Click("ButtonHome"));
        t.Host.Advance(0.5);
        // The stamp is still coming back and takes no touches yet.
        Assert.False(t.World.Get<StateHome>()!.stampCanvasgroup.BlocksRaycasts);

        // About 1.1 s after the click the stamp must be back at its small size, with its icon
        // opaque and taking touches again. Half a second earlier it still let them through.
        t.Host.Advance(0.6);
        Assert.Equal("HOME", t.Stack.CurrentStateName());
        Assert.Empty(t.Stack.showingPopups);
        Assert.True(t.Screen.Enabled);
        Assert.Equal(ScreenArt.StampSize, home.stamp.SizeDelta);
        Assert.Equal(1f, home.playIcon.Color.A, 3);
        Assert.True(home.stampCanvasgroup.BlocksRaycasts);
        Assert.False(t.World.Input.ShieldRaised);
        Assert.Contains("Short_Whoosh_3", t.Sounds);

        // And play again.
        Assert.True(t.Host.Click("Play"));
        t.Host.Advance(GameTable.HomeToGameTime);
        Assert.Equal("GAME", t.Stack.CurrentStateName());
        Assert.Equal(State.Playing, t.Gm.State);
    }

    [Fact]
    public void The_wheel_highlight_plays_on_the_first_return_home_after_the_tutorial_only()
    {
        var t = new GameTable();
        var home = t.World.Get<StateHome>()!;
        // Home is entered twice. A count of 1 after both trips shows that the highlight played on
        // one and stayed away on the other, and the stored flag must be used up.
        for (int i = 0; i < 2; i++)
        {
            t.Stack.LoadState("HOME", true);
            t.Host.Advance(1.0);
            t.Stack.LoadState("GAME", true);
            t.Host.Advance(1.0);
        }
        Assert.Equal(1, home.spinwheelEffect.PlayCount);
        Assert.False(GameData.IsFirstTimeShowSpinwheel(t.World));
    }

    [Fact]
    public void A_new_day_opens_the_daily_gift_over_home_and_claiming_it_holds_it_until_the_next_day()
    {
        // With the vipgift key gone no gift counts as taken, so one is due as soon as home opens.
        var t = new GameTable(f => f.Preferences.DeleteKey("vipgift"), startGame: false);
        Assert.Equal("VIPREWARD", t.Stack.TopPopupName());
        Assert.True(t.Host.Click("Claim"));
        t.Host.Advance(1);
        Assert.Empty(t.Stack.showingPopups);

        // The check is called directly, once on the same day and once with the clock a day further
        // on. Only the second call may open the gift again.
        t.Stack.CheckAndShowVipGift();
        Assert.Empty(t.Stack.showingPopups);
        t.Fakes.Clock.Advance(TimeSpan.FromDays(1));
        t.Stack.CheckAndShowVipGift();
        Assert.Equal("VIPREWARD", t.Stack.TopPopupName());
    }

    [Fact]
    public void Settings_over_home_move_the_decoration_aside_and_back()
    {
        var t = new GameTable(startGame: false);
        var home = t.World.Get<StateHome>()!;
        t.Host.Advance(4);
        t.Stack.LoadPopup("SETTING");
        t.Host.Advance(0.35);
        Assert.Equal(ScreenArt.DecorationAside, home.backgroundEffect.AnchoredPosition);
        t.Stack.ExitPopUp(true);
        // The way back is given 3.35 s against 0.35 s for the way out. A shorter wait here could
        // catch the decoration before it is at rest.
        t.Host.Advance(3.35);
        Assert.Equal(ScreenArt.DecorationRest, home.backgroundEffect.AnchoredPosition);
    }

    /// <summary>
    /// The names must match the scene's nodes letter for letter, CircleShopCliecked included, or
    /// the click finds nothing. The wheel is left by Back and the other two by Close.
    /// </summary>
    [Theory]
    [InlineData("CircleShopCliecked", "SHOPCIRCLE", "Close")]
    [InlineData("Setting", "SETTING", "Close")]
    [InlineData("Spinwheel", "SPINWHEEL", "Back")]
    public void The_home_buttons_open_their_pop_ups_and_each_closes_again(string button, string popup, string close)
    {
        var t = new GameTable(startGame: false);
        t.Host.Advance(1);
        Assert.True(t.Host.Click(button));
        t.Host.Advance(0.5);
        Assert.Equal(popup, t.Stack.TopPopupName());
        Assert.True(t.Host.Click(close));
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);
    }

    [Fact]
    public void The_home_screen_says_when_saving_fails_and_stops_saying_it_once_saving_works_again()
    {
        var t = new GameTable(startGame: false);
        var notice = t.World.Get<StateHome>()!.saveNotice;
        var panel = notice.Find("Panel")!;
        var message = (Brindle.Platform.Scene.Text)notice.Find("Message")!;
        t.Host.Step();
        Assert.Null(notice.Shown);
        Assert.False(panel.IsLive);

        // The problem is set on the preferences and nothing tells the notice, so it has to find
        // the new text by itself within one step.
        t.Fakes.Preferences.SaveProblem = "Brindle can't save: the disk is full";
        t.Host.Step();
        Assert.True(panel.IsLive);
        Assert.Equal("Brindle can't save: the disk is full", message.PlainText);

        t.Fakes.Preferences.SaveProblem = "Brindle can't save: no permission to write /data/<brindle>";
        t.Host.Step();
        Assert.Equal("Brindle can't save: no permission to write /data/<brindle>", message.PlainText); // shown as it is, brackets too

        // Looking every frame costs nothing while the problem stays the same.
        t.Host.Advance(5);
        // The counter covers this thread only, and the five seconds before it let one-time
        // allocations happen first. All 120 steps must allocate nothing at all, so any other
        // per-frame allocation in the home screen's step fails this test too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Null means that saving works again, and the notice must go within a step without being
        // dismissed.
        t.Fakes.Preferences.SaveProblem = null;
        t.Host.Step();
        Assert.Null(notice.Shown);
        Assert.False(panel.IsLive);
        // It never takes a touch meant for the screen.
        Assert.True(t.Host.Click("Play"));
    }
}
