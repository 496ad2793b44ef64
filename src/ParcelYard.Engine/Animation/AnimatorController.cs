namespace ParcelYard.Engine.Animation;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,

    /// <summary>A float or int is greater than the threshold.</summary>
    Greater,

    /// <summary>A float or int is less than the threshold.</summary>
    Less,

    /// <summary>An int equals the threshold.</summary>
    Equal,

    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A named value the transitions read; its default is what every animator starts from.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, int index)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        Index = index;
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimatorControllerParameterType Type { get; }

    public float DefaultFloat { get; internal set; }

    public int DefaultInt { get; internal set; }

    public bool DefaultBool { get; internal set; }

    internal int Index { get; }
}

/// <summary>One test on a parameter; every condition of a transition must hold for it to fire.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f, int IntThreshold = 0);

/// <summary>An event raised once per loop of a state when its normalised time passes <see cref="NormalizedTime"/>.</summary>
public readonly record struct AnimatorStateEvent(string Name, float NormalizedTime);

/// <summary>
/// A named state of a controller: how long one loop lasts, whether it loops, its speed, and the code that poses the
/// animated hierarchy from the state's time.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> transitions = new();
    private readonly List<Func<StateMachineBehaviour>> behaviours = new();
    private readonly List<AnimatorStateEvent> events = new();
    private readonly AnimatorController controller;
    private float length;
    private float speed;

    internal AnimatorState(AnimatorController controller, string name, float length, bool loop, float speed, Action<AnimatorStateContext>? pose, int index)
    {
        this.controller = controller;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Length = length;
        Loop = loop;
        Speed = speed;
        Pose = pose;
        Index = index;
    }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>Seconds of one loop at speed 1.</summary>
    public float Length
    {
        get => length;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A state's length must be a positive number of seconds.");
            }

            length = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Multiplier on the state's playback; 0 holds it still.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A state's speed must be a finite value of at least 0.");
            }

            speed = value;
        }
    }

    /// <summary>Called every frame the state plays, after the state machine moved, to pose the hierarchy.</summary>
    public Action<AnimatorStateContext>? Pose { get; set; }

    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;

    /// <summary>The state's events, ordered by normalised time.</summary>
    public IReadOnlyList<AnimatorStateEvent> Events => events;

    internal IReadOnlyList<Func<StateMachineBehaviour>> BehaviourFactories => behaviours;

    internal int Index { get; }

    /// <summary>Adds a transition out of this state; conditions and timing are set on the result.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        controller.ThrowIfFrozen();
        var transition = new AnimatorStateTransition(controller, this, controller.Own(destination));
        transitions.Add(transition);
        return transition;
    }

    /// <summary>Adds a behaviour type; each animator gets its own instance, so behaviours can keep per-object state.</summary>
    public AnimatorState AddBehaviour<T>()
        where T : StateMachineBehaviour, new() => AddBehaviour(static () => new T());

    /// <summary>Adds a behaviour made by <paramref name="factory"/>, called once per animator that binds the controller.</summary>
    public AnimatorState AddBehaviour(Func<StateMachineBehaviour> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        controller.ThrowIfFrozen();
        behaviours.Add(factory);
        return this;
    }

    /// <summary>Raises <paramref name="name"/> once per loop when the state's time passes <paramref name="normalizedTime"/> (0 to 1).</summary>
    public AnimatorState AddEvent(string name, float normalizedTime)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f || normalizedTime > 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An event's time must be within [0, 1].");
        }

        controller.ThrowIfFrozen();
        var at = events.Count;
        while (at > 0 && events[at - 1].NormalizedTime > normalizedTime)
        {
            at--;
        }

        events.Insert(at, new AnimatorStateEvent(name, normalizedTime));
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A move from one state (or from any state) to another. It fires when every condition holds and, if it has an exit
/// time, once the source state has played that far. A duration blends the two states for that many seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> conditions = new();
    private readonly AnimatorController controller;
    private float? exitTime;
    private float duration;
    private float offset;

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination)
    {
        this.controller = controller;
        Source = source;
        Destination = destination;
    }

    /// <summary>The state left, or null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime => exitTime.HasValue;

    /// <summary>
    /// Normalised time of the source at which the transition may fire. For a looping source and a value below 1 it
    /// is tested in every loop (from that point to the end of the loop); otherwise from that point on.
    /// </summary>
    public float ExitTime => exitTime ?? 0f;

    /// <summary>Seconds the two states blend; 0 switches at once.</summary>
    public float Duration => duration;

    /// <summary>Normalised time the destination starts from.</summary>
    public float Offset => offset;

    /// <summary>Whether a transition from any state may restart the state it leads to. A trigger still fires it only once.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    internal int[] ConditionIndices { get; set; } = Array.Empty<int>();

    public AnimatorStateTransition When(AnimatorCondition condition)
    {
        ArgumentNullException.ThrowIfNull(condition.Parameter);
        controller.ThrowIfFrozen();
        conditions.Add(condition);
        return this;
    }

    /// <summary>Fires when the trigger is set, and consumes it.</summary>
    public AnimatorStateTransition WhenTrigger(string trigger) => When(new AnimatorCondition(AnimatorConditionMode.If, trigger));

    public AnimatorStateTransition WhenBool(string parameter, bool value) =>
        When(new AnimatorCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, parameter));

    public AnimatorStateTransition WhenFloatGreater(string parameter, float threshold) =>
        When(new AnimatorCondition(AnimatorConditionMode.Greater, parameter, threshold));

    public AnimatorStateTransition WhenFloatLess(string parameter, float threshold) =>
        When(new AnimatorCondition(AnimatorConditionMode.Less, parameter, threshold));

    public AnimatorStateTransition WhenIntEquals(string parameter, int value) =>
        When(new AnimatorCondition(AnimatorConditionMode.Equal, parameter, IntThreshold: value));

    public AnimatorStateTransition WhenIntNotEquals(string parameter, int value) =>
        When(new AnimatorCondition(AnimatorConditionMode.NotEqual, parameter, IntThreshold: value));

    public AnimatorStateTransition WhenIntGreater(string parameter, int value) =>
        When(new AnimatorCondition(AnimatorConditionMode.Greater, parameter, IntThreshold: value));

    public AnimatorStateTransition WhenIntLess(string parameter, int value) =>
        When(new AnimatorCondition(AnimatorConditionMode.Less, parameter, IntThreshold: value));

    public AnimatorStateTransition WithExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time must be a finite value of at least 0.");
        }

        exitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A transition's duration must be a finite value of at least 0.");
        }

        duration = seconds;
        return this;
    }

    public AnimatorStateTransition WithOffset(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An offset must be a finite value of at least 0.");
        }

        offset = normalizedTime;
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}

