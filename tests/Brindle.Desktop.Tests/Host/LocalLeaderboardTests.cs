/*
 * Checks the local leaderboard at two levels. The pure table rule, LocalLeaderboard.Enter, runs on
 * lists written in a short text notation. The stored board runs on a scratch directory, where
 * Create reads the file, Post enters a score and writes, and Best lists the result. Persistence is
 * shown by creating a second board over the same directory, since that one can know a score only
 * from disk. CountingFiles stands between board and disk where a test has to count writes or make
 * them fail.
 */
using System.Text;
using Brindle.Desktop.Services;
using Brindle.Platform.Services;

namespace Brindle.Desktop.Tests.Host;

public class LocalLeaderboardTests
{
    /// <summary>
    /// The zero point of the letter notation. Its kind is UTC because entry times are stored with
    /// their zone and compared after being read back.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>The data directory's files, counting writes and failing them on request.</summary>
    private sealed class CountingFiles : IFiles
    {
        private readonly DataFiles _inner;
        public CountingFiles(string dir, ILog log) { _inner = new DataFiles(dir, log); }
        public int Writes { get; private set; }
        public bool Fail { get; set; }
        public string PersistentDataPath => _inner.PersistentDataPath;
        public bool Exists(string name) => _inner.Exists(name);
        public byte[]? Read(string name) => _inner.Read(name);
        public bool WriteAtomic(string name, ReadOnlySpan<byte> data)
        {
            // Counted before Fail is looked at, so a refused write is an attempt too. A refused
            // one never reaches the inner files, which leaves the disk as it was.
            Writes++;
            return !Fail && _inner.WriteAtomic(name, data);
        }
        public void Delete(string name) => _inner.Delete(name);
        public void Move(string from, string to) => _inner.Move(from, to);
    }

    /// <summary>"5a 3b": scores with a letter naming the entry (its time: a minute per letter after T0).</summary>
    private static List<LeaderboardEntry> Table(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => new LeaderboardEntry(long.Parse(e[..^1]), T0.AddMinutes(e[^1] - 'a'))).ToList();

    /// <summary>
    /// The inverse of Table, so a table can be compared as one string: a score of 4 at T0 plus 13
    /// minutes gives "4n", as 'n' is 13 letters after 'a'.
    /// </summary>
    private static string Text(IEnumerable<LeaderboardEntry> table) =>
        string.Join(" ", table.Select(e => $"{e.Score}{(char)('a' + (int)(e.Utc - T0).TotalMinutes)}"));

    /// <summary>
    /// Each case is the table before, the entry, the table after, and whether Enter reports a
    /// change. With room for three, "5a 3b 1c" and "4n" give "5a 4n 3b": the new entry goes in
    /// below 5 and 1c drops out.
    /// </summary>
    [Theory]
    [InlineData("", "4n", "4n", true)]
    [InlineData("5a 3b 1c", "4n", "5a 4n 3b", true)]   // the lowest falls off a full table
    [InlineData("5a 3b 1c", "9n", "9n 5a 3b", true)]
    [InlineData("5a 3b 1c", "3n", "5a 3b 3n", true)]   // an equal score goes below the one that was there first
    [InlineData("5a 3b 1c", "1n", "5a 3b 1c", false)]  // equal to the last of a full table: no room
    [InlineData("5a 3b 1c", "0n", "5a 3b 1c", false)]
    [InlineData("5a 3b", "1n", "5a 3b 1n", true)]
    [InlineData("5a 3b", "0n", "5a 3b", false)]        // only scores above zero are kept
    [InlineData("5a 3b", "-4n", "5a 3b", false)]
    public void The_table_keeps_the_best_scores_highest_first(string before, string entry, string after, bool changed)
    {
        var table = Table(before);
        // Enter works on the list it is given, so the same list is checked again below, also in
        // the cases where it must stay untouched.
        Assert.Equal(changed, LocalLeaderboard.Enter(table, Table(entry)[0], capacity: 3));
        Assert.Equal(after, Text(table));
    }

