using System.Numerics;
using ParcelYard.Engine.UI;
using EngineColor = ParcelYard.Engine.Color;

namespace ParcelYard.Desktop.Tests;

/// <summary>A rect of window pixels (y down), right and bottom exclusive.</summary>
public readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;

    public int Height => Bottom - Top;

    public (int X, int Y) Centre => ((Left + Right) / 2, (Top + Bottom) / 2);

    public PixelRect Inset(int pixels) => new(Left + pixels, Top + pixels, Right - pixels, Bottom - pixels);

    /// <summary>The part between fractions of the width and of the height.</summary>
    public PixelRect Part(float x0, float x1, float y0, float y1) =>
        new(Left + (int)(Width * x0), Top + (int)(Height * y0), Left + (int)(Width * x1), Top + (int)(Height * y1));

    public static PixelRect OfImage(PngImage image, float x0, float x1, float y0, float y1) =>
        new PixelRect(0, 0, image.Width, image.Height).Part(x0, x1, y0, y1);
}

/// <summary>Colour tests and region counts over a screenshot.</summary>
public static class ScreenRegions
{
    public static bool Near((byte R, byte G, byte B) p, EngineColor c, int tolerance) =>
        Math.Abs(p.R - (c.R * 255f)) <= tolerance && Math.Abs(p.G - (c.G * 255f)) <= tolerance && Math.Abs(p.B - (c.B * 255f)) <= tolerance;

    public static int Count(PngImage image, PixelRect rect, Func<(byte R, byte G, byte B), bool> test)
    {
        var hits = 0;
        for (var y = Math.Max(0, rect.Top); y < Math.Min(image.Height, rect.Bottom); y++)
        {
            for (var x = Math.Max(0, rect.Left); x < Math.Min(image.Width, rect.Right); x++)
            {
                hits += test(image[x, y]) ? 1 : 0;
            }
        }

        return hits;
    }

    public static float Fraction(PngImage image, PixelRect rect, Func<(byte R, byte G, byte B), bool> test)
    {
        var clipped = Math.Max(0, Math.Min(image.Width, rect.Right) - Math.Max(0, rect.Left))
            * Math.Max(0, Math.Min(image.Height, rect.Bottom) - Math.Max(0, rect.Top));
        Assert.True(clipped > 0, $"the region {rect} is empty or off the image");
        return (float)Count(image, rect, test) / clipped;
    }

    /// <summary>Mean position of the matching pixels, or null when none match.</summary>
    public static (float X, float Y)? Centroid(PngImage image, PixelRect rect, Func<(byte R, byte G, byte B), bool> test)
    {
        long n = 0, sx = 0, sy = 0;
        for (var y = rect.Top; y < rect.Bottom; y++)
        {
            for (var x = rect.Left; x < rect.Right; x++)
            {
                if (test(image[x, y]))
                {
                    n++;
                    sx += x;
                    sy += y;
                }
            }
        }

        return n == 0 ? null : ((float)sx / n, (float)sy / n);
    }

    /// <summary>Bright and clearly blue: a daytime sky, not the dark blue loading cover.</summary>
    public static bool IsSky((byte R, byte G, byte B) p) => p.B >= 170 && p.B >= p.R + 40 && p.B >= p.G;

    /// <summary>Grass in light or shade: green well above red and blue.</summary>
    public static bool IsGrass((byte R, byte G, byte B) p) => p.G >= 90 && p.G > p.R * 1.15f && p.G > p.B * 1.15f;

    /// <summary>Text drawn light on a dark panel.</summary>
    public static bool IsLight((byte R, byte G, byte B) p) => p.R >= 180 && p.G >= 180 && p.B >= 180;
}

/// <summary>The game header's two panels, as fractions of the window (the canvas scales from 1920x1080).</summary>
public static class HeaderLayout
{
    // 30 px in from the top left, 300x90 each, the second 330 px to the right of the first.
    public static readonly (float X0, float X1) MoneyPanel = (30f / 1920f, 330f / 1920f);
    public static readonly (float X0, float X1) DiamondPanel = (360f / 1920f, 660f / 1920f);
    public static readonly (float Y0, float Y1) PanelRow = (30f / 1080f, 120f / 1080f);

    /// <summary>Panel 0 (money) or 1 (diamonds), inset past its rounded edge.</summary>
    public static PixelRect Panel(PngImage image, int index)
    {
        var (x0, x1) = index == 0 ? MoneyPanel : DiamondPanel;
        return PixelRect.OfImage(image, x0, x1, PanelRow.Y0, PanelRow.Y1).Inset(4);
    }
}

/// <summary>The demo canvas's rects in window pixels, from the demo's own layout constants.</summary>
public static class DemoLayout
{
    public static float Scale(int width, int height) =>
        Canvas.ScaleForScreen(new Vector2(width, height), new Vector2(DemoScene.CanvasWidth, DemoScene.CanvasHeight), DemoScene.CanvasMatch);

    public static PixelRect Button(int width = DesktopOptions.DefaultWidth, int height = DesktopOptions.DefaultHeight) =>
        ToWindow(DemoScene.ButtonX, DemoScene.ButtonY, DemoScene.ButtonWidth, DemoScene.ButtonHeight, width, height);

    public static PixelRect Label(int width = DesktopOptions.DefaultWidth, int height = DesktopOptions.DefaultHeight) =>
        ToWindow(DemoScene.LabelX, DemoScene.LabelY, DemoScene.LabelWidth, DemoScene.LabelHeight, width, height);

    public static PixelRect Bar(int width = DesktopOptions.DefaultWidth, int height = DesktopOptions.DefaultHeight) =>
        ToWindow(DemoScene.BarX, DemoScene.BarY, DemoScene.BarWidth, DemoScene.BarHeight, width, height);

    /// <summary>A rect placed by its bottom-left corner from the canvas's bottom-left (canvas units, y up).</summary>
    private static PixelRect ToWindow(float x, float y, float w, float h, int width, int height)
    {
        var s = Scale(width, height);
        return new PixelRect(
            (int)MathF.Round(x * s),
            (int)MathF.Round(height - ((y + h) * s)),
            (int)MathF.Round((x + w) * s),
            (int)MathF.Round(height - (y * s)));
    }
}
