using System.Globalization;

namespace ParcelYard.Engine.Audio;

/// <summary>A named mono sound held in memory as float PCM in [-1, 1]. Immutable.</summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] samples;

    /// <summary>Copies <paramref name="samples"/>; values beyond [-1, 1] are clamped, NaN and infinities refused.</summary>
    public SoundClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples.IsEmpty)
        {
            throw new ArgumentException("A sound clip needs at least one sample.", nameof(samples));
        }

        var copy = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            if (!float.IsFinite(s))
            {
                throw new ArgumentException($"Sample {i} of clip '{name}' is not a finite number.", nameof(samples));
            }

            copy[i] = Math.Clamp(s, -1f, 1f);
        }

        Name = name;
        SampleRate = sampleRate;
        this.samples = copy;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => samples.Length;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Length in seconds.</summary>
    public float Duration => samples.Length / (float)SampleRate;

    /// <summary>The samples as signed 16-bit PCM (what sound devices and WAV files take).</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)MathF.Round(samples[i] * short.MaxValue);
        }

        return pcm;
    }

    public override string ToString() => Name + " (" + Duration.ToString("0.###", CultureInfo.InvariantCulture) + " s)";
}
