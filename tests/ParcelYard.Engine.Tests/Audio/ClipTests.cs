/*
 * Exercises the sound effects in two layers: the finished clips of the shared
 * SoundLibrary.Default, and the building blocks ClipSynth, SoundClip and WavFile. Library clips
 * are checked one by one for level, length and a quiet ending, then pairwise for being too
 * similar. Synthesised tones are judged by counting sign changes, since a periodic wave crosses
 * zero twice per cycle. Fingerprint and Distance turn each clip into a few logarithmic measures,
 * so that similarity becomes a distance between points. Apart from the read-only library, the
 * tests share no state and need no engine host.
 */
using System.Buffers.Binary;
using System.Reflection;
using ParcelYard.Engine.Audio;

namespace ParcelYard.Engine.Tests.Audio;

public sealed class ClipTests
{
    /// <summary>
    /// Feeds the library's own names to the theory below, so a clip added to the library gets its
    /// own test case with no edit here.
    /// </summary>
    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in SoundLibrary.Default.Names)
        {
            data.Add(name);
        }

        return data;
    }

    [Fact]
    public void The_library_holds_every_named_clip_the_game_uses()
    {
        // GetRawConstantValue reads const fields only; a static readonly field added to SoundNames
        // would make it throw.
        var names = typeof(SoundNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (string)f.GetRawConstantValue()!).ToArray();

        Assert.True(names.Length >= 14);
        // Both sides are sorted because only the set of names matters, not the order of
        // declaration. A constant without a clip, a clip without a constant, or two constants with
        // the same text all make the sequences differ.
        Assert.Equal(names.Order(), SoundLibrary.Default.Names.Order());
        Assert.Null(SoundLibrary.Default.Get("no_such_clip"));
        Assert.Same(SoundLibrary.Default.Get(SoundNames.Coin), SoundLibrary.Default.Get(SoundNames.Coin));
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Each_clip_is_audible_bounded_and_ends_quietly(string name)
    {
        var clip = SoundLibrary.Default.Get(name)!;
        var samples = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, 0.03f, 1.5f);
        var peak = 0f;
        var energy = 0.0;
        foreach (var s in samples)
        {
            Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f);
            peak = MathF.Max(peak, MathF.Abs(s));
            // The sum is kept in double, so that tens of thousands of small squares don't lose
            // precision. Divided by the sample count and rooted, it gives the RMS level.
            energy += s * s;
        }

        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(Math.Sqrt(energy / samples.Length) > 0.03, "too quiet");
        // Playback falls to silence after the last sample, so a value far from zero there would be
        // heard as a jump.
        Assert.True(MathF.Abs(samples[^1]) < 0.01f, "ends on a click");
    }

    [Fact]
    public void No_two_clips_sound_alike()
    {
        var names = SoundLibrary.Default.Names;
        var prints = names.Select(n => Fingerprint(SoundLibrary.Default.Get(n)!)).ToArray();
        var alike = new List<string>();
        for (var i = 0; i < names.Count; i++)
        {
            for (var j = i + 1; j < names.Count; j++)
            {
                // The measures are base-2 logarithms, so 0.25 is a ratio of about 1.19. Two clips
                // that differ in one measure alone need to be about 19% apart in it to pass.
                if (Distance(prints[i], prints[j]) < 0.25)
                {
                    // Pairs are collected rather than asserted at once, so one failing run lists
                    // each clash with its distance.
                    alike.Add($"{names[i]} ~ {names[j]} ({Distance(prints[i], prints[j]):0.00})");
                }
            }
        }

        Assert.Empty(alike);
    }

    [Fact]
    public void Noise_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        var envelope = Envelope.Pluck(0.05f);

        // The third argument is the seed: equal seeds must give equal samples, which keeps the
        // generated clips repeatable from run to run.
        Assert.Equal(ClipSynth.Noise(0.1f, envelope, 7), ClipSynth.Noise(0.1f, envelope, 7));
        Assert.NotEqual(ClipSynth.Noise(0.1f, envelope, 7), ClipSynth.Noise(0.1f, envelope, 8));
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Triangle, 220f)]
    [InlineData(Waveform.Square, 330f)]
    [InlineData(Waveform.Saw, 110f)]
    public void A_tone_has_its_pitch(Waveform waveform, float frequency)
    {
        var tone = ClipSynth.Tone(frequency, 1f, waveform, Envelope.Pad(0f, 0f));

        // The tone lasts one second, so half its crossings is its frequency: 440 Hz gives about
        // 880 crossings, and 880 / 2 = 440. The 2% margin absorbs crossings lost or gained at the
        // edges.
        Assert.InRange(Crossings(tone) / 2f, frequency * 0.98f, frequency * 1.02f);
    }

    [Theory]
    [InlineData(300f, 1200f)]
    [InlineData(1200f, 300f)]
    public void A_sweep_moves_from_its_first_to_its_last_frequency(float from, float to)
    {
        var sweep = ClipSynth.Sweep(from, to, 1f, Waveform.Sine, Envelope.Pad(0f, 0f));
        var tenth = sweep.Length / 10;

        // A tenth of a second holds a tenth of the cycles at two crossings each, so crossings * 10
        // / 2 gives hertz: 60 crossings mean 300 Hz. The pitch already moves within the window,
        // hence the wide bounds.
        Assert.InRange(Crossings(sweep.AsSpan(0, tenth)) * 5f, from * 0.85f, from * 1.25f);
        Assert.InRange(Crossings(sweep.AsSpan(sweep.Length - tenth)) * 5f, to * 0.8f, to * 1.15f);
    }

    [Fact]
    public void Mix_places_layers_in_time_and_scales_to_the_peak()
    {
        var blip = ClipSynth.Tone(1000f, 0.1f, Waveform.Sine, Envelope.Pad(0.001f, 0.001f));

        // The same blip is laid in twice, at 0 s with gain 2 and at 0.3 s with gain 1. The result
        // ends at 0.3 + 0.1 = 0.4 s; scaling the louder layer to a peak of 0.5 leaves the other at
        // 0.25.
        var clip = ClipSynth.Mix("two", 0.5f, new Layer(blip, 0f, 2f), new Layer(blip, 0.3f, 1f));

        Assert.Equal(0.4f, clip.Duration, 3);
        Assert.Equal(0.5f, clip.Samples.ToArray().Max(MathF.Abs), 3);
        // 0.2 s lies after the first blip ends at 0.1 s and before the second starts, so the
        // sample must be exactly zero.
        Assert.Equal(0f, clip.Samples[(int)(0.2f * 44100)]);
        Assert.Equal(0.25f, clip.Samples.Slice((int)(0.3f * 44100)).ToArray().Max(MathF.Abs), 2);
    }

    [Fact]
    public void A_clip_copies_and_clamps_its_samples_and_refuses_nan()
    {
        var source = new[] { 0f, 2f, -3f, 0.5f };
        var clip = new SoundClip("c", source);
        // Changing the array after construction shows that the clip holds its own copy: the last
        // sample must still read 0.5.
        source[3] = 0.9f;

        Assert.Equal([0f, 1f, -1f, 0.5f], clip.Samples.ToArray());
        // Scaling is by 32767 on both sides, so -1 becomes -32767 and not short.MinValue. 0.5 *
        // 32767 = 16383.5, which rounds to 16384.
        Assert.Equal([0, short.MaxValue, -short.MaxValue, 16384], clip.ToPcm16());
        Assert.Throws<ArgumentException>(() => new SoundClip("bad", [0f, float.NaN]));
        Assert.Throws<ArgumentException>(() => new SoundClip("empty", ReadOnlySpan<float>.Empty));
    }

    [Fact]
    public void Wav_file_is_mono_16_bit_at_the_clip_rate()
    {
        var clip = SoundLibrary.Default.Get(SoundNames.ButtonClick)!;
        using var stream = new MemoryStream();

        WavFile.Write(stream, clip);

        var bytes = stream.ToArray().AsSpan();
        // A 44-byte header comes before the data, and each mono sample takes two bytes.
        Assert.Equal(44 + (clip.SampleCount * 2), bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes[..4]));
        // The RIFF size field leaves out the first 8 bytes, the tag and the field itself. The
        // reads below take the channel count at offset 22, the sample rate at 24 and the bits per
        // sample at 34.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes[22..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes[34..]));
        // Sample 100 starts 200 bytes into the data. Comparing one from the middle shows that the
        // data begins right after the header and is little-endian.
        Assert.Equal(clip.ToPcm16()[100], BinaryPrimitives.ReadInt16LittleEndian(bytes[(44 + 200)..]));
    }

    private static int Crossings(ReadOnlySpan<float> samples)
    {
        var count = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // Zero counts as positive, so a wave that touches zero and turns back upwards adds
            // nothing, while a run of zeros between a negative and a positive part counts once.
            if ((samples[i - 1] < 0f) != (samples[i] < 0f))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Length, brightness (crossing rate) and where in time the energy sits: what an ear tells apart first.</summary>
    private static double[] Fingerprint(SoundClip clip)
    {
        var s = clip.Samples;
        double energy = 0, weighted = 0;
        for (var i = 0; i < s.Length; i++)
        {
            energy += s[i] * s[i];
            weighted += s[i] * s[i] * i;
        }

        // The energy-weighted mean sample index, turned into seconds. It needs a clip that isn't
        // all zeros, because the energy is the divisor.
        var centre = weighted / energy / clip.SampleRate;
        var crossingRate = Crossings(s) / (double)clip.Duration;
        // Logarithms make the measures comparable: doubling the length, the crossing rate, the
        // centre time or the RMS level each moves the point by exactly 1. A clip without a single
        // crossing would give minus infinity.
        return [Math.Log2(clip.Duration), Math.Log2(crossingRate), Math.Log2(centre), Math.Log2(Math.Sqrt(energy / s.Length))];
    }

    /// <summary>
    /// Euclidean distance; the loop runs over the first array, so both must have the same length.
    /// </summary>
    private static double Distance(double[] a, double[] b)
    {
        var sum = 0.0;
        for (var i = 0; i < a.Length; i++)
        {
            sum += (a[i] - b[i]) * (a[i] - b[i]);
        }

        return Math.Sqrt(sum);
    }
}
