using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;

namespace Brindle;

/// <summary>Builds the game scene in a world and returns the hooks the host drives it through.</summary>
public static class GameScene
{
    public static IGameHooks Build(World world)
    {
        var canvas = world.Root.Add(new Canvas("HomeCanvas"));
        canvas.Add(new Image("Background") { Color = Color.FromRgb(0x14202B), RaycastTarget = false }).Stretch();
        var title = canvas.Add(new Text("Title", "Brindle", 120) { Color = Color.FromRgb(0xF4E9D8) });
        title.SizeDelta = new System.Numerics.Vector2(900, 200);
        title.AnchoredPosition = new System.Numerics.Vector2(0, 300);
        return NoGameHooks.Instance;
    }
}
