using System.Runtime.InteropServices;
using Raylib_cs;

namespace ParcelYard.Desktop.Rendering;

/// <summary>
/// Chooses the window's multisampling from the GL renderer. A software rasteriser pays for 4x multisampling in every
/// pixel (about twice the frame), so there the window goes without; a GPU keeps 4x. The renderer is only known once a
/// context exists, so the window opens hidden without multisampling, is asked, and is shown as it is on a software
/// renderer, or opened again with 4x on anything else (a GPU opens a window quickly).
/// </summary>
internal static unsafe class AntiAliasing
{
    private const uint GlRenderer = 0x1F01;

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer"];

    /// <summary>True for Mesa's (and other) CPU rasterisers, by their GL_RENDERER string.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer))
        {
            return false;
        }

        foreach (var name in SoftwareRenderers)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Opens the window with the multisampling that suits the renderer, under <paramref name="flags"/>; answers
    /// whether it opened, and the one line that says what was chosen.
    /// </summary>
    public static bool OpenWindow(int width, int height, string title, ConfigFlags flags, out string logLine)
    {
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            logLine = string.Empty;
            return false;
        }

        var renderer = ReadRenderer();
        if (IsSoftware(renderer))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            logLine = $"Anti-aliasing: off (software renderer {renderer})";
            return true;
        }

        Raylib.CloseWindow();
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        logLine = $"Anti-aliasing: 4x multisampling (renderer {renderer ?? "unknown"})";
        return Raylib.IsWindowReady();
    }

    /// <summary>GL_RENDERER of the current context, through raylib's own GL loader; null when it cannot be read.</summary>
    private static string? ReadRenderer()
    {
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(library, "glad_glGetString", out var slot))
            {
                return null;
            }

            var getString = *(IntPtr*)slot;
            if (getString == IntPtr.Zero)
            {
                return null;
            }

            var text = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
