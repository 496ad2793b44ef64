using ParcelYard.Engine.Audio;
using ParcelYard.Engine.Logging;
using Raylib_cs;

namespace ParcelYard.Desktop;

/// <summary>
/// Plays clips on the raylib device. Each clip becomes one device sound the first time it is needed (or at
/// <see cref="Preload"/>) plus a few aliases sharing its samples, so the same clip can overlap itself; when all are
/// busy the one started longest ago is restarted.
/// </summary>
internal sealed class DesktopSoundPlayer : SoundPlayerBase, IDisposable
{
    public const int VoicesPerClip = 5;

    private readonly Dictionary<SoundClip, Voices> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SoundClip> failed = new(ReferenceEqualityComparer.Instance);
    private readonly EngineLog log;
    private bool disposed;

    public DesktopSoundPlayer(SoundLibrary library, EngineLog log)
        : base(library, log)
    {
        this.log = log;
    }

    /// <summary>Converts every library clip now, so the first play of each does not stall a frame.</summary>
    public void Preload()
    {
        foreach (var name in Library.Names)
        {
            var clip = Library.Get(name);
            if (clip is not null)
            {
                GetVoices(clip);
            }
        }
    }

    public override void StopAll()
    {
        if (disposed)
        {
            return;
        }

        foreach (var voices in loaded.Values)
        {
            foreach (var sound in voices.Sounds)
            {
                Raylib.StopSound(sound);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        StopAll();
        disposed = true;
        foreach (var voices in loaded.Values)
        {
            // Aliases borrow the source's samples: unload them first.
            for (var i = voices.Sounds.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(voices.Sounds[i]);
            }

            Raylib.UnloadSound(voices.Sounds[0]);
        }

        loaded.Clear();
    }

    protected override void PlayClip(SoundClip clip, PlayOptions options)
    {
        if (disposed)
        {
            return;
        }

        var voices = GetVoices(clip);
        if (voices is null)
        {
            return;
        }

        var sound = voices.Take();
        Raylib.SetSoundVolume(sound, options.Volume);
        Raylib.SetSoundPitch(sound, options.Pitch);
        Raylib.PlaySound(sound);
    }

    protected override void OnMasterVolumeChanged(float volume)
    {
        if (!disposed)
        {
            Raylib.SetMasterVolume(volume);
        }
    }

    private Voices? GetVoices(SoundClip clip)
    {
        if (loaded.TryGetValue(clip, out var voices))
        {
            return voices;
        }

        if (failed.Contains(clip))
        {
            return null;
        }

        var source = Load(clip);
        if (!Raylib.IsSoundValid(source))
        {
            failed.Add(clip);
            log.Warning($"Sound '{clip.Name}' could not be loaded on the audio device; it stays silent.");
            return null;
        }

        var sounds = new Sound[VoicesPerClip];
        sounds[0] = source;
        for (var i = 1; i < sounds.Length; i++)
        {
            sounds[i] = Raylib.LoadSoundAlias(source);
        }

        voices = new Voices(sounds);
        loaded.Add(clip, voices);
        return voices;
    }

    private static unsafe Sound Load(SoundClip clip)
    {
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // The device copies (and converts) the samples, so the pinned array may go afterwards.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private sealed class Voices
    {
        private int next;

        public Voices(Sound[] sounds)
        {
            Sounds = sounds;
        }

        public Sound[] Sounds { get; }

        /// <summary>An idle voice, else the next in turn (the oldest started).</summary>
        public Sound Take()
        {
            for (var i = 0; i < Sounds.Length; i++)
            {
                var index = (next + i) % Sounds.Length;
                if (!Raylib.IsSoundPlaying(Sounds[index]))
                {
                    next = (index + 1) % Sounds.Length;
                    return Sounds[index];
                }
            }

            var oldest = Sounds[next];
            next = (next + 1) % Sounds.Length;
            Raylib.StopSound(oldest);
            return oldest;
        }
    }
}
