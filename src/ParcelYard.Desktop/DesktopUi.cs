using ParcelYard.Engine;
using Raylib_cs;

namespace ParcelYard.Desktop;

/// <summary>
/// Draws the engine's canvases over the 3D scene with the shipped font, and gives the engine that font's text
/// measurer. Pointer input reaches the canvases through <c>engine.Input</c>, which the program fills each frame.
/// </summary>
internal static class DesktopUi
{
    /// <summary>Glyph rasterisation size; bilinear sampling with mipmaps keeps it sharp when drawn smaller.</summary>
    private const int FontBaseSize = 64;

    private static DesktopUiFonts? fonts;
    private static DesktopUiPainter? painter;
    private static Task<(Rasterised Regular, Rasterised Bold)>? rasterising;

    /// <summary>
    /// Rasterises the fonts' glyphs and packs their atlases on a worker thread, before the window exists (that work
    /// needs no GL); <see cref="Initialize"/> then only uploads the atlases. Optional: without it the fonts load there.
    /// </summary>
    public static void Prepare()
    {
        if (fonts is null && rasterising is null)
        {
            var folder = FontFolder;
            rasterising = Task.Run(() => (Rasterise(Path.Combine(folder, RegularFile)), Rasterise(Path.Combine(folder, BoldFile))));
        }
    }

    /// <summary>Called once after the window opens (load the font, set the text measurer).</summary>
    public static void Initialize(GameEngine engine)
    {
        if (fonts is null)
        {
            var folder = FontFolder;
            var prepared = rasterising;
            rasterising = null;
            if (prepared is not null)
            {
                var (regular, bold) = prepared.GetAwaiter().GetResult();
                fonts = new DesktopUiFonts(Upload(engine, regular), Upload(engine, bold));
            }
            else
            {
                fonts = new DesktopUiFonts(
                    LoadFont(engine, Path.Combine(folder, RegularFile)),
                    LoadFont(engine, Path.Combine(folder, BoldFile)));
            }

            painter = new DesktopUiPainter(engine, fonts);
        }

        engine.UI.TextMeasurer = new DesktopTextMeasurer(fonts);
    }

    /// <summary>Called every frame after the 3D scene is drawn, inside the drawing block.</summary>
    public static void Draw(GameEngine engine)
    {
        if (painter is null)
        {
            return;
        }

        using var scope = engine.MakeCurrent();
        // UI polygons come in either winding once mirrored to y-down pixels: draw them without culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            painter.Log = engine.Log;
            engine.UI.Paint(painter);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    public static void Shutdown()
    {
        painter?.Dispose();
        painter = null;
        if (fonts is not null)
        {
            UnloadFont(fonts.Regular);
            if (!fonts.BoldIsRegular)
            {
                UnloadFont(fonts.Bold);
            }

            fonts = null;
        }
    }

    private const string RegularFile = "DejaVuSans.ttf";
    private const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Glyph padding of Raylib's own TTF loading, so the atlas is laid out as it lays it out.</summary>
    private const int GlyphPadding = 4;

    private static string FontFolder => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");

    /// <summary>Loads the glyphs and packs the atlas image of a font file: CPU work only, safe off the main thread.</summary>
    private static unsafe Rasterised Rasterise(string path)
    {
        if (!File.Exists(path))
        {
            return new Rasterised(path, "not found", 0, 0, 0, default);
        }

        var data = File.ReadAllBytes(path);
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, FontBaseSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return new Rasterised(path, "did not load", 0, 0, 0, default);
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontBaseSize, GlyphPadding, 0);
        DropGlyphBitmaps(glyphs, codepoints.Length);
        return new Rasterised(path, null, (nint)glyphs, (nint)recs, codepoints.Length, atlas);
    }

    /// <summary>Makes the font of a rasterised atlas on the main thread, where the texture can be made.</summary>
    private static unsafe Font Upload(GameEngine engine, Rasterised rasterised)
    {
        if (rasterised.Problem is { } problem)
        {
            engine.Log.Warning($"UI font {problem} at {rasterised.Path}; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        var font = new Font
        {
            BaseSize = FontBaseSize,
            GlyphCount = rasterised.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)rasterised.Glyphs,
            Recs = (Rectangle*)rasterised.Recs,
            Texture = UploadAtlas(rasterised.Atlas),
        };
        Raylib.UnloadImage(rasterised.Atlas);
        if (!Raylib.IsFontValid(font))
        {
            engine.Log.Warning($"UI font at {rasterised.Path} did not load; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// Uploads a glyph atlas as one coverage byte a texel, sampled as white with that alpha through the texture's
    /// swizzle: the same texels as raylib's grey-and-alpha atlas in half the memory (about 2.7 MB less for both fonts
    /// with their mipmaps). Where the swizzle cannot be set, the atlas goes up as it is.
    /// </summary>
    private static unsafe Texture2D UploadAtlas(Image atlas)
    {
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha && atlas.Data is not null && TextureSwizzle.Available())
        {
            var texels = atlas.Width * atlas.Height;
            var coverage = (byte*)Raylib.MemAlloc((uint)texels);
            var source = (byte*)atlas.Data;
            for (var i = 0; i < texels; i++)
            {
                coverage[i] = source[(2 * i) + 1];
            }

            var image = new Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (texture.Id != 0 && TextureSwizzle.WhiteWithRedAsAlpha(texture.Id))
            {
                return texture;
            }

            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        return Raylib.LoadTextureFromImage(atlas);
    }

    private readonly record struct Rasterised(string Path, string? Problem, nint Glyphs, nint Recs, int Count, Image Atlas);

    private static Font LoadFont(GameEngine engine, string path)
    {
        if (!File.Exists(path))
        {
            engine.Log.Warning($"UI font not found at {path}; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            engine.Log.Warning($"UI font at {path} did not load; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        unsafe
        {
            DropGlyphBitmaps(font.Glyphs, font.GlyphCount);
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// Frees each glyph's own bitmap once the atlas holds it: text is drawn from the atlas and measured by the glyph
    /// metrics, and the bitmaps of both fonts would keep about 1 MB for nothing.
    /// </summary>
    private static unsafe void DropGlyphBitmaps(GlyphInfo* glyphs, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    private static void UnloadFont(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(font);
        }
    }

    /// <summary>Printable ASCII, Latin-1 and the few typographic marks game texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2191, 0x2193, 0x2713, 0x2605 });
        return list.ToArray();
    }
}
