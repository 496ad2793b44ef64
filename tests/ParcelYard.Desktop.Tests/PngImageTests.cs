/*
 * Checks the decoder against raylib: an image is built in memory, exported to a temporary PNG,
 * decoded, and compared pixel by pixel with the colours raylib reports for that same image. A
 * second test feeds in bytes that lack the PNG signature.
 */
using Raylib_cs;

namespace ParcelYard.Desktop.Tests;

/// <summary>Raylib's PNG writer picks a filter per row, so a noisy image exercises every filter of the decoder.</summary>
public unsafe class PngImageTests
{
    /// <summary>
    /// The two formats cover both channel counts the decoder accepts: four bytes per pixel, and
    /// three expanded to four.
    /// </summary>
    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    [InlineData(PixelFormat.UncompressedR8G8B8)]
    public void Decodes_what_raylib_writes(PixelFormat format)
    {
        var path = Path.Combine(Path.GetTempPath(), $"parcelyard-png-{Guid.NewGuid():N}.png");
        var image = Raylib.GenImageGradientLinear(61, 37, 45, new Color(250, 10, 30, 255), new Color(5, 200, 90, 255));
        var noise = Raylib.GenImageWhiteNoise(61, 37, 0.5f);
        try
        {
            // Half-transparent noise covers only the left 30 columns, leaving smooth gradient on
            // the right.
            Raylib.ImageDraw(ref image, noise, new Rectangle(0, 0, 30, 37), new Rectangle(0, 0, 30, 37), new Color(255, 255, 255, 128));
            for (var i = 0; i < 37; i++)
            {
                Raylib.ImageDrawPixel(ref image, 40 + (i % 20), i, new Color((byte)(i * 7), (byte)(255 - i), (byte)(i * 3), (byte)255));
            }

            // Converting before the export means the file and the expected colours come from the
            // same pixel data.
            Raylib.ImageFormat(ref image, format);
            Assert.True(Raylib.ExportImage(image, path));

            var decoded = PngImage.Load(path);

            Assert.Equal((61, 37), (decoded.Width, decoded.Height));
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var mismatches = 0;
                for (var y = 0; y < 37; y++)
                {
                    for (var x = 0; x < 61; x++)
                    {
                        // Raylib returns a flat array, row by row from the top, hence the width of
                        // 61 as the stride. Alpha is not compared.
                        var expected = colors[(y * 61) + x];
                        if (decoded[x, y] != (expected.R, expected.G, expected.B))
                        {
                            mismatches++;
                        }
                    }
                }

                Assert.Equal(0, mismatches);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            // Images and colours live in unmanaged memory, so the finally blocks release them even
            // when an assertion throws.
            Raylib.UnloadImage(noise);
            Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }

    [Fact]
    public void Rejects_a_file_that_is_not_a_png()
    {
        // The input is longer than 8 bytes, so the signature comparison rejects it, not the length
        // check.
        Assert.Throws<InvalidDataException>(() => PngImage.Decode("GIF89a not a png"u8));
    }
}
