using System.Text.Json;
using Brindle.Art;
using Brindle.Desktop.Store;
using Brindle.Profile;
using static Brindle.Desktop.Tests.Host.GameDump;

namespace Brindle.Desktop.Tests.Host;

/// <summary>
/// The prize wheel in the real window: a player who has finished the lesson takes the first free spin, which
/// grants one slot's prize (what the dump says and what the profile holds agree) and puts the next free spin three
/// hours away, so the next spin is offered for a break. A game killed while the wheel turns has the prize once
/// and its free spin used on the next start. Which slot wins is the draw's business: the tests accept any one
/// slot's prize and nothing else.
/// </summary>
[Collection(WindowCollection.Name)]
public class SpinwheelWindowTests
{
    private readonly DisplayServer _x;

    public SpinwheelWindowTests(DisplayServer x) { _x = x; }

    private sealed record Holdings(int Gems, int Hearts, int Wands, string[] Skins);

    private static Holdings FromDump(JsonElement d) => new(d.GetProperty("gems").GetInt32(), d.GetProperty("hearts").GetInt32(),
        d.GetProperty("wands").GetInt32(), d.GetProperty("ownedSkins").EnumerateArray().Select(e => e.GetString()!).ToArray());

    private static Holdings FromProfile(string data, out DateTime? lastFreeSpin)
    {
        using var store = new SqlitePreferenceStore(data, new ListLog());
        var skins = CircleSkins.Catalogue.Where((s, i) => i == 0 || store.GetInt("skin_" + s.ID) == 1 || s.type == SkinType.Included)
            .Select(s => s.ID).ToArray();
        lastFreeSpin = store.HasKey(SpinwheelTimeVerify.KEY_SPINWHEEL)
            && TimeStampText.TryReadUtc(store.GetString(SpinwheelTimeVerify.KEY_SPINWHEEL), out var at) ? at : null;
        return new Holdings(store.GetInt("diamond", 100), store.GetInt("heart", 1), store.GetInt("wand"), skins);
    }

    /// <summary>What changed from a fresh wallet (100 gems, 1 heart, no wand, the two first skins) is exactly one slot's prize.</summary>
    private static void AssertOnePrize(Holdings after)
    {
        var fresh = new Holdings(100, 1, 0, new[] { "classic", "graphite" });
        var gained = (after.Gems - fresh.Gems, after.Hearts - fresh.Hearts, after.Wands - fresh.Wands,
            string.Join(",", after.Skins.Except(fresh.Skins)));
        var possible = SpinWheelDatas.spinwheelDatas.Select(s => s.type switch
        {
            PrizeType.Gem => (s.quanlity, 0, 0, ""),
            PrizeType.Heart => (0, s.quanlity, 0, ""),
            PrizeType.Booster => (0, 0, s.quanlity, ""),
            _ => (0, 0, 0, CircleSkins.Catalogue.First(c => c.type == SkinType.SpinWheel).ID),
        }).ToList();
        Assert.Contains(gained, possible);
    }

    [SkippableFact]
    public void The_first_free_spin_grants_one_prize_and_the_next_spin_is_three_hours_away_or_a_break()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        string F(string name) => dir.File(name);
        // After the stop, whichever reward panel shows is closed (the other button is not there and is skipped).
        File.WriteAllText(F("spin.script"), $"""
            {Steps.AtHome}click Spinwheel
            {Steps.Popups("SPINWHEEL")}dump {F("open.json")}
            click Spin
            wait until wheel.spinning true 60
            dump {F("turning.json")}
            wait until wheel.spinning false 60
            dump {F("stopped.json")}
            click OkSkin
            click OKBooster
            wait until wheel.prizePanel false 60
            click SpinVideo
            {Steps.Popups("SPINWHEEL", "REWARDBREAK")}dump {F("break.json")}
            quit
            """);
        var startedAt = DateTime.UtcNow;
        var r = Game.Run(_x.Display, "--seed", "5", "--script", F("spin.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var endedAt = DateTime.UtcNow;

        var open = Read(F("open.json"));
        Assert.Equal("SPINWHEEL", Popups(open));
        Assert.Equivalent(new Holdings(100, 1, 0, new[] { "classic", "graphite" }), FromDump(open));
        // Stored when the wheel started to turn, not when it stopped.
        var turning = FromDump(Read(F("turning.json")));
        AssertOnePrize(turning);
        var stopped = Read(F("stopped.json"));
        Assert.Equivalent(turning, FromDump(stopped));
        var afterBreak = Read(F("break.json"));
        Assert.Equal("SPINWHEEL,REWARDBREAK", Popups(afterBreak));
        Assert.Equal("freeSpin", afterBreak.GetProperty("rewardBreak").GetProperty("reason").GetString());

        var profile = FromProfile(data, out var lastFreeSpin);
        Assert.Equivalent(turning, profile);
        Assert.NotNull(lastFreeSpin);
        Assert.InRange(lastFreeSpin!.Value, startedAt.AddSeconds(-1), endedAt.AddSeconds(1));
        // The next free one is the wheel's wait (3 hours) after that spin.
        Assert.InRange((lastFreeSpin.Value.AddHours(3) - DateTime.UtcNow).TotalHours, 2.9, 3.0);
    }

    [SkippableFact]
    public void A_game_killed_mid_spin_has_the_prize_once_and_its_free_spin_used_on_the_next_start()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = Profiles.Returning(dir);
        string F(string name) => dir.File(name);
        File.WriteAllText(F("kill.script"), $"{Steps.AtHome}click Spinwheel\n{Steps.Popups("SPINWHEEL")}click Spin\nwait until wheel.spinning true 60\ndump {F("turning.json")}\nkill\n");
        var r = Game.Run(_x.Display, "--seed", "9", "--verbose", "--script", F("kill.script"), "--data-dir", data);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("Killed by the script", r.Stderr);
        var turning = FromDump(Read(F("turning.json")));
        AssertOnePrize(turning);
        var killed = FromProfile(data, out var spentAt);
        Assert.Equivalent(turning, killed);
        Assert.NotNull(spentAt);

        // The next start: the prize is there once, and there is no free spin to take again.
        File.WriteAllText(F("again.script"), $"{Steps.AtHome}click Spinwheel\n{Steps.Popups("SPINWHEEL")}click Spin\ndump {F("again.json")}\nquit\n");
        r = Game.Run(_x.Display, "--seed", "9", "--script", F("again.script"), "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("no live node named 'Spin'", r.Stderr);
        var again = Read(F("again.json"));
        Assert.Equal("SPINWHEEL", Popups(again));
        Assert.Equivalent(turning, FromDump(again));
        Assert.Equivalent(killed, FromProfile(data, out var stillSpentAt));
        Assert.Equal(spentAt, stillSpentAt);
    }
}
