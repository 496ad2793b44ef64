using System.Numerics;

namespace ParcelYard.Engine.Tweens;

/// <summary>What a tween drives; the frame update switches on it instead of calling a delegate.</summary>
internal enum TweenKind : byte
{
    None,
    Position,
    LocalPosition,
    LocalScale,
    PositionAxis,
    LocalPositionAxis,
    LocalScaleAxis,
    Rotation,
    LocalRotation,
    RotationEuler,
    LocalRotationEuler,
    PunchPosition,
    PunchRotation,
    PunchScale,
    ShakePosition,
    ShakeRotation,
    ShakeScale,
    Jump,
    LocalJump,
    Color,
    ColorAlpha,
    Alpha,
    FloatGetter,
    Vector2Getter,
    Vector3Getter,
    ColorGetter,
    Sequence,
}

/// <summary>
/// One animated value over time: a start captured when the tween starts (after its delay), an end, an ease,
/// loops. The time position is absolute (delay plus loops), so loops carry the time past their end into the next
/// loop and never drift. Created by the <c>Do...</c> extension methods, <see cref="Tweening"/> or a
/// <see cref="TweenManager"/>; updated once a frame by the engine. Await it to wait for completion: a tween killed
/// before it completes ends its awaiters with <see cref="OperationCanceledException"/>.
/// </summary>
public class Tween
{
    /// <summary>Time snapped to a loop boundary: far below a frame, far above the error of summed frame steps.</summary>
    internal const double TimeEpsilon = 1e-5;

    internal readonly TweenManager Manager;
    internal readonly TweenKind Kind;
    internal Sequence? Parent;

    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal float overshoot = Easing.DefaultOvershoot;
    internal Func<float, float>? customEase;
    internal bool ignoreTimeScale;
    internal bool relative;
    internal bool autoKill = true;
    internal object? target;

    // What is driven.
    internal Transform? transform;
    internal IColorTarget? colorTarget;
    internal IAlphaTarget? alphaTarget;
    internal Delegate? getter;
    internal Delegate? setter;

    // End values as given; start and end as captured when the tween starts.
    internal Vector3 inputV;
    internal Quaternion inputQ;
    internal float inputF;
    internal Color inputC;
    internal bool quaternionInput;
    internal Vector3 fromV;
    internal Vector3 toV;
    internal Quaternion fromQ;
    internal Quaternion toQ;
    internal float fromF;
    internal float toF;
    internal Color fromC;
    internal Color toC;
    internal int axis;
    private Vector3 stepAxis;
    private float stepAngle;

    // A start value given with SetFrom.
    private bool hasFrom;
    private Vector3 startV;
    private float startF;
    private Color startC;

    // Punch, shake and jump.
    internal int segments;
    internal float elasticity;
    internal float randomness;
    internal bool fadeOut;
    internal float jumpPower;
    internal int jumps;
    internal int seed;
    internal Vector3[]? points;

    internal double position;
    internal bool started;
    internal bool playing = true;
    internal bool active = true;
    internal bool complete;
    internal int completedLoops;

    private Action? onStart;
    private Action? onUpdate;
    private Action? onStepComplete;
    private Action? onComplete;
    private Action? onKill;
    private List<object>? listeners;

