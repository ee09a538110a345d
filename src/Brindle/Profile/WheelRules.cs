using System.Globalization;

namespace Brindle.Profile;

/// <summary>What a slot of the prize wheel holds.</summary>
public enum PrizeType
{
    Heart = 0,
    Gem = 1,
    /// <summary>Free wand charges.</summary>
    Booster = 2,
    /// <summary>A circle skin that is only won on the wheel; the quantity is only shown.</summary>
    CircleSkin = 3,
}

/// <summary>One slot's prize and its weight: the slot wins <c>weight</c> draws out of the table's total.</summary>
public sealed record SpinwheelData(PrizeType type, int quanlity, int weight);

/// <summary>
/// The wheel's pure rules: the slot table check, the weighted draw, where the disc stands along the spin, which
/// rim light is lit, the pointer's spring and the free spin's count-down text. The pop-up only animates them.
/// </summary>
public static class WheelRules
{
    public const int SlotCount = 8;
    public const float AnglePerItem = 360f / SlotCount;
    /// <summary>Seven full turns before the slot's own angle.</summary>
    public const float Turns = 7 * 360f;
    public const float SpinTime = 6f;
    /// <summary>The spin with reduced motion on: the same turns, shorter.</summary>
    public const float CalmSpinTime = 2f;
    /// <summary>Steps of the rim lights along one spin (the lit light runs 0 to this, modulo the light count).</summary>
    public const int LightSteps = 31;

