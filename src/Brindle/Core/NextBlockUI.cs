using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Core;

/// <summary>
/// The small preview of the next piece: a disc filled radially from the top, clockwise, by one sixth per slice,
/// and turned clockwise by 60 degrees per start slot, so the filled part stands where the board would put the
/// piece (slot 0 spans from straight up to 30 degrees right of it).
/// </summary>
public sealed class NextBlockUI : RectNode
{
    public readonly Image imgNextBlock;

    public NextBlockUI(Image fill) : base("NextBlockUI")
    {
        imgNextBlock = Add(fill);
        imgNextBlock.FillMethod = FillMethod.Radial360;
        imgNextBlock.FillOrigin = (int)FillOrigin.Top;
        imgNextBlock.FillClockwise = true;
        imgNextBlock.FillAmount = 0f;
    }

    /// <summary>Turns and fills the indicator to the code over 0.15 s; replayed on every write of the next piece.</summary>
    public void C_NextBlockAnim(Vector2Int code)
    {
        imgNextBlock.KillTweens();
        // Kept and played again: this runs on every move.
        _fill = _fill?.Replay(code.x / 6f, 0.15f) ?? imgNextBlock.FillTo(code.x / 6f, 0.15f);
        _turn = _turn?.Replay(code.y * -60f, 0.15f) ?? imgNextBlock.RotateTo(code.y * -60f, 0.15f, RotateMode.Shortest);
    }

    private Tweener<float>? _fill;
    private RotateTween? _turn;
}
