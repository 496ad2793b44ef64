using System.Numerics;
using System.Text;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.UI;
using Raylib_cs;
using EngineColor = ParcelYard.Engine.Color;
using EngineGame = ParcelYard.Engine.GameEngine;

namespace ParcelYard.Desktop;

/// <summary>The two loaded faces; bold falls back to regular when it is missing.</summary>
internal sealed class DesktopUiFonts
{
    public DesktopUiFonts(Font regular, Font bold)
    {
        Regular = regular;
        BoldIsRegular = bold.Texture.Id == regular.Texture.Id;
        Bold = bold;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public bool BoldIsRegular { get; }

    public Font For(bool bold) => bold ? Bold : Regular;
}

/// <summary>Null-terminated UTF-8 of a span for Raylib's text calls, in one reused buffer.</summary>
internal static class Utf8Scratch
{
    [ThreadStatic]
    private static byte[]? buffer;

    public static byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (buffer is null || buffer.Length < needed)
        {
            buffer = new byte[Math.Max(needed, 256)];
        }

        var written = Encoding.UTF8.GetBytes(text, buffer);
        buffer[written] = 0;
        return buffer;
    }
}

/// <summary>Measures with the shipped font, so wrapping matches what is drawn.</summary>
internal sealed unsafe class DesktopTextMeasurer : ITextMeasurer
{
    private readonly DesktopUiFonts fonts;

    public DesktopTextMeasurer(DesktopUiFonts fonts)
    {
        this.fonts = fonts;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty)
        {
            return 0f;
        }

        var bytes = Utf8Scratch.Encode(text);
        fixed (byte* p = bytes)
        {
            return Raylib.MeasureTextEx(fonts.For(bold), (sbyte*)p, fontSize, 0f).X;
        }
    }

    public float LineHeight(float fontSize) => ApproximateTextMeasurer.LineSpacing * fontSize;
}

/// <summary>Draws the engine's UI polygons and text lines with rlgl triangles and the shipped font.</summary>
internal sealed unsafe class DesktopUiPainter : IUiPainter, IDisposable
{
    private readonly DesktopUiFonts fonts;
    private readonly Dictionary<string, Texture2D?> sprites = new(StringComparer.Ordinal);
    private readonly Texture2D white;

    public DesktopUiPainter(EngineGame engine, DesktopUiFonts fonts)
    {
        this.fonts = fonts;
        Log = engine.Log;
        var image = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    public EngineLog Log { get; set; }

    public void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, EngineColor color, string? sprite)
    {
        if (points.Length < 3)
        {
            return;
        }

        var texture = sprite is null ? (Texture2D?)null : Sprite(sprite);
        var c = ToRaylib(color);
        Rlgl.CheckRenderBatchLimit((points.Length - 2) * 4);

        // Quads, each triangle with its last corner twice: rlgl keeps a texture only on a draw of the mode it was set
        // under, and the text between polygons draws quads, so a triangle draw would start over on the default white.
        // Beginning first and binding second leaves this draw with our texture whichever mode came before.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(texture?.Id ?? white.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 1; i < points.Length - 1; i++)
        {
            if (IsSliver(points[0], points[i], points[i + 1]))
            {
                // A fan over collinear points makes hair-thin triangles that still light stray pixels.
                continue;
            }

            var textured = texture is not null;
            Vertex(points[0], uvs[0], textured);
            Vertex(points[i], uvs[i], textured);
            Vertex(points[i + 1], uvs[i + 1], textured);
            Vertex(points[i + 1], uvs[i + 1], textured);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontPixels, float rotationDegrees, EngineColor color, bool bold)
    {
        if (text.IsEmpty || fontPixels < 1f)
        {
            return;
        }

        var bytes = Utf8Scratch.Encode(text);
        fixed (byte* p = bytes)
        {
            Raylib.DrawTextPro(fonts.For(bold), (sbyte*)p, topLeft, Vector2.Zero, rotationDegrees, fontPixels, 0f, ToRaylib(color));
        }
    }

    public void Dispose()
    {
        foreach (var texture in sprites.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        sprites.Clear();
        Raylib.UnloadTexture(white);
    }

    private static bool IsSliver(Vector2 a, Vector2 b, Vector2 c)
    {
        var ab = b - a;
        var ac = c - a;
        var twiceArea = MathF.Abs((ab.X * ac.Y) - (ab.Y * ac.X));
        var longest = MathF.Max(MathF.Max(ab.LengthSquared(), ac.LengthSquared()), (c - b).LengthSquared());
        return twiceArea <= 0.02f * MathF.Sqrt(longest);
    }

    private static void Vertex(Vector2 point, Vector2 uv, bool textured)
    {
        if (textured)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
        }
        else
        {
            Rlgl.TexCoord2f(0.5f, 0.5f);
        }

        Rlgl.Vertex2f(point.X, point.Y);
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>A texture from Resources/ by path, loaded once; a missing one is logged once and drawn as a plain rect.</summary>
    private Texture2D? Sprite(string path)
    {
        if (sprites.TryGetValue(path, out var cached))
        {
            return cached;
        }

        Texture2D? texture = null;
        var file = Path.Combine(AppContext.BaseDirectory, "Resources", path);
        if (File.Exists(file))
        {
            var loaded = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(loaded))
            {
                Raylib.GenTextureMipmaps(ref loaded);
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
        }

        if (texture is null)
        {
            Log.Warning($"UI sprite '{path}' not found under Resources/; drawing a plain rect.");
        }

        sprites[path] = texture;
        return texture;
    }
}
