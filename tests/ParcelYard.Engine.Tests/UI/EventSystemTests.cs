/*
 * Checks who receives a pointer tap or drag when buttons, canvases, overlays, a joystick and the
 * world compete for it. The tests build UI on a headless host, send input through Host.Tap or
 * Drag, and then compare the names collected by RecordClicks with the points in worldClicks.
 * Window takes an offset from the screen centre with y up, so tap positions can be read against
 * the positions passed to ButtonAt. Scene changes between taps go through Host.Run, and input left
 * held by a drag must be released before the next press.
 */
using System.Numerics;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.UI;
using R3;

namespace ParcelYard.Engine.Tests.UI;

public sealed class EventSystemTests : UiTestBase
{
    /// <summary>
    /// Filled by the subscription in the constructor with clicks that no UI took. xUnit creates a
    /// new object for each test case, so the list starts empty every time.
    /// </summary>
    private readonly List<Vector2> worldClicks = new();

    public EventSystemTests()
    {
        Host.Engine.UI.Events.WorldClicked += worldClicks.Add;
    }

    [Fact]
    public void Screen_canvas_wins_over_a_world_canvas_which_wins_over_the_world()
    {
        MainCamera(Vector3.Zero, Vector3.Zero);
        // The camera stands at the origin and looks along +z, so an offset of (0, 0, 10) projects
        // the canvas onto the screen centre.
        var world = Host.Run(() => UiFactory.CreateWorldCanvas("World", new Vector2(400, 400), worldOffset: new Vector3(0, 0, 10)));
        var worldButton = ButtonAt(world, 0, 0, 200, "world");
        var screen = ScreenCanvas();
        // Spans x 250 to 350 at first, so the tap at the centre misses it and can only reach the
        // world button.
        var screenButton = ButtonAt(screen, 300, 0, 100, "screen");
        var clicks = RecordClicks(worldButton, screenButton);

        // The world canvas sits at the centre (its 200-unit button is 200 px at the reference distance).
        Host.Tap(Window(0, 0));
        Assert.Equal(new[] { "world" }, clicks);
        Assert.Empty(worldClicks);

        // Move the screen button over the world button: it takes the tap.
        Host.Run(() => screenButton.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero);
        Host.Tap(Window(0, 0));
        Assert.Equal(new[] { "world", "screen" }, clicks);

        // Off both: the world gets it, with a y-up screen point.
        Host.Tap(Window(-600, 300));
        Assert.Equal(2, clicks.Count);
        // 960 - 600 = 360 across and 540 + 300 = 840 up on the 1920 by 1080 screen. With y down
        // the second number would be 240.
        Assert.Equal(new Vector2(360, 840), Assert.Single(worldClicks));
    }

    /// <summary>
    /// Both buttons cover the tapped point, so canvas order alone decides. The third case has equal
    /// orders and expects the canvas created second.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "high")]
    [InlineData(1, 0, "high")]
    [InlineData(0, 0, "high")]
    public void Higher_sort_order_takes_the_tap_and_ties_go_to_the_later_canvas(int firstOrder, int secondOrder, string expected)
    {
        var first = ScreenCanvas(firstOrder);
        var second = ScreenCanvas(secondOrder);
        // The names follow the expected winner, not the creation order: with orders 0 and 0 the
        // comparison is false, so the second button is called "high".
        var a = ButtonAt(first, 0, 0, 100, firstOrder > secondOrder ? "high" : "low");
        var b = ButtonAt(second, 0, 0, 100, firstOrder > secondOrder ? "low" : "high");
        var clicks = RecordClicks(a, b);

        Host.Tap(Window(10, 10));

        Assert.Equal(new[] { expected }, clicks);
    }

    [Fact]
    public void Later_sibling_is_on_top_until_the_order_changes()
    {
        var canvas = ScreenCanvas();
        // This button spans x -50 to 50 and the next one -30 to 70. A tap at 10 hits both, while
        // one at -40 hits only this one.
        var under = ButtonAt(canvas, 0, 0, 100, "under");
        var over = ButtonAt(canvas, 20, 0, 100, "over");
        var clicks = RecordClicks(under, over);

        Host.Tap(Window(10, 0));
        // Moving the lower button to the end of its siblings puts it on top without moving it, so
        // the same tap at 10 now goes to "under".
        Host.Run(() => under.Transform.SetAsLastSibling());
        Host.Tap(Window(10, 0));
        Host.Tap(Window(-40, 0));

        Assert.Equal(new[] { "over", "under", "under" }, clicks);
    }

