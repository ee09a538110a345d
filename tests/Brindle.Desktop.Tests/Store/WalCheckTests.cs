using Brindle.Desktop.Store;

namespace Brindle.Desktop.Tests.Store;

/// <summary>
/// The write-ahead log check on real logs left by a store that was "killed" (its files copied while it was open),
/// each spoiled or left as a kill leaves it. What a kill leaves must pass; damage that SQLite would quietly
/// replay only part of must not.
/// </summary>
public sealed class WalCheckTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private string Wal => _dir.Db + "-wal";
    private string Shm => _dir.Db + "-shm";

    private static void Commits(SqlitePreferenceStore s, int count, int from = 0)
    {
        for (int i = from; i < from + count; i++) s.SetInt("k" + i, i);
        s.WaitForWrites();
    }

    private static long Frame(int n) => WalCheck.HeaderSize + (long)(n - 1) * ProfileFiles.FrameSize;

    /// <summary>Name, whether the log must be found damaged, and how many of the values the store then reads.</summary>
    public static TheoryData<string, bool, int> Cases => new()
    {
        { "a kill after six commits", false, 6 },
        { "a log restarted after a checkpoint, the old frames still behind the new ones", false, 8 },
        { "half a frame at the end, cut by the kill", false, 6 },
        { "a whole frame of a transaction that never committed, spoiled by the kill", false, 6 },
        { "truncated to nothing after everything was copied into the database", false, 6 },
        // Past what can be told: without the count in the shared memory, a lost last commit looks like a kill.
        { "a flipped byte in the last commit, without the shared memory to count it", false, 5 },
        { "a flipped byte in a middle frame", true, 2 },
        { "a flipped byte in the last commit, counted in the shared memory", true, 5 },
        { "a flipped byte in the header", true, 0 },
        { "truncated through the last commit", true, 5 },
        { "truncated to nothing before a checkpoint", true, 0 },
        { "shorter than its header, with commits counted", true, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_log_is_found_damaged_only_when_committed_changes_would_be_lost(string kind, bool damaged, int valuesRead)
    {
        Make(kind);
        var shm = File.Exists(Shm) ? File.ReadAllBytes(Shm) : Array.Empty<byte>();
        var result = WalCheck.Inspect(File.ReadAllBytes(Wal), shm);
        Assert.True(result.Damaged == damaged, $"{kind}: {result}");

        // What SQLite replays, read through the store: all of it when the log passes, the part before the damage
        // (with the loss logged) when it does not.
        var log = new StoreLog();
        using var s = new SqlitePreferenceStore(_dir.Path, log);
        var keys = s.ValuesForTests.Keys.Where(k => k.StartsWith('k')).ToList();
        Assert.Equal(valuesRead, keys.Count);
        foreach (var k in keys) Assert.Equal(int.Parse(k[1..]), s.GetInt(k));
        Assert.Equal(damaged, log.Errors.Any(e => e.Contains("write-ahead log") && e.Contains("damaged")));
    }

    private void Make(string kind)
    {
        switch (kind)
        {
            case "a kill after six commits":
                ProfileFiles.Killed(_dir.Path, s => Commits(s, 6));
                break;
            case "a log restarted after a checkpoint, the old frames still behind the new ones":
                ProfileFiles.Killed(_dir.Path, s =>
                {
                    Commits(s, 6);
                    Checkpoint(s);
                    Commits(s, 2, from: 6);
                });
                Assert.True(new FileInfo(Wal).Length >= Frame(7), "the old frames are still in the file");
                break;
            case "half a frame at the end, cut by the kill":
                ProfileFiles.Killed(_dir.Path, s => Commits(s, 6));
                using (var fs = new FileStream(Wal, FileMode.Append)) fs.Write(new byte[ProfileFiles.FrameSize / 2]);
                break;
            case "a whole frame of a transaction that never committed, spoiled by the kill":
            {
                ProfileFiles.Killed(_dir.Path, s => Commits(s, 6));
                var wal = File.ReadAllBytes(Wal);
                var extra = wal.AsSpan((int)Frame(6), ProfileFiles.FrameSize).ToArray();
                extra.AsSpan(4, 4).Clear();      // not a commit frame
                extra[100] ^= 0x40;              // and its page only half written
                File.WriteAllBytes(Wal, wal.Concat(extra).ToArray());
                break;
            }
            case "truncated to nothing after everything was copied into the database":
                ProfileFiles.Killed(_dir.Path, s => { Commits(s, 6); Checkpoint(s); });
                File.WriteAllBytes(Wal, Array.Empty<byte>());
                break;
            case "a flipped byte in the last commit, without the shared memory to count it":
                ProfileFiles.Killed(_dir.Path, s => Commits(s, 6));
                ProfileFiles.Flip(Wal, Frame(LastFrame()) + 24 + 2000);
                File.Delete(Shm);
                break;
            case "a flipped byte in a middle frame":
                ProfileFiles.Killed(_dir.Path, s => Commits(s, 6));
                ProfileFiles.Flip(Wal, Frame(3) + 24 + 1000);
                break;
            case "a flipped byte in the last commit, counted in the shared memory":
                ProfileFiles.Killed(_dir.Path, s => Commits(s, 6));
                ProfileFiles.Flip(Wal, Frame(LastFrame()) + 24 + 2000);
                break;
            case "a flipped byte in the header":
                ProfileFiles.Killed(_dir.Path, s => Commits(s, 6));
                ProfileFiles.Flip(Wal, 17); // the salt
                break;
            case "truncated through the last commit":
                ProfileFiles.Killed(_dir.Path, s => Commits(s, 6));
                using (var fs = new FileStream(Wal, FileMode.Open)) fs.SetLength(Frame(LastFrame()) + 100);
                break;
            case "truncated to nothing before a checkpoint":
                ProfileFiles.Killed(_dir.Path, s => Commits(s, 6));
                File.WriteAllBytes(Wal, Array.Empty<byte>());
                break;
            case "shorter than its header, with commits counted":
                ProfileFiles.Killed(_dir.Path, s => Commits(s, 6));
                using (var fs = new FileStream(Wal, FileMode.Open)) fs.SetLength(20);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    private int LastFrame() => (int)((new FileInfo(Wal).Length - WalCheck.HeaderSize) / ProfileFiles.FrameSize);

    private static void Checkpoint(SqlitePreferenceStore s)
    {
        s.WaitForWrites(); // the connection is the writer's: it must be idle
        using var cmd = s.ConnectionForTests!.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        cmd.ExecuteNonQuery();
    }
}
