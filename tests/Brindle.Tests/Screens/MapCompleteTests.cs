/*
 * Checks the pack-complete screen and its preview, which share one screen type but are reached and
 * behave differently. Open brings up either one by its own route, and the tests that take a name
 * run the same steps on both: the buttons' fade-in, and the Home and Endless ways out, which fade
 * the buttons before the next screen loads. The rest cover what sets them apart: entering the
 * pack-complete screen changes the stored data and the centre piece, while the preview must leave
 * the stored data alone.
 */
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Screens;

/// <summary>The two pack-complete screens, loaded through the screen stack the way the game reaches them.</summary>
public class MapCompleteTests
{
    private const string Complete = "MAPCOMPLETE";
    private const string Preview = "MAPCOMPLETEPREVIEW";

    /// <summary>The pack-complete screen comes over a game; the preview takes over from home's pack exit.</summary>
    private static (GameTable T, MapCompleteScreen Screen) Open(string name, Action<Fakes.FakeServices>? before = null)
    {
        GameTable t;
        // The preview is reached by home's own exit, so its table must stay on home and not start
        // a game.
        if (name == Preview)
        {
            t = new GameTable(before, startGame: false);
            t.Host.Advance(1);
            t.World.Get<StateHome>()!.OnExit01(0);
        }
        else
        {
            t = new GameTable(before);
            t.Stack.LoadState(name, true);
        }
        // No time passes between the entry and the return, so the waits in the calling tests count
        // from the moment the screen was entered.
        var screen = (MapCompleteScreen)t.Stack.FindStateByName(name)!;
        Assert.True(screen.IsShown);
        return (t, screen);
    }

    [Theory]
    [InlineData(Complete)]
    [InlineData(Preview)]
    public void The_buttons_fade_in_after_half_a_second_and_the_back_key_does_nothing(string name)
    {
        var (t, screen) = Open(name);
        Assert.Equal(0f, screen.buttonCanvasGroup.Alpha);
        // The readings fall at 0.45, 0.95 and 1.45 s: still hidden, on the way and fully shown.
        // The middle one has a wide range, so the exact curve of the fade is left open.
        t.Host.Advance(0.45);
        Assert.Equal(0f, screen.buttonCanvasGroup.Alpha);
        t.Host.Advance(0.5);
        Assert.InRange(screen.buttonCanvasGroup.Alpha, 0.2f, 0.95f); // on its way
        t.Host.Advance(0.5);
        Assert.Equal(1f, screen.buttonCanvasGroup.Alpha);
        // No slide: the screen's panel stands where it rests from the start.
        Assert.Equal(System.Numerics.Vector2.Zero, screen.moveablePanel.AnchorMin);

        t.Host.PressBack();
        t.Host.Advance(0.5);
        Assert.Equal(name, t.Stack.CurrentStateName());
        Assert.Empty(t.Stack.showingPopups);
    }

    [Fact]
    public void Entering_the_pack_complete_screen_forgets_the_normal_game_and_offers_the_free_continue_again()
    {
        var (t, _) = Open(Complete, f =>
        {
            // Both values are set so that entering must change them: a saved game that has to go,
            // and a used continue that has to turn from 0 to 1.
            f.Preferences.SetString("gameData", "{\"score\":3}");
            f.Preferences.SetInt("freeContinue", 0);
        });
        Assert.False(t.Fakes.Preferences.HasKey("gameData"));
        Assert.Equal(1, t.Fakes.Preferences.GetInt("freeContinue"));
    }

    [Fact]
    public void Entering_the_pack_complete_screen_gives_the_centre_the_waiting_piece()
    {
        var t = new GameTable();
        t.SetCurrent("111000");
        // The waiting piece is the value 1 at place 4, counted from zero, which gives 000010. The
        // old centre piece has no part in common with it, so it cannot pass for the new one.
        t.SetNext(1, 4);
        t.Stack.LoadState(Complete, true);
        Assert.Equal("000010", t.Current);
    }

    [Fact]
    public void Entering_the_preview_changes_nothing_stored()
    {
        var t = new GameTable(f =>
        {
            f.Preferences.SetString("gameData", "{\"score\":3}");
            f.Preferences.SetInt("freeContinue", 0);
        }, startGame: false);
        t.Host.Advance(1);
        // The copy is taken after home has had a second to settle, so its own writes do not count
        // against the preview. Without a copy, the stored values would be compared with
        // themselves.
        var stored = new Dictionary<string, object>(t.Fakes.Preferences.Values);
        t.World.Get<StateHome>()!.OnExit01(0);
        t.Host.Advance(2);
        Assert.Equal(Preview, t.Stack.CurrentStateName());
        Assert.Equal(stored, t.Fakes.Preferences.Values);
    }

    [Theory]
    [InlineData(Complete)]
    [InlineData(Preview)]
    public void Home_during_the_fade_in_fades_the_buttons_out_and_goes_home_half_a_second_later(string name)
    {
        var (t, screen) = Open(name);
        t.Host.Advance(0.45); // the load is done, the buttons have not begun to show
        Assert.True(t.Host.Click("Home"));
        Assert.True(t.World.Input.ShieldRaised);

        // This is 0.85 s after the entry, when an undisturbed fade-in would already be under way.
        // An alpha of 0 shows that the click stopped it.
        t.Host.Advance(0.4);
        Assert.Equal(name, t.Stack.CurrentStateName()); // home is not asked for before half a second
        Assert.True(t.World.Input.ShieldRaised);
        Assert.Equal(0f, screen.buttonCanvasGroup.Alpha);
        t.Host.Advance(0.6);
        Assert.Equal("HOME", t.Stack.CurrentStateName());

        // The wait is long enough for a whole fade-in, so one that had only been put off would
        // show here.
        t.Host.Advance(1.5);
        Assert.Equal(0f, screen.buttonCanvasGroup.Alpha); // the fade-in it cut short never resumed
        Assert.False(screen.Enabled);
        Assert.False(t.World.Input.ShieldRaised);
        Assert.True(t.Host.Click("Play")); // home is usable again
    }

    [Theory]
    [InlineData(Complete)]
    [InlineData(Preview)]
    public void Endless_fades_the_buttons_out_and_starts_an_endless_game_whose_load_lowers_the_shield(string name)
    {
        var (t, screen) = Open(name);
        t.Host.Advance(1.5);
        Assert.True(t.Host.Click("Endless"));
        Assert.True(t.World.Input.ShieldRaised);
        // After a quarter of a second the buttons are gone but the game is not loaded yet, so the
        // shield must still be up. At 0.55 s the game runs, and its load has lowered the shield.
        t.Host.Advance(0.25);
        Assert.Equal(0f, screen.buttonCanvasGroup.Alpha);
        Assert.True(t.World.Input.ShieldRaised);

        t.Host.Advance(0.3);
        Assert.Equal("GAME", t.Stack.CurrentStateName());
        Assert.Equal(State.Playing, t.Gm.State);
        Assert.Equal(GameMode.Endless, t.Gm.Gamemode);
        Assert.False(t.World.Input.ShieldRaised);
        Assert.False(screen.Enabled);
    }
}
