using System.Text;

namespace ParcelYard.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: pauses with a time scale of 0.</summary>
    Normal,

    /// <summary>Unscaled time, for menus that animate while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Each Update (engine Update phase, scaled delta unless
/// <see cref="UpdateMode"/> says otherwise):
/// 1. a state entered since the last frame runs its behaviours' OnStateEnter and the events at its start time;
/// 2. time advances (both states while a transition blends), raising the events passed, once per loop;
/// 3. a blend that is over ends (OnStateExit of the old state); otherwise, when no blend runs, the first transition
///    that passes fires: from any state first, then the current state's, in the order added. A fired transition
///    consumes the triggers it tested. Only one transition fires per frame;
/// 4. OnStateUpdate of the playing states, then their pose code (the state blended in last, with its weight).
/// Parameters keep their values across frames; a trigger stays set until a transition consumes it or it is reset.
/// Unknown parameters and states are reported as warnings in the engine log, and the call does nothing.
/// </summary>
public sealed class Animator : Component
{
    private static readonly StateMachineBehaviour[] NoBehaviours = Array.Empty<StateMachineBehaviour>();

    private AnimatorController? controller;
    private Slot[] values = Array.Empty<Slot>();
    private StateMachineBehaviour[][] behaviours = Array.Empty<StateMachineBehaviour[]>();
    private float speed = 1f;
    private int current = -1;
    private double currentTime;
    private bool currentEntered;
    private int next = -1;
    private double nextTime;
    private float blendElapsed;
    private float blendDuration;

