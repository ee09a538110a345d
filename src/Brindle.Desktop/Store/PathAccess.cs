using System.Runtime.InteropServices;

namespace Brindle.Desktop.Store;

/// <summary>
/// Questions about a place on disk that the store asks when a write fails, to tell the player why in plain
/// words: may this process write there, and is the disk (nearly) full. Both only look; neither writes.
/// </summary>
internal static partial class PathAccess
{
    /// <summary>Below this much free space a failing write is put down to a full disk.</summary>
    public const long NearlyFullBytes = 1 << 20;

    /// <summary>
    /// Whether this process may write the file or directory. On POSIX systems this is access(2), which also says
    /// no for a read-only mount, even to root. Elsewhere, or when it cannot be asked, the answer is yes (unknown).
    /// </summary>
    public static bool CanWrite(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return true;
        try { return access(path, 2 /* W_OK */) == 0; }
        catch (DllNotFoundException) { return true; }
        catch (EntryPointNotFoundException) { return true; }
    }

    /// <summary>True when the disk holding <paramref name="dir"/> has less than <see cref="NearlyFullBytes"/> free.</summary>
    public static bool NearlyFull(string dir)
    {
        try { return new DriveInfo(OperatingSystem.IsWindows() ? Path.GetPathRoot(dir) ?? dir : dir).AvailableFreeSpace < NearlyFullBytes; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int access(string path, int mode);
}
