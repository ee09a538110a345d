using Brindle.Art;
using Brindle.Platform.Scene;

namespace Brindle.Screens;

/// <summary>The backdrop under every screen.</summary>
public sealed class Background : Canvas
{
    public readonly Image background;

    public Background() : base("Background", -100)
    {
        background = Add(new Image("background") { Color = Palette.Background, RaycastTarget = false, BleedsPastCanvas = true });
        background.Stretch();
    }

    /// <summary>Packs have no backdrops of their own yet.</summary>
    public void UpdateTheme(int packIndex) { }
}
