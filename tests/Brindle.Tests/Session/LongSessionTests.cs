using Brindle.Facades;
using Brindle.Platform.Scene;
using Brindle.Screens;
using Brindle.Session;
using Brindle.Tests.Board;

namespace Brindle.Tests.Session;

/// <summary>
/// A long session on the manual clock: a player taps the circles in quick turns, pauses, goes to the background,
/// declines every continue and starts again after every lost game. Whatever each move makes (sound objects,
/// floating points, bursts, routines, tweens) must be gone again once the board is quiet, so an hour of play
/// holds what the first minute held.
/// </summary>
public class LongSessionTests
{
    private readonly record struct Scene(int Nodes, int Steps, int Routines, int Tweens, int SoundObjects, int Voices);

    /// <summary>
    /// What the scene holds on a fresh board once everything has run its course. Objects parked in the pools are
    /// left out: a pool keeps what the busiest moment needed, and a leak shows as objects that never went back.
    /// </summary>
    private static Scene Fresh(GameTable t)
    {
        Assert.True(t.Host.Click("Pause"));
        t.Host.Advance(0.8);
        Assert.True(t.Host.Click("ButtonRestart"));
        t.Host.Advance(2);
        t.Settle();
        t.Host.Advance(3); // every one-shot sound, floating point and burst is over
        Assert.All(t.Circles(), c => Assert.Equal("000000", c));
        var pools = t.World.Get<GPoolManager>()!;
        int nodes = 0, pooledSteps = 0;
        void Walk(Node n) { nodes++; foreach (var c in n.Children) Walk(c); }
        void WalkPooled(Node n) { if (n is IUpdatable) pooledSteps++; foreach (var c in n.Children) WalkPooled(c); }
        Walk(t.World.Root);
        WalkPooled(pools);
        int pooled = 0;
        void CountPooled(Node n) { pooled++; foreach (var c in n.Children) CountPooled(c); }
        CountPooled(pools);
        var audio = t.World.Get<AudioSystem>()!;
        return new Scene(nodes - pooled, t.World.UpdatableCount - pooledSteps, t.World.Routines.Count, t.World.Tweens.Count,
            audio.sfxs.Count, t.Fakes.Audio.Voices.Count(v => !v.Value.Stopped));
    }

    /// <summary>Plays until the given number of taps on the circles; returns how many games were lost and restarted.</summary>
    private static int Play(GameTable t, int taps)
    {
        int games = 0, round = 0;
        while (taps > 0)
        {
            var popups = string.Join(",", t.Stack.showingPopups.Select(p => p.Name));
            if (popups.Contains("CONTINUE")) { t.Host.Advance(t.Host.Click("NoThanks") ? 0.6 : 0.3); continue; }
            if (popups.Contains("GAMEOVER")) { if (t.Host.Click("Restart")) games++; t.Host.Advance(0.6); continue; }
            if (popups.Contains("PAUSE")) { Assert.True(t.Host.Click("ButtonResume")); t.Host.Advance(0.6); continue; }
            Assert.True(popups.Length == 0, $"an unexpected pop-up: {popups}");
            Assert.Equal("GAME", t.Stack.CurrentStateName());

            for (int i = 0; i < 6 && taps > 0; i++, taps--)
            {
                t.Host.Click("PieceHolder" + (i * 5 + round) % 6);
                t.Host.Advance(0.25);
            }
            round++;
            if (round % 20 == 0) { Assert.True(t.Host.Click("Pause")); t.Host.Advance(0.8); }
            if (round % 50 == 0)
            {
                t.Gm.OnApplicationPause(true);
                t.Host.Advance(0.5);
                t.Gm.OnApplicationPause(false);
                t.Host.Advance(0.5);
            }
        }
        // Back to a quiet board: the last game is left in play, with no pop-up over it.
        for (int i = 0; i < 20 && (t.Stack.showingPopups.Count > 0 || t.Gm.State != State.Playing); i++)
        {
            if (!t.Host.Click("NoThanks") && !t.Host.Click("Restart")) t.Host.Click("ButtonResume");
            t.Host.Advance(1);
        }
        t.Settle();
        return games;
    }

    [Fact]
    public void A_thousand_taps_with_pauses_and_restarts_leave_the_scene_where_it_was()
    {
        var t = new GameTable(seed: 4);
        Play(t, 120); // the pools of bursts and floating points fill up to what play needs
        var before = Fresh(t);

        int games = Play(t, 1200);

        Assert.True(games >= 5, $"only {games} games were lost and restarted");
        Assert.Equal(before, Fresh(t));
        Assert.Empty(t.Fakes.Log.Errors);
    }
}
