using System.Numerics;
using Brindle.Desktop.Hosting;
using Brindle.Screens;
using static Brindle.Desktop.Tests.Host.GameDump;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The real game with a configuration that lists a promoted game (its icon a PNG in the data directory) beside
/// hostile entries: the policy reader is scrolled to its end with the wheel and its text stays inside its page,
/// the promoted game's icon is drawn, and the game plays on.
/// </summary>
[Collection(WindowCollection.Name)]
public class PolicyWindowTests
{
    private readonly DisplayServer _x;

    public PolicyWindowTests(DisplayServer x) { _x = x; }

    [SkippableFact]
    public void The_reader_scrolls_to_its_end_inside_its_page_and_a_hostile_configuration_leaves_the_game_playing()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        File.WriteAllBytes(Path.Combine(data, "red.png"), Png.Make(64, 64, (_, _) => (0xFF, 0x20, 0x20)));
        File.WriteAllText(Path.Combine(data, "config.json"), """
            {
              "MoreGames": [
                { "title": "Red", "link": "https://games.brindle.example/red", "icon": "red.png" },
                { "title": "Script", "link": "javascript:alert(1)", "icon": "red.png" },
                { "title": "Disk", "link": "file:///etc/passwd", "icon": "red.png" },
                { "title": "Half", "link": "https://games.brindle.example/half" }
              ],
              "NewGameGift": "https://games.brindle.example/v.mp4|com.brindle.two",
              "PolicyUrl": "javascript:alert(1)"
            }
            """);
        File.WriteAllText(dir.File("run.script"), $"""
            {Steps.AtHome}
            click Setting
            {Steps.Popups("SETTING")}
            click Privacy
            {Steps.Popups("SETTING", "POLICY")}
            screenshot {dir.File("top.png")}
            dump {dir.File("top.json")}
            wheel -100
            wait until policyScroll 1 60
            screenshot {dir.File("end.png")}
            dump {dir.File("end.json")}
            key escape
            {Steps.Popups("SETTING")}
            click MoreGames
            {Steps.Popups("SETTING", "MOREGAMES")}
            screenshot {dir.File("games.png")}
            dump {dir.File("games.json")}
            key escape
            {Steps.Popups("SETTING")}
            key escape
            {Steps.Popups()}
            click Play
            wait until screen GAME 60
            {Steps.Settled}
            {Steps.Move(0)}
            dump {dir.File("played.json")}
            quit
            """);

        var r = Game.Run(_x.Display, "--script", dir.File("run.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("SETTING,POLICY", Popups(Read(dir.File("end.json"))));
        Assert.Equal("SETTING,MOREGAMES", Popups(Read(dir.File("games.json"))));
        foreach (var refused in new[] { "game 2 skipped", "game 3 skipped", "game 4 skipped (lacks icon)", "\"NewGameGift\"", "\"PolicyUrl\"" })
            Assert.Contains(refused, r.Stderr);
        var played = Read(dir.File("played.json"));
        Assert.Equal("Playing", Str(played, "state"));
        Assert.Contains(played.GetProperty("circles").EnumerateArray(), c => c.EnumerateArray().Any(v => v.GetInt32() == 1));

        // Where the reader's page stands, laid out by the game's own pop-up at rest.
        var world = Worlds.New();
        var reader = world.Root.Add(new StatePolicy());
        var centre = world.ScreenCenterOf(reader.view);
        float top = centre.Y + reader.view.Size.Y / 2, bottom = centre.Y - reader.view.Size.Y / 2;
        float left = centre.X - reader.view.Size.X / 2, right = centre.X + reader.view.Size.X / 2;

        // At the top, the text runs on below the page's bottom edge; at the end it has passed above the top edge.
        // Either way nothing of it shows outside the page, while the page itself is full of it.
        var atTop = Ink(dir.File("top.png"));
        var atEnd = Ink(dir.File("end.png"));
        Assert.Equal(0, atTop(left, right, bottom - 70, bottom - 2));
        Assert.Equal(0, atEnd(left, right, top + 2, top + 18));
        Assert.True(atTop(left, right, bottom + 2, top - 2) > 500, "no text on the page at the top");
        Assert.True(atEnd(left, right, bottom + 2, top - 2) > 500, "no text on the page at the end");

        // The promoted game's icon is the picture from its file.
        var games = world.Root.Add(new StateMoreGames());
        Brindle.Facades.RemoteConfigService.Values(world).moreGames = new[] { new Brindle.Facades.PromotedGame("Red", "https://r.example", "red.png") };
        games.OnEnter(false);
        world.Frame(1f); // the zoom in ends
        var icon = games.Find("MoreGame1")!.Find("Icon")!;
        var (w, h, pixels) = WindowSmokeTests.ReadPng(dir.File("games.png"));
        var at = Letterbox.For(w, h).ScreenToWindow(world.ScreenCenterOf(icon));
        uint p = pixels[(int)at.Y * w + (int)at.X];
        Assert.True(p >> 24 > 0xE0 && ((p >> 16) & 0xFF) < 0x50 && ((p >> 8) & 0xFF) < 0x50, $"icon pixel {p:X8}");
    }

    /// <summary>Counts light (text-coloured) pixels of a screenshot inside a rectangle given in screen units.</summary>
    private static Func<float, float, float, float, int> Ink(string png)
    {
        var (w, h, pixels) = WindowSmokeTests.ReadPng(png);
        var box = Letterbox.For(w, h);
        return (x0, x1, y0, y1) =>
        {
            var a = box.ScreenToWindow(new Vector2(x0, y1));
            var b = box.ScreenToWindow(new Vector2(x1, y0));
            int n = 0;
            for (int y = (int)MathF.Ceiling(a.Y); y < (int)b.Y; y++)
                for (int x = (int)MathF.Ceiling(a.X); x < (int)b.X; x++)
                {
                    uint p = pixels[y * w + x];
                    if (p >> 24 > 0xB4 && ((p >> 16) & 0xFF) > 0xB4 && ((p >> 8) & 0xFF) > 0xB4) n++;
                }
            return n;
        };
    }
}
