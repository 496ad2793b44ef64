/*
 * Turns the bytes of a PNG into RGBA pixels that tests can look up by coordinate. Load hands a
 * file's bytes to Decode, which walks the chunks, gathers the compressed pieces, inflates them and
 * lets Unfilter undo the row prediction, with Paeth computing one kind of predictor. The
 * constructor is private, so an instance exists only after decoding has succeeded.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ParcelYard.Desktop.Tests;

/// <summary>A decoded PNG, 8-bit RGB or RGBA, non-interlaced; pixels kept as RGBA rows, top row first.</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>
    /// Alpha is left out here and stays reachable through Rgba. At width 61, pixel (2, 1) starts at
    /// byte (61 + 2) * 4 = 252.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var offset = 8;
        // A chunk takes at least 12 bytes: length, type and checksum, 4 each, around its data.
        // With fewer left the walk stops.
        while (offset + 12 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file[offset..]);
            var type = System.Text.Encoding.ASCII.GetString(file.Slice(offset + 4, 4));
            var data = file.Slice(offset + 8, length);
            offset += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var bitDepth = data[8];
                    var colorType = data[9];
                    var interlace = data[12];
                    if (bitDepth != 8 || colorType is not (2 or 6) || interlace != 0)
                    {
                        throw new InvalidDataException($"Unsupported PNG: depth {bitDepth}, colour type {colorType}, interlace {interlace}.");
                    }

                    channels = colorType == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // A PNG may split one zlib stream over several IDAT chunks, so the pieces are
                    // joined in file order and inflated only after the walk.
                    compressed.Write(data);
                    break;
                case "IEND":
                    // Ends the loop, so bytes after IEND are not read.
                    offset = file.Length;
                    break;
            }
        }

        // Only IHDR sets channels, to 3 or 4, so zero means that no header was met.
        if (channels == 0)
        {
            throw new InvalidDataException("PNG without a header chunk.");
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte before its pixels: 61x37 RGB needs (183 + 1) * 37 =
        // 6808 bytes. ReadExactly throws if the stream yields fewer.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        return new PngImage(width, height, Unfilter(raw, width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = (y * (stride + 1)) + 1;
            var row = y * stride;
            var up = row - stride;
            for (var i = 0; i < stride; i++)
            {
                // Neighbours come from the rebuilt output, not from raw, so rows must run top down
                // and bytes left to right. Those outside the image count as 0.
                int a = i >= channels ? pixels[row + i - channels] : 0;
                int b = y > 0 ? pixels[up + i] : 0;
                int c = i >= channels && y > 0 ? pixels[up + i - channels] : 0;
                var x = raw[src + i];
                // Sums keep their low eight bits: 250 + 10 gives 4. The average is taken on ints,
                // so 200 and 100 give 150.
                pixels[row + i] = filter switch
                {
                    0 => x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + ((a + b) >> 1)),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter} on row {y}."),
                };
            }
        }

        if (channels == 4)
        {
            return pixels;
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0, q = 0; p < pixels.Length; p += 3, q += 4)
        {
            rgba[q] = pixels[p];
            rgba[q + 1] = pixels[p + 1];
            rgba[q + 2] = pixels[p + 2];
            rgba[q + 3] = 255;
        }

        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20, 12 the estimate is 18, with distances
    /// 8, 2 and 6, so b wins. Ties must go to a, then b, as the PNG format prescribes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
