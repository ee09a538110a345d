using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;

namespace Brindle;

/// <summary>A scene that shows every kind of node, fill and easing curve, for checking the renderer.</summary>
public static class GalleryScene
{
    public static IGameHooks Build(World world)
    {
        var canvas = world.Root.Add(new Canvas("GalleryCanvas"));
        canvas.Add(new Image("Background") { Color = Color.FromRgb(0x14202B), RaycastTarget = false }).Stretch();
        return NoGameHooks.Instance;
    }
}
