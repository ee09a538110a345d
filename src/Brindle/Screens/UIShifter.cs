using System.Numerics;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// Moves top panels clear of a screen cut-out when the scene starts: 100 units down on a screen with one, 20 on
/// one without (the desktop window).
/// </summary>
public sealed class UIShifter : Node
{
    public const float CutoutShift = 100f;
    public const float PlainShift = 20f;
    public RectNode[] uiNeedShift;

    public UIShifter(params RectNode[] panels) : base("UIShifter") { uiNeedShift = panels; }

    public void Start()
    {
        if (World == null) return;
        float by = World.Services.Device.HasCutout ? CutoutShift : PlainShift;
        foreach (var p in uiNeedShift) p.AnchoredPosition -= new Vector2(0, by);
    }
}
