using System.Runtime.InteropServices;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// The C library's allocator, told to keep a smaller footprint. By default glibc gives threads their own heaps,
/// up to eight per processor (the software GL's workers, the runtime's pool and the start-up tasks each took one),
/// and after a large block is freed it raises the size from which blocks get their own mapping, up to 32 MB, so
/// the font's rasterising and the atlas image were carved out of those heaps and stayed with the process once
/// freed. Two heaps serve a board game's few native allocations; blocks from 128 KB get their own mapping and go
/// back to the system when freed, as does a heap's free top beyond 128 KB; and once start-up is over what it freed
/// inside the heaps is handed back too. Elsewhere (another C library, another system) nothing happens.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8; // M_TRIM_THRESHOLD, M_MMAP_THRESHOLD, M_ARENA_MAX
    public const int Arenas = 2;
    public const int OwnMappingFrom = 128 * 1024;

    /// <summary>Before the threads that allocate are started; true when the C library took the settings.</summary>
    public static bool Configure() => Call(() =>
        mallopt(ArenaMax, Arenas) == 1 & mallopt(MmapThreshold, OwnMappingFrom) == 1 & mallopt(TrimThreshold, OwnMappingFrom) == 1);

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
