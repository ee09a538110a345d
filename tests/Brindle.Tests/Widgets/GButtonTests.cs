/*
 * Checks the press feedback that GButton gives to the buttons of a real game table: the face sinks
 * and rises, a sound and a pulse play, and a shadow may go out. The tests send pointer presses and
 * releases through the host at a button's screen centre, then read the button's position and what
 * the fakes recorded. The last test walks the whole node tree to see that no button lacks the
 * component.
 */
using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Screens;
using Brindle.Tests.Board;

namespace Brindle.Tests.Widgets;

public class GButtonTests
{
    /// <summary>
    /// Hands out the table's own Pause button with its GButton, and clears the pulses so that a
    /// test sees only those it causes.
    /// </summary>
    private static (GameTable t, Button button, GButton feedback) Pause()
    {
        var t = new GameTable();
        var button = (Button)t.World.FindTopmostLive("Pause")!;
        var feedback = button.FindComponent<GButton>()!;
        t.Fakes.Haptics.Pulses.Clear();
        return (t, button, feedback);
    }

    [Fact]
    public void A_usable_button_sinks_while_held_with_a_click_and_a_pulse_and_comes_back_up()
    {
        var (t, button, feedback) = Pause();
        var rest = button.AnchoredPosition;
        // Taken before the press, because the button moves while held and its centre moves with
        // it.
        var at = t.World.ScreenCenterOf(button);

        t.Host.Down(at);
        Assert.Equal(rest - new Vector2(0, feedback.yOffset), button.AnchoredPosition);
        Assert.Equal("Button3", t.Sounds[^1]);
        Assert.Equal(new[] { HapticTypes.LightImpact }, t.Fakes.Haptics.Pulses);

        t.Host.Up(at);
        Assert.Equal(rest, button.AnchoredPosition);
    }

    [Fact]
    public void A_button_that_cannot_be_used_declines_and_its_face_stays()
    {
        var t = new GameTable();
        var wand = t.Screen.hintButton;                // the board is empty: nothing for the wand to clear
        Assert.False(wand.IsUsable);
        var rest = wand.AnchoredPosition;
        t.Fakes.Haptics.Pulses.Clear();

        t.Host.Down(t.World.ScreenCenterOf(wand));
        Assert.Equal(rest, wand.AnchoredPosition);
        Assert.Equal("ui_decline", t.Sounds[^1]);
        Assert.Empty(t.Fakes.Haptics.Pulses);
        t.Host.Up(t.World.ScreenCenterOf(wand));
        Assert.Equal(rest, wand.AnchoredPosition);
    }

    [Fact]
    public void A_button_that_became_unusable_while_held_comes_back_up_at_the_release()
    {
        var (t, button, feedback) = Pause();
        var rest = button.AnchoredPosition;
        var at = t.World.ScreenCenterOf(button);
        t.Host.Down(at);
        Assert.Equal(rest - new Vector2(0, feedback.yOffset), button.AnchoredPosition);
        // Usability changes between press and release, so coming back up must not depend on the
        // button still being usable; otherwise it would stay sunk.
        button.Interactable = false;
        t.Host.Up(at);
        Assert.Equal(rest, button.AnchoredPosition);

        // A release without a press moves nothing.
        feedback.OnPointerUp();
        Assert.Equal(rest, button.AnchoredPosition);
    }

    [Fact]
    public void The_shadow_goes_out_while_a_pill_is_held()
    {
        var t = new GameTable();
        t.Host.Click("Pause");
        t.Host.Advance(1);
        var resume = (Button)t.World.FindTopmostLive("ButtonResume")!;
        // Both nodes are looked up while they are live, and the reference is kept, since the
        // shadow is inactive during the press.
        var shadow = t.World.FindTopmostLive("ButtonResumeShadow")!;
        var at = t.World.ScreenCenterOf(resume);

        t.Host.Down(at);
        Assert.False(shadow.ActiveSelf);
        t.Host.Up(at);
        Assert.True(shadow.ActiveSelf);
    }

    [Fact]
    public void Every_pressable_button_of_the_screens_gives_press_feedback()
    {
        var t = new GameTable();
        // Collects names instead of stopping at the first, so a failure shows every button that
        // lacks feedback.
        var missing = new List<string>();
        Walk(t.World.Root, missing);
        Assert.Empty(missing);
    }

    private static void Walk(Node n, List<string> missing)
    {
        // The GButton has to be a direct child and to have this very button as its Target; one
        // that serves another button does not count.
        if (n is Button b && !b.Children.OfType<GButton>().Any(g => g.Target == b)) missing.Add(b.Name);
        foreach (var c in n.Children) Walk(c, missing);
    }
}
