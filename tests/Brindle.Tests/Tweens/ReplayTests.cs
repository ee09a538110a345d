using System.Collections;
using System.Numerics;
using Brindle.Platform.Hosting;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Tweens;

/// <summary>
/// A tween that its node keeps and plays again must look exactly like a new tween made at the same moment, frame
/// by frame, whatever state the kept one was left in: finished, killed half way, killed in the very frame it is
/// played again; played between frames or from a routine in the middle of a frame (as the board's move routine
/// does). Two nodes are driven side by side, one with new tweens, one with kept ones.
/// </summary>
public class ReplayTests
{
    /// <summary>When each play comes (seconds after the last), and whether the node's tweens are killed first.</summary>
    public static TheoryData<string, double[], bool, bool> Plays => new()
    {
        { "each after the last has finished", new[] { 0.0, 0.6, 0.9 }, true, false },
        { "killed half way and played again", new[] { 0.0, 0.1, 0.25, 0.05 }, true, false },
        { "played again in the frame it was killed", new[] { 0.0, 0.2, 0.0, 0.0, 0.3 }, true, false },
        { "played again after it finished, without a kill", new[] { 0.0, 0.7, 1.0 }, false, false },
        { "from a routine, killed half way", new[] { 0.0, 0.1, 0.15, 0.6 }, true, true },
        { "from a routine, after it finished", new[] { 0.0, 0.5, 0.8 }, true, true },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_kept_tween_played_again_moves_as_a_new_one_would(string what, double[] gaps, bool kill, bool fromRoutine)
    {
        var host = new HeadlessHost(new FakeServices().Build());
        var fresh = host.World.Root.Add(new SpriteNode("Fresh", Shape.Disc, Vector2.One));
        var kept = host.World.Root.Add(new SpriteNode("Kept", Shape.Disc, Vector2.One));
        Tweener<Vector2>? move = null;
        Tweener<float>? fade = null;
        RotateTween? turn = null;
        int freshDone = 0, keptDone = 0;
        var frames = new List<string>();

        void Play(int play)
        {
            var to = new Vector2(play + 1, -play);
            float alpha = play % 2 == 0 ? 0.2f : 0.9f;
            float angle = play * 150f;
            if (kill) { fresh.KillTweens(); kept.KillTweens(); }

            fresh.MoveTo(to, 0.4f).SetEase(Ease.OutBack).OnComplete(() => freshDone++);
            fresh.FadeTo(alpha, 0.3f);
            fresh.RotateTo(angle, 0.35f);

            move = move?.Replay(to, 0.4f) ?? kept.MoveTo(to, 0.4f).SetEase(Ease.OutBack).OnComplete(() => keptDone++);
            fade = fade?.Replay(alpha, 0.3f) ?? kept.FadeTo(alpha, 0.3f);
            turn = turn?.Replay(angle, 0.35f) ?? kept.RotateTo(angle, 0.35f);
        }
        IEnumerator PlayInAFrame(int play)
        {
            yield return null; // routines resume before the tweens advance: the play lands mid-frame
            Play(play);
        }

        for (int play = 0; play < gaps.Length; play++)
        {
            host.Advance(gaps[play]);
            if (!fromRoutine) Play(play);
            else
            {
                host.World.Routines.Start(host.World.Root, PlayInAFrame(play));
                host.Step();
            }

            for (int f = 0; f < 3; f++)
            {
                Assert.True(Same(fresh, kept), $"{what}: play {play}, frame {f}: {Show(fresh)} against {Show(kept)}");
                host.Step();
            }
        }
        for (int f = 0; f < 40; f++)
        {
            Assert.True(Same(fresh, kept), $"{what}: after the last play, frame {f}: {Show(fresh)} against {Show(kept)}");
            host.Step();
        }
        Assert.Equal(freshDone, keptDone); // the completion action once for each play that finished
        Assert.True(keptDone > 0);
    }

    private static bool Same(SpriteNode a, SpriteNode b) =>
        a.Position == b.Position && a.Color.A == b.Color.A && a.LocalRotation == b.LocalRotation;

    private static string Show(SpriteNode n) => $"({n.Position}, alpha {n.Color.A}, {n.LocalRotation} deg)";

    [Fact]
    public void A_tween_inside_a_sequence_cannot_be_played_on_its_own()
    {
        var host = new HeadlessHost(new FakeServices().Build());
        var n = host.World.Root.Add(new SpriteNode("N", Shape.Disc, Vector2.One));
        var step = n.MoveTo(Vector2.One, 0.2f);
        host.World.Tweens.Sequence(n).Append(step);
        Assert.Throws<InvalidOperationException>(() => step.Replay(Vector2.Zero, 0.2f));
    }
}
