/*
 * Plays the wand booster through the real board and buttons: the wand button starts aiming,
 * releasing on a circle strikes it, and the circle is emptied. The game state tells the steps
 * apart, going from Playing to PrepareUseWand to UseWand and back. Payment is a stored charge if
 * there is one, else 100 gems.
 */
using Brindle.Profile;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Screens;

public class WandTests
{
    /// <summary>
    /// Only circle 0 holds pieces. The board is replaced after the game has started, so the wand
    /// button has to be told to check again whether there is anything to strike.
    /// </summary>
    private static GameTable Table(int wands, int gems)
    {
        var t = new GameTable(f =>
        {
            f.Preferences.SetInt("wand", wands);
            f.Preferences.SetInt("diamond", gems);
        });
        t.SetBoard("110000", "000000", "000000", "000000", "000000", "000000");
        t.Board.CheckAndSetBoosterWandInteractive();
        return t;
    }

    /// <summary>
    /// The rows fix the order of payment: with 2 charges and 50 gems only a charge goes, and with
    /// no charge 150 gems become 50. Exactly 100 gems is enough.
    /// </summary>
    [Theory]
    [InlineData(2, 50, 1, 50)]
    [InlineData(0, 150, 0, 50)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(0, 100, 0, 0)]
    public void A_wand_use_is_paid_with_a_charge_first_then_with_gems(int wands, int gems, int wandsAfter, int gemsAfter)
    {
        var t = Table(wands, gems);
        var current = t.Current;
        Assert.True(t.Host.Click("BoosterWand"));
        Assert.Equal(State.PrepareUseWand, t.Gm.State);

        // While aiming, a release on a circle uses the wand instead of placing the piece. That is
        // why the current piece and the score are unchanged afterwards.
        t.PlaceInto(0);
        Assert.Equal(State.UseWand, t.Gm.State);
        Assert.True(t.World.Input.ShieldRaised);
        t.Host.Advance(0.3);
        Assert.Equal("110000", t.Circle(0)); // the wand has not struck yet
        t.Host.Advance(0.3);

        Assert.Equal("000000", t.Circle(0));
        Assert.Equal(current, t.Current);
        Assert.Equal(0, t.Score);
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.False(t.World.Input.ShieldRaised);
        Assert.Equal((wandsAfter, gemsAfter), (GameData.GetWandAvailable(t.World), GameData.GetGem(t.World)));
        // The emptied board leaves nothing for the wand.
        Assert.False(t.Screen.hintButton.Interactable);
        // With stock left the button shows the count, else the price.
        Assert.Equal(wandsAfter > 0, t.Screen.partWand.ActiveSelf);
        Assert.Equal(wandsAfter == 0, t.Screen.partGem.ActiveSelf);
    }

    /// <summary>
    /// One gem short of the price. The game stays in Playing, so aiming never begins.
    /// </summary>
    [Fact]
    public void Without_a_charge_or_enough_gems_the_wand_button_opens_the_gem_shop()
    {
        var t = Table(0, 99);
        Assert.True(t.Host.Click("BoosterWand"));
        t.Host.Advance(0.5);
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal("SHOPGEM", t.Stack.TopPopupName());
    }

    /// <summary>
    /// An empty circle is no target, so nothing is paid and the aim goes on. Putting the wand away
    /// must also keep the charge and take the wand off the board.
    /// </summary>
    [Fact]
    public void Releasing_on_an_empty_circle_keeps_aiming_and_the_button_again_puts_the_wand_away()
    {
        var t = Table(1, 0);
        t.Host.Click("BoosterWand");
        t.PlaceInto(3);
        t.Host.Advance(0.6);
        Assert.Equal(State.PrepareUseWand, t.Gm.State);
        Assert.Equal("110000", t.Circle(0));

        t.Host.Click("BoosterWand");
        t.Host.Advance(1.2);
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal(1, GameData.GetWandAvailable(t.World));
        Assert.False(t.Board.PieceHolders[0].wand.IsLive);
    }

    /// <summary>
    /// Pausing while aiming opens the pop-up but leaves the state as it is. Resuming must not set
    /// Playing, or the aim would be lost.
    /// </summary>
    [Fact]
    public void Resuming_from_the_pause_while_aiming_only_closes_the_pop_up()
    {
        var t = Table(1, 0);
        t.Host.Click("BoosterWand");
        t.Screen.OnPauseClicked();
        t.Host.Advance(0.5);
        Assert.Equal("PAUSE", t.Stack.TopPopupName());
        Assert.Equal(State.PrepareUseWand, t.Gm.State);

        Assert.True(t.Host.Click("ButtonResume"));
        t.Host.Advance(0.5);
        Assert.Empty(t.Stack.showingPopups);
        Assert.Equal(State.PrepareUseWand, t.Gm.State);
    }
}
