using Brindle.Desktop.Store;

namespace Brindle.Desktop.Tests.Store;

/// <summary>
/// The profile under each kind of trouble or damage a player's disk can give, on a real file system: what the
/// player sees (the save problem), what is logged, and that nothing sound is lost or moved aside. Where the
/// trouble can pass (room freed, the mount made writable), saving comes back by itself with the next change and
/// every change made meanwhile reaches the disk.
/// </summary>
public sealed class DamagedInputTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly StoreLog _log = new();
    private readonly Mounts _mounts = new();

    public void Dispose()
    {
        _mounts.Dispose();
        _dir.Dispose();
    }

    private static readonly Dictionary<string, object> Saved = new()
    {
        ["diamond"] = 1234,
        ["heart"] = 3,
        ["finishTut"] = 1,
        ["currentSkinID"] = "Ember",
        ["gameDataEndless"] = "{\"score\":37,\"marker\":\"QQQQQQQQQQQQQQQQ\"}",
    };

    /// <summary>
    /// Case, the save problem the player sees at start (null: none; "DIR" and "FILE" stand for the data directory
    /// and prefs.db), and what the log must say then (empty: nothing).
    /// </summary>
    public static TheoryData<string, string?, string> Cases => new()
    {
        { "a full disk", "Brindle can't save: the disk is full", "disk I/O error" },
        { "a full disk after a kill", null, "" },
        { "a read-only profile file", "Brindle can't save: no permission to write FILE", "read-only" },
        { "a read-only data directory", "Brindle can't save: no permission to write DIR", "read-only" },
        { "a flipped byte in a row", null, "the stored value of 'gameDataEndless' is damaged (its checksum does not match)" },
        { "a damaged write-ahead log", null, "the write-ahead log of" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Trouble_is_shown_and_logged_and_nothing_sound_is_lost_or_moved(string kind, string? problem, string logged)
    {
        var data = _dir.File("data");
        Directory.CreateDirectory(data);
        string db = Path.Combine(data, "prefs.db");
        var expected = new Dictionary<string, object>(Saved);
        Action? recover = null;
        string? filler = null;

        switch (kind)
        {
            case "a full disk":
                Skip.If(Mounts.Unavailable != null, Mounts.Unavailable);
                _mounts.Tmpfs(data, 512);
                ProfileFiles.Closed(data, Saved);
                filler = Mounts.Fill(data);
                recover = () => File.Delete(filler);
                break;
            case "a full disk after a kill":
                Skip.If(Mounts.Unavailable != null, Mounts.Unavailable);
                _mounts.Tmpfs(data, 512);
                ProfileFiles.Killed(data, s => { foreach (var (k, v) in Saved) Write(s, k, v); });
                Assert.True(File.Exists(db + "-wal"));
                filler = Mounts.Fill(data);
                recover = () => File.Delete(filler);
                break;
            case "a read-only profile file":
                ProfileFiles.Closed(data, Saved);
                if (Mounts.IsRoot) { Skip.If(Mounts.Unavailable != null, Mounts.Unavailable); _mounts.ReadOnly(db); recover = () => _mounts.Writable(db); }
                else { File.SetUnixFileMode(db, UnixFileMode.UserRead); recover = () => File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
                break;
            case "a read-only data directory":
                ProfileFiles.Closed(data, Saved);
                if (Mounts.IsRoot) { Skip.If(Mounts.Unavailable != null, Mounts.Unavailable); _mounts.ReadOnly(data); recover = () => _mounts.Writable(data); }
                else
                {
                    File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                    recover = () => File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
                break;
            case "a flipped byte in a row":
                ProfileFiles.Closed(data, Saved);
                long at = ProfileFiles.Find(db, "QQQQQQQQ");
                Assert.True(at > 0);
                ProfileFiles.Flip(db, at + 3, 0x02); // Q becomes S: still valid text, so only the checksum can tell
                expected.Remove("gameDataEndless");
                break;
            case "a damaged write-ahead log":
                ProfileFiles.Killed(data, s =>
                {
                    foreach (var (k, v) in Saved) Write(s, k, v);
                    s.SetInt("diamond", 1000);
                    s.SetInt("heart", 4);
                });
                // The first frame of the log holds the first value; damage the one after it. SQLite then replays
                // only that first commit, and the store must say so and keep the log.
                ProfileFiles.Flip(db + "-wal", WalCheck.HeaderSize + ProfileFiles.FrameSize + 24 + 500);
                expected = new Dictionary<string, object> { ["diamond"] = 1234 };
                break;
            default:
                throw new ArgumentException(kind);
        }
        var before = ProfileFiles.Snapshot(data);
        problem = problem?.Replace("DIR", data).Replace("FILE", db);

        using (var s = new SqlitePreferenceStore(data, _log))
        {
            Assert.Equal(expected, s.ValuesForTests);
            Assert.Equal(problem, s.SaveProblem);
            Assert.Null(s.MovedAsidePath);
            if (logged == "") Assert.Empty(_log.Problems);
            else Assert.Contains(_log.Problems, l => l.Contains(logged));
            Assert.DoesNotContain(_log.Problems, l => l.Contains("moved it aside"));
            // Trouble leaves the files as they were, byte for byte (the shared-memory index aside).
            if (problem != null)
                foreach (var (name, bytes) in before)
                    if (!name.EndsWith("-shm", StringComparison.Ordinal) && name != "filler") Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, name)));
            if (kind == "a damaged write-ahead log")
            {
                Assert.NotNull(s.KeptCopyPath);
                Assert.Equal(before["prefs.db"], File.ReadAllBytes(s.KeptCopyPath!));
                Assert.Equal(before["prefs.db-wal"], File.ReadAllBytes(s.KeptCopyPath + "-wal"));
            }

            // A change while the trouble lasts stays in memory, and the problem stays on show.
            s.SetInt("coins", 5);
            Assert.Equal(5, s.GetInt("coins"));
            s.WaitForWrites(); // the commit, and what it tells, come from the store's writer
            expected["coins"] = 5;
            if (kind == "a full disk after a kill")
            {
                // The log and its index were there already, so the store opened to write; the first write tells.
                Assert.Equal("Brindle can't save: the disk is full", s.SaveProblem);
                Assert.Contains(_log.Errors, e => e.Contains("could not save 'coins'") && e.Contains("full"));
            }
            else Assert.Equal(problem, s.SaveProblem);
            int errors = _log.Errors.Count;
            s.SetInt("coins", 6);
            s.WaitForWrites();
            Assert.Equal(errors, _log.Errors.Count); // the same trouble again is not logged again
            expected["coins"] = 6;

            if (recover != null)
            {
                recover();
                s.SetString("skin", "Moss");
                s.WaitForWrites();
                expected["skin"] = "Moss";
                Assert.Null(s.SaveProblem);
                Assert.Contains(_log.Warnings, w => w.Contains("saving works again"));
            }
        }

        // Opened again, the profile holds every value that was sound and every change made since.
        var again = new StoreLog();
        using (var s = new SqlitePreferenceStore(data, again))
        {
            Assert.Equal(expected, s.ValuesForTests);
            Assert.Null(s.SaveProblem);
            Assert.Empty(again.Errors);
        }
        if (kind == "a flipped byte in a row")
        {
            Assert.Equal(1L, RawDb.Scalar(db, "SELECT count(*) FROM damaged WHERE key = 'gameDataEndless' AND time LIKE '20%Z'"));
            Assert.Equal("ok", RawDb.IntegrityCheck(db));
        }
    }

    /// <summary>The first folder on the way to a file that other users may not pass through, or null.</summary>
    private static string? ClosedToOthers(string file)
    {
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(file)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if ((File.GetUnixFileMode(dir) & UnixFileMode.OtherExecute) == 0) return dir;
        return null;
    }

    /// <summary>
    /// A profile the player may not read (SQLite's "unable to open", error 14): it is neither moved aside nor
    /// written over with the blank profile the run starts on. Permissions do not stop root, so as root the store
    /// runs in the crash child as another user.
    /// </summary>
    [SkippableFact]
    public void A_profile_the_player_cannot_read_is_left_as_it_is_and_never_written_over()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "file permissions are POSIX here");
        var data = _dir.File("data");
        ProfileFiles.Closed(data, Saved);
        string db = Path.Combine(data, "prefs.db");
        var before = ProfileFiles.Snapshot(data);
        File.SetUnixFileMode(db, UnixFileMode.None);
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF); // rwx for everyone: only the file refuses

        var psi = new System.Diagnostics.ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var child = new[] { CrashTests.DotnetHost(), Path.Combine(AppContext.BaseDirectory, "Brindle.StoreCrashChild.dll"), "look", data };
        if (Mounts.IsRoot)
        {
            var setpriv = new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);
            Skip.If(setpriv == null, "as root this needs setpriv to run the store as another user");
            var closed = child.Take(2).Select(ClosedToOthers).FirstOrDefault(d => d != null);
            Skip.If(closed != null, $"another user cannot reach the build here ({closed} is closed to others)");
            psi.FileName = setpriv;
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups" }.Concat(child)) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = Path.GetTempPath();
        }
        else
        {
            psi.FileName = child[0];
            foreach (var a in child.Skip(1)) psi.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");

        string problem = $"problem Brindle can't save: it cannot read {db} (no permission)";
        Assert.Equal(new[] { problem, problem }, lines);
        Assert.Contains("unable to open database file", stderr.Result);
        Assert.DoesNotContain("moved it aside", stderr.Result);

        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(data).Select(Path.GetFileName).Where(n => !n!.EndsWith("-shm") && !n.EndsWith("-wal")).Order());
        Assert.Equal(before["prefs.db"], File.ReadAllBytes(db));
        using var s = new SqlitePreferenceStore(data, _log);
        Assert.Equal(Saved, s.ValuesForTests);
    }

    private static void Write(SqlitePreferenceStore s, string key, object value)
    {
        if (value is int i) s.SetInt(key, i); else s.SetString(key, (string)value);
    }
}
