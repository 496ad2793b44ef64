namespace ParcelYard.Engine.Audio;

/// <summary>Names of the clips in <see cref="SoundLibrary.Default"/>.</summary>
public static class SoundNames
{
    public const string BuildStart = "build_start";
    public const string BuildEnd = "build_end";
    public const string UpgradeDone = "upgrade_done";
    public const string BoxPop = "box_pop";
    public const string BoxDrop = "box_drop";
    public const string BoxPack = "box_pack";
    public const string FactoryWork = "factory_work";
    public const string Trash = "trash";
    public const string Coin = "coin";
    public const string Cash = "cash";
    public const string Diamond = "diamond";
    public const string ButtonClick = "button_click";
    public const string PopupOpen = "popup_open";
    public const string PopupClose = "popup_close";
    public const string PowerUp = "power_up";
    public const string Truck = "truck";
    public const string Whoosh = "whoosh";
    public const string Error = "error";
}

/// <summary>
/// Clips by name. Immutable; a clip is made the first time it is asked for and then kept, so a headless run that
/// plays nothing synthesises nothing.
/// </summary>
public sealed class SoundLibrary
{
    private static readonly Lazy<SoundLibrary> DefaultLibrary = new(CreateDefault, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<string, Lazy<SoundClip>> clips;
    private readonly string[] names;

    public SoundLibrary(IEnumerable<SoundClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        this.clips = new Dictionary<string, Lazy<SoundClip>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var clip in clips)
        {
            if (!this.clips.TryAdd(clip.Name, new Lazy<SoundClip>(clip)))
            {
                throw new ArgumentException($"Two clips are named '{clip.Name}'.", nameof(clips));
            }

            order.Add(clip.Name);
        }

        names = order.ToArray();
    }

    private SoundLibrary(IReadOnlyList<(string Name, Func<SoundClip> Make)> makers)
    {
        clips = new Dictionary<string, Lazy<SoundClip>>(StringComparer.Ordinal);
        names = new string[makers.Count];
        for (var i = 0; i < makers.Count; i++)
        {
            var (name, make) = makers[i];
            clips.Add(name, new Lazy<SoundClip>(() => Named(make(), name), LazyThreadSafetyMode.ExecutionAndPublication));
            names[i] = name;
        }
    }

    /// <summary>The game's own sounds, all made in code by <see cref="ClipSynth"/>; names in <see cref="SoundNames"/>.</summary>
    public static SoundLibrary Default => DefaultLibrary.Value;

    public static SoundLibrary Empty { get; } = new(Array.Empty<SoundClip>());

    /// <summary>Clip names in the order they were added.</summary>
    public IReadOnlyList<string> Names => names;

    public int Count => names.Length;

    public bool Contains(string name) => clips.ContainsKey(name);

    /// <summary>The clip of that name, or null.</summary>
    public SoundClip? Get(string name) => clips.TryGetValue(name, out var clip) ? clip.Value : null;

    private static SoundClip Named(SoundClip clip, string name) =>
        clip.Name == name ? clip : throw new InvalidOperationException($"Clip made for '{name}' is named '{clip.Name}'.");

    private static SoundLibrary CreateDefault() => new(new (string, Func<SoundClip>)[]
    {
        (SoundNames.BuildStart, BuildStart),
        (SoundNames.BuildEnd, BuildEnd),
        (SoundNames.UpgradeDone, UpgradeDone),
        (SoundNames.BoxPop, BoxPop),
        (SoundNames.BoxDrop, BoxDrop),
        (SoundNames.BoxPack, BoxPack),
        (SoundNames.FactoryWork, FactoryWork),
        (SoundNames.Trash, Trash),
        (SoundNames.Coin, Coin),
        (SoundNames.Cash, Cash),
        (SoundNames.Diamond, Diamond),
        (SoundNames.ButtonClick, ButtonClick),
        (SoundNames.PopupOpen, PopupOpen),
        (SoundNames.PopupClose, PopupClose),
        (SoundNames.PowerUp, PowerUp),
        (SoundNames.Truck, Truck),
        (SoundNames.Whoosh, Whoosh),
        (SoundNames.Error, Error),
    });

