/*
 * Converts a clip to 16-bit samples and writes them after a 44-byte RIFF header; the path overload
 * creates or overwrites the file, then hands over to the stream overload.
 */
using System.Buffers.Binary;

namespace ParcelYard.Engine.Audio;

/// <summary>Writes clips as 16-bit mono PCM WAV, for listening to them outside the game.</summary>
public static class WavFile
{
    public static void Write(string path, SoundClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    /// <summary>
    /// Writes from the stream's current position without seeking, and leaves the stream open for
    /// the caller to close.
    /// </summary>
    public static void Write(Stream stream, SoundClip clip)
    {
        var pcm = clip.ToPcm16();
        var dataBytes = pcm.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size excludes the tag and this field, 8 bytes, hence 44 - 8 = 36; 100 samples
        // give 36 + 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.SampleRate);
        // Bytes per second: one 2-byte sample per tick, so 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);
        var data = new byte[dataBytes];
        for (var i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), pcm[i]);
        }

        stream.Write(data);
    }
}
