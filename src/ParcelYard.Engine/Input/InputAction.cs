using System.Numerics;

namespace ParcelYard.Engine.Input;

/// <summary>A button reports press and release; a value reports the pointer position while it changes.</summary>
public enum InputActionType
{
    Button,
    Value,
}

public enum InputActionPhase
{
    /// <summary>The map is disabled.</summary>
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

public enum InputBindingKind
{
    /// <summary>The pointer (mouse or touch): held state for buttons, window position for values.</summary>
    Pointer,
    Key,
}

/// <summary>What drives an action: the pointer, or one key.</summary>
public readonly record struct InputBinding(InputBindingKind Kind, Key Key = Key.None)
{
    public static InputBinding Pointer => new(InputBindingKind.Pointer);

    public static InputBinding ForKey(Key key) => new(InputBindingKind.Key, key);
}

/// <summary>
/// One named action of an <see cref="InputActionMap"/>. It reads nothing while its map is disabled: queries answer
/// as if nothing were pressed and no event is raised.
/// </summary>
public sealed class InputAction
{
    private readonly InputBinding[] bindings;
    private bool held;
    private bool pressedThisFrame;
    private bool releasedThisFrame;
    private Vector2 value;

    internal InputAction(InputActionMap map, string name, InputActionType type, InputBinding[] bindings)
    {
        Map = map;
        Name = name;
        Type = type;
        this.bindings = bindings;
    }

    public InputActionMap Map { get; }

    public string Name { get; }

    public InputActionType Type { get; }

    public ReadOnlySpan<InputBinding> Bindings => bindings;

    public bool Enabled => Map.Enabled;

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>A button went down (raised before <see cref="Performed"/>).</summary>
    public event Action<InputAction>? Started;

    /// <summary>A button went down, or a value changed.</summary>
    public event Action<InputAction>? Performed;

    /// <summary>A held button was released, or its map was disabled while it was held.</summary>
    public event Action<InputAction>? Canceled;

    public bool IsPressed() => Enabled && held;

    public bool WasPressedThisFrame() => Enabled && pressedThisFrame;

    public bool WasReleasedThisFrame() => Enabled && releasedThisFrame;

    /// <summary>The pointer position in window pixels for a pointer binding; (1, 0) or (0, 0) for a key.</summary>
    public Vector2 ReadVector2() => Enabled ? value : Vector2.Zero;

    /// <summary>A failing handler is logged and does not stop the other actions of the frame.</summary>
    private void Raise(GameEngine engine, Action<InputAction>? handler)
    {
        try
        {
            handler?.Invoke(this);
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, "Input action " + Name);
        }
    }

    internal void Reset(InputActionPhase phase)
    {
        held = false;
        pressedThisFrame = false;
        releasedThisFrame = false;
        value = Vector2.Zero;
        Phase = phase;
    }

    /// <summary>Takes the input as it is when the map comes on, so what is already held is not a press now.</summary>
    internal void Seed(InputState input)
    {
        Reset(InputActionPhase.Waiting);
        Read(input, out held, out _, out value);
    }

    internal void Cancel(GameEngine engine)
    {
        var wasHeld = held && Type == InputActionType.Button;
        Reset(InputActionPhase.Disabled);
        if (wasHeld)
        {
            Raise(engine, Canceled);
        }
    }

    private void Read(InputState input, out bool down, out bool pointerHeld, out Vector2 position)
    {
        down = false;
        pointerHeld = false;
        position = Vector2.Zero;
        foreach (var binding in bindings)
        {
            if (binding.Kind == InputBindingKind.Pointer)
            {
                pointerHeld |= input.PointerHeld;
                down |= input.PointerHeld;
                position = input.PointerPosition;
            }
            else if (input.IsKeyHeld(binding.Key))
            {
                down = true;
                position = Vector2.UnitX;
            }
        }
    }

    internal void Update(GameEngine engine, InputState input)
    {
        Read(input, out var down, out var pointerHeld, out var position);
        pressedThisFrame = down && !held;
        releasedThisFrame = !down && held;
        held = down;
        var previous = value;
        value = position;

        if (Type == InputActionType.Button)
        {
            if (pressedThisFrame)
            {
                Phase = InputActionPhase.Started;
                Raise(engine, Started);
                Phase = InputActionPhase.Performed;
                Raise(engine, Performed);
            }
            else if (releasedThisFrame)
            {
                Phase = InputActionPhase.Canceled;
                Raise(engine, Canceled);
                Phase = InputActionPhase.Waiting;
            }

            return;
        }

        if (value != previous || pressedThisFrame)
        {
            Phase = InputActionPhase.Performed;
            Raise(engine, Performed);
        }
        else if (!pointerHeld && !down)
        {
            Phase = InputActionPhase.Waiting;
        }
    }
}
