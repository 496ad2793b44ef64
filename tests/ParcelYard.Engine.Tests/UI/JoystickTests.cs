/*
 * Checks how the on-screen stick turns drags, keys and scripted values into movement axes. The
 * constructor builds one stick with a radius of 100 canvas units, so an offset divided by 100 is
 * the expected axis value. Drags made with release: false keep the pointer held, which lets a test
 * read the axes while the stick is in use. When sources compete, a scripted value beats a drag and
 * a drag beats the keys.
 */
using System.Numerics;
using ParcelYard.Engine.Input;
using ParcelYard.Engine.UI;

namespace ParcelYard.Engine.Tests.UI;

public sealed class JoystickTests : UiTestBase
{
    private readonly Joystick joystick;

    public JoystickTests()
    {
        var canvas = ScreenCanvas();
        joystick = Host.Run(() =>
        {
            var stick = UiFactory.CreateJoystick("Stick", canvas, 100);
            // Set explicitly because the (6, 5) case depends on it: its length of about 7.8 gives
            // 0.078, below 0.1, so both axes read zero.
            stick.DeadZone = 0.1f;
            return stick;
        });
    }

    /// <summary>
    /// Offsets are limited by length, not per axis: (300, 300) becomes (0.7071, 0.7071). Past the
    /// dead zone the value is not rescaled, so 50 units still give exactly 0.5.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, 50f, 0f, 0.5f)]
    [InlineData(-30f, -40f, -0.3f, -0.4f)]
    [InlineData(70.7107f, 70.7107f, 0.7071f, 0.7071f)]
    [InlineData(300f, 0f, 1f, 0f)]
    [InlineData(300f, 300f, 0.7071f, 0.7071f)]
    [InlineData(6f, 5f, 0f, 0f)]
    public void Drag_from_the_press_point_gives_clamped_axes_with_a_dead_zone(float dx, float dy, float x, float y)
    {
        var start = new Vector2(-500, -200);
        Drag(Window(start.X, start.Y), Window(start.X + dx, start.Y + dy), release: false);

        Assert.True(joystick.IsDragging);
        Assert.Equal(x, joystick.Horizontal, 3);
        Assert.Equal(y, joystick.Vertical, 3);
        // The stick floats: its base moves to wherever the press lands.
        Assert.Equal(start, joystick.BasePosition);
        Assert.True(Vector2.Distance(new Vector2(x, y), Host.Engine.UI.MoveAxes) < 1e-3f);
    }

    [Fact]
    public void Release_resets_the_axes_and_hides_the_stick()
    {
        Drag(Window(0, 0), Window(80, 0), release: false);
        Assert.True(joystick.Ring!.Enabled);
        Assert.Equal(new Vector2(80, 0), joystick.Knob!.RectTransform.AnchoredPosition);

        // The drag above left the pointer down, so the release is fed in by hand and takes effect
        // in the next step.
        Host.Engine.Input.PointerHeld = false;
        Host.Engine.Input.PointerReleasedThisFrame = true;
        Host.Step();

        Assert.False(joystick.IsDragging);
        Assert.Equal(Vector2.Zero, joystick.Axes);
        Assert.False(joystick.Ring.Enabled);
    }

    /// <summary>
    /// Two keys at right angles give a diagonal of length 1, and opposite keys cancel to zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.A }, -0.7071f, 0.7071f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    public void Keys_drive_the_same_axes_when_nobody_drags(Key[] keys, float x, float y)
    {
        foreach (var key in keys)
        {
            Host.Engine.Input.SetKey(key, true);
        }

        Host.Step();

        Assert.Equal(x, joystick.Horizontal, 3);
        Assert.Equal(y, joystick.Vertical, 3);
    }

    [Fact]
    public void Scripted_axes_win_over_a_drag_and_the_keys()
    {
        Host.Engine.Input.SetKey(Key.D, true);
        Drag(Window(0, 0), Window(0, 80), release: false);
        // D alone would give x = 1; the 80-unit upward drag replaces it completely instead of
        // adding to it.
        Assert.Equal(new Vector2(0, 0.8f), joystick.Axes);

        Host.SetJoystick(new Vector2(-0.25f, 2f));
        Host.Step();
        // Scripted values are clamped per axis: 2 becomes 1 while -0.25 stays. Scaling by length
        // would have changed x as well.
        Assert.Equal(new Vector2(-0.25f, 1f), joystick.Axes);

        Host.ReleaseJoystick();
        Host.Step();
        // The drag was held all along, so it takes over again as soon as the script lets go.
        Assert.Equal(new Vector2(0, 0.8f), joystick.Axes);
    }

    [Fact]
    public void A_fixed_stick_measures_from_its_rest_position()
    {
        Host.Run(() =>
        {
            joystick.Floating = false;
            joystick.RestPosition = new Vector2(-600, -300);
        });

        // A press without movement. The 50 units between the press and the rest position already
        // give 0.5, where a floating stick would read zero.
        Drag(Window(-550, -300), Window(-550, -300), release: false);

        Assert.Equal(0.5f, joystick.Horizontal, 3);
        Assert.Equal(new Vector2(-600, -300), joystick.Ring!.RectTransform.AnchoredPosition);
    }
}
