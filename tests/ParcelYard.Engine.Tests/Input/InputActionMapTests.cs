/*
 * Checks how an input action map turns raw pointer and key state into phases, per-frame queries
 * and events. Tests set the state on Engine.Input and then run a frame, since the map reads input
 * in the frame's input phase and not when the state is set. MapRig wraps this for the default map
 * and keeps a journal of events; the key and allocation tests build their own host and map. A map
 * starts disabled, so each test that expects events calls Enable first.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Input;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Tests.Input;

/// <summary>A default map on a headless engine, with every event of its two actions written to a journal.</summary>
internal sealed class MapRig : IDisposable
{
    /// <summary>
    /// Property initializers run before this body, so Host and Journal exist when the map is
    /// created and the handlers are attached. Subscribing does not enable the map.
    /// </summary>
    public MapRig()
    {
        Map = DefaultInputActions.Create(Host.Engine);
        foreach (var action in Map.Actions)
        {
            action.Started += a => Journal.Add(a.Name + " started");
            action.Performed += a => Journal.Add(a.Name + " performed");
            action.Canceled += a => Journal.Add(a.Name + " canceled");
        }
    }

    public HeadlessHost Host { get; } = new();

    public InputActionMap Map { get; }

    public InputAction Click => Map[DefaultInputActions.Click];

    public InputAction Point => Map[DefaultInputActions.Point];

    public List<string> Journal { get; } = new();

    /// <summary>
    /// Sets the pointer state and runs one frame so the map can see it. Without a position the
    /// pointer stays where it was, which lets a test hold or release without causing a Point event.
    /// </summary>
    public void Pointer(bool held, Vector2? at = null)
    {
        Host.Engine.Input.PointerHeld = held;
        if (at is { } position)
        {
            Host.Engine.Input.PointerPosition = position;
        }

        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

[Collection(AllocationCounting.Name)]
public sealed class InputActionMapTests
{
    [Fact]
    public void A_new_map_is_disabled_and_reads_nothing()
    {
        using var rig = new MapRig();

        // Input arrives and a frame runs, so the empty results below come from the map being
        // disabled and not from a lack of input.
        rig.Pointer(true, new Vector2(40f, 50f));

        Assert.False(rig.Map.Enabled);
        Assert.Equal(InputActionPhase.Disabled, rig.Click.Phase);
        Assert.False(rig.Click.IsPressed());
        Assert.Equal(Vector2.Zero, rig.Point.ReadVector2());
        Assert.Empty(rig.Journal);
    }

    [Fact]
    public void An_enabled_map_reports_a_press_its_position_and_the_release()
    {
        using var rig = new MapRig();
        rig.Map.Enable();

        rig.Pointer(true, new Vector2(40f, 50f));
        Assert.True(rig.Click.WasPressedThisFrame());
        Assert.True(rig.Click.IsPressed());
        Assert.Equal(new Vector2(40f, 50f), rig.Point.ReadVector2());
        // Holding still for a second frame adds nothing to the journal and ends the
        // pressed-this-frame state, while the action itself stays pressed.
        rig.Pointer(true);
        Assert.False(rig.Click.WasPressedThisFrame());
        rig.Pointer(true, new Vector2(60f, 50f));
        rig.Pointer(false);
        Assert.True(rig.Click.WasReleasedThisFrame());

        // The first frame gives the first three entries, the move to x = 60 gives the second Point
        // entry, and the release cancels Click without a Point entry because the pointer did not
        // move.
        Assert.Equal(
            new[] { "Point performed", "Click started", "Click performed", "Point performed", "Click canceled" },
            rig.Journal);
    }

    [Fact]
    public void Disabling_while_held_cancels_once_and_the_map_then_stays_quiet()
    {
        using var rig = new MapRig();
        rig.Map.Enable();
        rig.Pointer(true, new Vector2(10f, 10f));
        rig.Journal.Clear();

        rig.Map.Disable();
        // The second call finds the map already disabled and must not cancel again.
        rig.Map.Disable();
        rig.Pointer(false);
        rig.Pointer(true, new Vector2(20f, 20f));

        Assert.Equal(new[] { "Click canceled" }, rig.Journal);
        Assert.False(rig.Click.IsPressed());
    }

    [Fact]
    public void Enabling_twice_reports_each_press_once_and_a_press_held_at_enabling_is_not_a_new_press()
    {
        using var rig = new MapRig();
        // The button is down before the map is enabled, so the first frame sees a held button but
        // no change from up to down.
        rig.Host.Engine.Input.PointerHeld = true;
        rig.Map.Enable();
        rig.Map.Enable();
        rig.Host.Step();
        Assert.DoesNotContain("Click started", rig.Journal);

        // A release is needed before the next press can count as new. If the second Enable had
        // hooked the map up twice, that press would be reported twice.
        rig.Pointer(false);
        rig.Pointer(true);

        Assert.Equal(1, rig.Journal.Count(j => j == "Click started"));
    }

    [Fact]
    public void Key_bindings_and_a_failing_handler_that_does_not_stop_the_other_actions()
    {
        using var host = new HeadlessHost();
        var map = new InputActionMap(host.Engine, "Keys");
        var jump = map.AddAction("Jump", InputActionType.Button, InputBinding.ForKey(Key.Space));
        var back = map.AddAction("Back", InputActionType.Button, InputBinding.ForKey(Key.Escape), InputBinding.ForKey(Key.A));
        var backs = 0;
        jump.Performed += _ => throw new InvalidOperationException("broken handler");
        back.Performed += _ => backs++;
        map.Enable();

        // Both keys go down before the same frame, so the throwing Jump handler and the Back
        // handler run in one pass. Back has two bindings, and A alone is enough to perform it.
        host.Engine.Input.SetKey(Key.Space, true);
        host.Engine.Input.SetKey(Key.A, true);
        host.Step();

        Assert.True(jump.IsPressed());
        Assert.Equal(1, backs);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken handler", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Point")] // a name already taken
    [InlineData("")]
    public void Bad_actions_are_refused(string name)
    {
        using var rig = new MapRig();
        // ThrowsAny also accepts exceptions derived from ArgumentException, while the plain Throws
        // below demands the exact type.
        Assert.ThrowsAny<ArgumentException>(() => rig.Map.AddAction(name, InputActionType.Button, InputBinding.Pointer));
        // The name is free, but an action without any binding is refused.
        Assert.Throws<ArgumentException>(() => rig.Map.AddAction("Lonely", InputActionType.Button));
        Assert.Throws<KeyNotFoundException>(() => rig.Map["Missing"]);
    }

    [Fact]
    public void An_enabled_map_reads_the_pointer_without_allocating()
    {
        using var host = new HeadlessHost();
        var map = DefaultInputActions.Create(host.Engine);
        var clicks = 0;
        map[DefaultInputActions.Click].Performed += _ => clicks++;
        map.Enable();
        var input = host.Engine.Input;
        void Frames()
        {
            for (var i = 0; i < 30; i++)
            {
                input.PointerHeld = i % 2 == 0;
                // Calls the map's hook directly, so the count covers the map alone and not the
                // rest of a frame.
                input.PointerPosition = new Vector2(i, i);
                ((IFrameHook)map).Run(FramePhase.Input);
            }
        }

        // The delegate is made once up front; converting the local function inside the counted
        // lambda could allocate and spoil the result.
        Action frames = Frames;
        host.Run(frames);
        var bytes = TestKit.AllocatedBy(() => host.Run(frames));

        // The button is down on even i, which makes 15 presses a pass. Each pass ends released at
        // i = 29, so the second starts with a fresh press and the two passes give 30.
        Assert.Equal(30, clicks);

        Assert.Equal(0, bytes);
    }
}
