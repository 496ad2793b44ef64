using System.Numerics;

namespace ParcelYard.Engine.Animation;

/// <summary>What an animator is playing: the state and how far into it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime)
    {
        State = state;
        NormalizedTime = normalizedTime;
    }

    /// <summary>The state, or null when the animator has no controller.</summary>
    public AnimatorState? State { get; }

    public int ShortNameHash => State?.NameHash ?? 0;

    public string Name => State?.Name ?? string.Empty;

    /// <summary>Loops played so far: 2.5 is two and a half loops. It keeps growing past 1 for states that do not loop too.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one loop at speed 1.</summary>
    public float Length => State?.Length ?? 0f;

    /// <summary>The state's speed multiplier.</summary>
    public float Speed => State?.Speed ?? 0f;

    public bool Loop => State?.Loop ?? false;

    public bool IsName(string name) => State is not null && string.Equals(State.Name, name, StringComparison.Ordinal);

    public override string ToString() => State is null ? "(none)" : $"{State.Name} @ {NormalizedTime:0.###}";
}

/// <summary>
/// Handed to a state's pose code every frame. The setters blend by <see cref="Weight"/>: 1 while the state plays
/// alone, rising from 0 to 1 for the state being blended in, so the same pose code works in both cases.
/// </summary>
public readonly struct AnimatorStateContext
{
    internal AnimatorStateContext(Animator animator, AnimatorState state, float normalizedTime, float weight, float deltaTime)
    {
        Animator = animator;
        State = state;
        NormalizedTime = normalizedTime;
        Weight = weight;
        DeltaTime = deltaTime;
    }

    public Animator Animator { get; }

    /// <summary>The animated object's transform; find the parts to pose below it.</summary>
    public Transform Transform => Animator.Transform;

    public AnimatorState State { get; }

    /// <summary>Loops played so far (grows past 1).</summary>
    public float NormalizedTime { get; }

    /// <summary>Progress through the current loop in [0, 1]; a state that does not loop holds 1 at its end.</summary>
    public float CycleTime => State.Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : MathUtil.Clamp01(NormalizedTime);

    /// <summary>Seconds into the current loop at speed 1.</summary>
    public float CycleSeconds => CycleTime * State.Length;

    /// <summary>1 when the state plays alone; the blend progress while a transition brings it in.</summary>
    public float Weight { get; }

    /// <summary>Delta of this evaluation, after the animator's speed.</summary>
    public float DeltaTime { get; }

    public float Blend(float current, float target) => current + ((target - current) * Weight);

    public void SetLocalPosition(Transform target, Vector3 position) =>
        target.LocalPosition = Weight >= 1f ? position : Vector3.Lerp(target.LocalPosition, position, Weight);

    public void SetLocalRotation(Transform target, Quaternion rotation) =>
        target.LocalRotation = Weight >= 1f ? rotation : Quaternion.Slerp(target.LocalRotation, rotation, Weight);

    public void SetLocalEulerAngles(Transform target, Vector3 degrees) => SetLocalRotation(target, MathUtil.Euler(degrees));

    public void SetLocalScale(Transform target, Vector3 scale) =>
        target.LocalScale = Weight >= 1f ? scale : Vector3.Lerp(target.LocalScale, scale, Weight);
}

/// <summary>An event a state raised: its name, the state and the loop it happened in (0 for the first).</summary>
public readonly record struct AnimationEvent(string Name, AnimatorState State, int Loop);

/// <summary>Code attached to a state; each animator gets its own instance.</summary>
public abstract class StateMachineBehaviour
{
    /// <summary>When the state starts playing (at the start of a transition into it).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo)
    {
    }

    /// <summary>Every frame the state plays, after time advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo)
    {
    }

    /// <summary>When the state stops playing (at the end of a transition out of it).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo)
    {
    }
}
