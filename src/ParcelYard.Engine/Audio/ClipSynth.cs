namespace ParcelYard.Engine.Audio;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>
/// Loudness over a voice's life: a linear rise over <see cref="Attack"/> seconds, then an exponential fall toward
/// <see cref="Sustain"/> (0..1) with time constant <see cref="Decay"/>, and a linear fade over the last
/// <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Struck or plucked: instant rise, then a fall with time constant <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    /// <summary>Held at full level, fading in and out.</summary>
    public static Envelope Pad(float attack, float release) => new(attack, 1f, 1f, release);

    public float GainAt(float t, float duration)
    {
        if (t < 0f || t >= duration)
        {
            return 0f;
        }

        var gain = t < Attack
            ? t / Attack
            : Sustain + ((1f - Sustain) * MathF.Exp(-(t - Attack) / MathF.Max(Decay, 1e-4f)));
        if (Release > 0f && t > duration - Release)
        {
            gain *= (duration - t) / Release;
        }

        return gain;
    }
}

/// <summary>One sine of a chime: a frequency ratio to the fundamental, its level and its decay time constant.</summary>
public readonly record struct Partial(float Ratio, float Gain, float Decay);

/// <summary>A voice placed in a mix: its samples, start time in seconds and level.</summary>
public readonly record struct Layer(float[] Samples, float Start = 0f, float Gain = 1f);

