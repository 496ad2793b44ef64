using ParcelYard.Engine.Audio;

namespace ParcelYard.Engine;

public sealed partial class GameEngine
{
    private ISoundPlayer? audio;

    /// <summary>
    /// The sound player. Silent (<see cref="NullSoundPlayer"/> over <see cref="SoundLibrary.Default"/>) until the
    /// platform, or a test with a <see cref="RecordingSoundPlayer"/>, installs another.
    /// </summary>
    public ISoundPlayer Audio
    {
        get => audio ??= new NullSoundPlayer(SoundLibrary.Default, Log);
        set => audio = value ?? throw new ArgumentNullException(nameof(value));
    }
}
