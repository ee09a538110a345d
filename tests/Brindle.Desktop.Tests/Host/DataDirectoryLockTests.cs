/*
 * Checks that a data directory admits one holder at a time, first by calling DataDirectoryLock
 * directly and then by starting the game on a directory in use or left by a killed run. The lock
 * file itself may stay behind: what counts is whether someone still holds it. The window test
 * needs a display and is skipped without one.
 */
namespace Brindle.Desktop.Tests.Host;

/// <summary>One running copy per data directory: the lock itself, and a start that finds it held.</summary>
public class DataDirectoryLockTests
{
    [Fact]
    public void The_lock_is_held_once_at_a_time_and_free_again_when_let_go()
    {
        using var dir = new Scratch();
        Assert.Equal(LockOutcome.Taken, DataDirectoryLock.TryTake(dir.Path, out var first, out _));
        using (first)
        {
            Assert.Equal(dir.File(DataDirectoryLock.FileName), first!.Path);
            // A second attempt is refused even within the same process. Being held is an ordinary
            // outcome, so no problem text comes with it.
            Assert.Equal(LockOutcome.HeldByAnother, DataDirectoryLock.TryTake(dir.Path, out var second, out var problem));
            Assert.Null(second);
            Assert.Null(problem);
        }
        Assert.Equal(LockOutcome.Taken, DataDirectoryLock.TryTake(dir.Path, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_directory_that_cannot_hold_the_lock_file_says_why()
    {
        using var dir = new Scratch();
        // A plain file stands at the directory's path, so no lock file can be created beneath it
        // on any account.
        File.WriteAllText(dir.File("plain"), "a file where the data directory should be");
        Assert.Equal(LockOutcome.Unavailable, DataDirectoryLock.TryTake(dir.File("plain"), out var held, out var problem));
        Assert.Null(held);
        Assert.Contains(DataDirectoryLock.FileName, problem);
    }

    [Fact]
    public void A_start_on_a_held_data_directory_says_so_exits_1_and_touches_nothing()
    {
        using var dir = new Scratch();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // The test takes the lock and keeps it until the game has exited and the directory has
        // been inspected.
        Assert.Equal(LockOutcome.Taken, DataDirectoryLock.TryTake(data, out var held, out _));
        using (held)
        {
            // No display: had it got past the lock it would have logged, opened the store and failed on the window.
            var r = Game.Run(null, "--verbose", "--data-dir", data);
            Assert.Equal(1, r.ExitCode);
            Assert.Equal($"Brindle is already running with this data directory ({data})", r.Stderr.Trim());
            Assert.Equal(new[] { DataDirectoryLock.FileName }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
            // The length comes from the file's metadata, so the check need not open a file that is
            // still locked.
            Assert.Equal(0, new FileInfo(held!.Path).Length);
        }
    }
}

[Collection(WindowCollection.Name)]
public class DataDirectoryLockWindowTests
{
    private readonly DisplayServer _x;

    public DataDirectoryLockWindowTests(DisplayServer x) { _x = x; }

    [SkippableFact]
    public void A_killed_game_leaves_no_lock_behind()
    {
        Skip.If(_x.Display == null, _x.SkipReason);
        using var dir = new Scratch();
        var data = dir.File("data");
        // Kills the game while it is still booting, so the lock must already be taken by then and
        // no orderly shutdown can release it.
        File.WriteAllText(dir.File("kill.script"), "wait until booting true 60\nkill\n");
        var killed = Game.Run(_x.Display, "--verbose", "--script", dir.File("kill.script"), "--data-dir", data);
        Assert.Contains("Killed by the script", killed.Stderr);
        Assert.True(File.Exists(Path.Combine(data, DataDirectoryLock.FileName)), "the killed run held no lock file");

        // Starts on the same directory with the old lock file still in place; treating the file's
        // mere existence as a held lock would fail here.
        var next = Game.Run(_x.Display, "--frames", "3", "--data-dir", data);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}: {next.Stderr}");
        Assert.DoesNotContain("already running", next.Stderr);
    }
}
