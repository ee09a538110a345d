using System.Globalization;
using System.Numerics;
using Brindle.Art;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Screens;

/// <summary>
/// A volume slider of the settings, 0 to 100 %: a press anywhere on the track takes the knob there, a drag
/// moves it, and the level is heard at once while the knob moves. The profile is written once, when the
/// pointer lets go (not at every step of a drag). The node itself is the track's area, so a click on its
/// centre sets half volume.
/// </summary>
public sealed class VolumeSlider : Image, IPointerHandler
{
    public readonly VolumeKind kind;
    private readonly Image _fill;
    private readonly Image _knob;
    private readonly Text _percent;
    private bool _dragging;

    private VolumeSlider(VolumeKind kind, Text percent) : base(NameOf(kind), Shape.Rectangle)
    {
        this.kind = kind;
        _percent = percent;
        Color = Color.Clear; // the area takes presses; the track inside it is what shows
        var width = TrackWidth;
        Ui.Picture(this, "Track", Shape.Rounded(0.5f), ComfortArt.SliderTrack, new Vector2(width, ComfortArt.SliderTrackHeight), Vector2.Zero).RaycastTarget = false;
        _fill = Ui.Picture(this, "Fill", Shape.Rounded(0.5f), ComfortArt.SliderFill, new Vector2(width, ComfortArt.SliderTrackHeight), Vector2.Zero);
        _fill.RaycastTarget = false;
        _knob = Ui.Picture(this, "Knob", Shape.Disc, ComfortArt.SliderKnobColour, new Vector2(ComfortArt.SliderKnob), Vector2.Zero);
        _knob.RaycastTarget = false;
    }

    private static float TrackWidth => ComfortArt.SliderRowSize.X - ComfortArt.SliderLeft - ComfortArt.SliderRight;

    /// <summary>The name a script clicks: "MusicVolume" or "EffectsVolume".</summary>
    public static string NameOf(VolumeKind kind) => kind == VolumeKind.Music ? "MusicVolume" : "EffectsVolume";

    /// <summary>A slider row under a parent, centred on a point: the picture, the track, the percent.</summary>
    public static VolumeSlider Add(Node parent, VolumeKind kind, Vector2 at)
    {
        var row = ComfortArt.SliderRowSize;
        var icon = kind == VolumeKind.Music ? SettingArt.Music : SettingArt.Sound;
        Ui.Picture(parent, NameOf(kind) + "Icon", icon, Palette.TextMuted, new Vector2(56f), at + new Vector2(-row.X / 2 + 80f, 0)).RaycastTarget = false;
        var percent = Ui.Label(parent, NameOf(kind) + "Percent", "", ComfortArt.SliderFont, Palette.TextPrimary,
            new Vector2(ComfortArt.SliderRight - 10f, row.Y), at + new Vector2(row.X / 2 - ComfortArt.SliderRight / 2, 0));
        percent.Alignment = TextAlign.MiddleRight;
        float centre = (ComfortArt.SliderLeft - ComfortArt.SliderRight) / 2;
        return Ui.Place(parent, new VolumeSlider(kind, percent), new Vector2(TrackWidth + ComfortArt.SliderKnob, row.Y), at + new Vector2(centre, 0));
    }

    /// <summary>The level the slider shows now, 0 to 100.</summary>
    public int Shown { get; private set; } = -1;

    /// <summary>Shows the stored level (a pop-up opening).</summary>
    public void UpdateStatus()
    {
        if (World != null) Show(ComfortSettings.GetVolume(World, kind));
    }

    private void Show(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (percent == Shown) return;
        Shown = percent;
        float width = TrackWidth;
        float x = -width / 2 + width * percent / 100f;
        _knob.AnchoredPosition = new Vector2(x, 0);
        _fill.SizeDelta = new Vector2(width * percent / 100f, ComfortArt.SliderTrackHeight);
        _fill.AnchoredPosition = new Vector2((-width / 2 + x) / 2, 0);
        _fill.SetActive(percent > 0);
        _percent.Content = percent.ToString(CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>The level under a world point: the track's ends are 0 and 100, anything past them holds at the end.</summary>
    public int LevelAt(Vector2 world)
    {
        var local = InverseTransformPoint(world);
        float width = TrackWidth;
        float t = width > 0 ? (local.X + width / 2) / width : 0f;
        return SliderRules.Level(t);
    }

    void IPointerHandler.OnPointerDown(in PointerEvent e)
    {
        _dragging = true;
        Preview(LevelAt(e.WorldPosition));
    }

    void IPointerHandler.OnDrag(in PointerEvent e)
    {
        if (_dragging) Preview(LevelAt(e.WorldPosition));
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e)
    {
        if (!_dragging) return;
        _dragging = false;
        Commit(LevelAt(e.WorldPosition));
    }

    /// <summary>Moves the level by a step (keys) and stores it at once.</summary>
    public void Step(int by) => Commit((Shown < 0 ? 0 : Shown) + by);

    private void Preview(int percent)
    {
        Show(percent);
        World?.Get<Facades.AudioSystem>()?.PreviewVolume(kind, Shown / 100f);
    }

    private void Commit(int percent)
    {
        Show(percent);
        var w = World;
        if (w == null) return;
        w.Get<ComfortSettings>()?.SetVolume(kind, Shown);
        // The new level of the effects, heard once.
        if (kind == VolumeKind.Effects) w.Get<Facades.AudioSystem>()?.playEffect(Facades.SoundNames.Button3, 1f);
    }
}

/// <summary>The slider's one rule: a share of the track to a whole percent.</summary>
public static class SliderRules
{
    public static int Level(float share) =>
        float.IsFinite(share) ? (int)MathF.Round(Math.Clamp(share, 0f, 1f) * 100f) : 0;
}
