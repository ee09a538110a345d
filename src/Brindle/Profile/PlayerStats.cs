using System.Globalization;
using System.Text;
using System.Text.Json;
using Brindle.Platform.Scene;
using Brindle.Platform.Services;

namespace Brindle.Profile;

/// <summary>
/// The player's figures over every game: games played, the best score, the average of the last 20 scores,
/// circles cleared, board clears, the longest game, the time played, wand uses and continues used. They live in
/// the profile (whole numbers, and the last scores as one text), so they survive a restart. What happens during
/// play (a circle clears, a wand, a continue) is counted the moment it happens, so a closed window loses none of
/// it; a game's own figures (its score, its length) are written together when it ends with the game-over pop-up.
/// The lesson counts for nothing.
/// </summary>
public sealed class PlayerStats : Node
{
    public const string GamesKey = "statGames";
    public const string CirclesKey = "statCircles";
    public const string BoardClearsKey = "statBoardClears";
    public const string LongestKey = "statLongestGame";
    public const string TimeKey = "statTimePlayed";
    public const string WandsKey = "statWands";
    public const string ContinuesKey = "statContinues";
    public const string RecentKey = "statRecentScores";

    private string? _warnedRecent;

    public PlayerStats() : base("PlayerStats") { }

    private IPreferenceStore Store => World!.Services.Preferences;

    // A bare scene (a test without the board) still counts; the lesson does not.
    private bool Counting => World != null && GameData.IsFinishTutorial(World);

    private void Count(string key, int by = 1)
    {
        if (!Counting) return;
        Store.SetInt(key, StatsRules.Add(Store.GetInt(key, 0), by));
    }

    /// <summary>One circle emptied by a clear (the full one or a neighbour with slices in it).</summary>
    public void CircleCleared() => Count(CirclesKey);

    /// <summary>A move that emptied the whole board.</summary>
    public void BoardCleared() => Count(BoardClearsKey);

    public void WandUsed() => Count(WandsKey);

    public void ContinueUsed() => Count(ContinuesKey);

    /// <summary>
    /// A game is over for good: one more game, its length added to the time played (and kept if it is the
    /// longest), and, for a game that keeps a score, that score among the last ones. One commit.
    /// </summary>
    public void GameEnded(int score, float seconds, bool scored)
    {
        if (!Counting) return;
        var store = Store;
        int length = StatsRules.WholeSeconds(seconds);
        store.WriteBatch(() =>
        {
            store.SetInt(GamesKey, StatsRules.Add(store.GetInt(GamesKey, 0), 1));
            store.SetInt(TimeKey, StatsRules.Add(store.GetInt(TimeKey, 0), length));
            if (length > store.GetInt(LongestKey, 0)) store.SetInt(LongestKey, length);
            if (scored) store.SetString(RecentKey, StatsRules.AppendScore(RecentScores(), score));
        });
    }

    /// <summary>The figures as they stand now.</summary>
    public StatsFigures Figures()
    {
        var w = World!;
        var s = Store;
        var recent = RecentScores();
        return new StatsFigures(
            Math.Max(0, s.GetInt(GamesKey, 0)), GameData.GetBestScore(w), StatsRules.Average(recent), recent.Count,
            Math.Max(0, s.GetInt(CirclesKey, 0)), Math.Max(0, s.GetInt(BoardClearsKey, 0)),
            Math.Max(0, s.GetInt(LongestKey, 0)), Math.Max(0, s.GetInt(TimeKey, 0)),
            Math.Max(0, s.GetInt(WandsKey, 0)), Math.Max(0, s.GetInt(ContinuesKey, 0)));
    }

    /// <summary>The last scores, oldest first; a damaged text is logged once and its readable numbers kept.</summary>
    public List<int> RecentScores()
    {
        var text = Store.GetString(RecentKey, "");
        var list = new List<int>(StatsRules.RecentCount + 1);
        if (!StatsRules.TryReadScores(text, list) && _warnedRecent != text)
        {
            _warnedRecent = text;
            World!.Services.Log.Warning($"Statistics: the last scores do not read ('{(text.Length > 80 ? text[..80] + "..." : text)}'); " +
                                        "the numbers that do are kept");
        }
        return list;
    }

