using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Audio;

/// <summary>One sound a <see cref="RecordingSoundPlayer"/> was asked to play.</summary>
public readonly record struct PlayedSound(string Name, PlayOptions Options, long Frame, SoundClip Clip);

/// <summary>Plays nothing and remembers every sound started, with its options and frame, for tests.</summary>
public sealed class RecordingSoundPlayer : SoundPlayerBase
{
    private readonly List<PlayedSound> played = new();
    private readonly Func<long> frame;

    /// <summary>Records frames of <paramref name="engine"/> and warns on its log.</summary>
    public RecordingSoundPlayer(GameEngine engine, SoundLibrary? library = null)
        : this(() => engine.Time.FrameCount, library, engine.Log)
    {
    }

    public RecordingSoundPlayer(Func<long>? frameSource = null, SoundLibrary? library = null, EngineLog? log = null)
        : base(library, log)
    {
        frame = frameSource ?? (() => 0);
    }

    /// <summary>Every sound started, oldest first (unknown names and null clips are not sounds and are absent).</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    public int StopAllCount { get; private set; }

    public int CountOf(string name)
    {
        var count = 0;
        foreach (var sound in played)
        {
            if (sound.Name == name)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The names played, oldest first.</summary>
    public string[] Names()
    {
        var names = new string[played.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = played[i].Name;
        }

        return names;
    }

    public void Clear()
    {
        played.Clear();
        StopAllCount = 0;
    }

    public override void StopAll() => StopAllCount++;

    protected override void PlayClip(SoundClip clip, PlayOptions options) =>
        played.Add(new PlayedSound(clip.Name, options, frame(), clip));
}
