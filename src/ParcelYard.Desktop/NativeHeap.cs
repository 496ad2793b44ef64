using System.Runtime.InteropServices;

namespace ParcelYard.Desktop;

/// <summary>
/// Settles glibc's allocator before the window's libraries start their threads. By default every thread that mallocs
/// may get an arena of its own (the software renderer runs one per core), and each freed large block raises the size
/// under which blocks come from the heap instead of their own mapping, so the font atlases and the scene's buffers end
/// up as holes the heap keeps resident. Measured in the busy yard, both together lower the peak resident, the
/// anonymous and the proportional memory by about 2 MB each, at no frame cost.
/// </summary>
internal static partial class NativeHeap
{
    // mallopt parameters, from glibc's malloc.h.
    private const int MmapThresholdParameter = -3;
    private const int ArenaMaxParameter = -8;

    /// <summary>Blocks from this size on get their own mapping, given back to the system when freed (glibc's default start).</summary>
    public const int MmapThreshold = 128 * 1024;

    /// <summary>The main thread's heap and one shared by all other threads.</summary>
    public const int ArenaMax = 2;

    /// <summary>Applies the settings where the C library is glibc; answers whether both were taken.</summary>
    public static bool Configure()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return mallopt(MmapThresholdParameter, MmapThreshold) == 1 && mallopt(ArenaMaxParameter, ArenaMax) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its allocator keeps its own defaults.
            return false;
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int parameter, int value);
}
