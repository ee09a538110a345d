/*
 * Checks that RecordedHaptics counts every pulse but retains only the newest Keep, stamped by the
 * clock passed to it.
 */
using Brindle.Desktop.Services;
using Brindle.Desktop.Tests.Host;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Audio;

public sealed class RecordedHapticsTests
{
    [Fact]
    public void Pulses_are_kept_with_their_type_and_time_oldest_first_up_to_the_limit()
    {
        double now = 0;
        var haptics = new RecordedHaptics(new ListLog(), () => now);
        var types = new[] { HapticTypes.LightImpact, HapticTypes.MediumImpact };
        for (int i = 0; i < RecordedHaptics.Keep + 10; i++)
        {
            // The clock lambda captures now, so pulse i is stamped i * 0.5; even i is light.
            now = i * 0.5;
            haptics.Haptic(types[i % 2]);
        }

        Assert.Equal(RecordedHaptics.Keep + 10, haptics.Count);
        var kept = haptics.Pulses;
        Assert.Equal(RecordedHaptics.Keep, kept.Count);
        // Pulse 10 is now the oldest: even, so light, at 10 * 0.5 = 5.0.
        Assert.Equal(new HapticPulse(HapticTypes.LightImpact, 5.0), kept[0]); // the first ten went
        // Index Keep + 9 is odd, hence medium, only while Keep is even.
        Assert.Equal(new HapticPulse(HapticTypes.MediumImpact, (RecordedHaptics.Keep + 9) * 0.5), kept[^1]);
        Assert.Equal(kept.Select(p => p.Type), haptics.Recent);
    }
}
