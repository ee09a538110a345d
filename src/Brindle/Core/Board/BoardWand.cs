using System.Collections;
using Brindle.Facades;
using Brindle.Platform.Routines;
using Brindle.Platform.Services;
using Brindle.Profile;
using Brindle.Screens;

namespace Brindle.Core;

/// <summary>
/// The wand on the board: the wands shown over the circles while it is aimed, put away again, and the swing that
/// empties the chosen circle. The swing runs as a routine of the board, so a restart of the board stops it too.
/// </summary>
public sealed class BoardWand
{
    private readonly PieceHolderManager _board;

    public BoardWand(PieceHolderManager board) { _board = board; }

    /// <summary>Starts the swing on circle i.</summary>
    public void Use(int i) => _board.World!.Routines.Start(_board, C_UseWand(i));

    /// <summary>
    /// The wand on circle i: the shield goes up, the chosen circle swings its wand while the others put theirs
    /// away, and 0.45 s in, as the wand strikes, the circle empties (no points, no end check).
    /// </summary>
    public IEnumerator C_UseWand(int i)
    {
        var world = _board.World!;
        var stack = world.Get<StateManager>();
        stack?.EnableShield();
        var game = _board.Game;
        game.UseWand();
        var holders = _board.Holders;
        var chosen = holders[i];
        chosen.DoAnimUseWand();
        int n = MoveRules.Circles;
        holders[(i + 1) % n].DoAnimHideWand(true);
        holders[(i + 5) % n].DoAnimHideWand(true);
        holders[(i + 2) % n].DoAnimHideWand(true);
        holders[(i + 3) % n].DoAnimHideWand(true);
        holders[(i + 4) % n].DoAnimHideWand(true);
        yield return new WaitForSeconds(0.45f);
        world.Get<AudioSystem>()?.playEffect(SoundNames.Pop3, 1f);
        world.Services.Haptics.Haptic(HapticTypes.LightImpact);
        chosen.piece.C_OnMatch(GameData.CurrentSkinIndex(world), false);
        _board.CheckAndSetBoosterWandInteractive();
        game.AfterUseWand();
        stack?.DisableShield();
    }

    /// <summary>Aiming: every circle shows its wand (an empty one only dims).</summary>
    public void DoAnimPrepareToUseWand()
    {
        foreach (var h in _board.Holders) h.DoAnimPrepareToUseWand();
    }

    /// <summary>Aiming ends: every circle puts its wand away.</summary>
    public void DoAnimHideWand()
    {
        foreach (var h in _board.Holders) h.DoAnimHideWand(true);
    }
}
