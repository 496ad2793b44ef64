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
public sealed partial class Animator : Component
{
    private static readonly StateMachineBehaviour[] NoBehaviours = Array.Empty<StateMachineBehaviour>();

    private AnimatorController? controller;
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

    private void Warn(string message)
    {
        if (IsAlive)
        {
            Engine.Log.Warning(message);
        }
    }
}
