/*
 * Appends the running session to a JSON object as properties on a single level. Write takes the
 * world behind the GameManager, emits the session, board and wallet fields itself, then lets each
 * manager found in that world add its own fields through the same writer. A manager the world
 * lacks is passed over, so its fields are missing from the dump, not null. Because they all share
 * one level, a field name added here must differ from the names the managers write.
 */
using System.Text.Json;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Profile;
using Brindle.Screens;

namespace Brindle.Session;

/// <summary>
/// The state dump a script asks for: the session's state, the board, the wallet and every manager that keeps a
/// dump of its own, as one flat JSON object. Scripts and window tests read these fields by name.
/// </summary>
public static class SessionDump
{
    /// <summary>
    /// The writer must already be inside an open object, which the caller also closes; game.World
    /// must be set, as the ! checks nothing at run time.
    /// </summary>
    public static void Write(GameManager game, Utf8JsonWriter json)
    {
        var w = game.World!;
        var board = game.pieceHolderManager;
        var state = game.State;
        var screen = w.Get<StateGame>();
        json.WriteString("state", state.ToString());
        // The range test needs the Tut_ members to stay consecutive, 8 to 13. Tut_02 gives
        // "Tut_02" under both names, while Playing gives null here.
        if (state is >= State.Tut_00 and <= State.Tut_05) json.WriteString("tutorialStep", state.ToString());
        else json.WriteNull("tutorialStep");
        w.Get<StateManager>()?.WriteDump(json);
        json.WriteString("mode", game.Gamemode.ToString());
        json.WriteNumber("score", game.scoreSystem.Score);
        json.WriteNumber("best", GameData.GetBestScore(w));
        // While the boot screen is up the scene is made but not started, and the board is not built yet.
        json.WriteBoolean("booting", w.Get<SceneLoader>()?.tick ?? false);
        // The first holder stands for the whole board: once it exists, the other holders and the
        // preview are read unchecked. Until then circles, centre and next are absent, so readers
        // must test for them.
        if (board.PieceHolders[0] != null)
        {
            json.WriteStartArray("circles");
            foreach (var h in board.PieceHolders) WriteMask(json, h.piece.pieceData);
            json.WriteEndArray();
            json.WritePropertyName("centre");
            WriteMask(json, board.PieceHolderPreview.piece.pieceData);
            var next = board.PieceHolderPreview.NextPiece;
            json.WriteStartArray("next");
            json.WriteNumberValue(next.x);
            json.WriteNumberValue(next.y);
            json.WriteEndArray();
        }
        json.WriteBoolean("busy", board.IsDoingAnimMatch);
        // With no StateGame in the world, both wand fields read false, the same as a disabled
        // button and an idle effect.
        json.WriteBoolean("wandInteractive", screen?.hintButton.Interactable ?? false);
        json.WriteBoolean("wandHint", screen?.hintBoosterEffect.isPlaying ?? false);
        json.WriteNumber("colourIndex", GameData.CurrentSkinIndex(w));
        json.WriteNumber("gems", GameData.GetGem(w));
        json.WriteNumber("hearts", GameData.GetHeart(w));
        json.WriteNumber("wands", GameData.GetWandAvailable(w));
        json.WriteBoolean("hasSaveEndless", GameData.HasSaveGameEndless(w));
        json.WriteBoolean("hasSaveNormal", GameData.HasSaveGame(w));
        json.WriteNumber("gameDuration", game.gameDuration);
        json.WriteNumber("continueCount", game.VidCountinueCount);
        w.Get<AudioSystem>()?.WriteRecentNames(json, "sounds");
        RemoteConfigService.WriteDump(w, json);
        w.Get<TrackingManager>()?.WriteRecentNames(json, "events");
        w.Get<AdsManager>()?.WriteDump(json);
        w.Get<CurrencyOverlay>()?.WriteDump(json);
        w.Get<StateSetting>()?.WriteDump(json);
        w.Get<SkinManager>()?.WriteDump(json);
        w.Get<ShareManager>()?.WriteDump(json);
        w.Get<StatePolicy>()?.WriteDump(json);
        w.Get<StateSpinwheel>()?.WriteDump(json);
        w.Get<Purchases>()?.WriteDump(json);
        w.Get<ComfortSettings>()?.WriteDump(json);
        w.Get<PlayerStats>()?.WriteDump(json);
        w.Get<KeyboardFocus>()?.WriteDump(json);
        w.Get<HoverPreview>()?.WriteDump(json);
        json.WriteString("saveProblem", w.Services.Preferences.SaveProblem);
    }

    /// <summary>
    /// Writes a bare array, so a property name or an open array must come before it; an empty mask
    /// gives [].
    /// </summary>
    private static void WriteMask(Utf8JsonWriter json, int[] mask)
    {
        json.WriteStartArray();
        foreach (int v in mask) json.WriteNumberValue(v);
        json.WriteEndArray();
    }
}
