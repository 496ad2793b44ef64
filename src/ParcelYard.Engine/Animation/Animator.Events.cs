/*
 * Tells listeners and state behaviours what playback has just passed. RaiseEvents turns a span of
 * normalized time into EventRaised calls, while Enter, UpdateBehaviours and Exit lead to
 * CallBehaviours, which runs one hook on a state's behaviours. A callback may itself start another
 * state, which changes the shared jumps counter, so both loops compare it with a copy taken
 * beforehand. Exceptions thrown by callbacks are logged and the loop goes on.
 */
namespace ParcelYard.Engine.Animation;

/// <summary>Events: the state events passed in a frame and the states' behaviour hooks.</summary>
public sealed partial class Animator
{
    /// <summary>Raised for every state event passed, once per loop.</summary>
    public event Action<AnimationEvent>? EventRaised;

    /// <summary>
    /// Covers the times after from up to and including to; from itself counts only with
    /// inclusiveStart. Successive frames share an end point, so this keeps an event from being
    /// raised twice. On a looping state, a span of 0.9 to 1.2 raises an event at 0.95 in loop 0 and
    /// one at 0 in loop 1.
    /// </summary>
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
            // A huge step raises events for its last 65 loops only, which bounds the work.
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
                    // Stopping here relies on the events being in ascending time order.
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

    /// <summary>
    /// The hook is 0 for enter, 1 for update and anything else for exit.
    /// </summary>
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
}
