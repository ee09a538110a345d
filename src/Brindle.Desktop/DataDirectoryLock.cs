namespace Brindle.Desktop;

/// <summary>What became of an attempt to take the data directory's lock.</summary>
public enum LockOutcome
{
    /// <summary>This run holds the lock until it is disposed or the process ends.</summary>
    Taken,
    /// <summary>Another running copy holds it.</summary>
    HeldByAnother,
    /// <summary>The lock file cannot be made or opened at all (a read-only directory, a foreign file).</summary>
    Unavailable,
}

/// <summary>
/// One running copy per data directory. The profile store reads every value at open and writes its own, so two
/// copies on one directory would overwrite each other's saved game. A run holds <c>brindle.lock</c> open with no
/// sharing for its whole life: on Windows the system refuses a second opener; on Linux and macOS .NET takes an
/// exclusive advisory lock (flock) on it. Either way the system lets go when the process ends, however it ends,
/// so a crash or a kill never leaves a stale lock. The file itself stays; it holds nothing.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "brindle.lock";

    private readonly FileStream _file;

    private DataDirectoryLock(FileStream file) { _file = file; }

    /// <summary>Full path of the lock file.</summary>
    public string Path => _file.Name;

    /// <summary>
    /// Takes the lock of an existing data directory. A copy that finds it held changes nothing there: the file
    /// already exists and opening it writes nothing. <paramref name="problem"/> says why it is
    /// <see cref="LockOutcome.Unavailable"/>.
    /// </summary>
    public static LockOutcome TryTake(string dataDir, out DataDirectoryLock? held, out string? problem)
    {
        held = null;
        problem = null;
        var path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            held = new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return LockOutcome.Taken;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return LockOutcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"{path}: {e.Message}";
            return LockOutcome.Unavailable;
        }
    }

    /// <summary>
    /// A refusal because someone else has the file: Windows' sharing or lock violation; on Unix the flock's
    /// EWOULDBLOCK, which .NET reports with the errno as the result code (11 on Linux, 35 on macOS and the BSDs).
    /// </summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose() => _file.Dispose();
}
