using System.Numerics;

namespace ParcelYard.Engine.Tweens;

/// <summary>
/// One animated value over time, made by the <c>Do...</c> extension methods, <see cref="Tweening"/> or a
/// <see cref="TweenManager"/> and updated once a frame by the engine. Await it to wait for completion: a tween killed
/// before it completes ends its awaiters with <see cref="OperationCanceledException"/>.
/// </summary>
/// <remarks>
/// A handle to one use of a pooled tween. Once the tween has ended it goes back to the pool, and a handle kept past
/// that is stale: it reads as not active and not playing, and complete as the tween ended; Kill, Complete, Pause,
/// Play and Restart do nothing on it, and setting it up throws. <c>default</c> is such a handle to no tween.
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? core;
    private readonly int version;

    internal Tween(TweenCore core)
        : this(core, core.Version)
    {
    }

    internal Tween(TweenCore? core, int version)
    {
        this.core = core;
        this.version = version;
    }

    /// <summary>False once killed (by <see cref="Kill"/>, by its target dying, or on completion when auto-kill is on).</summary>
    public bool IsActive => Live is { active: true };

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => Live is { active: true, playing: true, complete: false };

    public bool IsComplete => Live is { } live ? live.complete : core is not null && core.EndedComplete(version);

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => Live?.duration ?? 0f;

    public float Delay => Live?.delay ?? 0f;

    /// <summary>Loops to play; -1 is infinite.</summary>
    public int Loops => Live?.loops ?? 0;

    /// <summary>Seconds played after the delay, across loops.</summary>
    public float Elapsed => Live is { } live ? (float)Math.Max(0.0, live.position - live.delay) : 0f;

    public int CompletedLoops => Live?.completedLoops ?? 0;

    /// <summary>What kill-by-target and is-tweening match (by default the driven transform or colour target).</summary>
    public object? Target => Live?.target;

    /// <summary>The pooled tween while this handle's use of it lasts; null once stale.</summary>
    internal TweenCore? Live => core is not null && core.Version == version ? core : null;

    internal TweenCore? Core => core;

    internal int Version => version;

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    public Tween SetEase(Ease ease)
    {
        Edit().SetEase(ease);
        return this;
    }

    /// <summary>An ease with its own overshoot (Back eases; 1.70158 by default).</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        var live = Edit();
        live.SetEase(ease);
        live.overshoot = overshoot;
        return this;
    }

    /// <summary>A custom curve from [0, 1] time to progress; it is pinned to 0 and 1 at the ends.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        Edit().SetEase(curve);
        return this;
    }

    public Tween SetDelay(float delay)
    {
        Edit().SetDelay(delay);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Edit().SetLoops(loops, type);
        return this;
    }

    /// <summary>With true the tween runs on unscaled time, so a time scale of 0 does not stop it.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        Edit().ignoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Edit().target = target;
        return this;
    }

    /// <summary>The end value is added to the start value captured when the tween starts.</summary>
    public Tween SetRelative(bool relative = true)
    {
        Edit().relative = relative;
        return this;
    }

    /// <summary>With false a completed tween stays alive, so it can be restarted; kill it when done.</summary>
    public Tween SetAutoKill(bool autoKill = true)
    {
        Edit().autoKill = autoKill;
        return this;
    }

    /// <summary>Starts from this value instead of the current one (positions, scales, Euler rotations, vectors).</summary>
    public Tween SetFrom(Vector3 from)
    {
        Edit().SetFrom(from);
        return this;
    }

    /// <summary>Starts from this value instead of the current one (one-axis moves, fades, floats).</summary>
    public Tween SetFrom(float from)
    {
        Edit().SetFrom(from);
        return this;
    }

    public Tween SetFrom(Color from)
    {
        Edit().SetFrom(from);
        return this;
    }

    /// <summary>Seeds the random directions of a shake (others ignore it).</summary>
    public Tween SetSeed(int seed)
    {
        Edit().seed = seed;
        return this;
    }

    public Tween OnStart(Action? callback)
    {
        Edit().onStart = TweenCallback.Of(callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> when the tween starts, without a closure.</summary>
    public Tween OnStart<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        Edit().onStart = TweenCallback.Of(state, callback);
        return this;
    }

    /// <summary>Called every frame the tween moves.</summary>
    public Tween OnUpdate(Action? callback)
    {
        Edit().onUpdate = TweenCallback.Of(callback);
        return this;
    }

    public Tween OnUpdate<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        Edit().onUpdate = TweenCallback.Of(state, callback);
        return this;
    }

    /// <summary>Called each time a loop ends.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        Edit().onStepComplete = TweenCallback.Of(callback);
        return this;
    }

    public Tween OnStepComplete<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        Edit().onStepComplete = TweenCallback.Of(state, callback);
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        Edit().onComplete = TweenCallback.Of(callback);
        return this;
    }

    public Tween OnComplete<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        Edit().onComplete = TweenCallback.Of(state, callback);
        return this;
    }

    /// <summary>Called when the tween is killed, completed or not.</summary>
    public Tween OnKill(Action? callback)
    {
        Edit().onKill = TweenCallback.Of(callback);
        return this;
    }

    public Tween OnKill<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        Edit().onKill = TweenCallback.Of(state, callback);
        return this;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    /// <remarks>Tweens nested in a sequence belong to it: kill the sequence instead.</remarks>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Jumps to the end value and completes; an infinite loop ends at the end of the loop it is in.</summary>
    public void Complete() => Live?.Complete();

    public void Pause()
    {
        if (Live is { } live)
        {
            live.playing = false;
        }
    }

    public void Play()
    {
        if (Live is { active: true } live)
        {
            live.playing = true;
        }
    }

    /// <summary>Goes back to the start (its delay included) and plays again; a killed tween stays dead.</summary>
    public void Restart() => Live?.Restart();

    public TweenAwaiter GetAwaiter() => new(this);

    /// <summary>
    /// Awaits the tween's end without throwing: true when it completed, false when it was killed first. A routine
    /// whose tween is often killed (a movement taken over) stops on the result, with no exception to allocate.
    /// </summary>
    public TweenEndAwaiter WaitForEnd() => new(this);

    /// <summary>
    /// Completes with the tween and is cancelled when the tween is killed first. Cancelling <paramref name="ct"/>
    /// cancels it and, with <paramref name="killOnCancel"/>, kills the tween. Pooled: await it (or read it) once;
    /// use <see cref="ValueTask.AsTask"/> where a task is needed.
    /// </summary>
    public ValueTask AwaitCompletion(CancellationToken ct = default, bool killOnCancel = true)
    {
        var live = Live;
        if (live is null || live.complete || !live.active)
        {
            return IsComplete ? default : TweenCompletionSource.Killed;
        }

        if (ct.IsCancellationRequested)
        {
            if (killOnCancel)
            {
                live.Kill(false);
            }

            return ValueTask.FromCanceled(ct);
        }

        return TweenCompletionSource.Start(this, live, ct, killOnCancel);
    }

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(core, version);

    public override string ToString() => Live is { } live
        ? $"{live.Kind} tween ({live.duration}s, {(live.complete ? "complete" : live.active ? "active" : "killed")})"
        : core is null ? "No tween" : "Ended tween";

    /// <summary>The live tween to set up; a stale or empty handle is a bug in the caller.</summary>
    internal TweenCore Edit() => Live ?? throw StaleError(core is null);

    internal static InvalidOperationException StaleError(bool empty) => new(empty
        ? "The tween handle is empty: make tweens with the Do... methods, Tweening or a TweenManager."
        : "The tween has ended and gone back to the pool; a handle kept past its end cannot set it up.");
}
