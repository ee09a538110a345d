using System.Numerics;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Platform.Tweens;
using Brindle.Profile;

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

/// <summary>Hides a button's shadow while the button is held down.</summary>
public sealed class GButtonRealShadowHelper : Node
{
    public Node? shadow;

    public GButtonRealShadowHelper(Node? shadow) : base("GButtonRealShadowHelper") { this.shadow = shadow; }

    public static GButtonRealShadowHelper Attach(Button button, Node shadow)
    {
        var h = button.Add(new GButtonRealShadowHelper(shadow));
        button.Pressed += h.OnPress;
        button.Released += h.OnRelease;
        return h;
    }

    private void OnPress(Button _) => shadow?.SetActive(false);
    private void OnRelease(Button _) => shadow?.SetActive(true);
}

/// <summary>A soft tap sound (and, when the player allows it, a light pulse) on every press of its button.</summary>
public sealed class ButtonTapSound : Node
{
    public bool playSoundByDefault = true;
    public bool vibrateByDefault = true;

    public ButtonTapSound() : base("ButtonTapSound") { }

    public static ButtonTapSound Attach(Button button)
    {
        var t = button.Add(new ButtonTapSound());
        button.Pressed += t.OnPress;
        return t;
    }

    private void OnPress(Button _)
    {
        if (World == null) return;
        if (playSoundByDefault) World.Get<AudioSystem>()?.playEffect(SoundNames.Button2, 1f);
        if (GameData.GetIsVibrate(World) && vibrateByDefault) World.Services.Haptics.Haptic(HapticTypes.LightImpact);
    }
}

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

/// <summary>
/// The game scene's cover: on when the scene is made, it holds for a moment, fades away and removes itself. After
/// a boot it wears the boot's picture, still turning, so the boot dissolves into the first screen.
/// </summary>
public sealed class Intro : Canvas, IUpdatable
{
    public readonly Canvas _canvas;
    public readonly Image image;
    private readonly Group _fade;
    private BootLook? _look;
    private float _bootSeconds;

    public Intro(Color cover) : base("Intro", 900)
    {
        _canvas = this;
        _fade = Add(new Group("Fade") { BlocksRaycasts = false, BleedsPastCanvas = true });
        image = _fade.Add(new Image("Cover") { Color = cover, RaycastTarget = false });
        image.Stretch();
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    /// <summary>Switches the cover on; after 0.2 s it fades out over 0.3 s and is removed.</summary>
    public void Play() => Play(0.2f, 0.3f);

    /// <summary>Switches the cover on; after <paramref name="hold"/> seconds it fades out over <paramref name="fade"/> and is removed.</summary>
    public void Play(float hold, float fade)
    {
        _canvas.Enabled = true;
        _fade.FadeTo(0f, fade).SetDelay(hold).OnComplete(Destroy);
    }

    /// <summary>Wears the boot's picture as it stood after <paramref name="bootSeconds"/>, and keeps it turning.</summary>
    public void CarryOn(float bootSeconds)
    {
        _bootSeconds = bootSeconds;
        _look ??= _fade.Add(new BootLook { BlocksRaycasts = false });
        _look.Animate(_bootSeconds);
    }

    public void OnUpdate(in FrameTime time)
    {
        if (_look == null) return;
        _bootSeconds += time.UnscaledDeltaTime;
        _look.Animate(_bootSeconds);
    }
}
