using Brindle.Profile;
using Xunit.Abstractions;

namespace Brindle.Tests.Profile;

public class WheelRulesTests
{
    private readonly ITestOutputHelper _out;
    public WheelRulesTests(ITestOutputHelper output) { _out = output; }

    private static SpinwheelData[] Weights(params int[] w) => w.Select(x => new SpinwheelData(PrizeType.Gem, 10, x)).ToArray();

    public static TheoryData<int[], int, int> Picks => new()
    {
        // weights, the whole number drawn, the slot it selects
        { new[] { 1, 1, 0, 0, 0, 0, 0, 0 }, 0, 0 },
        { new[] { 1, 1, 0, 0, 0, 0, 0, 0 }, 1, 1 },          // the halves split exactly at the border
        { new[] { 50, 50, 0, 0, 0, 0, 0, 0 }, 49, 0 },
        { new[] { 50, 50, 0, 0, 0, 0, 0, 0 }, 50, 1 },
        { new[] { 50, 50, 0, 0, 0, 0, 0, 0 }, 99, 1 },       // the top of the range still lands on a slot
        { new[] { 0, 0, 3, 0, 0, 0, 0, 5 }, 0, 2 },          // slots of weight 0 never win
        { new[] { 0, 0, 3, 0, 0, 0, 0, 5 }, 3, 7 },
        { new[] { 0, 0, 3, 0, 0, 0, 0, 5 }, 7, 7 },
        { new[] { 0, 0, 3, 0, 0, 0, 0, 5 }, 500, 7 },        // out of range is held to it, never "no slot"
        { new[] { 0, 0, 3, 0, 0, 0, 0, 5 }, -4, 2 },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void A_drawn_whole_number_selects_exactly_one_slot_by_weight(int[] weights, int r, int slot) =>
        Assert.Equal(slot, WheelRules.Pick(Weights(weights), r));

    public static TheoryData<SpinwheelData[], SpinwheelData, string[]> Tables => new()
    {
        { SpinWheelDatas.spinwheelDatas, SpinWheelDatas.circleSkinAlternal, Array.Empty<string>() },
        { Weights(1, 1, 1, 1, 1, 1, 1), new(PrizeType.Gem, 5, 0), new[] { "7 slots" } },
        { Weights(0, 0, 0, 0, 0, 0, 0, 0), new(PrizeType.Gem, 5, 0), new[] { "no slot has any weight" } },
        { Weights(1, -1, 1, 1, 1, 1, 1, 1), new(PrizeType.Gem, 5, 0), new[] { "slot 1 has a negative weight" } },
        { Weights(int.MaxValue, 1, 0, 0, 0, 0, 0, 0), new(PrizeType.Gem, 5, 0), new[] { "past the largest" } },
        { Weights(1, 1, 1, 1, 1, 1, 1, 1).Select((s, i) => i == 3 ? s with { type = (PrizeType)9 } : s).ToArray(), new(PrizeType.Gem, 5, 0),
            new[] { "slot 3 holds an unknown prize type 9" } },
        { Weights(1, 1, 1, 1, 1, 1, 1, 1).Select((s, i) => i == 5 ? s with { quanlity = 0 } : s).ToArray(), new(PrizeType.Gem, 5, 0),
            new[] { "slot 5 gives 0" } },
        { Weights(1, 1, 1, 1, 1, 1, 1, 1), new(PrizeType.CircleSkin, 1, 0), new[] { "stand-in" } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_slot_table_is_checked_before_any_draw(SpinwheelData[] slots, SpinwheelData alternate, string[] problems)
    {
        var found = WheelRules.CheckTable(slots, alternate);
        Assert.Equal(problems.Length, found.Count);
        for (int i = 0; i < problems.Length; i++) Assert.Contains(problems[i], found[i]);
    }

    [Fact]
    public void A_hundred_thousand_draws_share_out_the_slots_as_their_weights_say()
    {
        const int draws = 100_000;
        var table = SpinWheelDatas.spinwheelDatas;
        int total = WheelRules.TotalWeight(table);
        var random = new Fakes.FakeRandom(12345);
        var wins = new int[table.Length];
        for (int i = 0; i < draws; i++) wins[WheelRules.Pick(table, random.Range(0, total))]++;

        _out.WriteLine("slot  prize        weight  expected  drawn");
        for (int i = 0; i < table.Length; i++)
        {
            double expected = (double)table[i].weight / total, share = (double)wins[i] / draws;
            _out.WriteLine($"{i,4}  {table[i].type,-10} {table[i].quanlity,3}  {table[i].weight,4}  {expected,8:P2}  {share,6:P2}");
            // Five standard deviations of a binomial share: a fault in the draw shows, chance does not.
            double sd = Math.Sqrt(expected * (1 - expected) / draws);
            Assert.InRange(share, expected - 5 * sd, expected + 5 * sd);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void The_disc_ends_exactly_seven_turns_and_the_slot_angle_on_whatever_it_started_from(int slot)
    {
        foreach (float start in new[] { 0f, 10f, 359.5f })
        {
            float target = WheelRules.TargetAngle(slot);
            Assert.Equal(start, WheelRules.AngleAt(start, target, WheelRules.Progress(0f)));
            Assert.Equal(target, WheelRules.AngleAt(start, target, WheelRules.Progress(1f)));
            Assert.Equal(45f * slot, target % 360f);
            Assert.InRange(target - start, 6 * 360f, 8 * 360f); // always forward, six to eight full turns
        }
    }

    [Fact]
    public void Progress_only_rises_and_the_rim_light_runs_round_with_it()
    {
        float last = -1;
        for (int i = 0; i <= 600; i++)
        {
            float f = WheelRules.Progress(i / 600f);
            Assert.True(f >= last, $"the progress falls back at {i / 600f}");
            last = f;
        }
        Assert.Equal(0, WheelRules.LightAt(0f, 16));
        Assert.Equal(31 % 16, WheelRules.LightAt(1f, 16));
        Assert.Equal(8, WheelRules.LightAt(8f / 31f, 16));
    }

    [Theory]
    [InlineData(3, 1, "Free spin in 02:59:59")]
    [InlineData(3, 0.5, "Free spin in 03:00:00")]        // a part-second left still shows as one
    [InlineData(30, 1, "Free spin in 29:59:59")]         // total hours: whole days are not dropped
    [InlineData(168, 0, "Free spin in 168:00:00")]
    [InlineData(3, 3 * 3600 - 61, "Free spin in 00:01:01")]
    [InlineData(3, 3 * 3600, "Free spin in 00:00:00")]
    [InlineData(3, 5 * 3600, "Free spin in 00:00:00")]    // overdue is due, never negative
    public void The_count_down_reads_the_wait_in_total_hours(int hours, double secondsSince, string text)
    {
        var left = WheelRules.TimeToNextSpin(TimeSpan.FromSeconds(secondsSince), hours);
        Assert.Equal(text, WheelRules.CountdownText(left));
    }

    /// <summary>The pointer through a whole spin at a frame rate, sampled every 1/120 s of the spin.</summary>
    private static float[] PointerTrace(float fps, float spinTime = 6f, int slot = 3)
    {
        var spring = new PointerSpring();
        float dt = 1f / fps, t = 0f, target = WheelRules.TargetAngle(slot);
        float disc = 0f;
        var samples = new List<float>();
        float nextSample = 0f;
        while (t < spinTime + 0.5f)
        {
            float nt = t + dt;
            float next = WheelRules.AngleAt(0f, target, WheelRules.Progress(nt / spinTime));
            spring.Advance(dt, disc - 22.5f, next - 22.5f, 45f);
            disc = next;
            t = nt;
            while (nextSample <= t) { samples.Add(spring.Angle); nextSample += 1f / 120f; }
        }
        return samples.ToArray();
    }

    [Fact]
    public void The_pointer_swings_alike_at_30_and_at_144_frames_a_second()
    {
        var slow = PointerTrace(30f);
        var fast = PointerTrace(144f);
        int n = Math.Min(slow.Length, fast.Length);
        // Each trace is sampled at the end of the frame the sample time falls in, so they can differ by up to a
        // 30 Hz frame's motion; what must not differ is the motion itself (how far, how often, how it settles).
        double diff = 0;
        for (int i = 0; i < n; i++) diff += Math.Abs(slow[i] - fast[i]);
        Assert.True(diff / n < 4.0, $"the swing differs by {diff / n:F2}° on average between 30 and 144 frames a second");
        Assert.InRange(slow.Max(), 10f, PointerSpring.MaxSwing);
        Assert.InRange(fast.Max(), 10f, PointerSpring.MaxSwing);
        // Once the disc has stopped, the pointer comes back to rest at either rate.
        Assert.InRange(Math.Abs(slow[^1]), 0f, 0.5f);
        Assert.InRange(Math.Abs(fast[^1]), 0f, 0.5f);
    }

    [Fact]
    public void Each_peg_kicks_the_pointer_once_however_many_frames_it_takes_to_pass()
    {
        // One peg passes within a frame, or over twenty frames: the same kick.
        var once = new PointerSpring();
        once.Advance(0.1f, -1f, 1f, 45f);
        var slowly = new PointerSpring();
        for (int i = 0; i < 20; i++) slowly.Advance(0.005f, -1f + 0.1f * i, -1f + 0.1f * (i + 1), 45f);
        Assert.InRange(Math.Abs(once.Angle - slowly.Angle), 0f, 1f);
        Assert.True(once.Angle > 0f);
        // No peg passes, no swing.
        var still = new PointerSpring();
        still.Advance(0.1f, 1f, 40f, 45f);
        Assert.Equal(0f, still.Angle);
    }
}