/// <summary>
/// A state machine authored in code: parameters, states and transitions. One controller can drive many animators;
/// each keeps its own parameter values, time and behaviours. It is frozen once an animator binds it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorStateTransition> anyStateTransitions = new();
    private readonly Dictionary<int, int> parameterByHash = new();
    private readonly Dictionary<int, int> stateByHash = new();
    private AnimatorState? defaultState;
    private bool frozen;

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState;
        set
        {
            ThrowIfFrozen();
            defaultState = value is null ? null : Own(value);
        }
    }

    /// <summary>True once an animator uses it; adding states, parameters or transitions then throws.</summary>
    public bool IsFrozen => frozen;

    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger);

    public AnimatorControllerParameter AddBool(string name, bool defaultValue = false)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Bool);
        p.DefaultBool = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddFloat(string name, float defaultValue = 0f)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Float);
        p.DefaultFloat = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddInt(string name, int defaultValue = 0)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Int);
        p.DefaultInt = defaultValue;
        return p;
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = false, float speed = 1f, Action<AnimatorStateContext>? pose = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfFrozen();
        var hash = Animator.StringToHash(name);
        if (stateByHash.ContainsKey(hash))
        {
            throw new ArgumentException($"The controller '{Name}' already has a state named '{name}' (or one with the same hash).", nameof(name));
        }

        var state = new AnimatorState(this, name, length, loop, speed, pose, states.Count);
        states.Add(state);
        stateByHash.Add(hash, state.Index);
        defaultState ??= state;
        return state;
    }

    /// <summary>Adds a transition that can fire from whatever state plays; these are tested before the state's own.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ThrowIfFrozen();
        var transition = new AnimatorStateTransition(this, null, Own(destination));
        anyStateTransitions.Add(transition);
        return transition;
    }

    public AnimatorState? FindState(string name)
    {
        var state = FindState(Animator.StringToHash(name));
        return state is not null && state.Name == name ? state : null;
    }

    public AnimatorState? FindState(int nameHash) => stateByHash.TryGetValue(nameHash, out var i) ? states[i] : null;

    public AnimatorControllerParameter? FindParameter(string name)
    {
        var p = FindParameter(Animator.StringToHash(name));
        return p is not null && p.Name == name ? p : null;
    }

    public AnimatorControllerParameter? FindParameter(int nameHash) =>
        parameterByHash.TryGetValue(nameHash, out var i) ? parameters[i] : null;

    internal void ThrowIfFrozen()
    {
        if (frozen)
        {
            throw new InvalidOperationException($"The controller '{Name}' is in use by an animator; author it completely before assigning it.");
        }
    }

    internal AnimatorState Own(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Index >= states.Count || states[state.Index] != state)
        {
            throw new ArgumentException($"The state '{state.Name}' belongs to another controller.", nameof(state));
        }

        return state;
    }

    /// <summary>Checks every condition against the parameters, resolves them to indices and freezes the controller.</summary>
    internal void Freeze()
    {
        if (frozen)
        {
            return;
        }

        foreach (var t in anyStateTransitions)
        {
            Resolve(t);
        }

        foreach (var s in states)
        {
            foreach (var t in s.Transitions)
            {
                Resolve(t);
            }
        }

        frozen = true;
    }

    private void Resolve(AnimatorStateTransition transition)
    {
        var conditions = transition.Conditions;
        var indices = new int[conditions.Count];
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var p = FindParameter(c.Parameter)
                ?? throw new InvalidOperationException($"The transition {transition} tests the parameter '{c.Parameter}', which the controller '{Name}' does not have.");
            var fits = p.Type switch
            {
                AnimatorControllerParameterType.Trigger => c.Mode == AnimatorConditionMode.If,
                AnimatorControllerParameterType.Bool => c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                AnimatorControllerParameterType.Float => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                _ => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equal or AnimatorConditionMode.NotEqual,
            };
            if (!fits)
            {
                throw new InvalidOperationException($"The transition {transition} tests the {p.Type} parameter '{p.Name}' with {c.Mode}, which does not apply to it.");
            }

            indices[i] = p.Index;
        }

        transition.ConditionIndices = indices;
    }

    private AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfFrozen();
        var hash = Animator.StringToHash(name);
        if (parameterByHash.ContainsKey(hash))
        {
            throw new ArgumentException($"The controller '{Name}' already has a parameter named '{name}' (or one with the same hash).", nameof(name));
        }

        var p = new AnimatorControllerParameter(name, type, parameters.Count);
        parameters.Add(p);
        parameterByHash.Add(hash, p.Index);
        return p;
    }
}
