/*
 * Advances the state machine by one frame and handles requested jumps. Step enters a pending
 * state, moves the clocks, raises events, then ends a running blend or looks for a transition, and
 * finally updates behaviours and poses. State times are normalized, so 1 is one full pass, whereas
 * blend times are in seconds; a negative next means that no blend is running. Play and CrossFade
 * can be called from inside callbacks: they raise jumps, and code that kept an older stamp gives
 * up, since current and next may no longer be what it was working on.
 */
namespace ParcelYard.Engine.Animation;

/// <summary>Playback: the frame step, transitions and blends, and jumps to a state.</summary>
public sealed partial class Animator
{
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

        // With no entered state to blend from, or no time to blend over, this becomes a plain
        // jump.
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
            // Cleared before the exit hooks run, so a jump made by one of them does not find this
            // blend and exit the state again.
            next = -1;
            Exit(cancelled, nextTime);
            if (stamp != jumps)
            {
                return;
            }
        }

        BeginBlend(state.Index, normalizedTimeOffset, 0f, duration);
    }

    private void Step(float deltaTime)
    {
        if (controller is null || current < 0)
        {
            return;
        }

        // Compared after each call that can run user code; a difference means a jump replaced the
        // states, and the rest of this frame's step is dropped.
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

            // The span has no length, so it raises just the events lying exactly on the start
            // time. The raise further down excludes its start and would miss them.
            RaiseEvents(current, currentTime, currentTime, inclusiveStart: true);
            if (stamp != jumps)
            {
                return;
            }
        }

        // The time before the advance is kept as the start of the event span, and tells
        // FindTransition whether an exit point was crossed in this frame.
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
            // Transitions are looked for only when no blend was running here, so a frame that ends
            // a blend leaves them to the next one.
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

        // The current state is posed at full weight first, and the incoming one over it with a
        // growing weight: 0.05 s into a 0.2 s blend gives 0.25. A pose callback may jump too,
        // hence the stamp check before the second.
        Pose(current, currentTime, 1f, deltaTime);
        if (next >= 0 && stamp == jumps)
        {
            Pose(next, nextTime, blendDuration <= 0f ? 1f : MathUtil.Clamp01(blendElapsed / blendDuration), deltaTime);
        }
    }

    /// <summary>
    /// Converts seconds to normalized time: 0.5 s at speed 2 in a state of length 4 advances it by
    /// 0.25.
    /// </summary>
    private static double Advance(AnimatorState state, float deltaTime) => (double)deltaTime * state.Speed / state.Length;

    /// <summary>
    /// The first transition that passes wins, so list order is priority, and any-state transitions
    /// come before the state's own.
    /// </summary>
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

    /// <summary>
    /// All conditions must hold, and then the exit time, if there is one. With neither, the
    /// transition passes at once. Nothing is consumed here, because a transition that fails must
    /// leave its triggers set.
    /// </summary>
    private bool Passes(AnimatorStateTransition transition, double previous, out float leftoverSeconds)
    {
        leftoverSeconds = 0f;
        var conditions = transition.Conditions;
        var indices = transition.ConditionIndices;
        var parameters = controller!.Parameters;
        for (var i = 0; i < indices.Length; i++)
        {
            var c = conditions[i];
            // Conditions and indices run in parallel: entry i of indices is the slot that
            // condition i tests.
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
        // Here the exit time is measured against the total time played, so 2.5 on a looping state
        // means halfway through the third pass. Once reached, it stays reached.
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
            // With exit 0.75 and a frame from 1.6 to 2.1, the point is first 2.75, still ahead,
            // and then 1.75, which this frame crossed, so it passes. A frame from 1.9 to 2.1
            // fails, as 1.75 was already behind it.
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
            // Turns normalized time back into seconds, since the next state may differ in speed
            // and length. Being 0.35 past the point at length 2 and speed 1 leaves 0.7 s.
            leftoverSeconds = (float)((currentTime - point) * state.Length / state.Speed);
        }

        return true;
    }

    /// <summary>
    /// Uses up the triggers the transition tested, then either starts a blend or switches at once.
    /// </summary>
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
        // Leftover time counts as blend time already spent. A 0.2 s blend with 0.05 s left over
        // starts 0.05 s in; one of 0.05 s with 0.1 s left over is already finished, so the state
        // switches directly, as it does for a zero duration.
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

        // Starts at the offset, not at currentTime, so that events inside the carried-over time
        // are raised as well.
        RaiseEvents(current, transition.Offset, currentTime, inclusiveStart: true);
    }

    /// <summary>
    /// The blend fields are set before Enter, so the hooks already see the blend in place. The
    /// offset is normalized time, while elapsed and duration are seconds.
    /// </summary>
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
        // The incoming state takes over before the old one's exit hooks run. It was entered when
        // the blend began, so it is not entered again.
        current = next;
        currentTime = nextTime;
        next = -1;
        Exit(left, leftTime);
    }

    /// <summary>
    /// Sets the new state before running any exit hook, so a hook that jumps again works from the
    /// new state and its choice stands. Negative, infinite or NaN times become 0.
    /// </summary>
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
        // A state that was chosen but never entered gets no exit call either.
        var left = currentEntered ? current : -1;
        var leftTime = currentTime;
        next = -1;
        current = state.Index;
        currentTime = normalizedTime;
        // Makes the next Step call the enter hooks and raise events at the start time.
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

    private void Pose(int stateIndex, double time, float weight, float deltaTime)
    {
        var state = controller!.States[stateIndex];
        var pose = state.Pose;
        if (pose is null)
        {
            return;
        }

        // A failing pose is logged and does not stop the other state from being posed.
        try
        {
            pose(new AnimatorStateContext(this, state, (float)time, weight, deltaTime));
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, $"Pose of state '{state.Name}' on '{Name}'");
        }
    }

    /// <summary>
    /// A null name throws; an unknown state or a missing controller only warns and gives null, and
    /// the callers then leave playback untouched.
    /// </summary>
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
}