    [Fact]
    public void The_best_twenty_are_written_after_each_change_and_read_back_on_the_next_start()
    {
        using var dir = new Scratch();
        var log = new ListLog();
        var files = new CountingFiles(dir.Path, log);
        var board = LocalLeaderboard.Create(files, log);
        // 37 and 25 share no factor, so i * 37 % 25 takes each value from 0 to 24 once and no
        // score repeats. The first three are 130, 250 and 120.
        var scores = Enumerable.Range(1, 25).Select(i => (long)(i * 37 % 25 + 1) * 10).ToArray(); // 10..250, shuffled
        for (int i = 0; i < scores.Length; i++) Assert.True(board.Post(scores[i], T0.AddMinutes(i)));

        var best = board.Best(100);
        // Of 25 scores the lowest five, 10 to 50, have fallen out, which leaves 250 down to 60.
        // Asking for 100 returns the 20 there are.
        Assert.Equal(Enumerable.Range(6, 20).Reverse().Select(i => i * 10L), best.Select(e => e.Score));
        Assert.All(best, e => Assert.Equal(DateTimeKind.Utc, e.Utc.Kind));
        Assert.Equal(new[] { 250L, 240L, 230L }, board.Best(3).Select(e => e.Score));
        Assert.Empty(board.Best(0));

        int writes = files.Writes;
        // Post answers true although 20 is below the lowest kept score of 60: false is for a score
        // that is not accepted, such as the 0 below, or a write that failed.
        Assert.True(board.Post(20, T0.AddHours(1))); // too low for the full table: nothing to write
        Assert.False(board.Post(0, T0.AddHours(1)));
        Assert.Equal(writes, files.Writes);

        var again = LocalLeaderboard.Create(new DataFiles(dir.Path, log), log);
        // Compares times as well as scores, so both must survive the trip through the file.
        Assert.Equal(best, again.Best(100));
        Assert.Empty(log.At(LogLevel.Error));
        // The exact list of names also shows that no temporary file is left behind by the writes.
        Assert.Equal(new[] { LocalLeaderboard.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_table_that_could_not_be_written_is_kept_for_the_run_and_written_with_the_next_change()
    {
        using var dir = new Scratch();
        var log = new ListLog();
        var files = new CountingFiles(dir.Path, log);
        var board = LocalLeaderboard.Create(files, log);
        files.Fail = true;
        // False tells the caller that the score is not on disk, yet the entry stays in memory, as
        // Best shows below.
        Assert.False(board.Post(120, T0));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("120"));
        Assert.Equal(120, Assert.Single(board.Best(5)).Score);

        files.Fail = false;
        Assert.True(board.Post(80, T0.AddMinutes(1)));
        var reread = LocalLeaderboard.Create(files, log);
        // Finding 120 here proves that the second post wrote the whole table and not just its own
        // entry.
        Assert.Equal(new[] { 120L, 80L }, reread.Best(5).Select(e => e.Score));
    }

    /// <summary>
    /// One bad entry condemns the whole file: the case with scores 40 and -3 must give an empty
    /// table, not one holding 40.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"best\": []}")]
    [InlineData("{\"scores\": [{\"score\": 40, \"utc\": \"2026-03-01T10:00:00.0000000Z\"}, {\"score\": -3, \"utc\": \"2026-03-01T10:00:00.0000000Z\"}]}")]
    [InlineData("{\"scores\": [{\"score\": 40, \"utc\": \"yesterday\"}]}")]
    [InlineData("{\"scores\": [{\"score\": 40, \"utc\": \"2026-03-01T10:00:00.0000000\"}]}")] // a time without its zone
    [InlineData("{\"scores\": [{\"score\": \"40\", \"utc\": \"2026-03-01T10:00:00.0000000Z\"}]}")]
    public void A_damaged_file_is_logged_kept_aside_and_the_table_starts_empty(string text)
    {
        using var dir = new Scratch();
        File.WriteAllText(dir.File(LocalLeaderboard.FileName), text);
        var log = new ListLog();
        var board = LocalLeaderboard.Create(new DataFiles(dir.Path, log), log);

        Assert.Empty(board.Best(20));
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains(LocalLeaderboard.FileName) && m.Contains("damaged"));
        Assert.Equal(text, File.ReadAllText(dir.File(LocalLeaderboard.DamagedName), Encoding.UTF8));
        Assert.False(File.Exists(dir.File(LocalLeaderboard.FileName)));

        // The damaged file has been moved out of the way, so the next post can write a new one
        // under the usual name.
        Assert.True(board.Post(70, T0));
        var reread = LocalLeaderboard.Create(new DataFiles(dir.Path, log), log);
        Assert.Equal(new LeaderboardEntry(70, T0), Assert.Single(reread.Best(20)));
    }

    [Fact]
    public void A_file_edited_out_of_order_or_past_the_cap_still_reads_as_a_proper_table()
    {
        using var dir = new Scratch();
        // Scores rise from 1 to 30, the reverse of table order and ten past the cap. The O format
        // of a UTC time ends in Z, the zone the reader insists on.
        var entries = Enumerable.Range(1, 30).Select(i => $"{{\"score\": {i}, \"utc\": \"{T0.AddMinutes(i):O}\"}}");
        File.WriteAllText(dir.File(LocalLeaderboard.FileName), $"{{\"scores\": [{string.Join(",", entries)}]}}");
        var log = new ListLog();
        var board = LocalLeaderboard.Create(new DataFiles(dir.Path, log), log);
        // Sorting has to come before cutting: 30 down to 11 remain, whereas cutting first would
        // keep 1 to 20.
        Assert.Equal(Enumerable.Range(11, 20).Reverse().Select(i => (long)i), board.Best(50).Select(e => e.Score));
        Assert.Empty(log.At(LogLevel.Error));
    }
}
