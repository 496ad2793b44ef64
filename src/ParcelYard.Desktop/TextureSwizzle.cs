using System.Runtime.InteropServices;

namespace ParcelYard.Desktop;

/// <summary>
/// Sets a texture's channel swizzle, which raylib sets only its own way. The two GL 1.1 functions it needs are exported
/// by the system's GL library itself and act on the current context, the window's.
/// </summary>
internal static unsafe class TextureSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, int, int*, void> texParameteriv;
    private static bool resolved;

    /// <summary>Whether the GL functions were found (looked up once).</summary>
    public static bool Available()
    {
        if (!resolved)
        {
            resolved = true;
            if (GlLibrary() is { } name && NativeLibrary.TryLoad(name, out var gl)
                && NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var parameters))
            {
                bindTexture = (delegate* unmanaged<int, uint, void>)bind;
                texParameteriv = (delegate* unmanaged<int, int, int*, void>)parameters;
            }
        }

        return bindTexture is not null && texParameteriv is not null;
    }

    private static string? GlLibrary() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "libGL.so.1"
        : OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : null;

    /// <summary>Samples the texture as white whose alpha is its red channel; false when the functions are missing.</summary>
    public static bool WhiteWithRedAsAlpha(uint texture)
    {
        if (!Available())
        {
            return false;
        }

        var mask = stackalloc int[] { One, One, One, Red };
        bindTexture(Texture2D, texture);
        texParameteriv(Texture2D, SwizzleRgba, mask);
        bindTexture(Texture2D, 0);
        return true;
    }
}
