using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Platform.Tweens;
using Brindle.Profile;
using Brindle.Session;

namespace Brindle.Screens;

/// <summary>
/// The player's switches: background music, sound effects, vibration (on the settings and the pause pop-up), and
/// the comfort switches of the settings alone.
/// </summary>
public enum SettingSwitch { Music, Sound, Vibrate, Fullscreen, ReducedMotion, AutoPause, ColourAid, LargerText }

/// <summary>How a switch is laid out: a tile (the pause pop-up's row of three), a wide row, or a half row (two side by side).</summary>
public enum SwitchStyle { Tile, Row, HalfRow }

/// <summary>
/// One switch of the settings, as it sits on the settings and on the pause pop-up: the whole face is the button,
/// and <see cref="status"/>, a track with a knob, shows the stored value. A click flips the value in the profile
/// and then acts on it: music off holds the music where it is and music on lets it go on from there; sound on
/// plays "Button3" (stored first, so it is heard); vibration on gives one light pulse. Turning sound or
/// vibration off does nothing more. A switch never keeps the value itself: it shows what the profile holds,
/// whenever it is asked to refresh and after every flip.
/// </summary>
public sealed class ToggleButton : Button
{
    public readonly SettingSwitch kind;
    /// <summary>The track that shows the state: green with the knob on the right when on.</summary>
    public readonly Image status;
    private readonly Image _knob;
    private readonly Image _icon;
    private readonly Image _slash, _slashGap;
    private readonly float _knobTravel;

    private ToggleButton(SettingSwitch kind, SwitchStyle style)
        : base(NameOf(kind), Shape.Rounded(style == SwitchStyle.Tile ? 0.2f : 0.3f))
    {
        bool compact = style == SwitchStyle.Tile;
        this.kind = kind;
        Color = SettingArt.Face;
        var icon = IconOf(kind);
        Vector2 iconAt, captionAt, trackAt, iconSize, captionSize, track;
        float font;
        if (compact)
        {
            var h = SettingArt.TileSize.Y;
            track = SettingArt.TileTrack;
            iconSize = new Vector2(72f);
            iconAt = new Vector2(0, h / 2 - 56f);
            captionAt = new Vector2(0, 2f);
            captionSize = new Vector2(SettingArt.TileSize.X - 20f, 50f);
            trackAt = new Vector2(0, -h / 2 + 56f);
            font = ScreenArt.CaptionFont * 0.85f;
        }
        else if (style == SwitchStyle.HalfRow)
        {
            var w = ComfortArt.HalfRowSize.X;
            track = ComfortArt.HalfRowTrack;
            iconSize = new Vector2(46f);
            iconAt = new Vector2(-w / 2 + 34f, 0);
            float captionLeft = -w / 2 + 64f, captionRight = w / 2 - 18f - track.X - 6f;
            captionAt = new Vector2((captionLeft + captionRight) / 2, 0);
            captionSize = new Vector2(captionRight - captionLeft, ComfortArt.HalfRowSize.Y - 10f);
            trackAt = new Vector2(w / 2 - 18f - track.X / 2, 0);
            font = ComfortArt.HalfRowFont;
        }
        else
        {
            var w = SettingArt.RowSize.X;
            track = SettingArt.RowTrack;
            iconSize = new Vector2(84f);
            iconAt = new Vector2(-w / 2 + 80f, 0);
            captionAt = new Vector2(-w / 2 + 140f + 180f, 0);
            captionSize = new Vector2(360f, 80f);
            trackAt = new Vector2(w / 2 - 40f - track.X / 2, 0);
            font = ScreenArt.BodyFont;
        }
        _icon = Ui.Picture(this, "Icon", icon, SettingArt.IconOn, iconSize, iconAt);
        var slashSize = new Vector2(iconSize.X * 0.13f, iconSize.X * 1.05f);
        _slashGap = Ui.Picture(_icon, "SlashGap", SettingArt.Slash, SettingArt.Face, slashSize + new Vector2(iconSize.X * 0.12f, 0), Vector2.Zero);
        _slash = Ui.Picture(_icon, "Slash", SettingArt.Slash, SettingArt.IconOff, slashSize, Vector2.Zero);
        _slashGap.LocalRotation = _slash.LocalRotation = SettingArt.SlashAngle;
        var caption = Ui.Label(this, "Caption", CaptionOf(kind, compact), font, Palette.TextPrimary, captionSize, captionAt);
        if (!compact) caption.Alignment = TextAlign.MiddleLeft;
        status = Ui.Picture(this, "status", Shape.Rounded(0.5f), SettingArt.TrackOn, track, trackAt);
        float knob = track.Y - 2 * SettingArt.KnobInset;
        _knobTravel = track.X / 2 - SettingArt.KnobInset - knob / 2;
        _knob = Ui.Picture(status, "Knob", Shape.Disc, SettingArt.Knob, new Vector2(knob), new Vector2(_knobTravel, 0));
    }