    /// <summary>
    /// The popup's button lies over the centre of the larger button. Blocking and interactable
    /// gives "popup"; not blocking gives "below" whatever Interactable says; blocking without
    /// interacting gives no click at all, which the null case stands for.
    /// </summary>
    [Theory]
    [InlineData(true, true, "popup")]
    [InlineData(false, true, "below")]
    [InlineData(false, false, "below")]
    [InlineData(true, false, null)]
    public void Canvas_group_lets_taps_through_only_when_it_does_not_block_and_a_blocking_group_that_does_not_interact_swallows_them(bool blocks, bool interactable, string? expected)
    {
        var canvas = ScreenCanvas();
        var below = ButtonAt(canvas, 0, 0, 300, "below");
        var popupRoot = Host.Run(() => UiFactory.CreateRect("Popup", canvas, new Vector2(500, 500)));
        var group = Host.Run(() => popupRoot.GameObject.AddComponent<CanvasGroup>());
        var popupButton = ButtonAt(popupRoot, 0, 0, 100, "popup");
        Host.Run(() =>
        {
            group.BlocksRaycasts = blocks;
            group.Interactable = interactable;
        });
        var clicks = RecordClicks(below, popupButton);

        Host.Tap(Window(0, 0));

        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, clicks);
        // Holds for the swallowed case too: a tap stopped by the group must not turn into a world
        // click.
        Assert.Empty(worldClicks);
        // No button may stay pressed after the tap, even when the click went elsewhere or nowhere.
        Assert.False(Host.Run(() => popupButton.IsPressed || below.IsPressed));
    }

    /// <summary>
    /// The hole is centred on the screen, 200 by 60 plus padding. Even with 10 added on each side
    /// it reaches only 110 across and 40 up, so (90, 0) passes through while (150, 0) and (0, 55)
    /// hit the dim.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(90, 0, true)]
    [InlineData(150, 0, false)]
    [InlineData(0, 55, false)]
    [InlineData(-400, 300, false)]
    public void Dim_blocks_everything_except_through_its_rotated_cutout(float x, float y, bool clicked)
    {
        var game = ScreenCanvas(0);
        var target = ButtonAt(game, 0, 0, 1200, "target");
        // Sort order 10 puts the dim above the target's canvas at 0, so the target can be reached
        // only through the hole.
        var tutorial = ScreenCanvas(10);
        Host.Run(() =>
        {
            var dim = UiFactory.CreateDimOverlay("Dim", tutorial);
            dim.CutoutCenter = Vector2.Zero;
            dim.CutoutSize = new Vector2(200, 60);
            dim.CutoutPadding = 10;
            dim.CutoutRotation = 0;
        });
        var clicks = RecordClicks(target);

        Host.Tap(Window(x, y));

        Assert.Equal(clicked, clicks.Count == 1);
        // A tap stopped by the dim is used up; it must not fall through to the world.
        Assert.Empty(worldClicks);
    }

    [Fact]
    public void Rotating_the_cutout_moves_the_hole()
    {
        var game = ScreenCanvas(0);
        var target = ButtonAt(game, 0, 0, 1200, "target");
        var tutorial = ScreenCanvas(10);
        var dim = Host.Run(() => UiFactory.CreateDimOverlay("Dim", tutorial));
        Host.Run(() =>
        {
            // Turned by 90 degrees, the 300 by 40 hole is 40 wide and 300 tall. The tap at (0,
            // 120) is then inside its half height of 150, and the one at (120, 0) is far outside
            // its half width of 20. Unrotated, the results would swap.
            dim.CutoutSize = new Vector2(300, 40);
            dim.CutoutRotation = 90;
        });
        var clicks = RecordClicks(target);

        Host.Tap(Window(0, 120));
        Host.Tap(Window(120, 0));

        Assert.Single(clicks);
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_button()
    {
        var canvas = ScreenCanvas();
        var a = ButtonAt(canvas, -200, 0, 100, "a");
        var b = ButtonAt(canvas, 200, 0, 100, "b");
        var clicks = RecordClicks(a, b);

        // Pressed on "a" and released on "b", which must click neither. The second drag ends at
        // (-220, 10), still on "a", and gives the one expected click.
        Drag(Window(-200, 0), Window(200, 0));
        Drag(Window(-200, 0), Window(-220, 10));

        Assert.Equal(new[] { "a" }, clicks);
        Assert.False(Host.Run(() => a.IsPressed));
    }

    [Fact]
    public void Button_raises_listeners_and_stream_and_ignores_taps_while_not_interactable()
    {
        var canvas = ScreenCanvas();
        var button = ButtonAt(canvas, 0, 0);
        var listened = 0;
        var streamed = 0;
        var completed = false;
        // The second callback is R3's completion handler, which lets the test see the stream end
        // when the button is destroyed.
        using var subscription = button.OnClickAsObservable().Subscribe(_ => streamed++, _ => completed = true);
        // Kept in a variable because RemoveListener below needs the same delegate that was added.
        Action listener = () => listened++;
        button.OnClick.AddListener(listener);

        Host.Tap(Window(0, 0));
        Host.Run(() => button.OnClick.Invoke());
        // One count comes from the tap and one from the direct Invoke, so both routes reach the
        // listener and the stream.
        Assert.Equal((2, 2), (listened, streamed));

        Host.Run(() => button.Interactable = false);
        Host.Tap(Window(0, 0));
        Assert.Equal((2, 2), (listened, streamed));

        // Clearing listeners leaves the stream alive; destroying the button completes it.
        Host.Run(() =>
        {
            button.Interactable = true;
            button.OnClick.RemoveListener(listener);
        });
        Host.Tap(Window(0, 0));
        Host.Run(() => button.OnClick.RemoveAllListeners());
        Host.Tap(Window(0, 0));
        // The listener stays at 2 after its removal, while the stream counts both later taps: 2 +
        // 2 = 4.
        Assert.Equal((2, 4), (listened, streamed));

        Host.Run(() => GameObject.Destroy(button.GameObject));
        // Completion is checked only after a further frame has run on top of the Destroy call.
        Host.Step();
        Assert.True(completed);
    }

    /// <summary>
    /// One failing listener must not cut off those registered after it: 1 and 3 both run, and the
    /// exception ends up in the log as an error rather than escaping from the tap.
    /// </summary>
    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var canvas = ScreenCanvas();
        var button = ButtonAt(canvas, 0, 0);
        var ran = new List<int>();
        button.OnClick.AddListener(() => ran.Add(1));
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran.Add(3));

        Host.Tap(Window(0, 0));

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Listener_that_removes_itself_runs_once_and_the_rest_of_this_click_still_runs()
    {
        var canvas = ScreenCanvas();
        var button = ButtonAt(canvas, 0, 0);
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can refer to its own delegate and
        // remove exactly that one.
        Action? once = null;
        once = () =>
        {
            calls.Add("once");
            button.OnClick.RemoveListener(once!);
        };
        button.OnClick.AddListener(once);
        button.OnClick.AddListener(() => calls.Add("always"));

        Host.Tap(Window(0, 0));
        Host.Tap(Window(0, 0));

        // Removing an entry during the first click must not skip "always" in that same click. The
        // second click finds only "always" left.
        Assert.Equal(new[] { "once", "always", "always" }, calls);
    }

    [Fact]
    public void A_tap_or_drag_on_a_button_never_reaches_the_joystick()
    {
        var canvas = ScreenCanvas();
        var joystick = Host.Run(() => UiFactory.CreateJoystick("Stick", canvas, 100));
        var button = ButtonAt(canvas, 0, 0, 200);
        var clicks = RecordClicks(button);

        // Both points lie on the 200-unit button, so the press belongs to the button throughout.
        // The pointer stays held so that the stick can be checked mid-drag.
        Drag(Window(0, 0), Window(90, 0), release: false);
        Assert.False(joystick.IsDragging);
        Assert.Equal(Vector2.Zero, joystick.Axes);
        Assert.True(Host.Engine.UI.Events.IsPointerOverUI);
        // Ends the held drag by hand. The pointer is still on the button at (90, 0), so this
        // release produces the single click asserted at the end.
        Host.Engine.Input.PointerHeld = false;
        Host.Engine.Input.PointerReleasedThisFrame = true;
        Host.Step();

        // Off the button the same drag steers.
        Drag(Window(400, 0), Window(450, 0), release: false);
        Assert.True(joystick.IsDragging);
        // 50 units of travel over the stick's radius of 100.
        Assert.Equal(0.5f, joystick.Horizontal, 3);
        // Steering with the joystick does not count as being over UI, unlike the press on the
        // button above.
        Assert.False(Host.Engine.UI.Events.IsPointerOverUI);
        Assert.Single(clicks);
        Assert.Empty(worldClicks);
    }

    /// <summary>
    /// The stick leaves short taps to the world but keeps real drags: the tap gives one world click
    /// and the 200-unit drag adds none.
    /// </summary>
    [Fact]
    public void A_short_tap_on_the_joystick_area_still_counts_as_a_world_click()
    {
        var canvas = ScreenCanvas();
        Host.Run(() => UiFactory.CreateJoystick("Stick", canvas));

        Host.Tap(Window(100, 100));
        Drag(Window(100, 100), Window(300, 100));

        Assert.Single(worldClicks);
    }

    [Fact]
    public void Nearer_world_canvas_takes_the_tap_and_one_behind_the_camera_takes_none()
    {
        MainCamera(Vector3.Zero, Vector3.Zero);
        var far = Host.Run(() => UiFactory.CreateWorldCanvas("Far", new Vector2(400, 400), worldOffset: new Vector3(0, 0, 20)));
        var near = Host.Run(() => UiFactory.CreateWorldCanvas("Near", new Vector2(400, 400), worldOffset: new Vector3(0, 0, 10)));
        var behind = Host.Run(() => UiFactory.CreateWorldCanvas("Behind", new Vector2(400, 400), worldOffset: new Vector3(0, 0, -10)));
        var farButton = ButtonAt(far, 0, 0, 200, "far");
        var nearButton = ButtonAt(near, 0, 0, 200, "near");
        // Made 2000 units wide so that it would cover the tapped point if canvases behind the
        // camera were projected at all.
        var behindButton = ButtonAt(behind, 0, 0, 2000, "behind");
        var clicks = RecordClicks(farButton, nearButton, behindButton);

        Host.Tap(Window(0, 0));
        // Moves the near canvas from z = 10 to z = 30, behind the one at 20, so the second tap
        // must go by current depth and not by creation order.
        Host.Run(() => near.WorldOffset = new Vector3(0, 0, 30));
        Host.Tap(Window(0, 0));

        Assert.Equal(new[] { "near", "far" }, clicks);
        Assert.False(Host.Run(() => behind.IsVisible));
    }

    [Fact]
    public void Handlers_are_found_above_the_hit_graphic_and_skip_disabled_ones()
    {
        var canvas = ScreenCanvas();
        var outer = ButtonAt(canvas, 0, 0, 300, "outer");
        var inner = ButtonAt(outer, 0, 0, 100, "inner");
        Host.Run(() =>
        {
            var icon = UiFactory.CreateImage("Icon", inner, Color.Red, new Vector2(50, 50));
            // The icon becomes the topmost hit but has no button of its own, so the click has to
            // climb to a parent that handles it.
            icon.RaycastTarget = true;
        });
        var clicks = RecordClicks(outer, inner);

        Host.Tap(Window(0, 0));
        // With the inner button disabled, the search goes on past it to the outer button instead
        // of losing the click.
        Host.Run(() => inner.Enabled = false);
        Host.Tap(Window(0, 0));

        Assert.Equal(new[] { "inner", "outer" }, clicks);
    }

    [Fact]
    public void Inactive_and_disabled_ui_takes_no_taps()
    {
        var canvas = ScreenCanvas();
        var below = ButtonAt(canvas, 0, 0, 300, "below");
        var over = ButtonAt(canvas, 0, 0, 300, "over");
        var clicks = RecordClicks(below, over);

        Host.Run(() => over.GameObject.SetActive(false));
        Host.Tap(Window(0, 0));
        // Disabling the canvas also takes "below" out of play, so the second tap finds no UI and
        // becomes the one world click.
        Host.Run(() => canvas.Enabled = false);
        Host.Tap(Window(0, 0));

        Assert.Equal(new[] { "below" }, clicks);
        Assert.Single(worldClicks);
    }
}