    // Notes used below (Hz).
    private const float C4 = 261.63f, E4 = 329.63f, G4 = 392f, Bb3 = 233.08f, Eb4 = 311.13f;
    private const float C5 = 523.25f, E5 = 659.25f, G5 = 783.99f, B5 = 987.77f;
    private const float C6 = 1046.5f, E6 = 1318.51f, G6 = 1567.98f, GSharp6 = 1661.22f, B6 = 1975.53f, C7 = 2093f, E7 = 2637.02f;

    // A building site starts: two wood-block knocks and a hopeful rising hum.
    private static SoundClip BuildStart() => ClipSynth.Mix(SoundNames.BuildStart, 0.7f,
        new Layer(WoodBlock(E4), 0f, 1f),
        new Layer(WoodBlock(G4), 0.13f, 0.9f),
        new Layer(ClipSynth.Sweep(C4, C5, 0.32f, Waveform.Triangle, new Envelope(0.08f, 1f, 1f, 0.12f)), 0.24f, 0.35f));

    // A building is finished: a bright major arpeggio that rings out.
    private static SoundClip BuildEnd()
    {
        var last = ClipSynth.Tone(C6, 0.6f, Waveform.Triangle, new Envelope(0.005f, 0.25f, 0.15f, 0.2f), 0.006f, 5.5f);
        return ClipSynth.Mix(SoundNames.BuildEnd, 0.72f,
            new Layer(ArpNote(C5), 0f, 0.8f),
            new Layer(ArpNote(E5), 0.09f, 0.8f),
            new Layer(ArpNote(G5), 0.18f, 0.8f),
            new Layer(last, 0.27f, 1f),
            new Layer(ClipSynth.Tone(C5, 0.6f, Waveform.Sine, new Envelope(0.005f, 0.3f, 0.1f, 0.2f)), 0.27f, 0.5f));
    }

    // An upgrade lands: a soft bell chord, slightly spread.
    private static SoundClip UpgradeDone() => ClipSynth.Mix(SoundNames.UpgradeDone, 0.65f,
        new Layer(Bell(C6, 0.9f), 0f, 1f),
        new Layer(Bell(E6, 0.9f), 0.03f, 0.8f),
        new Layer(Bell(G6, 0.9f), 0.06f, 0.7f));

    // A box is picked up: a quick upward bloop.
    private static SoundClip BoxPop() => ClipSynth.Mix(SoundNames.BoxPop, 0.6f,
        new Layer(ClipSynth.Sweep(300f, 760f, 0.12f, Waveform.Sine, Envelope.Pluck(0.035f)), 0f, 1f),
        new Layer(ClipSynth.Click(0.01f, 2500f, 11), 0f, 0.4f));

    // A box lands: a low cardboard thud.
    private static SoundClip BoxDrop() => ClipSynth.Mix(SoundNames.BoxDrop, 0.8f,
        new Layer(ClipSynth.Sweep(170f, 55f, 0.22f, Waveform.Sine, Envelope.Pluck(0.06f)), 0f, 1f),
        new Layer(ClipSynth.Noise(0.06f, Envelope.Pluck(0.015f), 21, 80f, 700f), 0f, 0.9f));

    // A box is packed: a strip of tape pulled off, then pressed down with a thunk.
    private static SoundClip BoxPack()
    {
        var tape = ClipSynth.Noise(0.26f, new Envelope(0.03f, 1f, 1f, 0.04f), 31, 1500f, 6000f);
        ClipSynth.Tremolo(tape, 38f, 0.6f);
        return ClipSynth.Mix(SoundNames.BoxPack, 0.62f,
            new Layer(tape, 0f, 0.7f),
            new Layer(ClipSynth.Sweep(140f, 70f, 0.14f, Waveform.Sine, Envelope.Pluck(0.04f)), 0.3f, 1f),
            new Layer(ClipSynth.Noise(0.05f, Envelope.Pluck(0.012f), 32, 100f, 900f), 0.3f, 0.6f));
    }

