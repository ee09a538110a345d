using System.Globalization;
using Brindle.Platform.Scene;

namespace Brindle.Facades;

/// <summary>
/// The game's own retention log. For now it only reports milestone session counts; the day streaks, the weekly
/// count and play-time steps come with the analytics work. It keeps nothing of its own: the session count lives
/// in the profile.
/// </summary>
public static class GameEventLog
{
    /// <summary>The session counts worth an event.</summary>
    public static readonly IReadOnlyList<int> sessions = new[] { 5, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 200, 500 };

    /// <summary>Told the new count each time the profile counts a session.</summary>
    public static void LogSession(World w, int value)
    {
        if (!sessions.Contains(value)) return;
        w.Get<TrackingManager>()?.TrackEvent("user_play_SS" + value.ToString(CultureInfo.InvariantCulture));
    }
}
