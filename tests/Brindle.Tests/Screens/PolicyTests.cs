/*
 * Opens the settings and the policy reader the way a player would, by clicks on a full game table
 * with fake services, and checks what they show, how the text scrolls and which links leave the
 * game. SettingsOpen and ReaderOpen do the walk and assert each stop, so a broken path fails there
 * and not in a test's own checks. Key targets, escaping and the mail link are also tested as plain
 * static calls, with no table.
 */
using System.Text.Json;
using Brindle.Facades;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;
using Brindle.Screens;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Screens;

/// <summary>The privacy policy reader and the "More games" panel, both opened from the settings.</summary>
public class PolicyTests
{
    /// <summary>
    /// The callback changes the remote values before the first frame runs, so the settings are
    /// opened with them already in force. Null leaves the values as the table made them.
    /// </summary>
    private static GameTable SettingsOpen(Action<RemoteConfigValues>? config = null)
    {
        var t = new GameTable(startGame: false);
        config?.Invoke(RemoteConfigService.Values(t.World));
        t.Host.Advance(1);
        Assert.True(t.Host.Click("Setting"));
        t.Host.Advance(0.5);
        Assert.Equal("SETTING", t.Stack.TopPopupName());
        return t;
    }

    private static GameTable ReaderOpen(Action<RemoteConfigValues>? config = null)
    {
        var t = SettingsOpen(config);
        Assert.True(t.Host.Click("Privacy"));
        t.Host.Advance(0.5);
        Assert.Equal("POLICY", t.Stack.TopPopupName());
        return t;
    }

    private static StatePolicy Reader(GameTable t) => t.World.Get<StatePolicy>()!;

