using System.Globalization;

namespace ParcelYard.Engine.Audio;

/// <summary>
/// How one sound plays: <see cref="Volume"/> in [0, 1] (values outside are clamped) and <see cref="Pitch"/> &gt; 0
/// (1 is the clip as made, 2 an octave up and twice as fast). <c>default(PlayOptions)</c> is full volume at normal
/// pitch, the same as <see cref="Default"/>.
/// </summary>
public readonly struct PlayOptions : IEquatable<PlayOptions>
{
    // Without this flag default(PlayOptions) would mean silence at pitch 0.
    private readonly bool set;
    private readonly float volume;
    private readonly float pitch;

    public PlayOptions(float volume = 1f, float pitch = 1f)
    {
        if (float.IsNaN(volume))
        {
            throw new ArgumentOutOfRangeException(nameof(volume), "Volume must be a number in [0, 1].");
        }

        if (!float.IsFinite(pitch) || pitch <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "Pitch must be a finite number above 0.");
        }

        this.volume = Math.Clamp(volume, 0f, 1f);
        this.pitch = pitch;
        set = true;
    }

    public static PlayOptions Default => default;

    public float Volume => set ? volume : 1f;

    public float Pitch => set ? pitch : 1f;

    public static bool operator ==(PlayOptions left, PlayOptions right) => left.Equals(right);

    public static bool operator !=(PlayOptions left, PlayOptions right) => !left.Equals(right);

    public PlayOptions WithVolume(float value) => new(value, Pitch);

    public PlayOptions WithPitch(float value) => new(Volume, value);

    public bool Equals(PlayOptions other) => Volume.Equals(other.Volume) && Pitch.Equals(other.Pitch);

    public override bool Equals(object? obj) => obj is PlayOptions other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Volume, Pitch);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"volume {Volume:0.###}, pitch {Pitch:0.###}");
}