    internal Tween(TweenManager manager, TweenKind kind, float duration)
    {
        Manager = manager;
        Kind = kind;
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>False once killed (by <see cref="Kill"/>, by its target dying, or on completion when auto-kill is on).</summary>
    public bool IsActive => active;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => active && playing && !complete;

    public bool IsComplete => complete;

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => duration;

    public float Delay => delay;

    /// <summary>Loops to play; -1 is infinite.</summary>
    public int Loops => loops;

    /// <summary>Seconds played after the delay, across loops.</summary>
    public float Elapsed => (float)Math.Max(0.0, position - delay);

    public int CompletedLoops => completedLoops;

    /// <summary>What kill-by-target and is-tweening match (by default the driven transform or colour target).</summary>
    public object? Target => target;

    /// <summary>Delay plus every loop; infinity for infinite loops.</summary>
    internal double FullDuration => loops < 0 && duration > 0f ? double.PositiveInfinity : delay + ((double)duration * Math.Max(1, loops));

    public virtual Tween SetEase(Ease ease)
    {
        this.ease = ease;
        customEase = null;
        return this;
    }

    /// <summary>An ease with its own overshoot (Back eases; 1.70158 by default).</summary>
    public virtual Tween SetEase(Ease ease, float overshoot)
    {
        SetEase(ease);
        this.overshoot = overshoot;
        return this;
    }

    /// <summary>A custom curve from [0, 1] time to progress; it is pinned to 0 and 1 at the ends.</summary>
    public virtual Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        customEase = curve;
        return this;
    }