    /// <summary>
    /// What is wrong with a slot table, in words (empty when it can be drawn from): exactly eight slots, known
    /// prize types, positive quantities, no negative weight, a positive total that fits an int, and a stand-in
    /// for the skin slots that is not itself a skin.
    /// </summary>
    public static List<string> CheckTable(IReadOnlyList<SpinwheelData> slots, SpinwheelData alternate)
    {
        var problems = new List<string>();
        if (slots.Count != SlotCount) problems.Add($"the wheel has {slots.Count} slots, not {SlotCount}");
        long total = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!Enum.IsDefined(s.type)) problems.Add($"slot {i} holds an unknown prize type {(int)s.type}");
            if (s.quanlity <= 0) problems.Add($"slot {i} gives {s.quanlity}");
            if (s.weight < 0) problems.Add($"slot {i} has a negative weight {s.weight}");
            else total += s.weight;
        }
        if (total <= 0) problems.Add("no slot has any weight");
        if (total > int.MaxValue) problems.Add("the weights add up past the largest whole number");
        if (alternate.type is PrizeType.CircleSkin || !Enum.IsDefined(alternate.type))
            problems.Add($"the stand-in for the skin slots is a {alternate.type}, not hearts, gems or wand charges");
        if (alternate.quanlity <= 0) problems.Add($"the stand-in for the skin slots gives {alternate.quanlity}");
        return problems;
    }

    public static int TotalWeight(IReadOnlyList<SpinwheelData> slots)
    {
        int total = 0;
        foreach (var s in slots) total += Math.Max(0, s.weight);
        return total;
    }

    /// <summary>
    /// The slot that a whole number r in [0, total) selects: the slots in order take r's range in runs as long
    /// as their weights, so every r lands on exactly one slot and a slot of weight 0 never wins. An r outside
    /// the range is held to it.
    /// </summary>
    public static int Pick(IReadOnlyList<SpinwheelData> slots, int r)
    {
        int total = TotalWeight(slots);
        r = Math.Clamp(r, 0, Math.Max(0, total - 1));
        int last = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            int w = Math.Max(0, slots[i].weight);
            if (w == 0) continue;
            last = i;
            if (r < w) return i;
            r -= w;
        }
        return last;
    }

    /// <summary>The spin's progress at a share x of its time: quick at first, settling slowly onto the slot.</summary>
    public static float Progress(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        float u = 1f - x;
        return 1f - u * u * u * u;
    }

    /// <summary>The disc's rotation that puts <paramref name="slot"/> under the pointer after the seven turns.</summary>
    public static float TargetAngle(int slot) => AnglePerItem * slot + Turns;

    /// <summary>The disc's rotation at progress f, from where it stood (0 to 360) to the target.</summary>
    public static float AngleAt(float start, float target, float f) => start + (target - start) * f;

    /// <summary>The rim light lit at progress f, among <paramref name="lights"/>.</summary>
    public static int LightAt(float f, int lights) => lights <= 0 ? 0 : (int)MathF.Round(Math.Clamp(f, 0f, 1f) * LightSteps) % lights;

    /// <summary>Seconds left of a wait of whole hours since the last free spin (0 when due).</summary>
    public static TimeSpan TimeToNextSpin(TimeSpan sinceLastSpin, int waitingHours)
    {
        var left = TimeSpan.FromHours(waitingHours) - sinceLastSpin;
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    /// <summary>
    /// "Free spin in HH:MM:SS" in total hours, so a long wait reads as it is (30 hours: 29:59:59 a second in);
    /// the seconds are rounded up, so the text reaches 00:00:00 only when the spin is due.
    /// </summary>
    public static string CountdownText(TimeSpan left)
    {
        long seconds = (long)Math.Ceiling(Math.Max(0, left.TotalSeconds) - 1e-9);
        return string.Format(CultureInfo.InvariantCulture, "Free spin in {0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }

    /// <summary>Whole seconds of a wait, rounded up (what the count-down shows).</summary>
    public static int WholeSeconds(TimeSpan left) => (int)Math.Min(int.MaxValue, Math.Ceiling(Math.Max(0, left.TotalSeconds) - 1e-9));
}

/// <summary>
/// The pointer over the wheel: a small damped spring about its rest angle that each peg passing under it kicks
/// against the turning direction. Stepped in fixed slices of time, so it moves the same at any frame rate.
/// </summary>
public struct PointerSpring
{
    /// <summary>Stiffness (1/s²) and damping (1/s) of the spring: it settles in about a third of a second.</summary>
    public const float Stiffness = 700f, Damping = 16f;
    /// <summary>The swing a peg gives, in degrees a second.</summary>
    public const float Kick = 900f;
    /// <summary>The pointer never swings further than this from its rest.</summary>
    public const float MaxSwing = 38f;
    public const float Step = 1f / 240f;

    /// <summary>Degrees from rest (positive: swung the way the pegs push it) and degrees a second.</summary>
    public float Angle, Velocity;
    // Time not stepped yet, and where the disc stood at the last step taken.
    private float _left, _discAt;
    private bool _started;

    /// <summary>
    /// Advances by dt while the disc turns from <paramref name="fromAngle"/> to <paramref name="toAngle"/> (degrees,
    /// pegs every <paramref name="pegSpacing"/>). The disc's turn is spread evenly over the frame, so a peg kicks
    /// the pointer at the step within the frame when it passes, not at the frame's end.
    /// </summary>
    public void Advance(float dt, float fromAngle, float toAngle, float pegSpacing)
    {
        if (dt <= 0f) return;
        if (!_started) { _started = true; _discAt = fromAngle; }
        float since = -_left; // the next step ends Step after the last one, which was _left before this frame began
        while (since + Step <= dt + 1e-7f)
        {
            since += Step;
            float disc = fromAngle + (toAngle - fromAngle) * Math.Clamp(since / dt, 0f, 1f);
            int crossed = Math.Abs((int)MathF.Floor(disc / pegSpacing) - (int)MathF.Floor(_discAt / pegSpacing));
            _discAt = disc;
            Velocity += crossed * Kick;
            float a = -Stiffness * Angle - Damping * Velocity;
            Velocity += a * Step;
            Angle += Velocity * Step;
            if (Angle > MaxSwing) { Angle = MaxSwing; if (Velocity > 0) Velocity = 0; }
            if (Angle < -MaxSwing * 0.25f) { Angle = -MaxSwing * 0.25f; if (Velocity < 0) Velocity = 0; }
        }
        _left = dt - since;
    }
}
