using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;
using Brindle.Profile;

namespace Brindle.Screens;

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
