using System.Runtime.InteropServices;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// The C library's allocator, told to keep a smaller footprint. By default glibc gives threads their own heaps,
/// up to eight per processor; the software GL's workers, the runtime's pool and the start-up tasks each took one,
/// and the memory freed in them stayed with the process. Two heaps serve a board game's few native allocations, and
/// once start-up is over what it freed is handed back. Elsewhere (another C library, another system) nothing happens.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX
    public const int Arenas = 2;

    /// <summary>Before the threads that allocate are started; true when the C library took the setting.</summary>
    public static bool FewerArenas() => Call(() => mallopt(ArenaMax, Arenas) == 1);

    /// <summary>Hands back to the system what the heaps hold free; true when the C library did so.</summary>
    public static bool Trim() => Call(() => malloc_trim(0) == 1);

    private static bool Call(Func<bool> call)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return call(); }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; } // not glibc
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
