using System.Runtime.InteropServices;
using ParcelYard.Engine.Storage;

namespace ParcelYard.Desktop;

/// <summary>
/// What must hold before the window opens: the save folder takes files, the screenshot can be written and there is a
/// display to open the window on. Each failure is one "error:" line; the window library would otherwise crash
/// natively (no display) or the run would end on an unhandled exception (a folder that cannot be written).
/// </summary>
internal static partial class StartupChecks
{
    public const string VirtualDisplayHint =
        "without a screen (a server, CI, a container) run the same command under a virtual X server: xvfb-run -a <command>";

    // The OpenGL libraries the window library tries, in its order.
    private static readonly string[] GlxLibraries = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    /// <summary>The user's save folder, or null when none can be derived (<see cref="FindProblem"/> then says why).</summary>
    public static string? DefaultSaveFolder() => SaveFolders.FromEnvironment(out _);

    /// <summary>
    /// The first problem found, or null when the window may open. Creates the save folder (and the screenshot's). No
    /// save folder at all (null) is a problem of its own.
    /// </summary>
    public static string? FindProblem(DesktopOptions options, string? saveFolder) =>
        (saveFolder is null ? NoSaveFolderProblem() : SaveFolderProblem(saveFolder))
        ?? (options.ScreenshotPath is { } path ? ScreenshotProblem(path) : null)
        ?? DisplayProblem(Environment.GetEnvironmentVariable, TryOpenXDisplay);

    /// <summary>Why no save folder can be derived from the environment: the game would otherwise save wherever it was started.</summary>
    public static string NoSaveFolderProblem() =>
        SaveFolders.FromEnvironment(out var problem) is null
            ? $"error: no folder for the save file: {problem}; set XDG_DATA_HOME or HOME to an existing folder, or pass --save-dir DIR"
            : "error: no folder for the save file";

    /// <summary>Creates the folder and writes (then removes) a probe file in it, so a save later has somewhere to go.</summary>
    public static string? SaveFolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (IsPathFault(e))
        {
            return $"error: cannot use the save folder '{folder}': {Explain(folder, e)}";
        }
    }

    /// <summary>
    /// The screenshot's folder must exist or be creatable and the file writable. An existing file is opened for writing
    /// without being truncated, so a run that stops before its last frame leaves it as it was.
    /// </summary>
    public static string? ScreenshotProblem(string path)
    {
        if (Directory.Exists(path))
        {
            return $"error: cannot write the screenshot to '{path}': it is a folder";
        }

        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (File.Exists(path))
            {
                using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                {
                }
            }
            else
            {
                using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }
            }

            return null;
        }
        catch (Exception e) when (IsPathFault(e))
        {
            return $"error: cannot write the screenshot to '{path}': {Explain(Path.GetDirectoryName(path), e)}";
        }
    }

    /// <summary>
    /// The window needs an X display (XWayland serves on a Wayland desktop). <paramref name="tryOpen"/> answers null
    /// when the display opens, else why not. Windows and macOS open their own windows and are not checked.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?> environment, Func<string, string?> tryOpen)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            var wayland = string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? string.Empty
                : " (WAYLAND_DISPLAY is set, but the window opens through X: turn XWayland on)";
            return $"error: no display for the game window: DISPLAY is not set{wayland}; {VirtualDisplayHint}";
        }

        return tryOpen(display) is { } reason
            ? $"error: cannot open the display DISPLAY='{display}': {reason}; {VirtualDisplayHint}"
            : null;
    }

    /// <summary>Names a file that stands where a folder of the path should be; otherwise the system's reason.</summary>
    private static string Explain(string? folder, Exception e)
    {
        for (var part = folder; !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
        {
            if (File.Exists(part))
            {
                return $"'{part}' is a file, not a folder";
            }
        }

        return e.Message;
    }

    private static bool IsPathFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>
    /// Connects to the X server the way the window library will and hangs up again; the server must offer OpenGL
    /// (GLX) and its client library must load, or the window library crashes making the window.
    /// </summary>
    private static string? TryOpenXDisplay(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return "no X server answers there, or it refused the connection";
            }

            var hasGlx = XQueryExtension(connection, "GLX", out _, out _, out _) != 0;
            _ = XCloseDisplay(connection);
            if (!hasGlx)
            {
                return "the X server there offers no OpenGL (its GLX extension is missing)";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X client library libX11.so.6 is missing (install the package libx11-6)";
        }

        foreach (var name in GlxLibraries)
        {
            if (NativeLibrary.TryLoad(name, out var library))
            {
                NativeLibrary.Free(library);
                return null;
            }
        }

        return "the OpenGL library libGL.so.1 is missing (install the packages libgl1 and libgl1-mesa-dri)";
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