    // A machine works: a low motor hum with a flutter and a bit of hiss.
    private static SoundClip FactoryWork()
    {
        var env = new Envelope(0.06f, 1f, 1f, 0.14f);
        var motor = ClipSynth.Tone(98f, 0.6f, Waveform.Saw, env);
        var second = ClipSynth.Tone(147f, 0.6f, Waveform.Saw, env);
        ClipSynth.LowPass(motor, 900f);
        ClipSynth.LowPass(second, 900f);
        ClipSynth.Tremolo(motor, 14f, 0.5f);
        ClipSynth.Tremolo(second, 14f, 0.5f);
        return ClipSynth.Mix(SoundNames.FactoryWork, 0.55f,
            new Layer(motor, 0f, 1f),
            new Layer(second, 0f, 0.6f),
            new Layer(ClipSynth.Noise(0.6f, env, 41, 800f, 3000f), 0f, 0.15f));
    }

    // Into the bin: a short clatter of tin hits over a rattle.
    private static SoundClip Trash() => ClipSynth.Mix(SoundNames.Trash, 0.7f,
        new Layer(Tin(450f), 0f, 1f),
        new Layer(Tin(380f), 0.06f, 0.8f),
        new Layer(Tin(610f), 0.13f, 0.6f),
        new Layer(Tin(520f), 0.22f, 0.4f),
        new Layer(ClipSynth.Noise(0.35f, Envelope.Pluck(0.1f), 51, 300f, 2500f), 0f, 0.35f));

    // Money picked up: the classic two-note coin.
    private static SoundClip Coin() => ClipSynth.Mix(SoundNames.Coin, 0.42f,
        new Layer(ClipSynth.Tone(B5, 0.075f, Waveform.Square, new Envelope(0.002f, 1f, 1f, 0.004f)), 0f, 0.8f),
        new Layer(ClipSynth.Tone(E6, 0.3f, Waveform.Square, new Envelope(0.002f, 0.09f, 0f, 0.02f)), 0.075f, 0.8f));

    // A delivery pays: the drawer's clack, then a bright ching.
    private static SoundClip Cash() => ClipSynth.Mix(SoundNames.Cash, 0.7f,
        new Layer(ClipSynth.Click(0.03f, 3500f, 61), 0f, 1f),
        new Layer(ClipSynth.Noise(0.04f, Envelope.Pluck(0.01f), 62, 150f, 1200f), 0f, 0.6f),
        new Layer(Bell(C7, 0.55f), 0.05f, 0.6f),
        new Layer(Bell(E7, 0.5f), 0.07f, 0.45f));

    // A diamond: a fast sparkling run up high, with glitter.
    private static SoundClip Diamond() => ClipSynth.Mix(SoundNames.Diamond, 0.55f,
        new Layer(Sparkle(E6), 0f, 0.8f),
        new Layer(Sparkle(GSharp6), 0.045f, 0.8f),
        new Layer(Sparkle(B6), 0.09f, 0.8f),
        new Layer(Sparkle(E7), 0.135f, 1f),
        new Layer(ClipSynth.Noise(0.5f, new Envelope(0.05f, 0.15f, 0f, 0.1f), 71, 7000f, 16000f), 0.05f, 0.25f));

    // A button: a crisp, quiet tick.
    private static SoundClip ButtonClick() => ClipSynth.Mix(SoundNames.ButtonClick, 0.45f,
        new Layer(ClipSynth.Click(0.012f, 4000f, 81), 0f, 0.7f),
        new Layer(ClipSynth.Tone(1800f, 0.04f, Waveform.Sine, Envelope.Pluck(0.008f)), 0f, 1f));

    // A popup opens: a short upward glide.
    private static SoundClip PopupOpen() => ClipSynth.Mix(SoundNames.PopupOpen, 0.55f,
        new Layer(ClipSynth.Sweep(520f, 940f, 0.17f, Waveform.Triangle, new Envelope(0.008f, 0.09f, 0.2f, 0.05f)), 0f, 1f),
        new Layer(ClipSynth.Sweep(1040f, 1880f, 0.17f, Waveform.Sine, new Envelope(0.008f, 0.06f, 0f, 0.05f)), 0f, 0.25f));

