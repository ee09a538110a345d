using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;

namespace Brindle.Core;

/// <summary>
/// Shows, during play, where the centre piece would land: over the circle under the mouse, or the circle the
/// keys have focused, the piece appears as a translucent ghost where it fits, or a soft red glow marks the slots
/// that are already taken where it does not. It only shows; the click still drops, and it makes no sound.
/// </summary>
public sealed class HoverPreview : Node, IUpdatable
{
    private readonly Node _look;
    private readonly SpriteNode[] _ghost = new SpriteNode[ExtensionMethods.Slots];
    private readonly SpriteNode[] _clash = new SpriteNode[ExtensionMethods.Slots];
    private readonly SpriteNode[] _wash = new SpriteNode[ExtensionMethods.Slots];
    // What the look was built from, so it is rebuilt only when the circle, the piece or the circle's slots change.
    private readonly int[] _shownCentre = new int[ExtensionMethods.Slots];
    private readonly int[] _shownCircle = new int[ExtensionMethods.Slots];
    private int _circle = -1;
    private bool _fits;

    public HoverPreview() : base("HoverPreview")
    {
        _look = Add(new Node("PreviewLook") { LocalScale = new Vector2(BoardArt.OuterPieceScale) });
        for (int i = 0; i < ExtensionMethods.Slots; i++)
        {
            _ghost[i] = _look.Add(new SpriteNode("Ghost" + i, BoardArt.Slices[i], new Vector2(BoardArt.PieceUnit)));
            _wash[i] = _look.Add(new SpriteNode("Wash" + i, BoardArt.Slices[i], new Vector2(BoardArt.PieceUnit)) { Color = KeysArt.ClashWash });
            _clash[i] = _look.Add(new SpriteNode("Clash" + i, KeysArt.ClashArc(i), new Vector2(BoardArt.PieceUnit * KeysArt.ClashArcScale)) { Color = KeysArt.Clash });
        }
        _look.SetActive(false);
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Effects;

    /// <summary>The circle the preview stands over, or -1.</summary>
    public int Circle => _circle;
    /// <summary>Whether the centre piece fits the previewed circle (meaningless while <see cref="Circle"/> is -1).</summary>
    public bool Fits => _fits;

    public void OnUpdate(in FrameTime time)
    {
        int target = Target();
        if (target < 0) { Clear(); return; }
        var board = World!.Get<PieceHolderManager>()!;
        var centre = board.PieceHolderPreview.piece.pieceData;
        var circle = board.PieceHolders[target].piece.pieceData;
        if (target == _circle && Same(centre, _shownCentre) && Same(circle, _shownCircle)) return;
        Show(board, target, centre, circle);
    }

    /// <summary>The circle to preview now, or -1: only in play, with nothing in front and no move under way.</summary>
    private int Target()
    {
        var world = World!;
        var game = world.Get<GameManager>();
        var stack = world.Get<StateManager>();
        var board = world.Get<PieceHolderManager>();
        if (game == null || stack == null || board == null || game.State != State.Playing) return -1;
        if (stack.showingPopups.Count > 0 || stack.currentGameState != stack.stateGame || board.IsDoingAnimMatch) return -1;
        if (board.MoveUnderWay != null || world.Input.ShieldRaised) return -1;
        var keys = world.Get<KeyboardFocus>();
        if (keys is { HighlightShown: true, FocusedCircle: >= 0 }) return keys.FocusedCircle;
        if (world.Input.IsPointerDown) return -1;
        var holders = board.PieceHolders;
        for (int i = 0; i < holders.Count; i++) if (holders[i].IsOverSprite()) return i;
        return -1;
    }

    private void Show(PieceHolderManager board, int target, int[] centre, int[] circle)
    {
        Array.Copy(centre, _shownCentre, centre.Length);
        Array.Copy(circle, _shownCircle, circle.Length);
        _circle = target;
        _fits = ExtensionMethods.CanAdd(circle, centre);
        var holder = board.PieceHolders[target];
        if (_look.Parent != holder.spriteRenderer)
        {
            _look.SetParent(holder.spriteRenderer, false);
            _look.LocalPosition = Vector2.Zero;
            _look.LocalRotation = 0f;
        }
        var colour = SliceColour().WithAlpha(KeysArt.GhostAlpha);
        for (int i = 0; i < ExtensionMethods.Slots; i++)
        {
            _ghost[i].Color = colour;
            _ghost[i].SetActive(_fits && centre[i] == 1);
            bool clash = !_fits && centre[i] == 1 && circle[i] == 1;
            _clash[i].SetActive(clash);
            _wash[i].SetActive(clash);
        }
        _look.SetActive(true);
    }

    private void Clear()
    {
        if (_circle < 0) return;
        _circle = -1;
        _look.SetActive(false);
        _look.SetParent(this, false);
    }

    private Color SliceColour() => BoardArt.SliceColour(GameData.CurrentSkinIndex(World!));

    private static bool Same(int[] a, int[] b)
    {
        for (int i = 0; i < b.Length; i++) if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>The preview part of a script's state dump: "preview", null or {"circle": i, "fits": bool}.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        if (_circle < 0) { json.WriteNull("preview"); return; }
        json.WriteStartObject("preview");
        json.WriteNumber("circle", _circle);
        json.WriteBoolean("fits", _fits);
        json.WriteEndObject();
    }
}