/// <summary>
/// Makes sounds in code at <see cref="SampleRate"/>: tones, sweeps, chimes, clicks and noise, then mixes voices into
/// a clip. Everything is deterministic: noise comes from a seeded generator, so a clip is the same on every run.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = SoundClip.DefaultSampleRate;

    // Harmonics above this are left out, so square and saw tones do not alias into hiss.
    private const float HarmonicCeiling = 14000f;
    private const int MaxHarmonics = 24;

    public static int SampleCountOf(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    /// <summary>A steady note, optionally with vibrato (depth as a fraction of the frequency).</summary>
    public static float[] Tone(float frequency, float duration, Waveform waveform, Envelope envelope, float vibratoDepth = 0f, float vibratoRate = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        var samples = new float[SampleCountOf(duration)];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = frequency * (1f + (vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * t)));
            samples[i] = Oscillator(waveform, phase, f) * envelope.GainAt(t, duration);
            phase += f / SampleRate;
        }

        return samples;
    }

    /// <summary>A glide from one frequency to another, even in pitch (exponential in frequency).</summary>
    public static float[] Sweep(float fromFrequency, float toFrequency, float duration, Waveform waveform, Envelope envelope, float vibratoDepth = 0f, float vibratoRate = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fromFrequency);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(toFrequency);
        var samples = new float[SampleCountOf(duration)];
        var ratio = toFrequency / fromFrequency;
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = fromFrequency * MathF.Pow(ratio, t / duration);
            f *= 1f + (vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * t));
            samples[i] = Oscillator(waveform, phase, f) * envelope.GainAt(t, duration);
            phase += f / SampleRate;
        }

        return samples;
    }

    /// <summary>A bell or chime: sines at the partials' ratios to <paramref name="fundamental"/>, each fading on its own.</summary>
    public static float[] Chime(float fundamental, float duration, params Partial[] partials)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fundamental);
        var samples = new float[SampleCountOf(duration)];
        const float attack = 0.0015f;
        foreach (var partial in partials)
        {
            var f = fundamental * partial.Ratio;
            if (f >= SampleRate / 2f)
            {
                continue;
            }

            var step = 2.0 * Math.PI * f / SampleRate;
            for (var i = 0; i < samples.Length; i++)
            {
                var t = i / (float)SampleRate;
                var gain = partial.Gain * MathF.Exp(-t / partial.Decay) * MathF.Min(1f, t / attack);
                samples[i] += (float)Math.Sin(step * i) * gain;
            }
        }

        ApplyEndFade(samples, 0.005f);
        return samples;
    }

    /// <summary>A short tick: a noise burst through a band around <paramref name="tone"/> Hz, gone in <paramref name="duration"/>.</summary>
    public static float[] Click(float duration, float tone, int seed)
    {
        var samples = WhiteNoise(SampleCountOf(duration), seed);
        BandPass(samples, tone, 1.2f);
        var decay = duration / 5f;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= MathF.Exp(-i / (float)SampleRate / decay);
        }

        return samples;
    }

    /// <summary>Noise between <paramref name="lowCut"/> and <paramref name="highCut"/> Hz under an envelope.</summary>
    public static float[] Noise(float duration, Envelope envelope, int seed, float lowCut = 20f, float highCut = 18000f)
    {
        var samples = WhiteNoise(SampleCountOf(duration), seed);
        if (highCut < SampleRate / 2f)
        {
            LowPass(samples, highCut);
        }

        if (lowCut > 20f)
        {
            HighPass(samples, lowCut);
        }

        ApplyEnvelope(samples, envelope);
        return samples;
    }

    /// <summary>Noise through a resonant band whose centre glides from one frequency to another (wind, a whoosh).</summary>
    public static float[] NoiseSweep(float duration, float fromFrequency, float toFrequency, float resonance, Envelope envelope, int seed)
    {
        var samples = WhiteNoise(SampleCountOf(duration), seed);
        var filter = new StateVariableFilter();
        var ratio = toFrequency / fromFrequency;
        var k = 1f / MathF.Max(resonance, 0.1f);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            filter.Tune(fromFrequency * MathF.Pow(ratio, t / duration), k);
            filter.Process(samples[i], out _, out var band, out _);
            samples[i] = band * envelope.GainAt(t, duration);
        }

        return samples;
    }

    /// <summary>Uniform white noise in [-1, 1] from a fixed generator.</summary>
    public static float[] WhiteNoise(int count, int seed)
    {
        var samples = new float[count];
        var state = (uint)seed * 2654435761u;
        if (state == 0)
        {
            state = 0x9E3779B9u;
        }

        for (var i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            samples[i] = (state / (float)uint.MaxValue * 2f) - 1f;
        }

        return samples;
    }

    public static void LowPass(Span<float> samples, float cutoff) => Filter(samples, cutoff, 0.7071f, 0);

    public static void HighPass(Span<float> samples, float cutoff) => Filter(samples, cutoff, 0.7071f, 2);

    public static void BandPass(Span<float> samples, float centre, float resonance) => Filter(samples, centre, resonance, 1);

    /// <summary>Multiplies by a sine swell of <paramref name="rate"/> Hz; depth 0 leaves it, 1 pulses to silence.</summary>
    public static void Tremolo(Span<float> samples, float rate, float depth)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            samples[i] *= 1f - (depth * 0.5f * (1f - MathF.Cos(2f * MathF.PI * rate * t)));
        }
    }

    public static void ApplyEnvelope(Span<float> samples, Envelope envelope)
    {
        var duration = samples.Length / (float)SampleRate;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= envelope.GainAt(i / (float)SampleRate, duration);
        }
    }

    /// <summary>
    /// Sums the layers into one clip and scales it so its loudest sample is <paramref name="peak"/>; the last few
    /// milliseconds fade out so the clip never ends on a click.
    /// </summary>
    public static SoundClip Mix(string name, float peak, params Layer[] layers)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(peak);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(peak, 1f);
        var length = 1;
        foreach (var layer in layers)
        {
            length = Math.Max(length, OffsetOf(layer.Start) + layer.Samples.Length);
        }

        var mix = new float[length];
        foreach (var layer in layers)
        {
            var offset = OffsetOf(layer.Start);
            for (var i = 0; i < layer.Samples.Length; i++)
            {
                mix[offset + i] += layer.Samples[i] * layer.Gain;
            }
        }

        var loudest = 0f;
        foreach (var s in mix)
        {
            loudest = MathF.Max(loudest, MathF.Abs(s));
        }

        if (loudest > 0f)
        {
            var scale = peak / loudest;
            for (var i = 0; i < mix.Length; i++)
            {
                mix[i] *= scale;
            }
        }

        ApplyEndFade(mix, 0.004f);
        return new SoundClip(name, mix);
    }

    private static int OffsetOf(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    private static void ApplyEndFade(Span<float> samples, float seconds)
    {
        var count = Math.Min(samples.Length, SampleCountOf(seconds));
        for (var i = 0; i < count; i++)
        {
            samples[samples.Length - 1 - i] *= i / (float)count;
        }
    }

    private static float Oscillator(Waveform waveform, double phase, float frequency)
    {
        var angle = 2.0 * Math.PI * (phase - Math.Floor(phase));
        if (waveform == Waveform.Sine)
        {
            return (float)Math.Sin(angle);
        }

        var harmonics = Math.Clamp((int)(HarmonicCeiling / frequency), 1, MaxHarmonics);
        var sum = 0.0;
        switch (waveform)
        {
            case Waveform.Triangle:
                for (var k = 1; k <= harmonics; k += 2)
                {
                    var sign = ((k - 1) / 2 % 2 == 0) ? 1.0 : -1.0;
                    sum += sign * Math.Sin(k * angle) / (k * k);
                }

                return (float)(sum * 8.0 / (Math.PI * Math.PI));
            case Waveform.Square:
                for (var k = 1; k <= harmonics; k += 2)
                {
                    sum += Math.Sin(k * angle) / k;
                }

                return (float)(sum * 4.0 / Math.PI);
            default:
                for (var k = 1; k <= harmonics; k++)
                {
                    sum += ((k % 2 == 1) ? 1.0 : -1.0) * Math.Sin(k * angle) / k;
                }

                return (float)(sum * 2.0 / Math.PI);
        }
    }

    private static void Filter(Span<float> samples, float cutoff, float resonance, int output)
    {
        var filter = new StateVariableFilter();
        filter.Tune(cutoff, 1f / MathF.Max(resonance, 0.1f));
        for (var i = 0; i < samples.Length; i++)
        {
            filter.Process(samples[i], out var low, out var band, out var high);
            samples[i] = output switch
            {
                0 => low,
                1 => band,
                _ => high,
            };
        }
    }

    /// <summary>Two-pole state-variable filter (trapezoidal form): stable at any cutoff below Nyquist, even while it moves.</summary>
    private struct StateVariableFilter
    {
        private float ic1;
        private float ic2;
        private float a1;
        private float a2;
        private float a3;
        private float k;

        public void Tune(float cutoff, float damping)
        {
            var g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, SampleRate * 0.45f) / SampleRate);
            k = damping;
            a1 = 1f / (1f + (g * (g + k)));
            a2 = g * a1;
            a3 = g * a2;
        }

        public void Process(float input, out float low, out float band, out float high)
        {
            var v3 = input - ic2;
            var v1 = (a1 * ic1) + (a2 * v3);
            var v2 = ic2 + (a2 * ic1) + (a3 * v3);
            ic1 = (2f * v1) - ic1;
            ic2 = (2f * v2) - ic2;
            low = v2;
            band = v1;
            high = input - (k * v1) - v2;
        }
    }
}
