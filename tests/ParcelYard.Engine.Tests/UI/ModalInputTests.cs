/*
 * Checks that UI on a higher canvas stops movement and clicks from reaching the game below. The
 * constructor puts the joystick on a canvas of order 0 and leaves an empty popup canvas of order
 * 20, where each test adds its own blocker. StartDriving then moves the stick by one of three
 * means and leaves that input active, so a test can see what happens when the blocker appears and
 * goes away again.
 */
using System.Numerics;
using ParcelYard.Engine.Input;
using ParcelYard.Engine.UI;

namespace ParcelYard.Engine.Tests.UI;

/// <summary>A modal dim over the joystick: no drag, key or script moves anything while it is up, and taps stop at it.</summary>
public sealed class ModalInputTests : UiTestBase
{
    private readonly Joystick joystick;
    private readonly Canvas popups;
    private readonly List<Vector2> worldClicks = new();

    public ModalInputTests()
    {
        var game = ScreenCanvas(0);
        joystick = Host.Run(() => UiFactory.CreateJoystick("Stick", game, 100));
        popups = ScreenCanvas(20);
        Host.Engine.UI.Events.WorldClicked += worldClicks.Add;
    }

    public enum Drive
    {
        Drag,
        Keys,
        Script,
    }

    [Theory]
    [InlineData(Drive.Drag)]
    [InlineData(Drive.Keys)]
    [InlineData(Drive.Script)]
    public void An_active_blocker_zeroes_every_way_of_moving_and_lifting_it_gives_the_keys_and_script_back(Drive drive)
    {
        StartDriving(drive);
        // Proves that the chosen input really moves the stick; without this the zeros below would
        // mean nothing.
        Assert.Equal(1f, Host.Engine.UI.MoveAxes.X, 3);

        // The rectangle has no image, so it is the MoveBlocker component that does the blocking,
        // not a hit on a graphic.
        var blocker = Host.Run(() => UiFactory.CreateRect("Dim", popups).GameObject.AddComponent<MoveBlocker>());
        // The blocker acts on the next frame, even on a drag that started before it existed.
        Host.Step();
        Assert.Equal(Vector2.Zero, joystick.Axes);
        Assert.Equal(Vector2.Zero, Host.Engine.UI.MoveAxes);
        Assert.False(joystick.IsDragging);

        // Still held while the dim goes away: keys and script come back at once, a dropped drag needs a new press.
        Host.Run(() => blocker.GameObject.SetActive(false));
        Host.Step();
        // The blocker cancelled the drag for good, so it reads 0 although the pointer is still
        // down. Keys and script are read afresh and return to 1.
        Assert.Equal(drive == Drive.Drag ? 0f : 1f, joystick.Horizontal, 3);
    }

    [Fact]
    public void A_press_on_a_dim_whose_button_is_locked_neither_starts_the_stick_nor_reaches_the_world()
    {
        var dim = Host.Run(() =>
        {
            var rect = UiFactory.CreateRect("Background", popups);
            // Fills the whole popup canvas, so both the drag and the tap below land on it.
            rect.Stretch();
            var image = rect.GameObject.AddComponent<Image>();
            image.Color = new Color(0f, 0f, 0f, 0.5f);
            var button = rect.GameObject.AddComponent<Button>();
            // A locked button gives no click but still takes the press, so nothing behind it may
            // react.
            button.Interactable = false;
            return button;
        });
        var clicks = RecordClicks(dim);

        Drag(Window(-400, -200), Window(-300, -200));
        Host.Tap(Window(300, 100));

        Assert.False(joystick.IsDragging);
        Assert.Equal(Vector2.Zero, joystick.Axes);
        Assert.Empty(clicks);
        Assert.Empty(worldClicks);
    }

    [Fact]
    public void A_group_that_blocks_without_interacting_swallows_a_world_tap_and_one_that_does_not_block_lets_it_through()
    {
        var group = Host.Run(() =>
        {
            var rect = UiFactory.CreateRect("Panel", popups, new Vector2(400, 400));
            rect.GameObject.AddComponent<Image>();
            var g = rect.GameObject.AddComponent<CanvasGroup>();
            // Only interaction is switched off here; the group still blocks, which is why the
            // first tap disappears.
            g.Interactable = false;
            return g;
        });

        Host.Tap(Window(0, 0));
        Assert.Empty(worldClicks);
        // The pointer counts as over UI even though nothing under it would respond.
        Assert.True(Host.Engine.UI.Events.IsPointerOverUIAt(Window(0, 0)));

        // With blocking off, the panel's image no longer catches the tap and it goes on to the
        // world.
        Host.Run(() => group.BlocksRaycasts = false);
        Host.Tap(Window(0, 0));
        Assert.Single(worldClicks);
    }

    /// <summary>
    /// Every branch ends with x at 1 and its input still active, so the caller can test both the
    /// block and the recovery.
    /// </summary>
    private void StartDriving(Drive drive)
    {
        var input = Host.Engine.Input;
        switch (drive)
        {
            case Drive.Drag:
                // 150 units to the right on a radius of 100, clamped to 1. The pointer stays down.
                Drag(Window(-500, -200), Window(-350, -200), release: false);
                break;
            case Drive.Keys:
                input.SetKey(Key.D, true);
                Host.Step();
                break;
            default:
                Host.SetJoystick(new Vector2(1f, 0f));
                Host.Step();
                break;
        }
    }
}
