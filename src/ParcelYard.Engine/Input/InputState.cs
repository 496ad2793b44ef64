using System.Numerics;

namespace ParcelYard.Engine.Input;

/// <summary>Keys the game reads on a desktop.</summary>
public enum Key
{
    None,
    W,
    A,
    S,
    D,
    Up,
    Down,
    Left,
    Right,
    Escape,
    Space,
    LeftShift,
    F1,
    F2,
    F3,
    F4,
    F5,
}

/// <summary>
/// This frame's input, written by the platform (or a test) before the frame runs. Pointer positions are in window
/// pixels with y growing downwards, as the window reports them.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressedThisFrame = new();

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    public bool PointerPressedThisFrame { get; set; }

    public bool PointerReleasedThisFrame { get; set; }

    /// <summary>Axes forced by a script or test, in [-1, 1]; when set they win over the on-screen joystick.</summary>
    public Vector2? ScriptedAxes { get; set; }

    public bool IsKeyHeld(Key key) => held.Contains(key);

    public bool WasKeyPressed(Key key) => pressedThisFrame.Contains(key);

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (held.Add(key))
            {
                pressedThisFrame.Add(key);
            }
        }
        else
        {
            held.Remove(key);
        }
    }

    /// <summary>Axes from WASD and the arrow keys, each in [-1, 1].</summary>
    public Vector2 KeyboardAxes()
    {
        var x = 0f;
        var y = 0f;
        if (IsKeyHeld(Key.D) || IsKeyHeld(Key.Right))
        {
            x += 1f;
        }

        if (IsKeyHeld(Key.A) || IsKeyHeld(Key.Left))
        {
            x -= 1f;
        }

        if (IsKeyHeld(Key.W) || IsKeyHeld(Key.Up))
        {
            y += 1f;
        }

        if (IsKeyHeld(Key.S) || IsKeyHeld(Key.Down))
        {
            y -= 1f;
        }

        var v = new Vector2(x, y);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    /// <summary>Clears the one-frame flags; the platform calls it after each frame.</summary>
    public void EndFrame()
    {
        pressedThisFrame.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
    }
}
