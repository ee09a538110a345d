using System.Text.Json;
using Brindle.Core;
using Brindle.Facades;
using Brindle.Platform.Scene;

namespace Brindle.Profile;

/// <summary>What the volume sliders set.</summary>
public enum VolumeKind { Music, Effects }

/// <summary>
/// The comfort settings put into effect: the two volumes, full screen, the colour aid and the larger text. Each
/// is stored first and applied at once, and all of them are applied again when the game starts, so the game
/// opens as it was left. Reduced motion and auto-pause need nothing applied: the parts that honour them read the
/// profile when they act.
/// </summary>
public sealed class ComfortSettings : Node
{
    /// <summary>How much larger the labels and the score are with the larger text on.</summary>
    public const float LargerTextScale = 1.25f;

    public ComfortSettings() : base("ComfortSettings") { }

    /// <summary>Applies every stored setting (the game's start).</summary>
    public void ApplyAll()
    {
        var w = World;
        if (w == null) return;
        w.Get<AudioSystem>()?.ApplyVolumes();
        if (w.Services.Window.IsFullscreen != GameData.GetFullscreen(w)) w.Services.Window.SetFullscreen(GameData.GetFullscreen(w));
        w.TextScale = TextScaleOf(GameData.GetLargerText(w));
        RefreshPieces();
    }

    public static float TextScaleOf(bool larger) => larger ? LargerTextScale : 1f;

    public static int GetVolume(World w, VolumeKind kind) =>
        kind == VolumeKind.Music ? GameData.GetMusicVolume(w) : GameData.GetEffectsVolume(w);

    /// <summary>Stores a volume (held to 0..100) and applies it to what is playing.</summary>
    public void SetVolume(VolumeKind kind, int percent)
    {
        var w = World;
        if (w == null) return;
        if (kind == VolumeKind.Music) GameData.SetMusicVolume(w, percent);
        else GameData.SetEffectsVolume(w, percent);
        w.Get<AudioSystem>()?.ApplyVolumes();
    }

    public void SetFullscreen(bool on)
    {
        var w = World;
        if (w == null) return;
        GameData.SetFullscreen(w, on);
        if (w.Services.Window.IsFullscreen != on) w.Services.Window.SetFullscreen(on);
    }

    /// <summary>The full-screen key: the same switch as the settings' row, so the two never disagree.</summary>
    public void ToggleFullscreen()
    {
        if (World == null) return;
        SetFullscreen(!GameData.GetFullscreen(World));
        if (World.Get<Screens.StateSetting>() is { IsShown: true } settings) settings.RefreshSwitches();
    }

    public void SetColourAid(bool on)
    {
        if (World == null) return;
        GameData.SetColourAid(World, on);
        RefreshPieces();
    }

    public void SetLargerText(bool on)
    {
        if (World == null) return;
        GameData.SetLargerText(World, on);
        World.TextScale = TextScaleOf(on);
    }

    /// <summary>Every ring on the board shows or hides its symbols as the setting now says.</summary>
    public void RefreshPieces()
    {
        if (World == null) return;
        bool aid = GameData.GetColourAid(World);
        int index = GameData.CurrentSkinIndex(World);
        Walk(World.Root, aid, index);
    }

    private static void Walk(Node n, bool aid, int index)
    {
        if (n is Piece p) p.ShowColourAid(aid, index);
        foreach (var c in n.Children) Walk(c, aid, index);
    }

    /// <summary>The dump field "settings": the stored volumes and every switch, by their profile keys.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        var w = World;
        if (w == null) return;
        json.WriteStartObject("settings");
        json.WriteNumber("musicVolume", GameData.GetMusicVolume(w));
        json.WriteNumber("effectsVolume", GameData.GetEffectsVolume(w));
        json.WriteBoolean("music", GameData.GetIsMusic(w));
        json.WriteBoolean("sound", GameData.GetIsSound(w));
        json.WriteBoolean("vibrate", GameData.GetIsVibrate(w));
        json.WriteBoolean("fullscreen", GameData.GetFullscreen(w));
        json.WriteBoolean("reducedMotion", GameData.GetReducedMotion(w));
        json.WriteBoolean("autoPause", GameData.GetAutoPause(w));
        json.WriteBoolean("colourAid", GameData.GetColourAid(w));
        json.WriteBoolean("largerText", GameData.GetLargerText(w));
        json.WriteEndObject();
    }
}

/// <summary>Whether the player asked for calmer screens (read when a motion starts, so a change applies at once).</summary>
public static class Motion
{
    public static bool Reduced(World? w) => w != null && GameData.GetReducedMotion(w);

    /// <summary>How long the tint that stands in for a shake lasts.</summary>
    public const float TintTime = 0.2f;
}
