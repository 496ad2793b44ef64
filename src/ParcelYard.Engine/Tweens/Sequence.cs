namespace ParcelYard.Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline, played as one tween (delay, loops, ease, awaiting). A tween added
/// to a sequence belongs to it: it no longer runs on its own, is killed with the sequence and goes back to the pool
/// with it. Children capture their start values when the playhead first reaches them, so appended moves chain.
/// Callbacks fire when the playhead passes them going forwards. The default ease of a sequence is Linear.
/// </summary>
/// <remarks>A handle like <see cref="Tween"/>, and one converts to it; a stale handle behaves as a stale tween.</remarks>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly SequenceCore? core;
    private readonly int version;

    internal Sequence(SequenceCore core)
    {
        this.core = core;
        version = core.Version;
    }

    /// <summary>Tweens and callbacks on the timeline, in order of their start times.</summary>
    public int Count => Live?.Count ?? 0;

    public bool IsActive => AsTween.IsActive;

    public bool IsPlaying => AsTween.IsPlaying;

    public bool IsComplete => AsTween.IsComplete;

    public float Duration => AsTween.Duration;

    public float Delay => AsTween.Delay;

    public int Loops => AsTween.Loops;

    public float Elapsed => AsTween.Elapsed;

    public int CompletedLoops => AsTween.CompletedLoops;

    public object? Target => AsTween.Target;

    private Tween AsTween => new(core, version);

    private SequenceCore? Live => core is not null && core.Version == version ? core : null;

    public static implicit operator Tween(Sequence sequence) => sequence.AsTween;

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);

    /// <summary>Adds <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        var live = Edit();
        live.Append(Child(tween));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the tween added last.</summary>
    public Sequence Join(Tween tween)
    {
        var live = Edit();
        live.Join(Child(tween));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds; the sequence grows if it ends later.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        var live = Edit();
        live.Insert(at, Child(tween));
        return this;
    }

    /// <summary>Moves everything later by the length of <paramref name="tween"/> and puts it first.</summary>
    public Sequence Prepend(Tween tween)
    {
        var live = Edit();
        live.Prepend(Child(tween));
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        Edit().AppendInterval(interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        Edit().PrependInterval(interval);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var live = Edit();
        live.InsertCallback(live.duration, TweenCallback.Of(callback));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> at the current end, without a closure.</summary>
    public Sequence AppendCallback<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        var live = Edit();
        live.InsertCallback(live.duration, TweenCallback.Of(state, callback));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Edit().InsertCallback(at, TweenCallback.Of(callback));
        return this;
    }

    public Sequence InsertCallback<TState>(float at, TState state, Action<TState> callback)
        where TState : class
    {
        Edit().InsertCallback(at, TweenCallback.Of(state, callback));
        return this;
    }

    public Sequence SetEase(Ease ease)
    {
        AsTween.SetEase(ease);
        return this;
    }

    public Sequence SetEase(Ease ease, float overshoot)
    {
        AsTween.SetEase(ease, overshoot);
        return this;
    }

    public Sequence SetEase(Func<float, float> curve)
    {
        AsTween.SetEase(curve);
        return this;
    }

    public Sequence SetDelay(float delay)
    {
        AsTween.SetDelay(delay);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        AsTween.SetLoops(loops, type);
        return this;
    }

    public Sequence SetUpdate(bool ignoreTimeScale)
    {
        AsTween.SetUpdate(ignoreTimeScale);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        AsTween.SetTarget(target);
        return this;
    }

    /// <summary>Does nothing: a sequence has no values of its own, so make the tweens in it relative instead.</summary>
    public Sequence SetRelative(bool relative = true)
    {
        Edit();
        return this;
    }

    public Sequence SetAutoKill(bool autoKill = true)
    {
        AsTween.SetAutoKill(autoKill);
        return this;
    }

    public Sequence OnStart(Action? callback)
    {
        AsTween.OnStart(callback);
        return this;
    }

    public Sequence OnStart<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        AsTween.OnStart(state, callback);
        return this;
    }

    public Sequence OnUpdate(Action? callback)
    {
        AsTween.OnUpdate(callback);
        return this;
    }

    public Sequence OnUpdate<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        AsTween.OnUpdate(state, callback);
        return this;
    }

    public Sequence OnStepComplete(Action? callback)
    {
        AsTween.OnStepComplete(callback);
        return this;
    }

    public Sequence OnStepComplete<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        AsTween.OnStepComplete(state, callback);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        AsTween.OnComplete(callback);
        return this;
    }

    public Sequence OnComplete<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        AsTween.OnComplete(state, callback);
        return this;
    }

    public Sequence OnKill(Action? callback)
    {
        AsTween.OnKill(callback);
        return this;
    }

    public Sequence OnKill<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        AsTween.OnKill(state, callback);
        return this;
    }

    /// <summary>Stops the sequence and everything in it; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false) => AsTween.Kill(complete);

    public void Complete() => AsTween.Complete();

    public void Pause() => AsTween.Pause();

    public void Play() => AsTween.Play();

    public void Restart() => AsTween.Restart();

    public TweenAwaiter GetAwaiter() => AsTween.GetAwaiter();

    /// <inheritdoc cref="Tween.WaitForEnd"/>
    public TweenEndAwaiter WaitForEnd() => AsTween.WaitForEnd();

    /// <inheritdoc cref="Tween.AwaitCompletion"/>
    public ValueTask AwaitCompletion(CancellationToken ct = default, bool killOnCancel = true) => AsTween.AwaitCompletion(ct, killOnCancel);

    public bool Equals(Sequence other) => ReferenceEquals(core, other.core) && version == other.version;

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(core, version);

    public override string ToString() => AsTween.ToString();

    private SequenceCore Edit() => Live ?? throw Tween.StaleError(core is null);

    /// <summary>The tween to add, which must be a live one of this sequence's engine (checked further when added).</summary>
    private static TweenCore Child(Tween tween)
    {
        if (tween.Core is null)
        {
            throw new ArgumentException("An empty tween handle cannot be added to a sequence.", nameof(tween));
        }

        return tween.Live ?? throw new InvalidOperationException("Only a tween that has not started can be added to a sequence; this one has ended.");
    }
}