    /// <summary>The figures as a dump field "stats".</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        if (World == null) return;
        var f = Figures();
        json.WriteStartObject("stats");
        json.WriteNumber("gamesPlayed", f.GamesPlayed);
        json.WriteNumber("bestScore", f.BestScore);
        if (f.AverageLast20 is { } avg) json.WriteNumber("averageLast20", Math.Round(avg, 1));
        else json.WriteNull("averageLast20");
        json.WriteNumber("circlesCleared", f.CirclesCleared);
        json.WriteNumber("boardClears", f.BoardClears);
        json.WriteNumber("longestGameSeconds", f.LongestGameSeconds);
        json.WriteNumber("timePlayedSeconds", f.TimePlayedSeconds);
        json.WriteNumber("wandUses", f.WandUses);
        json.WriteNumber("continuesUsed", f.ContinuesUsed);
        json.WriteEndObject();
    }
}

/// <summary>The statistics at one moment. The average is null until a scored game has ended.</summary>
public readonly record struct StatsFigures(
    int GamesPlayed, int BestScore, double? AverageLast20, int ScoresAveraged, int CirclesCleared, int BoardClears,
    int LongestGameSeconds, int TimePlayedSeconds, int WandUses, int ContinuesUsed);

/// <summary>The arithmetic of the statistics: sums that never wrap, the last scores as text, and how figures read.</summary>
public static class StatsRules
{
    public const int RecentCount = 20;

    /// <summary>A count plus a step, held at the top of the range and never below zero.</summary>
    public static int Add(int count, int by) => (int)Math.Clamp((long)Math.Max(0, count) + by, 0, int.MaxValue);

    /// <summary>A game's length in whole seconds, rounded; nothing for a negative or broken clock.</summary>
    public static int WholeSeconds(float seconds) =>
        float.IsFinite(seconds) && seconds > 0 ? (int)Math.Min(int.MaxValue, Math.Round(seconds)) : 0;

    /// <summary>
    /// Reads "12,40,7" (oldest first) into the list. False when some entry is not a whole number of 0 or more; the
    /// entries that are stay in the list, and only the last <see cref="RecentCount"/> are kept.
    /// </summary>
    public static bool TryReadScores(string text, List<int> into)
    {
        into.Clear();
        bool clean = true;
        if (string.IsNullOrEmpty(text)) return true;
        foreach (var part in text.Split(','))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int v)) into.Add(v);
            else clean = false;
        }
        if (into.Count > RecentCount) into.RemoveRange(0, into.Count - RecentCount);
        return clean;
    }

    /// <summary>The stored text after a score is added: the newest last, at most the last 20.</summary>
    public static string AppendScore(IReadOnlyList<int> recent, int score)
    {
        int skip = Math.Max(0, recent.Count + 1 - RecentCount);
        var sb = new StringBuilder();
        for (int i = skip; i < recent.Count; i++) sb.Append(recent[i].ToString(CultureInfo.InvariantCulture)).Append(',');
        sb.Append(Math.Max(0, score).ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The mean of the scores, or null when there are none.</summary>
    public static double? Average(IReadOnlyList<int> scores)
    {
        if (scores.Count == 0) return null;
        long sum = 0;
        foreach (var s in scores) sum += s;
        return (double)sum / scores.Count;
    }

    /// <summary>A length for the panel: "45 s", "3 min 05 s", "2 h 07 min".</summary>
    public static string Duration(int seconds)
    {
        seconds = Math.Max(0, seconds);
        var inv = CultureInfo.InvariantCulture;
        if (seconds < 60) return seconds.ToString(inv) + " s";
        if (seconds < 3600) return string.Format(inv, "{0} min {1:00} s", seconds / 60, seconds % 60);
        return string.Format(inv, "{0} h {1:00} min", seconds / 3600, seconds / 60 % 60);
    }

    /// <summary>The average as the panel shows it: one decimal, or a dash before any scored game.</summary>
    public static string AverageText(double? average) =>
        average is { } a ? a.ToString("0.0", CultureInfo.InvariantCulture) : "–";
}
