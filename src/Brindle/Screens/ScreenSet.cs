using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// Puts every screen and pop-up of the game into the scene under its name and hands them to the screen stack.
/// Screens whose content is not built yet are plain frames with a title and a way out.
/// </summary>
public static class ScreenSet
{
    /// <summary>Pop-ups that are plain frames for now, with their titles and whether they zoom in.</summary>
    private static readonly (string Name, string Title, bool Zoom)[] PlainPopups =
    {
        ("SHOPGEM", "Gems", false), ("SHOPHEART", "Hearts", false),
        ("SPINWHEEL", "Prize wheel", true), ("VIPREWARD", "Daily gift", false),
        ("RATING", "Rate us", false), ("NOTIFICATION", "Stay in touch", false),
    };

    public static void Build(World world, StateManager stack, StateGame game)
    {
        var root = world.Root;
        var background = root.Add(new Background());
        var home = root.Add(new StateHome());
        root.Add(new FooterButton());
        var preview = root.Add(new StateMapCompletePreview());
        var mapComplete = root.Add(new StateMapComplete());

        var popups = new List<GameState> { root.Add(new StatePause()) };
        var cont = root.Add(new StateContinue());
        popups.Add(cont);
        popups.Add(root.Add(new StateEnd()));
        popups.Add(root.Add(new StateRewardBreak()));
        popups.Add(root.Add(new StateSetting()));
        popups.Add(root.Add(new StateLeaderboard()));
        popups.Add(root.Add(new StatePolicy()));
        popups.Add(root.Add(new StateMoreGames()));
        popups.Add(root.Add(new StateKeys()));
        var shopCircle = root.Add(new StateShopCircle());
        popups.Add(shopCircle);
        foreach (var (name, title, zoom) in PlainPopups) popups.Add(root.Add(new PlainPopup(name, title, zoom)));

        root.Add(new Notice());

        stack.states = new GameState[] { home, game, preview, mapComplete };
        stack.popups = popups.ToArray();
        stack.stateGame = game;
        stack.stateHome = home;
        stack.background = background;
        stack.stateContinue = cont;
        stack.stateShopCircle = shopCircle;
    }
}