    /// <summary>
    /// WriteDump only adds properties, so the object around them is opened and closed here. The
    /// writer must be disposed before the bytes are read, as that flushes it, and the element is
    /// cloned because its document is disposed when the method returns.
    /// </summary>
    private static JsonElement Dump(StatePolicy reader)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            reader.WriteDump(json);
            json.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(stream.ToArray());
        return doc.RootElement.GetProperty("policyScroll").Clone();
    }

    [Fact]
    public void The_reader_opens_at_the_top_and_the_wheel_takes_it_to_the_end_of_the_text()
    {
        var t = ReaderOpen();
        var reader = Reader(t);
        var page = t.World.ScreenCenterOf(reader.view);
        Assert.Equal(0.0, Dump(reader).GetDouble());
        // Guards the rest of the test: with little or no overhang one wheel notch could already
        // reach the end, and the steps below would prove nothing.
        Assert.True(reader.view.Overhang > 1000f, $"the text reaches {reader.view.Content.Size.Y}, the page {reader.view.Size.Y}");

        t.Host.Wheel(page, -1);
        Assert.Equal(PolicyArt_WheelStep, reader.view.Offset, 2);
        for (int i = 0; i < 200 && reader.view.NormalizedPosition < 1f; i++) t.Host.Wheel(page, -1);
        Assert.Equal(1.0, Dump(reader).GetDouble());
        // The end of the content is the end of the text and its margin: the last line shows, nothing beyond it.
        Assert.Equal(reader.policyText.SizeDelta.Y + 2 * Brindle.Art.PolicyArt.ReaderPadding, reader.view.Content.Size.Y, 2);

        // Closed, the reader has no place; opened again, it starts at the top.
        t.Host.PressBack();
        // Read straight after the back key, with no frame run in between: the place goes as soon
        // as the reader is told to close, not half a second later.
        Assert.Equal(JsonValueKind.Null, Dump(reader).ValueKind);
        t.Host.Advance(0.5);
        Assert.Equal("SETTING", t.Stack.TopPopupName());
        Assert.True(t.Host.Click("Privacy"));
        t.Host.Advance(0.5);
        Assert.Equal(0.0, Dump(reader).GetDouble());
    }

    private const float PolicyArt_WheelStep = Brindle.Art.PolicyArt.WheelStep;

    /// <summary>
    /// The target is held between 0 and the overhang: a page down from 900 would be 1200 and gives
    /// 1000, a page up from 200 would be -100 and gives 0. Keys pressed together add up, the end
    /// first: End with PageUp goes to 1000 and then back 300, to 700.
    /// </summary>
    [Theory]
    // keys, offset before, expected offset (line 10, page 300, overhang 1000)
    [InlineData(ScrollKeys.Down, 0f, 10f)]
    [InlineData(ScrollKeys.Up, 0f, 0f)]
    [InlineData(ScrollKeys.PageDown, 500f, 800f)]
    [InlineData(ScrollKeys.PageDown, 900f, 1000f)]
    [InlineData(ScrollKeys.PageUp, 200f, 0f)]
    [InlineData(ScrollKeys.End, 0f, 1000f)]
    [InlineData(ScrollKeys.Home, 700f, 0f)]
    [InlineData(ScrollKeys.End | ScrollKeys.PageUp, 0f, 700f)]
    public void Page_keys_move_a_line_a_page_or_to_an_end(ScrollKeys keys, float offset, float expected)
    {
        Assert.Equal(expected, StatePolicy.KeyTarget(keys, offset, 10f, 300f, 1000f));
    }

    [Fact]
    public void Page_keys_move_the_reader_only_while_it_is_in_front()
    {
        var t = ReaderOpen();
        var reader = Reader(t);
        t.Host.PressScrollKey(ScrollKeys.End);
        Assert.Equal(1f, reader.view.NormalizedPosition);
        t.Host.PressScrollKey(ScrollKeys.PageUp);
        Assert.True(reader.view.NormalizedPosition is > 0f and < 1f);
        // Back to the top before closing, so that an End key still reaching the closed reader
        // would show as a move away from 0.
        t.Host.PressScrollKey(ScrollKeys.Home);
        Assert.Equal(0f, reader.view.NormalizedPosition);

        t.Host.PressBack();
        t.Host.Advance(0.5);
        t.Host.PressScrollKey(ScrollKeys.End);
        Assert.Equal(0f, reader.view.NormalizedPosition);
    }

    [Fact]
    public void The_text_is_the_bundled_policy_and_names_every_file_the_game_keeps()
    {
        var text = Reader(ReaderOpen()).policyText.PlainText;
        foreach (var file in new[] { "prefs.db", "window.json", "events.jsonl", "config.json", "config-cache.json", "brindle.log", "brindle.lock", "screenshots" })
            Assert.Contains(file, text);
        Assert.DoesNotContain("leaderboard.json", text); // the table lives in the profile
        Assert.Contains("service records", text);
        Assert.DoesNotContain("<color", text);
    }

    [Theory]
    // policy address, support address, buttons shown
    [InlineData("", "", "")]
    [InlineData("https://brindle.example/privacy", "", "OpenInBrowser")]
    [InlineData("", "help@mail.example", "EmailSupport")]
    [InlineData("https://brindle.example/privacy", "help@mail.example", "OpenInBrowser,EmailSupport")]
    public void The_ways_out_show_only_when_configured(string policyUrl, string supportEmail, string shown)
    {
        var t = ReaderOpen(v => { v.policyUrl = policyUrl; v.supportEmail = supportEmail; });
        // The filter keeps the order of this array, so the expected lists name the browser button
        // first, and no button at all joins to an empty string.
        var live = new[] { "OpenInBrowser", "EmailSupport" }.Where(n => t.World.FindTopmostLive(n) != null);
        Assert.Equal(shown, string.Join(",", live));
    }

    [Fact]
    public void The_ways_out_open_the_policy_page_and_a_filled_in_mail()
    {
        var t = ReaderOpen(v => { v.policyUrl = "https://brindle.example/privacy"; v.supportEmail = "help@mail.example"; });
        // Set after the reader is open: the mail has to read the device when the button is
        // pressed, not when the screen is built.
        t.Fakes.Device.Version = "2.3.4";
        t.Fakes.Device.Model = "Linux 6.1 & Co X64";
        Assert.True(t.Host.Click("OpenInBrowser"));
        Assert.True(t.Host.Click("EmailSupport"));
        Assert.Equal("https://brindle.example/privacy", t.Fakes.Links.Opened[0]);
        // Five encoded line feeds leave room for the question above the details. The ampersand in
        // the model must arrive as %26, since a bare one would end the body field and cut the
        // model short.
        Assert.Equal("mailto:help@mail.example?subject=Brindle%20-%20Privacy%20Policy%20Question&body=%0A%0A%0A%0A%0A" +
            "App%20name%3A%20Brindle%0AVersion%3A%202.3.4%0ALanguage%3A%20English%0AModel%3A%20Linux%206.1%20%26%20Co%20X64",
            t.Fakes.Links.Opened[1]);
        Assert.Equal("POLICY", t.Stack.TopPopupName());
    }

    [Theory]
    // text, escaped: nothing of it can end a field or start another
    [InlineData("a b", "a%20b")]
    [InlineData("1+1=2", "1%2B1%3D2")]
    [InlineData("x&body=evil?", "x%26body%3Devil%3F")]
    [InlineData("line\r\nBcc: all", "line%0D%0ABcc%3A%20all")]
    [InlineData("Gr\u00fc\u00dfe", "Gr%C3%BC%C3%9Fe")]
    [InlineData("half \\ud800 pair", "half%20%EF%BF%BD%20pair")]   // a broken surrogate becomes the replacement character
    public void Every_part_of_a_link_is_escaped_spaces_as_percent_20(string text, string escaped)
    {
        // One case needs a lone surrogate, which attribute data cannot carry intact, so it is
        // written as a backslash sequence and turned into the real character here. The other cases
        // hold no backslash and pass through unchanged.
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        Assert.Equal(escaped, PolicyController.MyEscapeURL(text));
    }

    /// <summary>
    /// A plus in the name part is escaped while the @ stays as it is. A space, or a question mark
    /// that would add a mail field such as cc, yields null instead of a link.
    /// </summary>
    [Theory]
    [InlineData("help+brindle@mail.example", "mailto:help%2Bbrindle@mail.example?subject=")]
    [InlineData("bad address@mail.example", null)]
    [InlineData("a@b.example?cc=c@d.example", null)]
    public void The_support_link_is_built_only_for_a_plain_address(string address, string? starts)
    {
        var link = PolicyController.SupportMailLink(address, new FakeDevice());
        if (starts == null) Assert.Null(link);
        else Assert.StartsWith(starts, link);
    }

    [Fact]
    public void A_link_the_system_does_not_take_is_logged_and_the_reader_stays()
    {
        var t = ReaderOpen(v => v.policyUrl = "https://brindle.example/privacy");
        t.Fakes.Links.Succeed = false;
        Assert.True(t.Host.Click("OpenInBrowser"));
        Assert.Contains(t.Fakes.Log.Warnings, w => w.Contains("could not be opened"));
        Assert.Equal("POLICY", t.Stack.TopPopupName());
    }

    /// <summary>
    /// One icon is a bare file name and the other a web address, so both kinds of source go through
    /// the same request and arrival.
    /// </summary>
    private static readonly PromotedGame Orbit = new("Orbit", "https://games.example/orbit", "orbit.png");
    private static readonly PromotedGame Tiles = new("Tiles", "https://games.example/tiles", "https://cdn.example/tiles.png");

    [Fact]
    public void Without_games_in_the_configuration_the_settings_offer_no_more_games()
    {
        var t = SettingsOpen();
        Assert.Null(t.World.FindTopmostLive("MoreGames"));
        Assert.NotNull(t.World.FindTopmostLive("Privacy"));
        Assert.Empty(t.Fakes.Media.Requested);
    }

    [Fact]
    public void More_games_lists_the_configured_games_with_their_icons_as_they_arrive()
    {
        var t = SettingsOpen(v => v.moreGames = new[] { Orbit, Tiles });
        // The icons are asked for as the settings open, before the panel is.
        Assert.Equal(new[] { "orbit.png", "https://cdn.example/tiles.png" }, t.Fakes.Media.Requested);
        // Only the first icon is ready before the panel opens; the second arrives later, to show
        // that an open panel picks it up on the next frame.
        t.Fakes.Media.Ready["orbit.png"] = "/data/orbit.png";
        Assert.True(t.Host.Click("MoreGames"));
        t.Host.Advance(0.5);
        Assert.Equal("MOREGAMES", t.Stack.TopPopupName());
        var panel = t.World.Get<StateMoreGames>()!;
        Assert.NotNull(t.World.FindTopmostLive("MoreGame2"));
        Assert.Null(t.World.FindTopmostLive("MoreGame3"));
        var icons = new[] { "MoreGame1", "MoreGame2" }.Select(n => (FileImage)panel.Find(n)!.Find("Icon")!).ToArray();
        Assert.Equal("/data/orbit.png", icons[0].FilePath);
        Assert.Equal("", icons[1].FilePath);   // still on its way: a blank tile
        t.Fakes.Media.Ready["https://cdn.example/tiles.png"] = "/data/cache/tiles";
        t.Host.Step();
        Assert.Equal("/data/cache/tiles", icons[1].FilePath);

        Assert.True(t.Host.Click("MoreGame2"));
        Assert.Equal("https://games.example/tiles", Assert.Single(t.Fakes.Links.Opened));
        var sent = t.Fakes.Events.Events.Last();
        Assert.Equal("press_button", sent.Name);
        Assert.Equal(new KeyValuePair<string, object>("button_name_", "newgame_clicked"), Assert.Single(sent.Parameters));

        t.Host.PressBack();
        t.Host.Advance(0.5);
        Assert.Equal("SETTING", t.Stack.TopPopupName());
    }
}
