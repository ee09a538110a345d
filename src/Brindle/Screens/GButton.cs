using System.Numerics;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Screens;

/// <summary>
/// Press feedback for a button: while it is held its face sinks by <see cref="yOffset"/>, with a click sound and
/// a light haptic pulse; a button that cannot be used answers a press with the decline sound and stays put.
/// Only press and release act. Lives as a child of its button.
/// </summary>
public sealed class GButton : Node
{
    public RectNode? graphic;
    public bool canVibrate = true;
    public bool canPlaySoundActive = true;
    public bool canPlaySoundInActive = true;
    public bool isShadowLike = true;
    public float yOffset = 22f;
    private Button? _button;
    private bool _sunk;
    public Vector2 originPos;

    public GButton(RectNode? graphic = null) : base("GButton") { this.graphic = graphic; }

    /// <summary>Puts press feedback on a button; the face's resting position is taken now.</summary>
    public static GButton Attach(Button button, RectNode? graphic, float yOffset = 22f)
    {
        var g = button.Add(new GButton(graphic) { yOffset = yOffset });
        g._button = button;
        if (graphic != null) g.originPos = graphic.AnchoredPosition;
        button.Pressed += g.OnPress;
        button.Released += g.OnRelease;
        return g;
    }

    public Button? Target => _button;

    private void OnPress(Button _) => OnPointerDown();
    private void OnRelease(Button _) => OnPointerUp();

    public void OnPointerDown()
    {
        if (_button == null || World == null) return;
        if (_button.IsUsable)
        {
            if (isShadowLike && graphic != null)
            {
                graphic.AnchoredPosition = originPos - new Vector2(0, yOffset);
                _sunk = true;
            }
            if (canPlaySoundActive) World.Get<AudioSystem>()?.playEffect(SoundNames.Button3, 1f);
            if (canVibrate) World.Services.Haptics.Haptic(HapticTypes.LightImpact);
        }
        else if (canPlaySoundInActive) World.Get<AudioSystem>()?.playEffect(SoundNames.UiDecline, 1f);
    }

    /// <summary>A face that went down comes back up, even when its button stopped being usable while held.</summary>
    public void OnPointerUp()
    {
        if (!_sunk || graphic == null) return;
        graphic.AnchoredPosition = originPos;
        _sunk = false;
    }
}