    /// <summary>
    /// Puts a switch with its shadow and press feedback under a parent: compact, a tile for a row of three; else
    /// a wide row. The press only sinks the face: a switch makes no click sound and no pulse of its own, so what
    /// it does when flipped (the "Button3" of sound on, the pulse of vibration on) is all the player gets.
    /// </summary>
    public static ToggleButton Add(Node parent, SettingSwitch kind, Vector2 at, bool compact) =>
        Add(parent, kind, at, compact ? SwitchStyle.Tile : SwitchStyle.Row);

    public static ToggleButton Add(Node parent, SettingSwitch kind, Vector2 at, SwitchStyle style)
    {
        var size = style switch { SwitchStyle.Tile => SettingArt.TileSize, SwitchStyle.HalfRow => ComfortArt.HalfRowSize, _ => SettingArt.RowSize };
        var shadow = Ui.Picture(parent, NameOf(kind) + "Shadow", Shape.Rounded(style == SwitchStyle.Tile ? 0.2f : 0.3f), ScreenArt.PanelShadow, size,
            at + new Vector2(0, -Ui.PillShadowDepth));
        var toggle = Ui.Place(parent, new ToggleButton(kind, style), size, at);
        var press = Ui.Press(toggle, shadow, Ui.PillShadowDepth);
        press.canPlaySoundActive = false;
        press.canVibrate = false;
        return toggle;
    }

    /// <summary>The button's name, which is also what a script clicks.</summary>
    public static string NameOf(SettingSwitch kind) => kind switch
    {
        SettingSwitch.Music => "ButtonMusic",
        SettingSwitch.Sound => "ButtonSound",
        SettingSwitch.Vibrate => "ButtonVibrate",
        SettingSwitch.Fullscreen => "ButtonFullscreen",
        SettingSwitch.ReducedMotion => "ButtonReducedMotion",
        SettingSwitch.AutoPause => "ButtonAutoPause",
        SettingSwitch.ColourAid => "ButtonColourAid",
        _ => "ButtonLargerText",
    };

    /// <summary>The profile key of a switch, also its field in a state dump.</summary>
    public static string KeyOf(SettingSwitch kind) => kind switch
    {
        SettingSwitch.Music => "music",
        SettingSwitch.Sound => "sound",
        SettingSwitch.Vibrate => "vibrate",
        SettingSwitch.Fullscreen => "fullscreen",
        SettingSwitch.ReducedMotion => "reducedMotion",
        SettingSwitch.AutoPause => "autoPause",
        SettingSwitch.ColourAid => "colourAid",
        _ => "largerText",
    };

    private static Shape IconOf(SettingSwitch kind) => kind switch
    {
        SettingSwitch.Music => SettingArt.Music,
        SettingSwitch.Sound => SettingArt.Sound,
        SettingSwitch.Vibrate => SettingArt.Vibrate,
        SettingSwitch.Fullscreen => ComfortArt.Fullscreen,
        SettingSwitch.ReducedMotion => ComfortArt.Motion,
        SettingSwitch.AutoPause => ComfortArt.AutoPause,
        SettingSwitch.ColourAid => ComfortArt.ColourAid,
        _ => ComfortArt.LargerText,
    };

    private static string CaptionOf(SettingSwitch kind, bool compact) => kind switch
    {
        SettingSwitch.Music => "Music",
        SettingSwitch.Sound => compact ? "Sound" : "Sound effects",
        SettingSwitch.Vibrate => "Vibration",
        SettingSwitch.Fullscreen => "Full screen",
        SettingSwitch.ReducedMotion => "Reduced motion",
        SettingSwitch.AutoPause => "Auto-pause",
        SettingSwitch.ColourAid => "Colour symbols",
        _ => "Larger text",
    };

    /// <summary>What the profile holds for a switch.</summary>
    public static bool IsOn(World w, SettingSwitch kind) => kind switch
    {
        SettingSwitch.Music => GameData.GetIsMusic(w),
        SettingSwitch.Sound => GameData.GetIsSound(w),
        SettingSwitch.Vibrate => GameData.GetIsVibrate(w),
        SettingSwitch.Fullscreen => GameData.GetFullscreen(w),
        SettingSwitch.ReducedMotion => GameData.GetReducedMotion(w),
        SettingSwitch.AutoPause => GameData.GetAutoPause(w),
        SettingSwitch.ColourAid => GameData.GetColourAid(w),
        _ => GameData.GetLargerText(w),
    };

