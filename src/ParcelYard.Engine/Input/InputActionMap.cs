namespace ParcelYard.Engine.Input;

/// <summary>
/// A named set of actions read from the engine's input once per frame (in the input phase) while the map is
/// enabled. A new map is disabled; enabling and disabling twice is harmless, and disabling cancels held buttons.
/// </summary>
public sealed class InputActionMap : IFrameHook
{
    private readonly GameEngine engine;
    private readonly List<InputAction> actions = new();

    public InputActionMap(GameEngine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.engine = engine;
        Name = name;
    }

    public string Name { get; }

    public bool Enabled { get; private set; }

    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>The action called <paramref name="name"/>; throws when there is none.</summary>
    public InputAction this[string name] => FindAction(name) ?? throw new KeyNotFoundException($"Input map '{Name}' has no action '{name}'.");

    public InputAction AddAction(string name, InputActionType type, params InputBinding[] bindings)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bindings);
        if (FindAction(name) is not null)
        {
            throw new ArgumentException($"Input map '{Name}' already has an action '{name}'.", nameof(name));
        }

        if (bindings.Length == 0)
        {
            throw new ArgumentException($"Action '{name}' needs at least one binding.", nameof(bindings));
        }

        var action = new InputAction(this, name, type, (InputBinding[])bindings.Clone());
        if (Enabled)
        {
            action.Seed(engine.Input);
        }

        actions.Add(action);
        return action;
    }

    public InputAction? FindAction(string name)
    {
        foreach (var action in actions)
        {
            if (string.Equals(action.Name, name, StringComparison.Ordinal))
            {
                return action;
            }
        }

        return null;
    }

    public void Enable()
    {
        if (Enabled)
        {
            return;
        }

        Enabled = true;
        foreach (var action in actions)
        {
            // What is already held when the map comes on counts from the next press, not as a press now.
            action.Seed(engine.Input);
        }

        engine.AddHook(FramePhase.Input, this);
    }

    public void Disable()
    {
        if (!Enabled)
        {
            return;
        }

        engine.RemoveHook(FramePhase.Input, this);
        Enabled = false;
        foreach (var action in actions)
        {
            action.Cancel(engine);
        }
    }

    void IFrameHook.Run(FramePhase phase)
    {
        if (!Enabled)
        {
            return;
        }

        var input = engine.Input;
        for (var i = 0; i < actions.Count; i++)
        {
            actions[i].Update(engine, input);
        }
    }
}

/// <summary>The game's default action map: "Point" (pointer position) and "Click" (pointer press).</summary>
public static class DefaultInputActions
{
    public const string MapName = "Default";
    public const string Point = "Point";
    public const string Click = "Click";

    public static InputActionMap Create(GameEngine engine)
    {
        var map = new InputActionMap(engine, MapName);
        map.AddAction(Point, InputActionType.Value, InputBinding.Pointer);
        map.AddAction(Click, InputActionType.Button, InputBinding.Pointer);
        return map;
    }
}
