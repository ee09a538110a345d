using System.Text;
using Brindle.Art;
using Brindle.Desktop.Store;
using Raylib_cs;
using static Brindle.Desktop.Tests.Host.GameDump;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The skin shop played by clicks in the real window: a skin bought with gems, one too dear opening the gem
/// shop, the bought skin put on and worn by the board in the next game and after a restart, and the home
/// screen's dot lighting for the skin while it has never been worn. What the player sees is read off the
/// screenshots: the dot on the shop's footer button, and the colour of an empty sixth on the board.
/// </summary>
[Collection(WindowCollection.Name)]
public class SkinShopWindowTests
{
    private readonly DisplayServer _x;

    public SkinShopWindowTests(DisplayServer x) { _x = x; }

    // Catalogue indexes in the carousel: Ocean is sold for 200 gems, Nebula for 1500.
    private const int Ocean = 2, Nebula = 7;

    /// <summary>Clicks from one carousel entry to the next: each is centred, and its snap has ended before the next click.</summary>
    private static string Walk(int from, int to)
    {
        var sb = new StringBuilder();
        int step = to > from ? 1 : -1;
        for (int i = from + step; i != to + step; i += step) sb.Append($"click Skin{i}\nwait until shopIndex {i} 60\nwait until shopMoving false 60\n");
        return sb.ToString();
    }

    [SkippableFact]
    public void A_skin_bought_with_gems_is_worn_in_the_next_game_and_after_a_restart_and_the_home_dot_follows_it()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        using (var store = new SqlitePreferenceStore(data, new ListLog()))
        {
            store.SetInt("diamond", 600);
            // The included skin has been worn, so the dot starts out.
            store.SetInt("usedSkingraphite", 1);
        }
        string F(string name) => dir.File(name);
        File.WriteAllText(F("shop.script"), $"""
            {Steps.AtHome}
            screenshot {F("home-before.png")}
            click CircleShopCliecked
            {Steps.Popups("SHOPCIRCLE")}
            {Walk(0, Ocean)}
            click SkinAction
            wait until gems 400 60
            dump {F("bought.json")}
            click Close
            {Steps.Popups()}
            screenshot {F("home-bought.png")}
            click CircleShopCliecked
            {Steps.Popups("SHOPCIRCLE")}
            {Walk(0, Nebula)}
            click SkinAction
            {Steps.Popups("SHOPCIRCLE", "SHOPGEM")}
            dump {F("too-dear.json")}
            click Back
            {Steps.Popups("SHOPCIRCLE")}
            {Walk(Nebula, Ocean)}
            click SkinAction
            wait until skin ocean 60
            {Steps.Popups()}
            dump {F("worn.json")}
            screenshot {F("home-worn.png")}
            click Play
            wait until screen GAME 60
            {Steps.Settled}
            screenshot {F("board.png")}
            quit
            """);
        var r = Game.Run(_x.Display, "--seed", "3", "--script", F("shop.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        var bought = Read(F("bought.json"));
        Assert.Equal("SHOPCIRCLE", Popups(bought));
        Assert.Equal(400, bought.GetProperty("gems").GetInt32());
        var tooDear = Read(F("too-dear.json"));
        Assert.Equal("SHOPCIRCLE,SHOPGEM", Popups(tooDear));
        Assert.Equal(400, tooDear.GetProperty("gems").GetInt32());
        var worn = Read(F("worn.json"));
        Assert.Equal("", Popups(worn));
        Assert.Equal("HOME", Str(worn, "screen"));

        Assert.False(HomeDotLit(F("home-before.png")), "the dot shows before any skin was bought");
        Assert.True(HomeDotLit(F("home-bought.png")), "the dot is out for a bought skin never worn");
        Assert.False(HomeDotLit(F("home-worn.png")), "the dot stays after the skin was put on");
        var ocean = CircleSkins.Catalogue[Ocean];
        AssertEmptySixth(F("board.png"), ocean.notCenterCircle.Colours.Guide);

        using (var store = new SqlitePreferenceStore(data, new ListLog()))
        {
            Assert.Equal(400, store.GetInt("diamond"));
            Assert.Equal(1, store.GetInt("skin_ocean"));
            Assert.Equal(0, store.GetInt("skin_nebula"));
            Assert.Equal("ocean", store.GetString("currentSkinID"));
        }

        // A new start on the same profile: the board wears the skin without a visit to the shop.
        File.WriteAllText(F("again.script"), $"{Steps.IntoGame}screenshot {F("board-again.png")}\nquit\n");
        r = Game.Run(_x.Display, "--seed", "3", "--script", F("again.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        AssertEmptySixth(F("board-again.png"), ocean.notCenterCircle.Colours.Guide);
    }

    // The dot on the footer's skin shop button (the first of five, 196 canvas units apart, 115 up from the bottom
    // edge), at the button's upper right: canvas point from the top left.
    private static readonly (float X, float Y) DotAt = (540f - 2 * 196f + 0.36f * ScreenArt.FooterButtonSize, 1920f - 115f - 0.36f * ScreenArt.FooterButtonSize);

    private static bool HomeDotLit(string png)
    {
        var (r, g, b) = PixelAt(png, DotAt.X, DotAt.Y);
        var badge = ScreenArt.Badge;
        return Near(r, badge.R) && Near(g, badge.G) && Near(b, badge.B);
    }

    /// <summary>The middle of circle 0's slot 1 (to the right of its centre), empty in a new game, shows the skin's empty-sixth colour.</summary>
    private static void AssertEmptySixth(string png, Brindle.Platform.Scene.Color guide)
    {
        float angle = -MathF.PI / 6f;
        float wx = BoardArt.Radius * MathF.Cos(angle) + 0.6f, wy = BoardArt.Radius * MathF.Sin(angle) + BoardArt.YOffset;
        // One world unit is a hundred canvas units; the camera looks at the canvas's middle.
        var (r, g, b) = PixelAt(png, 540f + wx * 100f, 960f - wy * 100f);
        Assert.True(Near(r, guide.R) && Near(g, guide.G) && Near(b, guide.B),
            $"the empty sixth is ({r}, {g}, {b}), not the skin's ({guide.R * 255:F0}, {guide.G * 255:F0}, {guide.B * 255:F0})");
    }

    private static bool Near(byte value, float channel) => Math.Abs(value - channel * 255f) <= 6f;

    /// <summary>The colour at a canvas point (1080 x 1920, from the top left) of a screenshot of any size.</summary>
    private static unsafe (byte R, byte G, byte B) PixelAt(string png, float canvasX, float canvasY)
    {
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0, "the screenshot could not be read");
            Assert.True(Math.Abs(image.Height * 1080 - image.Width * 1920) <= 1920, "the screenshot is not the canvas alone");
            float scale = image.Width / 1080f;
            int x = (int)(canvasX * scale), y = (int)(canvasY * scale);
            var c = Raylib.GetImageColor(image, x, y);
            return (c.R, c.G, c.B);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