    /// <summary>
    /// The switch rule: stores the new value, then does what turning it on or off does. The music switch resumes
    /// the game's own music track at full volume.
    /// </summary>
    public static void Set(World w, SettingSwitch kind, bool on)
    {
        var audio = w.Get<AudioSystem>();
        switch (kind)
        {
            case SettingSwitch.Music:
                if (audio != null) audio.SwitchMusic(on, w.Get<GameManager>()?.music ?? SoundNames.Music);
                else GameData.SetIsMusic(w, on);
                break;
            case SettingSwitch.Sound:
                if (audio != null) audio.SwitchSound(on);
                else GameData.SetIsSound(w, on);
                break;
            case SettingSwitch.Vibrate:
                GameData.SetIsViBrate(w, on);
                if (on) w.Services.Haptics.Haptic(HapticTypes.LightImpact);
                break;
            case SettingSwitch.ReducedMotion:
                GameData.SetReducedMotion(w, on);
                w.Get<StateHome>()?.ApplyMotion();
                break;
            case SettingSwitch.AutoPause:
                GameData.SetAutoPause(w, on);
                break;
            default:
                var comfort = w.Get<ComfortSettings>();
                if (kind == SettingSwitch.Fullscreen) { if (comfort != null) comfort.SetFullscreen(on); else GameData.SetFullscreen(w, on); }
                else if (kind == SettingSwitch.ColourAid) { if (comfort != null) comfort.SetColourAid(on); else GameData.SetColourAid(w, on); }
                else { if (comfort != null) comfort.SetLargerText(on); else GameData.SetLargerText(w, on); }
                break;
        }
    }

    /// <summary>The three stored switches of both pop-ups as dump fields, by their profile keys.</summary>
    public static void WriteDump(World w, Utf8JsonWriter json)
    {
        foreach (var kind in All) json.WriteBoolean(KeyOf(kind), IsOn(w, kind));
    }

    public static readonly ImmutableArray<SettingSwitch> All = [ SettingSwitch.Music, SettingSwitch.Sound, SettingSwitch.Vibrate ];

    /// <summary>The state the switch shows now.</summary>
    public bool ShowsOn { get; private set; } = true;

    /// <summary>Whether the knob is still sliding over (or the track changing colour) after a flip.</summary>
    public bool IsSliding => World is { } w && (w.Tweens.IsTweening(_knob) || w.Tweens.IsTweening(status));

    /// <summary>Shows the stored value at once (a pop-up opening).</summary>
    public void UpdateStatus()
    {
        if (World != null) UpdateStatus(IsOn(World, kind));
    }

    /// <summary>Shows a state at once.</summary>
    public void UpdateStatus(bool isOn) => Show(isOn, 0f);

    /// <summary>Flips the stored value, acts on it, and shows what the profile now holds with the knob sliding over.</summary>
    public void OnClicked()
    {
        if (World == null) return;
        Set(World, kind, !IsOn(World, kind));
        Show(IsOn(World, kind), SettingArt.KnobTime);
    }

    private void Show(bool isOn, float time)
    {
        ShowsOn = isOn;
        var knobAt = new Vector2(isOn ? _knobTravel : -_knobTravel, 0);
        var trackColour = isOn ? SettingArt.TrackOn : SettingArt.TrackOff;
        _knob.KillTweens(channels: TweenChannel.Layout);
        status.KillTweens(channels: TweenChannel.Color);
        if (time > 0f && World != null)
        {
            _knob.AnchorPosTo(knobAt, time).SetEase(Ease.OutCirc);
            status.ColorTo(trackColour, time);
        }
        else
        {
            _knob.AnchoredPosition = knobAt;
            status.Color = trackColour;
        }
        _icon.Color = isOn ? SettingArt.IconOn : SettingArt.IconOff;
        _slash.SetActive(!isOn);
        _slashGap.SetActive(!isOn);
    }
}

/// <summary>
/// The three switches together, as both pop-ups carry them: in a column of wide rows (the settings) or a row of
/// tiles (the pause pop-up). Each switch's click is bound to its handler here.
/// </summary>
public sealed class SettingSwitches
{
    public readonly List<ToggleButton> toggleButtons = new();

    /// <summary>Lays the three switches out under a parent, centred on a point.</summary>
    public SettingSwitches(Node parent, Vector2 centre, bool compact) : this(parent, centre, compact, SettingArt.RowSize.Y + SettingArt.RowGap) { }

    /// <summary>The same, with wide rows this far apart (room for what goes between them).</summary>
    public SettingSwitches(Node parent, Vector2 centre, bool compact, float rowStep)
    {
        for (int i = 0; i < ToggleButton.All.Length; i++)
        {
            Vector2 at = compact
                ? centre + new Vector2((i - 1) * (SettingArt.TileSize.X + SettingArt.TileGap), 0)
                : centre + new Vector2(0, (1 - i) * rowStep);
            toggleButtons.Add(ToggleButton.Add(parent, ToggleButton.All[i], at, compact));
        }
        Music.Clicked += OnButtonMusicClicked;
        Sound.Clicked += OnButtonSoundClicked;
        Vibrate.Clicked += OnButtonVibrateClicked;
    }

    public ToggleButton Music => toggleButtons[0];
    public ToggleButton Sound => toggleButtons[1];
    public ToggleButton Vibrate => toggleButtons[2];

    public void OnButtonMusicClicked() => Music.OnClicked();
    public void OnButtonSoundClicked() => Sound.OnClicked();
    public void OnButtonVibrateClicked() => Vibrate.OnClicked();

    /// <summary>Every switch shows what the profile holds.</summary>
    public void UpdateStatus()
    {
        foreach (var t in toggleButtons) t.UpdateStatus();
    }
}