    public virtual Tween SetDelay(float delay)
    {
        EnsureTimingEditable();
        this.delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever).</summary>
    public virtual Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        EnsureTimingEditable();
        this.loops = loops < 0 ? -1 : Math.Max(1, loops);
        loopType = type;
        return this;
    }

    /// <summary>With true the tween runs on unscaled time, so a time scale of 0 does not stop it.</summary>
    public virtual Tween SetUpdate(bool ignoreTimeScale)
    {
        this.ignoreTimeScale = ignoreTimeScale;
        return this;
    }

    public virtual Tween SetTarget(object? target)
    {
        this.target = target;
        return this;
    }

    /// <summary>The end value is added to the start value captured when the tween starts.</summary>
    public virtual Tween SetRelative(bool relative = true)
    {
        this.relative = relative;
        return this;
    }

    /// <summary>With false a completed tween stays alive, so it can be restarted; kill it when done.</summary>
    public virtual Tween SetAutoKill(bool autoKill = true)
    {
        this.autoKill = autoKill;
        return this;
    }

    /// <summary>Seeds the random directions of a shake (others ignore it).</summary>
    public Tween SetSeed(int seed)
    {
        this.seed = seed;
        return this;
    }

    /// <summary>Starts from this value instead of the current one (positions, scales, Euler rotations, vectors).</summary>
    public Tween SetFrom(Vector3 from)
    {
        EnsureFromKind(Kind is TweenKind.Position or TweenKind.LocalPosition or TweenKind.LocalScale or TweenKind.Rotation
            or TweenKind.LocalRotation or TweenKind.RotationEuler or TweenKind.LocalRotationEuler or TweenKind.Jump
            or TweenKind.LocalJump or TweenKind.Vector2Getter or TweenKind.Vector3Getter);
        hasFrom = true;
        startV = from;
        return this;
    }

    /// <summary>Starts from this value instead of the current one (one-axis moves, fades, floats).</summary>
    public Tween SetFrom(float from)
    {
        EnsureFromKind(Kind is TweenKind.PositionAxis or TweenKind.LocalPositionAxis or TweenKind.LocalScaleAxis
            or TweenKind.ColorAlpha or TweenKind.Alpha or TweenKind.FloatGetter);
        hasFrom = true;
        startF = from;
        return this;
    }

    public Tween SetFrom(Color from)
    {
        EnsureFromKind(Kind is TweenKind.Color or TweenKind.ColorGetter);
        hasFrom = true;
        startC = from;
        return this;
    }

    public virtual Tween OnStart(Action? callback)
    {
        onStart = callback;
        return this;
    }

    /// <summary>Called every frame the tween moves.</summary>
    public virtual Tween OnUpdate(Action? callback)
    {
        onUpdate = callback;
        return this;
    }

    /// <summary>Called each time a loop ends.</summary>
    public virtual Tween OnStepComplete(Action? callback)
    {
        onStepComplete = callback;
        return this;
    }

    public virtual Tween OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Called when the tween is killed, completed or not.</summary>
    public virtual Tween OnKill(Action? callback)
    {
        onKill = callback;
        return this;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    /// <remarks>Tweens nested in a sequence belong to it: kill the sequence instead.</remarks>
    public void Kill(bool complete = false)
    {
        if (!active || Parent is not null)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        KillInternal();
    }

    /// <summary>Jumps to the end value and completes; an infinite loop ends at the end of the loop it is in.</summary>
    public void Complete()
    {
        if (!active || complete || Parent is not null)
        {
            return;
        }

        if (loops >= 0 || duration <= 0f)
        {
            Goto(FullDuration);
            return;
        }

        if (!started)
        {
            Goto(delay);
            if (!active || complete)
            {
                return;
            }
        }

        var loop = completedLoops;
        position = delay + ((loop + 1.0) * duration);
        Render(loop, 1.0);
        completedLoops = loop + 1;
        Invoke(onUpdate);
        Invoke(onStepComplete);
        if (active && !complete)
        {
            Finish();
        }
    }

    public void Pause() => playing = false;

    public void Play()
    {
        if (active)
        {
            playing = true;
        }
    }

    /// <summary>Goes back to the start (its delay included) and plays again; a killed tween stays dead.</summary>
    public void Restart()
    {
        if (!active || Parent is not null)
        {
            return;
        }

        Rewind();
        playing = true;
    }

    public TweenAwaiter GetAwaiter() => new(this);

    /// <summary>
    /// A task that completes with the tween and is cancelled when the tween is killed first. Cancelling
    /// <paramref name="ct"/> cancels the task and, with <paramref name="killOnCancel"/>, kills the tween.
    /// </summary>
    public Task AwaitCompletion(CancellationToken ct = default, bool killOnCancel = true)
    {
        if (complete)
        {
            return Task.CompletedTask;
        }

        if (!active)
        {
            return Task.FromCanceled(TweenCompletionSource.CancelledToken);
        }

        if (ct.IsCancellationRequested)
        {
            if (killOnCancel)
            {
                Kill();
            }

            return Task.FromCanceled(ct);
        }

        var source = new TweenCompletionSource(this, ct, killOnCancel);
        AddListener(source);
        source.Register();
        return source.Task;
    }

    public override string ToString() => $"{Kind} tween ({duration}s, {(complete ? "complete" : active ? "active" : "killed")})";

    internal void AddListener(object listener)
    {
        if (!active || complete)
        {
            NotifyOne(listener);
            return;
        }

        (listeners ??= new List<object>()).Add(listener);
    }

    internal void RemoveListener(object listener) => listeners?.Remove(listener);

    /// <summary>One frame of <paramref name="delta"/> seconds (the manager's update).</summary>
    internal void Advance(float delta)
    {
        if (started && !(delta > 0f))
        {
            return;
        }

        Goto(position + Math.Max(0f, delta));
    }

    /// <summary>Shows the tween at <paramref name="to"/> seconds from its start (delay and loops included).</summary>
    internal void Goto(double to)
    {
        if (!active)
        {
            return;
        }

        var full = FullDuration;
        to = to < 0.0 ? 0.0 : to > full ? full : to;
        var previous = position;
        position = to;
        var t = to - delay;
        if (t + TimeEpsilon < 0.0)
        {
            if (started && to < previous)
            {
                complete = false;
                completedLoops = 0;
                Render(0, 0.0);
            }

            return;
        }

        if (!started)
        {
            started = true;
            Capture();
            Invoke(onStart);
            if (!active)
            {
                return;
            }
        }

        int loop;
        double frac;
        bool finished;
        if (duration <= 0f)
        {
            loop = Math.Max(1, loops) - 1;
            frac = 1.0;
            finished = true;
        }
        else
        {
            var span = (double)duration;
            loop = Math.Max(0, (int)Math.Floor((t + TimeEpsilon) / span));
            if (loops > 0 && loop >= loops)
            {
                loop = loops - 1;
                frac = 1.0;
                finished = true;
            }
            else
            {
                var inLoop = t - (loop * span);
                frac = inLoop < TimeEpsilon ? 0.0 : Math.Min(1.0, inLoop / span);
                finished = false;
            }
        }

        if (!finished)
        {
            complete = false;
        }

        Render(loop, frac);
        if (!active)
        {
            return;
        }

        var done = finished ? Math.Max(1, loops) : loop;
        var stepped = done > completedLoops;
        completedLoops = done;
        Invoke(onUpdate);
        if (stepped && active)
        {
            Invoke(onStepComplete);
        }

        if (finished && !complete && active)
        {
            Finish();
        }
    }

    /// <summary>Back to the start values and time 0, keeping the captured start.</summary>
    internal virtual void Rewind()
    {
        if (started && !IsDrivenDead())
        {
            Apply(0f, 0);
        }

        ResetTime();
    }

    /// <summary>Forgets the captured start, so the next play captures it again (incremental sequence loops).</summary>
    internal virtual void ForgetStart()
    {
        started = false;
        ResetTime();
    }

    internal void ResetTime()
    {
        position = 0.0;
        complete = false;
        completedLoops = 0;
    }

    internal virtual void KillInternal()
    {
        if (!active)
        {
            return;
        }

        active = false;
        playing = false;
        Invoke(onKill);
        Manager.MarkDirty();
        NotifyListeners();
    }

    /// <summary>True when the driven object or a component or object target has been destroyed.</summary>
    internal bool IsTargetDead()
    {
        if (IsDrivenDead())
        {
            return true;
        }

        return target switch
        {
            Component c => !c.IsAlive,
            GameObject go => go.IsDestroyed,
            _ => false,
        };
    }

    internal void SetCompleteCallback(Action callback) => onComplete = callback;

    internal Tween WithVector(Vector3 end)
    {
        inputV = end;
        return this;
    }

    internal Tween WithFloat(float end)
    {
        inputF = end;
        return this;
    }

    internal void EnsureTimingEditable()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("The timing of a tween inside a sequence is fixed; set delay and loops before adding it.");
        }
    }

    // Exact at both ends, and exactly a when a equals b (a chained tween from where the last one stopped).
    private static Vector3 Mix(Vector3 a, Vector3 b, float t) => t == 1f ? b : a + ((b - a) * t);

    private static float Mix(float a, float b, float t) => t == 1f ? b : a + ((b - a) * t);

    private static Color Mix(Color a, Color b, float t) =>
        t == 1f ? b : new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private static Vector3 WithAxis(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }

        return v;
    }

    private static float GetAxis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static float Smooth(float f) => f * f * (3f - (2f * f));

    private void EnsureFromKind(bool ok)
    {
        if (!ok)
        {
            throw new InvalidOperationException($"A {Kind} tween has no start value of this type.");
        }

        if (started)
        {
            throw new InvalidOperationException("The tween has already started.");
        }
    }

    private void Render(int loop, double frac)
    {
        var backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        var e = EaseAt((float)(backward ? 1.0 - frac : frac));
        if (Kind == TweenKind.Sequence)
        {
            ((Sequence)this).RenderChildren(loop, e);
            return;
        }

        if (IsDrivenDead())
        {
            return;
        }

        Apply(e, loopType == LoopType.Incremental ? loop : 0);
    }

    private float EaseAt(float f)
    {
        if (customEase is null)
        {
            return Easing.Evaluate(ease, f, overshoot);
        }

        return f <= 0f ? 0f : f >= 1f ? 1f : customEase(f);
    }

    private bool IsDrivenDead() =>
        (transform is not null && !transform.IsAlive)
        || (colorTarget is Component c && !c.IsAlive)
        || (alphaTarget is Component a && !a.IsAlive);

    private void Capture()
    {
        var tr = transform;
        switch (Kind)
        {
            case TweenKind.Position:
            case TweenKind.Jump:
                CaptureVector(tr!.Position);
                break;
            case TweenKind.LocalPosition:
            case TweenKind.LocalJump:
                CaptureVector(tr!.LocalPosition);
                break;
            case TweenKind.LocalScale:
                CaptureVector(tr!.LocalScale);
                break;
            case TweenKind.PositionAxis:
                CaptureFloat(GetAxis(tr!.Position, axis));
                break;
            case TweenKind.LocalPositionAxis:
                CaptureFloat(GetAxis(tr!.LocalPosition, axis));
                break;
            case TweenKind.LocalScaleAxis:
                CaptureFloat(GetAxis(tr!.LocalScale, axis));
                break;
            case TweenKind.Rotation:
                CaptureRotation(tr!.Rotation);
                break;
            case TweenKind.LocalRotation:
                CaptureRotation(tr!.LocalRotation);
                break;
            case TweenKind.RotationEuler:
                CaptureVector(MathUtil.ToEuler(tr!.Rotation));
                break;
            case TweenKind.LocalRotationEuler:
                CaptureVector(MathUtil.ToEuler(tr!.LocalRotation));
                break;
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                fromV = tr!.LocalPosition;
                break;
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                fromV = tr!.LocalScale;
                break;
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                fromQ = tr!.LocalRotation;
                break;
            case TweenKind.Color:
                fromC = hasFrom ? startC : colorTarget!.Color;
                toC = relative ? new Color(fromC.R + inputC.R, fromC.G + inputC.G, fromC.B + inputC.B, fromC.A + inputC.A) : inputC;
                break;
            case TweenKind.ColorAlpha:
                CaptureFloat(colorTarget!.Color.A);
                break;
            case TweenKind.Alpha:
                CaptureFloat(alphaTarget!.Alpha);
                break;
            case TweenKind.FloatGetter:
                CaptureFloat(((Func<float>)getter!)());
                break;
            case TweenKind.Vector2Getter:
            {
                var v = ((Func<Vector2>)getter!)();
                CaptureVector(new Vector3(v, 0f));
                break;
            }

            case TweenKind.Vector3Getter:
                CaptureVector(((Func<Vector3>)getter!)());
                break;
            case TweenKind.ColorGetter:
                fromC = hasFrom ? startC : ((Func<Color>)getter!)();
                toC = relative ? new Color(fromC.R + inputC.R, fromC.G + inputC.G, fromC.B + inputC.B, fromC.A + inputC.A) : inputC;
                break;
        }

        if (Kind is TweenKind.ShakePosition or TweenKind.ShakeRotation or TweenKind.ShakeScale)
        {
            FillShakePoints();
        }
    }

    private void CaptureVector(Vector3 current)
    {
        fromV = hasFrom ? startV : current;
        toV = relative ? fromV + inputV : inputV;
    }

    private void CaptureFloat(float current)
    {
        fromF = hasFrom ? startF : current;
        toF = relative ? fromF + inputF : inputF;
    }

    private void CaptureRotation(Quaternion current)
    {
        fromQ = hasFrom ? MathUtil.Euler(startV) : current;
        if (quaternionInput)
        {
            toQ = relative ? Quaternion.Normalize(fromQ * inputQ) : inputQ;
        }
        else
        {
            toQ = MathUtil.Euler(relative ? MathUtil.ToEuler(fromQ) + inputV : inputV);
        }

        // The turn of one loop, for incremental loops.
        var step = Quaternion.Normalize(toQ * Quaternion.Inverse(fromQ));
        if (step.W < 0f)
        {
            step = Quaternion.Negate(step);
        }

        var half = MathF.Acos(Math.Clamp(step.W, -1f, 1f));
        var sin = MathF.Sin(half);
        stepAngle = 2f * half;
        stepAxis = sin > 1e-6f ? new Vector3(step.X, step.Y, step.Z) / sin : Vector3.UnitY;
    }

    private void Apply(float e, int inc)
    {
        var tr = transform;
        switch (Kind)
        {
            case TweenKind.Position:
                tr!.Position = VectorAt(e, inc);
                break;
            case TweenKind.LocalPosition:
                tr!.LocalPosition = VectorAt(e, inc);
                break;
            case TweenKind.LocalScale:
                tr!.LocalScale = VectorAt(e, inc);
                break;
            case TweenKind.PositionAxis:
                tr!.Position = WithAxis(tr.Position, axis, FloatAt(e, inc));
                break;
            case TweenKind.LocalPositionAxis:
                tr!.LocalPosition = WithAxis(tr.LocalPosition, axis, FloatAt(e, inc));
                break;
            case TweenKind.LocalScaleAxis:
                tr!.LocalScale = WithAxis(tr.LocalScale, axis, FloatAt(e, inc));
                break;
            case TweenKind.Rotation:
                tr!.Rotation = RotationAt(e, inc);
                break;
            case TweenKind.LocalRotation:
                tr!.LocalRotation = RotationAt(e, inc);
                break;
            case TweenKind.RotationEuler:
                tr!.Rotation = MathUtil.Euler(VectorAt(e, inc));
                break;
            case TweenKind.LocalRotationEuler:
                tr!.LocalRotation = MathUtil.Euler(VectorAt(e, inc));
                break;
            case TweenKind.PunchPosition:
                tr!.LocalPosition = fromV + Wobble(e);
                break;
            case TweenKind.PunchScale:
                tr!.LocalScale = fromV + Wobble(e);
                break;
            case TweenKind.ShakePosition:
                tr!.LocalPosition = fromV + Wobble(e);
                break;
            case TweenKind.ShakeScale:
                tr!.LocalScale = fromV + Wobble(e);
                break;
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                tr!.LocalRotation = e <= 0f || e >= 1f ? fromQ : fromQ * MathUtil.Euler(Wobble(e));
                break;
            case TweenKind.Jump:
                tr!.Position = JumpAt(e, inc);
                break;
            case TweenKind.LocalJump:
                tr!.LocalPosition = JumpAt(e, inc);
                break;
            case TweenKind.Color:
                colorTarget!.Color = ColorAt(e, inc);
                break;
            case TweenKind.ColorAlpha:
                colorTarget!.Color = colorTarget.Color with { A = FloatAt(e, inc) };
                break;
            case TweenKind.Alpha:
                alphaTarget!.Alpha = FloatAt(e, inc);
                break;
            case TweenKind.FloatGetter:
                ((Action<float>)setter!)(FloatAt(e, inc));
                break;
            case TweenKind.Vector2Getter:
            {
                var v = VectorAt(e, inc);
                ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y));
                break;
            }

            case TweenKind.Vector3Getter:
                ((Action<Vector3>)setter!)(VectorAt(e, inc));
                break;
            case TweenKind.ColorGetter:
                ((Action<Color>)setter!)(ColorAt(e, inc));
                break;
        }
    }

    private Vector3 VectorAt(float e, int inc)
    {
        var v = Mix(fromV, toV, e);
        return inc == 0 ? v : v + ((toV - fromV) * inc);
    }

    private float FloatAt(float e, int inc)
    {
        var f = Mix(fromF, toF, e);
        return inc == 0 ? f : f + ((toF - fromF) * inc);
    }

    private Color ColorAt(float e, int inc)
    {
        var c = Mix(fromC, toC, e);
        if (inc == 0)
        {
            return c;
        }

        return new Color(c.R + ((toC.R - fromC.R) * inc), c.G + ((toC.G - fromC.G) * inc), c.B + ((toC.B - fromC.B) * inc), c.A + ((toC.A - fromC.A) * inc));
    }

    private Quaternion RotationAt(float e, int inc)
    {
        var q = e == 0f ? fromQ : e == 1f ? toQ : Quaternion.Slerp(fromQ, toQ, e);
        return inc == 0 ? q : Quaternion.CreateFromAxisAngle(stepAxis, stepAngle * inc) * q;
    }

    private Vector3 JumpAt(float e, int inc)
    {
        var p = VectorAt(e, inc);
        if (e > 0f && e < 1f && jumps > 0)
        {
            var x = e * jumps;
            var f = x - MathF.Floor(x);
            p.Y += 4f * f * (1f - f) * jumpPower;
        }

        return p;
    }

    /// <summary>The punch or shake offset at progress <paramref name="e"/>: smooth steps between key offsets, 0 at both ends.</summary>
    private Vector3 Wobble(float e)
    {
        if (!(e > 0f) || e >= 1f)
        {
            return Vector3.Zero;
        }

        var x = e * segments;
        var i = Math.Min((int)x, segments - 1);
        return Mix(Key(i), Key(i + 1), Smooth(x - i));
    }

    private Vector3 Key(int k)
    {
        if (k <= 0 || k >= segments)
        {
            return Vector3.Zero;
        }

        if (points is not null)
        {
            return points[k];
        }

        // Punch: out to the punch, back past the start by the elasticity, smaller each time.
        var decay = (segments - k) / (float)(segments - 1);
        var sign = (k & 1) == 1 ? 1f : -elasticity;
        return inputV * (sign * decay);
    }

    private void FillShakePoints()
    {
        var keys = points!;
        var rng = new SplitMix((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
        var mask = new Vector3(inputV.X != 0f ? 1f : 0f, inputV.Y != 0f ? 1f : 0f, inputV.Z != 0f ? 1f : 0f);
        var dir = Masked(rng.NextUnit(), mask, FirstAxis(mask));
        keys[0] = Vector3.Zero;
        keys[segments] = Vector3.Zero;
        for (var k = 1; k < segments; k++)
        {
            if (k > 1)
            {
                // Roughly back the other way, turned by up to the randomness.
                var back = -dir;
                var turnAxis = Vector3.Cross(back, rng.NextUnit());
                var next = back;
                if (turnAxis.LengthSquared() > 1e-8f)
                {
                    var angle = ((rng.NextFloat() * 2f) - 1f) * randomness * MathUtil.Deg2Rad;
                    next = Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(turnAxis), angle));
                }

                dir = Masked(next, mask, back);
            }

            var fade = fadeOut ? (segments - k) / (float)(segments - 1) : 1f;
            keys[k] = dir * inputV * fade;
        }
    }

    private static Vector3 FirstAxis(Vector3 mask) => mask.X != 0f ? Vector3.UnitX : mask.Y != 0f ? Vector3.UnitY : Vector3.UnitZ;

    private static Vector3 Masked(Vector3 v, Vector3 mask, Vector3 fallback)
    {
        var m = v * mask;
        var len = m.Length();
        return len > 1e-4f ? m / len : fallback;
    }

    private void Finish()
    {
        complete = true;
        Invoke(onComplete);
        NotifyListeners();
        if (autoKill && Parent is null)
        {
            KillInternal();
        }
    }

    private void NotifyListeners()
    {
        var list = listeners;
        if (list is null || list.Count == 0)
        {
            return;
        }

        listeners = null;
        for (var i = 0; i < list.Count; i++)
        {
            NotifyOne(list[i]);
        }
    }

    private void NotifyOne(object listener)
    {
        if (listener is TweenCompletionSource source)
        {
            source.OnEnded();
        }
        else
        {
            Manager.PostContinuation((Action)listener);
        }
    }

    private void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Manager.LogException(e);
        }
    }

    /// <summary>A small seeded generator, so a shake is the same for the same seed.</summary>
    private struct SplitMix
    {
        private ulong state;

        public SplitMix(ulong seed)
        {
            state = seed;
        }

        public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

        public Vector3 NextUnit()
        {
            for (var i = 0; i < 16; i++)
            {
                var v = new Vector3((NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f);
                var l = v.LengthSquared();
                if (l > 1e-4f && l <= 1f)
                {
                    return v / MathF.Sqrt(l);
                }
            }

            return Vector3.UnitX;
        }

        private ulong NextULong()
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
