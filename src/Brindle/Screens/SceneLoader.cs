using System.Numerics;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>
/// The game scene, made but held back until the boot lets it become active. Activating it runs once.
/// </summary>
public sealed class SceneLoad
{
    private readonly Action _activate;
    public SceneLoad(Action activate) { _activate = activate; }

    public bool allowSceneActivation { get; private set; }

    public void Activate()
    {
        if (allowSceneActivation) return;
        allowSceneActivation = true;
        _activate();
    }
}

/// <summary>
/// The boot: shows the boot screen for at least 2 s of real time and until the remote configuration has
/// finished, then lets the game scene become active and takes the boot screen away.
/// </summary>
public sealed class SceneLoader : Node, IUpdatable
{
    public const float MinimumTime = 2f;

    public SceneLoad? asyncLoad;
    public float timer;
    public bool tick = true;
    private readonly BootScreen _screen;

    public SceneLoader(BootScreen screen, SceneLoad load) : base("SceneLoader")
    {
        _screen = screen;
        asyncLoad = load;
    }

    public int UpdateOrder => Platform.Scene.UpdateOrder.Widgets;

    public void OnUpdate(in FrameTime time)
    {
        if (!tick || World == null) return;
        timer += time.UnscaledDeltaTime;
        _screen.Animate(timer);
        if (timer > MinimumTime && RemoteConfigService.Values(World).isFinished)
        {
            tick = false;
            asyncLoad?.Activate();
            // The game's cover takes over the boot's picture where it stands and fades it away.
            World.Get<Intro>()?.CarryOn(timer);
            _screen.Destroy();
        }
    }
}

/// <summary>
/// The boot's picture: the name, a tagline and a ring lighting slice by slice over the slate backdrop. The boot
/// screen shows it while the game loads, and the game's cover carries the same picture as it fades, so the boot
/// dissolves into the first screen instead of cutting to an empty one.
/// </summary>
public sealed class BootLook : Group
{
    public readonly Text title;
    public readonly Image[] slices = new Image[6];
    private readonly RectNode _decoration;

    public BootLook() : base("BootLook")
    {
        // Full-size and a raycast target: nothing under the boot's picture can be pressed.
        Add(new Image("Backdrop") { Color = BootArt.Backdrop, BleedsPastCanvas = true }).Stretch();
        _decoration = Ui.Place(this, new RectNode("Decoration") { BleedsPastCanvas = true }, BootArt.DecorationSize, BootArt.Decoration);
        Ui.Inset(_decoration, new Image("Halo", Shape.Disc with { Softness = 0.7f }) { Color = ScreenArt.Decoration, RaycastTarget = false }, 0f, 1f);
        Ui.Inset(_decoration, new Image("RingOuter", Shape.RingOf(0.96f)) { Color = ScreenArt.Decoration.WithAlpha(0.9f), RaycastTarget = false }, 0.05f, 0.95f);

        title = Ui.Label(this, "Title", StateHome.TitleRich(), BootArt.TitleFont, Palette.TextPrimary, new Vector2(1000, 220), BootArt.Title);
        Ui.Label(this, "Tagline", "fill the ring", ScreenArt.CaptionFont, Palette.TextMuted, new Vector2(800, 70), BootArt.Tagline);

        var loader = Ui.Place(this, new RectNode("Loader"), BootArt.LoaderSize, BootArt.Loader);
        Ui.Picture(loader, "LoaderShadow", Shape.Disc with { Softness = 0.3f }, ScreenArt.PanelShadow, BootArt.LoaderSize * 1.15f, new Vector2(0, -14));
        Ui.Inset(loader, new Image("LoaderFace", Shape.Disc) { Color = Palette.CircleFace, RaycastTarget = false }, 0f, 1f);
        for (int i = 0; i < 6; i++)
            slices[i] = Ui.Inset(loader, new Image("Slice" + i, Shape.Slice(90f - 30f - i * 60f, 60f, 3f, 0.8f))
                { Color = BoardArt.Skins[i % BoardArt.Skins.Length].WithAlpha(BootArt.SliceDim), RaycastTarget = false }, 0.02f, 0.98f);
        Ui.Place(loader, new Image("Hub", Shape.Disc) { Color = ScreenArt.HomeBackdrop, RaycastTarget = false }, BootArt.LoaderHubSize, Vector2.Zero);
        Ui.Label(this, "Loading", "loading", BootArt.CaptionFont, BootArt.CaptionColour, new Vector2(600, 80), BootArt.Caption);
        Animate(0f);
    }

    /// <summary>
    /// The ring's light after <paramref name="seconds"/>: a bright head going clockwise with a fading tail. With
    /// reduced motion nothing turns: the slices light one by one and stay lit, and the decoration stands still.
    /// </summary>
    public void Animate(float seconds)
    {
        float head = seconds / BootArt.LoaderTurn * 6f % 6f;
        bool calm = Profile.Motion.Reduced(World);
        for (int i = 0; i < 6; i++)
        {
            float behind = (head - i + 6f) % 6f;             // 0 at the head, growing along the tail
            float a = calm ? (i <= head ? 1f : BootArt.SliceDim) : MathF.Max(BootArt.SliceDim, 1f - behind / 3f);
            slices[i].Color = slices[i].Color.WithAlpha(a);
        }
        _decoration.LocalRotation = calm ? 0f : -seconds * 4f;
    }
}

/// <summary>What the player sees while the game loads: the boot's picture, above everything.</summary>
public sealed class BootScreen : Canvas
{
    public readonly BootLook look;

    public BootScreen() : base("Boot", 1000) { look = Add(new BootLook()); }

    public Text title => look.title;
    public Image[] slices => look.slices;

    public void Animate(float seconds) => look.Animate(seconds);
}
