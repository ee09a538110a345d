/*
 * Creates the screens under the world's root in one pass, then fills the stack's fields with the
 * same instances. Full screens go into one array and pop-ups into another, and some of them also
 * get a field of their own. The game screen comes ready made from the caller, so it is registered
 * here but not added to the root.
 */
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// Puts every screen and pop-up of the game into the scene under its name and hands them to the screen stack.
/// </summary>
public static class ScreenSet
{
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
        popups.Add(root.Add(new StateStatistics()));
        popups.Add(root.Add(new StatePolicy()));
        popups.Add(root.Add(new StateMoreGames()));
        popups.Add(root.Add(new StateKeys()));
        var shopCircle = root.Add(new StateShopCircle());
        popups.Add(shopCircle);
        popups.Add(root.Add(new StateSpinwheel()));
        popups.Add(root.Add(new StateShopGem()));
        popups.Add(root.Add(new StateShopHeart()));
        popups.Add(root.Add(new StateStoreConfirm()));
        popups.Add(root.Add(new StateVipGift()));
        popups.Add(root.Add(new StateRating()));

        // These two join the scene only; like the footer button, they go into neither of the
        // stack's arrays.
        root.Add(new SpinwheelReward());
        root.Add(new Notice());

        stack.states = new GameState[] { home, game, preview, mapComplete };
        // ToArray copies the list as it stands, so a pop-up added to the list after this line
        // would not reach the stack.
        stack.popups = popups.ToArray();
        stack.stateGame = game;
        stack.stateHome = home;
        stack.background = background;
        stack.stateContinue = cont;
        stack.stateShopCircle = shopCircle;
    }
}