    // A popup closes: the same glide turned downward, a little shorter.
    private static SoundClip PopupClose() => ClipSynth.Mix(SoundNames.PopupClose, 0.5f,
        new Layer(ClipSynth.Sweep(880f, 440f, 0.14f, Waveform.Triangle, new Envelope(0.004f, 0.06f, 0.1f, 0.04f)), 0f, 1f));

    // A power-up: a long rising buzz with vibrato that opens into a shimmer.
    private static SoundClip PowerUp()
    {
        var rise = ClipSynth.Sweep(300f, 1200f, 0.45f, Waveform.Square, new Envelope(0.02f, 1f, 1f, 0.05f), 0.03f, 9f);
        ClipSynth.LowPass(rise, 3500f);
        return ClipSynth.Mix(SoundNames.PowerUp, 0.5f,
            new Layer(rise, 0f, 0.8f),
            new Layer(ClipSynth.Tone(1600f, 0.3f, Waveform.Sine, new Envelope(0.01f, 0.1f, 0f, 0.05f), 0.01f, 12f), 0.4f, 0.7f));
    }

    // The van leaves: a friendly two-tone horn, beep-beep.
    private static SoundClip Truck()
    {
        var honk = Horn(0.15f);
        return ClipSynth.Mix(SoundNames.Truck, 0.6f, new Layer(honk, 0f, 1f), new Layer(honk, 0.22f, 1f));
    }

    // Something flies past: filtered air that swells and fades.
    private static SoundClip Whoosh() => ClipSynth.Mix(SoundNames.Whoosh, 0.6f,
        new Layer(ClipSynth.NoiseSweep(0.45f, 350f, 2600f, 2.5f, new Envelope(0.22f, 1f, 1f, 0.2f), 91), 0f, 1f));

    // Not enough money: two low buzzy notes going down.
    private static SoundClip Error()
    {
        var first = ClipSynth.Tone(Eb4, 0.13f, Waveform.Square, new Envelope(0.004f, 1f, 1f, 0.02f));
        var second = ClipSynth.Tone(Bb3, 0.2f, Waveform.Square, new Envelope(0.004f, 0.15f, 0.4f, 0.05f));
        ClipSynth.LowPass(first, 1600f);
        ClipSynth.LowPass(second, 1600f);
        return ClipSynth.Mix(SoundNames.Error, 0.36f, new Layer(first, 0f, 1f), new Layer(second, 0.16f, 1f));
    }

    private static float[] WoodBlock(float pitch) =>
        ClipSynth.Chime(pitch, 0.12f, new Partial(1f, 1f, 0.03f), new Partial(2.6f, 0.4f, 0.015f), new Partial(4.1f, 0.2f, 0.008f));

    private static float[] ArpNote(float pitch) =>
        ClipSynth.Tone(pitch, 0.16f, Waveform.Triangle, new Envelope(0.004f, 0.08f, 0.2f, 0.04f));

    private static float[] Bell(float pitch, float duration) =>
        ClipSynth.Chime(pitch, duration, new Partial(1f, 1f, duration * 0.35f), new Partial(2f, 0.35f, duration * 0.2f),
            new Partial(3f, 0.15f, duration * 0.12f), new Partial(4.2f, 0.08f, duration * 0.08f));

    private static float[] Sparkle(float pitch) =>
        ClipSynth.Chime(pitch, 0.32f, new Partial(1f, 1f, 0.09f), new Partial(2.76f, 0.25f, 0.04f));

    private static float[] Tin(float pitch) =>
        ClipSynth.Chime(pitch, 0.18f, new Partial(1f, 1f, 0.04f), new Partial(2.76f, 0.6f, 0.03f), new Partial(5.4f, 0.4f, 0.02f), new Partial(8.93f, 0.25f, 0.012f));

    private static float[] Horn(float duration)
    {
        var env = new Envelope(0.01f, 1f, 1f, 0.025f);
        var low = ClipSynth.Tone(392f, duration, Waveform.Saw, env);
        var high = ClipSynth.Tone(494f, duration, Waveform.Saw, env);
        for (var i = 0; i < low.Length; i++)
        {
            low[i] += 0.8f * high[i];
        }

        ClipSynth.LowPass(low, 2200f);
        return low;
    }
}
