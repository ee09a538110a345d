using System.Numerics;
using Brindle.Art;
using Brindle.Core;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// What shows where the keyboard focus is: a frame round a button, on a canvas of its own above the pop-ups, or
/// a ring round a board circle, hung on the circle so it comes and goes with the board. Neither takes touches.
/// </summary>
public sealed class FocusHighlight : Canvas
{
    /// <summary>Over every screen and pop-up, under the notice (a notice says something about what was just pressed).</summary>
    public const int Order = Notice.Order - 1;

    private readonly RectNode _frame;
    private readonly SpriteNode _ring;

    public FocusHighlight() : base("FocusHighlight", Order)
    {
        _frame = Ui.Place(this, new RectNode("FocusFrame"), Vector2.One, Vector2.Zero);
        float w = KeysArt.FrameWidth;
        Bar("Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(2 * w, w));
        Bar("Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(2 * w, w));
        Bar("Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(w, 0));
        Bar("Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(w, 0));
        _frame.SetActive(false);
        _ring = new SpriteNode("FocusRing", KeysArt.Ring, new Vector2(BoardArt.CircleSize * KeysArt.RingScale)) { Color = KeysArt.Focus };
        Add(_ring);
        _ring.SetActive(false);
    }

    private void Bar(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var bar = _frame.Add(new Image(name, Shape.Rectangle) { Color = KeysArt.Focus, RaycastTarget = false });
        bar.AnchorMin = anchorMin;
        bar.AnchorMax = anchorMax;
        bar.Pivot = new Vector2(0.5f, 0.5f);
        bar.SizeDelta = size;
        bar.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Frames a button where it stands now (it may be sliding or zooming), or hides the frame for null.</summary>
    public void FrameButton(Button? button)
    {
        if (button == null || !button.IsLive) { if (_frame.ActiveSelf) _frame.SetActive(false); return; }
        Span<Vector2> corners = stackalloc Vector2[4];
        button.GetWorldCorners(corners);
        var min = InverseTransformPoint(corners[0]);
        var max = InverseTransformPoint(corners[2]);
        var gap = new Vector2(KeysArt.FrameGap + KeysArt.FrameWidth / 2);
        _frame.SizeDelta = Vector2.Abs(max - min) + 2 * gap;
        _frame.LocalPosition = (min + max) / 2;
        if (!_frame.ActiveSelf) _frame.SetActive(true);
    }

    /// <summary>Rings a circle of the board, or hides the ring for null.</summary>
    public void RingCircle(PieceHolder? circle)
    {
        if (circle == null) { if (_ring.ActiveSelf) { _ring.SetActive(false); _ring.SetParent(this, false); } return; }
        if (_ring.Parent != circle)
        {
            _ring.SetParent(circle, false);
            _ring.LocalPosition = Vector2.Zero;
            _ring.LocalScale = Vector2.One;
            _ring.LocalRotation = 0f;
        }
        if (!_ring.ActiveSelf) _ring.SetActive(true);
    }

    public bool FrameShown => _frame.IsLive;
    public bool RingShown => _ring.IsLive;
}
