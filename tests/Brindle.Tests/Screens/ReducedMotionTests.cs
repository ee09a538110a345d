using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Screens;

/// <summary>
/// Reduced motion changes how things look and nothing else: no shake, no slide, no turning decoration, and the
/// same seeded game plays, scores and saves exactly as it does with the motion on.
/// </summary>
public class ReducedMotionTests
{
    private static GameTable Table(bool reduced, int seed = 7) =>
        new(f => f.Preferences.SetInt("reducedMotion", reduced ? 1 : 0), seed);

    /// <summary>A session: taps round the ring (some refused), a pause and resume, a trip home and back, more taps.</summary>
    private static (string Dump, string Record) PlaySession(bool reduced)
    {
        var t = Table(reduced);
        // The table waits for the board to stand at rest, which it does at once when it fades in: both runs go on
        // from the same moment.
        t.Host.Advance(2.0 - t.Host.Time);
        int refused = 0;
        for (int k = 0; k < 14 && t.Gm.State != State.End; k++)
        {
            // First a circle the piece does not fit, when there is one (it shakes, or blushes), then the next in turn.
            int clash = t.Board.PieceHolders.ToList().FindIndex(h => h.piece.Add(t.Centre.piece.pieceData) == null);
            if (clash >= 0)
            {
                var before = (string.Join(",", t.Circles()), t.Current);
                t.PlaceInto(clash);
                t.Host.Advance(0.3);
                Assert.Equal(before, (string.Join(",", t.Circles()), t.Current));
                refused++;
            }
            t.PlaceInto(k * 5 % 6);
            t.Settle();
        }
        Assert.True(refused > 0, "the session should include a refused piece (the shake)");
        if (t.Gm.State == State.Playing)
        {
            Assert.True(t.Host.Click("Pause"));
            t.Host.Advance(0.6);
            Assert.True(t.Host.Click("ButtonHome"));
            t.Host.Advance(1.5);
            Assert.Equal("HOME", t.Stack.CurrentStateName());
            Assert.True(t.Host.Click("Play"));
            t.Host.Advance(1.0); // the board has arrived, sliding or fading: taps land where the player sees it
            Assert.Equal(("GAME", false), (t.Stack.CurrentStateName(), t.World.Input.ShieldRaised));
            for (int k = 0; k < 10 && t.Gm.State != State.End; k++)
            {
                t.PlaceInto(k * 2 % 6);
                t.Settle();
            }
        }
        t.Host.Advance(3);
        var dump = ComfortSettingsTests.Dump(j => t.Gm.WriteDump(j));
        // The settings field shows the switch itself; everything else must be the same game.
        var fields = System.Text.Json.Nodes.JsonNode.Parse(dump)!.AsObject();
        fields.Remove("settings");
        return (fields.ToJsonString(), GameData.GetGameDataEndless(t.World));
    }

    [Fact]
    public void The_same_seeded_game_gives_the_same_dump_and_saved_record_with_reduced_motion_on_and_off()
    {
        var (onDump, onRecord) = PlaySession(reduced: true);
        var (offDump, offRecord) = PlaySession(reduced: false);
        Assert.Equal(offDump, onDump);
        Assert.Equal(offRecord, onRecord);
        Assert.Contains("\"score\":", onDump);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_piece_shakes_the_circle_or_with_reduced_motion_tints_it(bool reduced)
    {
        var t = Table(reduced);
        t.SetBoard("000000", "100000", "000000", "000000", "000000", "000000");
        t.SetCurrent("100000");
        var holder = t.Board.PieceHolders[1];
        t.PlaceInto(1);
        float turned = 0, tint = 0;
        for (int i = 0; i < 20; i++)
        {
            turned = MathF.Max(turned, MathF.Abs(holder.LocalRotation));
            tint = MathF.Max(tint, holder.outOfMoveMask.Color.A);
            t.Host.Step();
        }
        Assert.Equal("100000", t.Circle(1));
        Assert.Equal(reduced, turned == 0f);
        Assert.Equal(reduced, tint > 0.2f);
        Assert.Equal(0f, holder.LocalRotation);
        Assert.Equal(0f, holder.outOfMoveMask.Color.A); // the tint goes, leaving the face as it was
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screens_fade_in_place_instead_of_sliding(bool reduced)
    {
        var t = Table(reduced);
        var panel = (Group)t.World.Get<StatePause>()!.moveablePanel;
        var rest = (panel.AnchorMin, panel.AnchorMax);
        bool moved = false;
        var alphas = new List<float>();
        Assert.True(t.Host.Click("Pause"));
        for (int i = 0; i < 30; i++)
        {
            moved |= panel.AnchorMin != rest.AnchorMin || panel.AnchorMax != rest.AnchorMax;
            alphas.Add(panel.Alpha);
            t.Host.Step();
        }
        Assert.Equal(!reduced, moved);
        Assert.Equal(1f, panel.Alpha);
        // With reduced motion it fades in, and only ever grows more opaque.
        if (reduced)
        {
            Assert.True(alphas.Min() < 0.3f);
            Assert.Equal(alphas.OrderBy(a => a), alphas);
        }
        else Assert.All(alphas, a => Assert.Equal(1f, a));

        // The screens themselves: the game's board panel leaves and comes back as the setting says.
        Assert.True(t.Host.Click("ButtonHome"));
        t.Host.Advance(1.5);
        var board = (Group)t.Screen.botPanel;
        Assert.True(t.Host.Click("Play"));
        moved = false;
        for (int i = 0; i < 60; i++)
        {
            if (board.IsLive && board.Alpha > 0f) moved |= board.AnchorMin != Vector2.Zero;
            t.Host.Step();
        }
        Assert.Equal(!reduced, moved);
        Assert.Equal((Vector2.Zero, Vector2.One, 1f), (board.AnchorMin, board.AnchorMax, board.Alpha));
    }

    [Fact]
    public void The_home_decoration_stops_turning_the_moment_reduced_motion_is_switched_on()
    {
        var t = new GameTable(startGame: false);
        var drift = t.World.Get<StateHome>()!.Find("Drift")!;
        float a = drift.LocalRotation;
        t.Host.Advance(1);
        Assert.NotEqual(a, drift.LocalRotation);

        ToggleButton.Set(t.World, SettingSwitch.ReducedMotion, true);
        float held = drift.LocalRotation;
        t.Host.Advance(2);
        Assert.Equal(held, drift.LocalRotation);

        ToggleButton.Set(t.World, SettingSwitch.ReducedMotion, false);
        t.Host.Advance(1);
        Assert.NotEqual(held, drift.LocalRotation);
    }

    [Fact]
    public void A_gain_counts_up_in_the_wallet_without_flying_gems()
    {
        var t = Table(reduced: true);
        var wallet = t.World.Get<CurrencyOverlay>()!;
        wallet.IncreaseDiamond(20);
        t.Host.Advance(0.5);
        Assert.DoesNotContain(wallet.gemEffects.gems, g => g.IsLive && g.LocalScale != Vector2.Zero && g.ActiveSelf);
        Assert.True(t.Host.RunUntil(() => wallet.gemText.Content.Contains("120"), 5));
        Assert.Equal(120, GameData.GetGem(t.World));
    }
}
