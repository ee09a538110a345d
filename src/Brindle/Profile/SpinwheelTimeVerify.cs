using Brindle.Facades;
using Brindle.Platform.Scene;

namespace Brindle.Profile;

/// <summary>
/// The free spin's cool-down: one free spin every <c>SpinwheelWaitingTime</c> hours, the first at once. The time
/// of the last free spin is stored under "Spinwheel"; no key means a free spin is due. Nothing is kept in memory,
/// so the answer is the store's, in every run and after any crash.
/// </summary>
public static class SpinwheelTimeVerify
{
    public const string KEY_SPINWHEEL = "Spinwheel";

    private static int Hours(World w) => RemoteConfigService.Values(w).hoursBetween2Spin;

    public static bool MeetConditionToFreeSpin(World w) =>
        TimeFromEventHelper.MeetConditionToExecuteNextEvent(w, KEY_SPINWHEEL, Hours(w));

    /// <summary>Whether a free spin is due now.</summary>
    public static bool CanSpin(World w) => MeetConditionToFreeSpin(w);

    /// <summary>How long until the next free spin; zero when one is due.</summary>
    public static TimeSpan TimeToNextSpin(World w) =>
        MeetConditionToFreeSpin(w) ? TimeSpan.Zero : WheelRules.TimeToNextSpin(TimeFromEventHelper.TimeFromEvent(w, KEY_SPINWHEEL), Hours(w));

    /// <summary>Once the cool-down has passed its key goes, as if no free spin had ever been taken.</summary>
    public static void _Update(World w)
    {
        if (w.Services.Preferences.HasKey(KEY_SPINWHEEL) && MeetConditionToFreeSpin(w))
            w.Services.Preferences.DeleteKey(KEY_SPINWHEEL);
    }

    /// <summary>A spin was taken: when a free one was due, it is used up now. A spin paid with a break changes nothing.</summary>
    public static void OnSpin(World w)
    {
        if (MeetConditionToFreeSpin(w)) TimeFromEventHelper.OnEventExecute(w, KEY_SPINWHEEL);
    }
}