    // Bumped by every jump to another state, so a callback that jumps stops the rest of the frame's work on the old one.
    private int jumps;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(value, controller))
            {
                return;
            }

            controller = value;
            jumps++;
            if (value is null)
            {
                values = Array.Empty<Slot>();
                behaviours = Array.Empty<StateMachineBehaviour[]>();
                current = -1;
                next = -1;
                return;
            }

            value.Freeze();
            values = new Slot[value.Parameters.Count];
            var states = value.States;
            behaviours = new StateMachineBehaviour[states.Count][];
            for (var i = 0; i < states.Count; i++)
            {
                var factories = states[i].BehaviourFactories;
                if (factories.Count == 0)
                {
                    behaviours[i] = NoBehaviours;
                    continue;
                }

                var made = new StateMachineBehaviour[factories.Count];
                for (var j = 0; j < made.Length; j++)
                {
                    made[j] = factories[j]() ?? throw new InvalidOperationException($"A behaviour factory of the state '{states[i].Name}' returned null.");
                }

                behaviours[i] = made;
            }

            Rebind();
        }
    }

    /// <summary>Multiplier on the whole animator's playback (states and blends); 0 freezes it.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The animator's speed must be a finite value of at least 0.");
            }

            speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>True while a transition blends two states.</summary>
    public bool IsInTransition => next >= 0;

    public IReadOnlyList<AnimatorControllerParameter> Parameters =>
        controller?.Parameters ?? (IReadOnlyList<AnimatorControllerParameter>)Array.Empty<AnimatorControllerParameter>();

    public int ParameterCount => values.Length;

    /// <summary>Raised for every state event passed, once per loop.</summary>
    public event Action<AnimationEvent>? EventRaised;

    /// <summary>A stable hash of a state or parameter name: 32-bit FNV-1a over its UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        const uint prime = 16777619;
        var hash = 2166136261;
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c < 0x80)
            {
                hash = (hash ^ c) * prime;
                continue;
            }

            Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var consumed);
            var written = rune.EncodeToUtf8(utf8);
            for (var b = 0; b < written; b++)
            {
                hash = (hash ^ utf8[b]) * prime;
            }

            i += consumed - 1;
        }

        return unchecked((int)hash);
    }

    public AnimatorStateInfo GetCurrentStateInfo() =>
        controller is null || current < 0 ? default : new AnimatorStateInfo(controller.States[current], (float)currentTime);

    /// <summary>The state being blended in, or an empty info when no transition runs.</summary>
    public AnimatorStateInfo GetNextStateInfo() =>
        controller is null || next < 0 ? default : new AnimatorStateInfo(controller.States[next], (float)nextTime);

    public bool HasState(string stateName) => controller?.FindState(stateName) is not null;

    public bool HasState(int stateNameHash) => controller?.FindState(stateNameHash) is not null;

    public bool HasParameter(string name) => controller?.FindParameter(name) is not null;

    public bool HasParameter(string name, AnimatorControllerParameterType type) => controller?.FindParameter(name)?.Type == type;

    public bool HasParameter(int nameHash, AnimatorControllerParameterType type) => controller?.FindParameter(nameHash)?.Type == type;

    public void SetTrigger(string name) => SetBoolSlot(Find(name, AnimatorControllerParameterType.Trigger), true);

    public void SetTrigger(int id) => SetBoolSlot(Find(id, AnimatorControllerParameterType.Trigger), true);

    public void ResetTrigger(string name) => SetBoolSlot(Find(name, AnimatorControllerParameterType.Trigger), false);

    public void ResetTrigger(int id) => SetBoolSlot(Find(id, AnimatorControllerParameterType.Trigger), false);

    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => GetBoolSlot(Find(name, AnimatorControllerParameterType.Trigger));

    public bool GetTrigger(int id) => GetBoolSlot(Find(id, AnimatorControllerParameterType.Trigger));

    public void SetBool(string name, bool value) => SetBoolSlot(Find(name, AnimatorControllerParameterType.Bool), value);

    public void SetBool(int id, bool value) => SetBoolSlot(Find(id, AnimatorControllerParameterType.Bool), value);

    public bool GetBool(string name) => GetBoolSlot(Find(name, AnimatorControllerParameterType.Bool));

    public bool GetBool(int id) => GetBoolSlot(Find(id, AnimatorControllerParameterType.Bool));

    public void SetFloat(string name, float value) => SetFloatSlot(Find(name, AnimatorControllerParameterType.Float), value);

    public void SetFloat(int id, float value) => SetFloatSlot(Find(id, AnimatorControllerParameterType.Float), value);

    /// <summary>Moves the float towards <paramref name="value"/>, smoothly, reaching it in about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) =>
        DampFloatSlot(Find(name, AnimatorControllerParameterType.Float), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime) =>
        DampFloatSlot(Find(id, AnimatorControllerParameterType.Float), value, dampTime, deltaTime);

    public float GetFloat(string name)
    {
        var i = Find(name, AnimatorControllerParameterType.Float);
        return i < 0 ? 0f : values[i].Float;
    }

    public float GetFloat(int id)
    {
        var i = Find(id, AnimatorControllerParameterType.Float);
        return i < 0 ? 0f : values[i].Float;
    }

    public void SetInteger(string name, int value)
    {
        var i = Find(name, AnimatorControllerParameterType.Int);
        if (i >= 0)
        {
            values[i].Int = value;
        }
    }

    public void SetInteger(int id, int value)
    {
        var i = Find(id, AnimatorControllerParameterType.Int);
        if (i >= 0)
        {
            values[i].Int = value;
        }
    }

    public int GetInteger(string name)
    {
        var i = Find(name, AnimatorControllerParameterType.Int);
        return i < 0 ? 0 : values[i].Int;
    }

    public int GetInteger(int id)
    {
        var i = Find(id, AnimatorControllerParameterType.Int);
        return i < 0 ? 0 : values[i].Int;
    }

    /// <summary>
    /// Jumps to the state at once, cancelling any blend: the old state exits now, the new one enters on the next
    /// Update and plays from <paramref name="normalizedTime"/>.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = FindStateOrWarn(stateName);
        if (state is not null)
        {
            Jump(state, normalizedTime);
        }
    }

    public void Play(int stateNameHash, float normalizedTime = 0f)
    {
        var state = FindStateOrWarn(stateNameHash);
        if (state is not null)
        {
            Jump(state, normalizedTime);
        }
    }

    /// <summary>Blends from the current state into another over <paramref name="duration"/> seconds, as a transition would.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTimeOffset = 0f)
    {
        var state = FindStateOrWarn(stateName);
        if (state is null)
        {
            return;
        }

        if (!currentEntered || duration <= 0f)
        {
            Jump(state, normalizedTimeOffset);
            return;
        }

        jumps++;
        var stamp = jumps;
        if (next >= 0)
        {
            var cancelled = next;
            next = -1;
            Exit(cancelled, nextTime);
            if (stamp != jumps)
            {
                return;
            }
        }

        BeginBlend(state.Index, normalizedTimeOffset, 0f, duration);
    }

    /// <summary>Puts every parameter back to its default and restarts the default state.</summary>
    public void Rebind()
    {
        if (controller is null)
        {
            return;
        }

        var parameters = controller.Parameters;
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            values[i] = new Slot { Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.DefaultBool };
        }

        jumps++;
        current = controller.DefaultState?.Index ?? -1;
        currentTime = 0;
        currentEntered = false;
        next = -1;
    }

    /// <summary>This animator's instance of a behaviour of type <typeparamref name="T"/>, on any state.</summary>
    public T? GetBehaviour<T>()
        where T : StateMachineBehaviour
    {
        for (var i = 0; i < behaviours.Length; i++)
        {
            var list = behaviours[i];
            for (var j = 0; j < list.Length; j++)
            {
                if (list[j] is T match)
                {
                    return match;
                }
            }
        }

        return null;
    }

    /// <summary>This animator's behaviours on one state.</summary>
    public IReadOnlyList<StateMachineBehaviour> GetBehaviours(AnimatorState state) =>
        controller is not null && state.Index < behaviours.Length && controller.States[state.Index] == state ? behaviours[state.Index] : NoBehaviours;

    protected internal override void Update()
    {
        var time = Engine.Time;
        Step((UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * speed);
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Critically damped spring (Game Programming Gems 4, 1.10), stable for any step.
        smoothTime = MathF.Max(1e-4f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var output = target + ((change + temp) * decay);
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }

    private void Step(float deltaTime)
    {
        if (controller is null || current < 0)
        {
            return;
        }

        var stamp = jumps;
        var states = controller.States;
        if (!currentEntered)
        {
            currentEntered = true;
            Enter(current, currentTime);
            if (stamp != jumps)
            {
                return;
            }

            RaiseEvents(current, currentTime, currentTime, inclusiveStart: true);
            if (stamp != jumps)
            {
                return;
            }
        }

        var previous = currentTime;
        currentTime += Advance(states[current], deltaTime);
        var previousNext = nextTime;
        if (next >= 0)
        {
            nextTime += Advance(states[next], deltaTime);
            blendElapsed += deltaTime;
        }

        RaiseEvents(current, previous, currentTime, inclusiveStart: false);
        if (stamp != jumps)
        {
            return;
        }

        if (next >= 0)
        {
            RaiseEvents(next, previousNext, nextTime, inclusiveStart: false);
            if (stamp != jumps)
            {
                return;
            }
        }

        if (next >= 0)
        {
            if (blendElapsed >= blendDuration)
            {
                EndBlend();
                if (stamp != jumps)
                {
                    return;
                }
            }
        }
        else
        {
            var transition = FindTransition(previous, out var leftover);
            if (transition is not null)
            {
                Fire(transition, leftover);
                if (stamp != jumps)
                {
                    return;
                }
            }
        }

        UpdateBehaviours(current, currentTime);
        if (stamp != jumps)
        {
            return;
        }

        if (next >= 0)
        {
            UpdateBehaviours(next, nextTime);
            if (stamp != jumps)
            {
                return;
            }
        }

        Pose(current, currentTime, 1f, deltaTime);
        if (next >= 0 && stamp == jumps)
        {
            Pose(next, nextTime, blendDuration <= 0f ? 1f : MathUtil.Clamp01(blendElapsed / blendDuration), deltaTime);
        }
    }

    private static double Advance(AnimatorState state, float deltaTime) => (double)deltaTime * state.Speed / state.Length;

    private AnimatorStateTransition? FindTransition(double previous, out float leftoverSeconds)
    {
        var any = controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if ((t.CanTransitionToSelf || t.Destination.Index != current) && Passes(t, previous, out leftoverSeconds))
            {
                return t;
            }
        }

        var own = controller.States[current].Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Passes(own[i], previous, out leftoverSeconds))
            {
                return own[i];
            }
        }

        leftoverSeconds = 0f;
        return null;
    }

    private bool Passes(AnimatorStateTransition transition, double previous, out float leftoverSeconds)
    {
        leftoverSeconds = 0f;
        var conditions = transition.Conditions;
        var indices = transition.ConditionIndices;
        var parameters = controller!.Parameters;
        for (var i = 0; i < indices.Length; i++)
        {
            var c = conditions[i];
            var slot = values[indices[i]];
            var holds = parameters[indices[i]].Type switch
            {
                AnimatorControllerParameterType.Trigger => slot.Bool,
                AnimatorControllerParameterType.Bool => slot.Bool == (c.Mode == AnimatorConditionMode.If),
                AnimatorControllerParameterType.Float => c.Mode == AnimatorConditionMode.Greater ? slot.Float > c.Threshold : slot.Float < c.Threshold,
                _ => c.Mode switch
                {
                    AnimatorConditionMode.Greater => slot.Int > c.IntThreshold,
                    AnimatorConditionMode.Less => slot.Int < c.IntThreshold,
                    AnimatorConditionMode.Equal => slot.Int == c.IntThreshold,
                    _ => slot.Int != c.IntThreshold,
                },
            };
            if (!holds)
            {
                return false;
            }
        }

        if (!transition.HasExitTime)
        {
            return true;
        }

        var state = controller.States[current];
        var exit = (double)transition.ExitTime;
        double point;
        if (!state.Loop || exit >= 1d)
        {
            if (currentTime < exit)
            {
                return false;
            }

            point = exit;
        }
        else
        {
            // Below 1 on a looping state: the exit point of this loop, or of the last one if the frame wrapped past it.
            point = Math.Floor(currentTime) + exit;
            if (point > currentTime)
            {
                point -= 1d;
                if (point < 0d || point <= previous)
                {
                    return false;
                }
            }
        }

        // Time played past the exit point in this frame carries into the next state, so chains do not drift.
        if (point > previous && state.Speed > 0f)
        {
            leftoverSeconds = (float)((currentTime - point) * state.Length / state.Speed);
        }

        return true;
    }

    private void Fire(AnimatorStateTransition transition, float leftoverSeconds)
    {
        var conditions = transition.Conditions;
        var indices = transition.ConditionIndices;
        var parameters = controller!.Parameters;
        for (var i = 0; i < indices.Length; i++)
        {
            if (parameters[indices[i]].Type == AnimatorControllerParameterType.Trigger && conditions[i].Mode == AnimatorConditionMode.If)
            {
                values[indices[i]].Bool = false;
            }
        }

        var stamp = jumps;
        var destination = transition.Destination;
        var startTime = transition.Offset + Advance(destination, leftoverSeconds);
        if (transition.Duration > leftoverSeconds)
        {
            BeginBlend(destination.Index, transition.Offset, leftoverSeconds, transition.Duration);
            return;
        }

        var left = current;
        Exit(left, currentTime);
        if (stamp != jumps)
        {
            return;
        }

        current = destination.Index;
        currentTime = startTime;
        currentEntered = true;
        Enter(current, currentTime);
        if (stamp != jumps)
        {
            return;
        }

        RaiseEvents(current, transition.Offset, currentTime, inclusiveStart: true);
    }

    private void BeginBlend(int destination, double offset, float elapsed, float duration)
    {
        var stamp = jumps;
        next = destination;
        nextTime = offset + Advance(controller!.States[destination], elapsed);
        blendElapsed = elapsed;
        blendDuration = duration;
        Enter(next, nextTime);
        if (stamp != jumps || next < 0)
        {
            return;
        }

        RaiseEvents(next, offset, nextTime, inclusiveStart: true);
    }

    private void EndBlend()
    {
        var left = current;
        var leftTime = currentTime;
        current = next;
        currentTime = nextTime;
        next = -1;
        Exit(left, leftTime);
    }

    private void Jump(AnimatorState state, float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
        {
            normalizedTime = 0f;
        }

        jumps++;
        var stamp = jumps;
        var blending = next;
        var blendingTime = nextTime;
        var left = currentEntered ? current : -1;
        var leftTime = currentTime;
        next = -1;
        current = state.Index;
        currentTime = normalizedTime;
        currentEntered = false;
        if (blending >= 0)
        {
            Exit(blending, blendingTime);
            if (stamp != jumps)
            {
                return;
            }
        }

        if (left >= 0)
        {
            Exit(left, leftTime);
        }
    }

    private void RaiseEvents(int stateIndex, double from, double to, bool inclusiveStart)
    {
        var state = controller!.States[stateIndex];
        var events = state.Events;
        if (events.Count == 0 || to < from)
        {
            return;
        }

        var firstLoop = (long)Math.Floor(from);
        var lastLoop = (long)Math.Floor(to);
        if (!state.Loop)
        {
            // A state that does not loop has a single pass, with its events in [0, 1].
            if (from > 1d)
            {
                return;
            }

            firstLoop = 0;
            lastLoop = 0;
        }
        else if (lastLoop - firstLoop > 64)
        {
            firstLoop = lastLoop - 64;
        }

        var stamp = jumps;
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var at = loop + (double)events[i].NormalizedTime;
                if (at > to)
                {
                    break;
                }

                if (at < from || (at == from && !inclusiveStart))
                {
                    continue;
                }

                var raised = new AnimationEvent(events[i].Name, state, (int)loop);
                try
                {
                    EventRaised?.Invoke(raised);
                }
                catch (Exception e)
                {
                    Engine.Log.Exception(e, $"Animation event '{raised.Name}' of state '{state.Name}' on '{Name}'");
                }

                if (stamp != jumps)
                {
                    return;
                }
            }
        }
    }

    private void Enter(int stateIndex, double time) => CallBehaviours(stateIndex, time, 0);

    private void UpdateBehaviours(int stateIndex, double time) => CallBehaviours(stateIndex, time, 1);

    private void Exit(int stateIndex, double time) => CallBehaviours(stateIndex, time, 2);

    private void CallBehaviours(int stateIndex, double time, int hook)
    {
        var list = behaviours[stateIndex];
        if (list.Length == 0)
        {
            return;
        }

        var info = new AnimatorStateInfo(controller!.States[stateIndex], (float)time);
        var stamp = jumps;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                switch (hook)
                {
                    case 0:
                        list[i].OnStateEnter(this, info);
                        break;
                    case 1:
                        list[i].OnStateUpdate(this, info);
                        break;
                    default:
                        list[i].OnStateExit(this, info);
                        break;
                }
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, $"{list[i].GetType().Name} on state '{info.Name}' of '{Name}'");
            }

            // A behaviour that jumped elsewhere ends the calls for this state, except exits, which all run.
            if (stamp != jumps && hook != 2)
            {
                return;
            }
        }
    }

    private void Pose(int stateIndex, double time, float weight, float deltaTime)
    {
        var state = controller!.States[stateIndex];
        var pose = state.Pose;
        if (pose is null)
        {
            return;
        }

        try
        {
            pose(new AnimatorStateContext(this, state, (float)time, weight, deltaTime));
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, $"Pose of state '{state.Name}' on '{Name}'");
        }
    }

    private AnimatorState? FindStateOrWarn(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (controller is null)
        {
            Warn($"Animator on '{Name}' has no controller; cannot play '{stateName}'.");
            return null;
        }

        var state = controller.FindState(stateName);
        if (state is null)
        {
            Warn($"Animator on '{Name}': state '{stateName}' could not be found.");
        }

        return state;
    }

    private AnimatorState? FindStateOrWarn(int stateNameHash)
    {
        if (controller is null)
        {
            Warn($"Animator on '{Name}' has no controller; cannot play the state with hash {stateNameHash}.");
            return null;
        }

        var state = controller.FindState(stateNameHash);
        if (state is null)
        {
            Warn($"Animator on '{Name}': no state has the hash {stateNameHash}.");
        }

        return state;
    }

    private int Find(string name, AnimatorControllerParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (controller is null)
        {
            Warn($"Animator on '{Name}' has no controller; parameter '{name}' does not exist.");
            return -1;
        }

        var p = controller.FindParameter(name);
        if (p is null)
        {
            Warn($"Animator on '{Name}': parameter '{name}' does not exist.");
            return -1;
        }

        return CheckType(p, type);
    }

    private int Find(int id, AnimatorControllerParameterType type)
    {
        if (controller is null)
        {
            Warn($"Animator on '{Name}' has no controller; parameter hash {id} does not exist.");
            return -1;
        }

        var p = controller.FindParameter(id);
        if (p is null)
        {
            Warn($"Animator on '{Name}': parameter hash {id} does not exist.");
            return -1;
        }

        return CheckType(p, type);
    }

    private int CheckType(AnimatorControllerParameter p, AnimatorControllerParameterType type)
    {
        if (p.Type == type)
        {
            return p.Index;
        }

        Warn($"Animator on '{Name}': parameter '{p.Name}' is a {p.Type}, not a {type}.");
        return -1;
    }

    private void SetBoolSlot(int index, bool value)
    {
        if (index >= 0)
        {
            values[index].Bool = value;
        }
    }

    private bool GetBoolSlot(int index) => index >= 0 && values[index].Bool;

    private void SetFloatSlot(int index, float value)
    {
        if (index >= 0)
        {
            values[index].Float = value;
            values[index].Velocity = 0f;
        }
    }

    private void DampFloatSlot(int index, float value, float dampTime, float deltaTime)
    {
        if (index < 0)
        {
            return;
        }

        ref var slot = ref values[index];
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            if (dampTime <= 0f)
            {
                slot.Float = value;
                slot.Velocity = 0f;
            }

            return;
        }

        slot.Float = SmoothDamp(slot.Float, value, ref slot.Velocity, dampTime, deltaTime);
    }

    private void Warn(string message)
    {
        if (IsAlive)
        {
            Engine.Log.Warning(message);
        }
    }

    private struct Slot
    {
        public float Float;
        public int Int;
        public bool Bool;
        public float Velocity;
    }
}
