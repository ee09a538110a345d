/*
 * Checks which promoted games, policy addresses and support addresses from a remote answer are
 * accepted, and that each refusal leaves a warning and the value held before. Most tests hand a
 * JSON answer straight to RemoteConfigRules.Apply with a RecordingLog. The last one sends bad
 * values through a whole GameTable, then plays a move to show that the game still runs.
 */
using System.Text.Json;
using Brindle.Facades;
using Brindle.Screens;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Config;

/// <summary>The configuration of the promoted games, the policy's address and the support address.</summary>
public class PolicyConfigTests
{
    /// <summary>
    /// Starts from fresh values on each call, so whatever the rules refuse reads back as the
    /// built-in default.
    /// </summary>
    private static (RemoteConfigValues Values, List<string> Warnings) Apply(string answerJson)
    {
        using var doc = JsonDocument.Parse(answerJson);
        // Clone detaches each element from the document, which is disposed when the method
        // returns; an element kept without it would fail when read later.
        var answer = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
        var values = new RemoteConfigValues();
        var log = new RecordingLog();
        RemoteConfigRules.Apply(values, answer, log);
        return (values, log.Warnings.ToList());
    }

    /// <summary>
    /// A record needs all three fields; the bad ones in the list below each break one rule, except
    /// the last, which is a plain string instead of an object.
    /// </summary>
    private const string Good = """{"title": "Orbit", "link": "https://games.example/orbit", "icon": "orbit.png"}""";

    [Fact]
    public void Games_are_taken_in_order_and_each_bad_record_is_skipped_with_its_own_warning()
    {
        // The doubled dollar sign makes single braces literal JSON, and only double braces insert
        // a value.
        var (v, warnings) = Apply($$"""
            { "MoreGames": [
                {{Good}},
                {"title": "Script", "link": "javascript:alert(1)", "icon": "a.png"},
                {"title": "Local", "link": "file:///etc/passwd", "icon": "a.png"},
                {"title": "Plain", "link": "http://games.example/plain", "icon": "a.png"},
                {"title": "Two fields", "link": "https://games.example/two"},
                {"title": "Climbs out", "link": "https://games.example/c", "icon": "../../secret.png"},
                {"title": "Not a picture name", "link": "https://games.example/p", "icon": "p.exe"},
                {"title": "Remote icon", "link": "https://games.example/r", "icon": "https://cdn.example/r.png"},
                {"title": "", "link": "https://games.example/e", "icon": "e.png"},
                {"title": "{{new string('t', RemoteConfigRules.MaxTitleLength + 1)}}", "link": "https://games.example/l", "icon": "l.png"},
                {"title": 5, "link": "https://games.example/n", "icon": "n.png"},
                "Orbit|https://games.example/orbit|orbit.png"
            ] }
            """);
        // Twelve records go in and two come out, leaving ten warnings, one per bad record. A bad
        // record does not stop the ones after it from being read.
        Assert.Equal(new[] { "Orbit", "Remote icon" }, v.moreGames.Select(g => g.Title));
        // An icon may be a bare picture name, as in the first game, or a full https address, as
        // here.
        Assert.Equal("https://cdn.example/r.png", v.moreGames[1].Icon);
        Assert.Equal(10, warnings.Count);
        // Warnings count games from 1 by their place in the answer, not among those accepted: "Two
        // fields" is the fifth record and "Script" the second.
        Assert.Contains(warnings, w => w.Contains("game 5") && w.Contains("lacks icon"));
        Assert.Contains(warnings, w => w.Contains("game 2") && w.Contains("not an https address"));
    }

    [Fact]
    public void At_most_four_games_are_kept()
    {
        var six = string.Join(",", Enumerable.Range(1, 6).Select(i =>
            $$"""{"title": "Game {{i}}", "link": "https://games.example/{{i}}", "icon": "g{{i}}.png"}"""));
        var (v, warnings) = Apply($$"""{ "MoreGames": [{{six}}] }""");
        Assert.Equal(RemoteConfigRules.MaxGames, v.moreGames.Count);
        Assert.Equal("Game 4", v.moreGames[^1].Title);
        // Six valid games against a limit of four leave two over, and each of those is reported.
        Assert.Equal(2, warnings.Count);
    }

