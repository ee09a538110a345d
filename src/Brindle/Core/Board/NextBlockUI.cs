using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Profile;
using Brindle.Session;

namespace Brindle.Core;

/// <summary>
/// The small preview of the next piece: a little ring of six slots, the same sixths as a board circle, with the
/// next piece's slices lit in the slice colour exactly where the board would put them (slot 0 spans from
/// straight up to 60 degrees clockwise of it).
/// </summary>
public sealed class NextBlockUI : RectNode
{
    private readonly Image[] _slots = new Image[ExtensionMethods.Slots];
    private readonly RectNode _ring;
    private Vector2Int _code;
    private Tweener<Vector2>? _pop;

    public NextBlockUI() : base("NextBlockUI")
    {
        _ring = Add(new RectNode("NextRing")).Stretch();
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i] = _ring.Add(new Image($"NextSlot{i}", GameLayout.NextSlotShapes[i]) { Color = Palette.NextSlot, RaycastTarget = false });
            _slots[i].Stretch();
        }
    }

    /// <summary>The slots lit for the code, with a short pop over 0.15 s; replayed on every write of the next piece.</summary>
    public void C_NextBlockAnim(Vector2Int code)
    {
        _code = code;
        Paint();
        _ring.LocalScale = new Vector2(0.82f);
        // Kept and played again: this runs on every move.
        _pop = _pop?.Replay(Vector2.One, 0.15f) ?? _ring.ScaleTo(1f, 0.15f).SetEase(Ease.OutBack);
    }

    /// <summary>Recolours the lit slots (the slice colour changes with the score's colour steps).</summary>
    public void Paint()
    {
        var lit = SliceColour();
        for (int i = 0; i < _slots.Length; i++) _slots[i].Color = IsLit(i) ? lit : Palette.NextSlot;
    }

    /// <summary>Whether slot <paramref name="slot"/> of the ring shows a slice of the next piece.</summary>
    public bool IsLit(int slot)
    {
        int fromStart = ((slot - _code.y) % 6 + 6) % 6;
        return fromStart < _code.x;
    }

    private Color SliceColour() => BoardArt.SliceColour(World != null ? GameData.CurrentSkinIndex(World) : 0);
}
