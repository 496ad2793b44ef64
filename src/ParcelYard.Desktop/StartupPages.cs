using System.Globalization;
using System.Runtime.InteropServices;

namespace ParcelYard.Desktop;

/// <summary>
/// Gives back the library pages that start-up reads once and play never touches again. Loading the software renderer
/// runs the static set-up of its whole code generator, and the runtime, the boot and the first frames fault in code
/// the same way; all of it stays resident and makes up most of the window's peak memory. A worker asks the kernel
/// to reclaim the clean pages of read-only file mappings as start-up ends (the first frame drawn, and three times in
/// the next one and a half seconds); pages still in use come back on their next touch. Nothing written is dropped:
/// only unmodified file pages can be reclaimed this way. On kernels without the request it does nothing.
/// </summary>
internal sealed partial class StartupPages : IDisposable
{
    /// <summary>After the first frame, start-up still compiles and fills caches: trimmed again at these delays (ms).</summary>
    private static readonly int[] AfterFirstFrame = { 500, 1000, 1500 };

    private const int MadvDontNeed = 4;

    private readonly SemaphoreSlim points = new(0);
    private readonly Thread worker;
    private volatile bool stopping;

    private StartupPages()
    {
        worker = new Thread(Work) { IsBackground = true, Name = "startup pages", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Starts the worker where the kernel can be asked (Linux); null elsewhere.</summary>
    public static StartupPages? Start() => OperatingSystem.IsLinux() ? new StartupPages() : null;

    /// <summary>Called once per drawn frame with the count so far; the first frame starts the trims. Allocates nothing.</summary>
    public void FrameDrawn(int frames)
    {
        if (frames == 1)
        {
            points.Release();
        }
    }

    public void Dispose()
    {
        stopping = true;
        points.Release();
        worker.Join(TimeSpan.FromSeconds(2));
        points.Dispose();
    }

    /// <summary>
    /// Drops this process's hold on the pages of every clean read-only mapping of a native library; answers the bytes
    /// dropped. The pages stay in the system's file cache, so a page touched again comes back at once, from memory.
    /// </summary>
    internal static ulong TrimOnce()
    {
        string text;
        try
        {
            text = File.ReadAllText("/proc/self/smaps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        ulong dropped = 0;
        foreach (var mapping in CleanLibraryMappings(text))
        {
            if (madvise((nint)mapping.Start, (nuint)mapping.Length, MadvDontNeed) == 0)
            {
                dropped += mapping.Length;
            }
        }

        return dropped;
    }

    /// <summary>
    /// The mappings of /proc/self/smaps text that may be dropped: a native library's code or read-only data, mapped
    /// privately without write access, with no page of it written (no private dirty or anonymous pages). Dropping
    /// such a mapping loses nothing: every page reads back from the file as it was. Anything else (written pages,
    /// writable, shared, anonymous or deleted mappings, the runtime's own images) is left alone.
    /// </summary>
    internal static List<(ulong Start, ulong Length)> CleanLibraryMappings(string smaps)
    {
        var found = new List<(ulong Start, ulong Length)>();
        ulong start = 0, length = 0;
        var candidate = false;
        var written = false;
        foreach (var raw in smaps.Split('\n'))
        {
            var line = raw.TrimEnd();
            if (IsMappingHeader(line))
            {
                if (candidate && !written)
                {
                    found.Add((start, length));
                }

                candidate = TryParseLibraryMapping(line, out start, out length);
                written = false;
            }
            else if (candidate && (line.StartsWith("Private_Dirty:", StringComparison.Ordinal) || line.StartsWith("Anonymous:", StringComparison.Ordinal)))
            {
                written |= KilobytesOf(line) != 0;
            }
        }

        if (candidate && !written)
        {
            found.Add((start, length));
        }

        return found;
    }

    private static bool IsMappingHeader(string line)
    {
        var dash = line.IndexOf('-');
        var space = line.IndexOf(' ');
        return dash > 0 && space > dash && Uri.IsHexDigit(line[0]) && !line.EndsWith(" kB", StringComparison.Ordinal);
    }

    private static long KilobytesOf(string line)
    {
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length >= 2 && long.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : -1;
    }

    /// <summary>A mapping header names a native library (a path with ".so") mapped privately without write access.</summary>
    internal static bool TryParseLibraryMapping(string line, out ulong start, out ulong length)
    {
        start = 0;
        length = 0;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 6)
        {
            return false;
        }

        var path = fields[5].Trim();
        var perms = fields[1];
        var range = fields[0].Split('-');
        var fileName = Path.GetFileName(path);
        if (range.Length != 2 || perms.Length < 4 || perms[0] != 'r' || perms[1] == 'w' || perms[3] != 'p'
            || !path.StartsWith('/') || path.EndsWith(" (deleted)", StringComparison.Ordinal)
            || !(fileName.EndsWith(".so", StringComparison.Ordinal) || fileName.Contains(".so.", StringComparison.Ordinal)))
        {
            return false;
        }

        if (!ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start)
            || !ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end) || end <= start)
        {
            return false;
        }

        length = end - start;
        return true;
    }

    private void Work()
    {
        // Not before the first frame: pages given back then are faulted in again by the boot, which slows it.
        points.Wait();
        if (stopping || !Trim())
        {
            return;
        }

        var waited = 0;
        foreach (var at in AfterFirstFrame)
        {
            // Released early only by Dispose.
            if (points.Wait(at - waited) || stopping || !Trim())
            {
                return;
            }

            waited = at;
        }
    }

    private bool Trim()
    {
        try
        {
            TrimOnce();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }

        return true;
    }

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int madvise(nint address, nuint length, int advice);
}
