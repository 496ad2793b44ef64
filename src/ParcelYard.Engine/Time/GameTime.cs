namespace ParcelYard.Engine;

/// <summary>Frame time of one engine: scaled and unscaled delta, time scale, frame count.</summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Longest delta one frame may report, so a stall does not teleport everything.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime { get; set; } = 1f / 60f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames completed so far; the frame being run has this number.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of at least 0.");
            }

            timeScale = value;
        }
    }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }

        UnscaledDeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        UnscaledTime += UnscaledDeltaTime;
        Time += DeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}

/// <summary>Frame time of the engine running on this thread.</summary>
public static class Time
{
    private static GameTime Current => GameEngine.Current.Time;

    /// <summary>Scaled seconds of this frame; in FixedUpdate, the fixed step (each one stands for that much scaled time).</summary>
    public static float DeltaTime => Current.InFixedStep ? Current.FixedDeltaTime : Current.DeltaTime;

    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    public static float FixedDeltaTime => Current.FixedDeltaTime;

    public static float TimeSinceStart => (float)Current.Time;

    public static float UnscaledTimeSinceStart => (float)Current.UnscaledTime;

    public static long FrameCount => Current.FrameCount;

    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }
}
