using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Audio;

/// <summary>Plays one-shot sounds. The engine holds one as <see cref="GameEngine.Audio"/>.</summary>
public interface ISoundPlayer
{
    /// <summary>The clips <see cref="Play(string, PlayOptions)"/> looks names up in.</summary>
    SoundLibrary Library { get; }

    /// <summary>Scales every sound, in [0, 1]; values outside are clamped.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts <paramref name="clip"/>, overlapping whatever already plays. A null clip plays nothing.</summary>
    void Play(SoundClip? clip, PlayOptions options);

    /// <summary>Starts the library clip of that name. An unknown name plays nothing and is warned about once.</summary>
    void Play(string clipName, PlayOptions options);

    /// <summary>Silences every sound that is playing.</summary>
    void StopAll();
}

public static class SoundPlayerExtensions
{
    public static void Play(this ISoundPlayer player, string clipName) => player.Play(clipName, PlayOptions.Default);

    public static void Play(this ISoundPlayer player, SoundClip? clip) => player.Play(clip, PlayOptions.Default);
}

/// <summary>Name lookup, the once-per-name warning and master volume, shared by every player.</summary>
public abstract class SoundPlayerBase : ISoundPlayer
{
    private readonly EngineLog? log;
    private readonly HashSet<string> warnedNames = new(StringComparer.Ordinal);
    private float masterVolume = 1f;

    protected SoundPlayerBase(SoundLibrary? library, EngineLog? log)
    {
        Library = library ?? SoundLibrary.Default;
        this.log = log;
    }

    public SoundLibrary Library { get; }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped == masterVolume)
            {
                return;
            }

            masterVolume = clamped;
            OnMasterVolumeChanged(clamped);
        }
    }

    public void Play(SoundClip? clip, PlayOptions options)
    {
        if (clip is not null)
        {
            PlayClip(clip, options);
        }
    }

    public void Play(string clipName, PlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        var clip = Library.Get(clipName);
        if (clip is null)
        {
            if (warnedNames.Add(clipName))
            {
                log?.Warning($"No sound clip named '{clipName}'; it stays silent.");
            }

            return;
        }

        PlayClip(clip, options);
    }

    public abstract void StopAll();

    protected abstract void PlayClip(SoundClip clip, PlayOptions options);

    protected virtual void OnMasterVolumeChanged(float volume)
    {
    }
}

/// <summary>Plays nothing: the engine's player until a platform installs a real one (headless runs, no audio device).</summary>
public sealed class NullSoundPlayer : SoundPlayerBase
{
    public NullSoundPlayer(SoundLibrary? library = null, EngineLog? log = null)
        : base(library, log)
    {
    }

    public override void StopAll()
    {
    }

    protected override void PlayClip(SoundClip clip, PlayOptions options)
    {
    }
}
