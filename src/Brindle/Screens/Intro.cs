using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;

namespace Brindle.Screens;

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