    [Theory]
    [InlineData("\"Orbit\"")]
    [InlineData("{\"title\": \"Orbit\"}")]
    [InlineData("12")]
    public void A_value_that_is_not_a_list_keeps_the_earlier_games(string json)
    {
        // A game set beforehand shows that the old list is kept, which a fresh object could not
        // tell apart from a reset to the default.
        var values = new RemoteConfigValues { moreGames = new[] { new PromotedGame("Kept", "https://k.example", "k.png") } };
        using var doc = JsonDocument.Parse($$"""{ "MoreGames": {{json}} }""");
        var log = new RecordingLog();
        RemoteConfigRules.Apply(values, doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone()), log);
        Assert.Equal("Kept", Assert.Single(values.moreGames).Title);
        Assert.Single(log.Warnings);
    }

    [Theory]
    // key, value, taken
    [InlineData("PolicyUrl", "https://brindle.example/privacy", true)]
    [InlineData("PolicyUrl", "", true)]                                  // none: the reader offers no web page
    [InlineData("PolicyUrl", "http://brindle.example/privacy", false)]
    [InlineData("PolicyUrl", "javascript:alert(1)", false)]
    [InlineData("PolicyUrl", "file:///home/me/policy.html", false)]
    [InlineData("PolicyUrl", "https://user:pw@brindle.example/", false)]
    [InlineData("PolicyUrl", "https://brindle.example/a b", false)]
    [InlineData("SupportEmail", "help+brindle@mail.example", true)]
    [InlineData("SupportEmail", "", true)]
    [InlineData("SupportEmail", "help@mail.example?bcc=all@x.example", false)]
    [InlineData("SupportEmail", "a@b@c.example", false)]
    [InlineData("SupportEmail", "help@localhost", false)]
    [InlineData("SupportEmail", "help me@mail.example", false)]
    [InlineData("SupportEmail", "mailto:help@mail.example", false)]
    public void Addresses_are_taken_only_when_plain(string key, string value, bool taken)
    {
        // Serialising the value escapes it properly, so odd characters reach the rules as part of
        // the text and not as broken JSON.
        var (v, warnings) = Apply(JsonSerializer.Serialize(new Dictionary<string, string> { [key] = value }));
        string now = key == "PolicyUrl" ? v.policyUrl : v.supportEmail;
        // The policy address starts out empty, so for the empty PolicyUrl row the text is the same
        // whether taken or refused; the warning count below is what tells the two apart.
        string before = key == "PolicyUrl" ? "" : RemoteConfigValues.DefaultSupportEmail;
        Assert.Equal(taken ? value : before, now);
        Assert.Equal(taken ? 0 : 1, warnings.Count);
    }

    [Fact]
    public void A_hostile_configuration_is_refused_piece_by_piece_and_the_game_plays_on()
    {
        // The answer is set up while the table's fakes are being prepared, so it takes the game's
        // own route through the configuration service instead of a direct call to the rules.
        var t = new GameTable(f => f.Config.AnswerWith(new Dictionary<string, object>
        {
            ["MoreGames"] = new object[]
            {
                new Dictionary<string, string> { ["title"] = "Evil", ["link"] = "javascript:alert(1)", ["icon"] = "e.png" },
                new Dictionary<string, string> { ["title"] = "Disk", ["link"] = "file:///etc/passwd", ["icon"] = "d.png" },
                new Dictionary<string, string> { ["title"] = "Half" },
            },
            ["NewGameGift"] = "https://games.example/v.mp4|com.example.two",
            ["PolicyUrl"] = "javascript:alert(document.cookie)",
            ["SupportEmail"] = "x@y.example\r\nBcc: everyone@y.example",
        }));
        var v = RemoteConfigService.Values(t.World);
        Assert.Empty(v.moreGames);
        // The gift record has two fields where four are needed, so the built-in promo stays.
        Assert.Equal(RemoteConfigValues.DefaultPromo, v.newGameGif);
        Assert.Equal("", v.policyUrl);
        Assert.Equal(RemoteConfigValues.DefaultSupportEmail, v.supportEmail);
        // Three games, the gift, the policy address and the support address make six refusals. The
        // prefix keeps warnings from the rest of the game out of the count.
        Assert.Equal(6, t.Fakes.Log.Warnings.Count(w => w.StartsWith("Remote configuration:")));
        Assert.Empty(t.Fakes.Log.Errors);

        // The game goes on: a move lands.
        t.SetBoard("000000", "000000", "000000", "000000", "000000", "000000");
        t.SetCurrent("110000");
        t.PlaceInto(0);
        t.Settle();
        Assert.Equal("110000", t.Circle(0));
        // Neither the start of the game nor the move may open any address.
        Assert.Empty(t.Fakes.Links.Opened);
    }
}
