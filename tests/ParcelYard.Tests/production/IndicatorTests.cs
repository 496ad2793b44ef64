/*
 * Tests the floating arrow that guides the player, and the component that aims it at packed boxes.
 * The first class drives one arrow directly: a target in view gets a bobbing arrow above it, and a
 * target out of view gets a higher, still arrow near the screen edge, pointing towards it. A
 * camera has to exist for either placement, so both constructors create one. The second class
 * fills and empties two packing factories and checks which box the arrow then points at, or that
 * it hides.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Production;
using ParcelYard.Tests.EndToEnd;

namespace ParcelYard.Tests.Production;

/// <summary>
/// Classes in one xUnit collection run one after another, which keeps the other members of this
/// collection from running during the allocation measurement below.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class IndicatorTests : IDisposable
{
    private readonly RoadWorld world = new();
    private readonly Camera camera;
    private readonly Indicator arrow;
    private readonly Transform target;

    /// <summary>
    /// The camera stands high and behind the origin, tilted 50 degrees down. Target and arrow start
    /// without activation, so a test can place the target first.
    /// </summary>
    public IndicatorTests()
    {
        camera = world.Run(() =>
        {
            var go = new GameObject("Main Camera");
            go.Transform.Position = new Vector3(0f, 18f, -14f);
            go.Transform.Rotation = MathUtil.Euler(50f, 0f, 0f);
            return go.AddComponent<Camera>();
        });
        target = world.Run(() => new GameObject("Target").Transform);
        arrow = world.Build(() => YardRoad.BuildIndicator("Arrow", YardPalette.PackedArrow));
        world.Run(() => arrow.target = target);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Puts the camera 20 units above the origin, looking down. Screen left is then world left, and
    /// a depth of 20 lies exactly on the ground.
    /// </summary>
    private void LookStraightDown() => world.Run(() =>
    {
        camera.Transform.Position = new Vector3(0f, 20f, 0f);
        camera.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
    });

    [Fact]
    public void On_screen_it_bobs_six_to_six_and_a_half_above_the_target_pointing_down_at_it()
    {
        world.Run(() => target.Position = new Vector3(2f, 0f, 5f));
        world.Run(arrow.Activate);
        var heights = new List<float>();
        // Ninety frames are 1.5 s, enough for the bob to reach both its lowest and its highest
        // point.
        for (var i = 0; i < 90; i++)
        {
            world.Host.Step();
            var p = arrow.Transform.Position;
            Assert.Equal(2f, p.X, 4);
            Assert.Equal(5f, p.Z, 4);
            heights.Add(p.Y);
        }

        Assert.True(arrow.IsTargetOnScreen);
        Assert.InRange(heights.Min(), 6f - 1e-3f, 6.05f);
        Assert.InRange(heights.Max(), 6.45f, 6.5f + 1e-3f);
        var forward = world.Run(() => arrow.Transform.Forward);
        Assert.True(Vector3.Distance(forward, -Vector3.UnitY) < 1e-3f, $"points down, was {forward}");
        var up = world.Run(() => arrow.Transform.Up);
        // The camera stands on the negative Z side, so up along negative Z turns the arrow's flat
        // face to the viewer.
        Assert.True(up.Z < -0.99f, "its face turned to the camera side");

        // The follow placement is the only writer: no tween fights over the arrow.
        Assert.False(world.Run(() => ParcelYard.Engine.Tweens.Tweening.IsTweening(arrow.Transform)));
    }

    [Fact]
    public void Off_screen_left_it_stands_fifty_pixels_inside_the_edge_high_up_pointing_at_the_target()
    {
        LookStraightDown();
        world.Run(() => target.Position = new Vector3(-200f, 0f, 3f));
        world.Run(arrow.Activate);
        world.Host.Step();

        Assert.False(arrow.IsTargetOnScreen);
        Assert.False(arrow.IsBobbing);
        var p = arrow.Transform.Position;
        Assert.Equal(9f, p.Y, 4);
        // The margin is measured for the ground point below the arrow, not for the arrow itself,
        // which at height 9 is closer to the camera and would project elsewhere.
        var underArrow = world.Run(() => camera.WorldToScreenPoint(new Vector3(p.X, 0f, p.Z)));
        Assert.Equal(50f, underArrow.X, 1);
        var forward = world.Run(() => arrow.Transform.Forward);
        Assert.True(forward.X < -0.99f, $"points left across the ground, was {forward}");

        // Back on screen: above the target again.
        world.Run(() => target.Position = new Vector3(1f, 0f, 1f));
        world.Host.Step();
        Assert.True(arrow.IsTargetOnScreen);
        Assert.True(arrow.IsBobbing);
        Assert.Equal(1f, arrow.Transform.Position.X, 4);
        Assert.InRange(arrow.Transform.Position.Y, 6f, 6.5f);
    }

    [Theory]
    [InlineData(-0.001f, false)]
    [InlineData(0.001f, true)]
    [InlineData(0.999f, true)]
    [InlineData(1.001f, false)]
    public void The_screen_edges_decide_which_placement_is_used(float viewportX, bool onScreen)
    {
        LookStraightDown();
        // The depth equals the camera's height, so the target lands on the ground just inside or
        // just outside an edge: 0.999 is still on screen and 1.001 is not.
        world.Run(() => target.Position = camera.ViewportToWorldPoint(new Vector3(viewportX, 0.5f, 20f)));
        world.Run(arrow.Activate);
        world.Host.Step();
        Assert.Equal(onScreen, arrow.IsTargetOnScreen);
    }

    /// <summary>Window sizes the desktop options allow, down to their 64 px floor; targets off each edge.</summary>
    public static TheoryData<int, int, float, float> SmallWindows => new()
    {
        { 64, 64, -200f, 3f },
        { 99, 720, 200f, 3f },
        { 1280, 64, 0f, 300f },
        { 100, 100, -200f, -300f },
        { 64, 1080, 0f, -300f },
    };

    [Theory]
    [MemberData(nameof(SmallWindows))]
    public void In_a_small_window_the_arrow_stays_on_screen_and_stands_mid_screen_where_the_margins_overlap(int width, int height, float targetX, float targetZ)
    {
        LookStraightDown();
        world.Run(() =>
        {
            // The size is set before the arrow is switched on, so even its first placement uses
            // the small window.
            world.Host.Engine.ScreenWidth = width;
            world.Host.Engine.ScreenHeight = height;
            target.Position = new Vector3(targetX, 0f, targetZ);
        });
        world.Run(arrow.Activate);
        world.Host.Step(3);

        Assert.False(arrow.IsTargetOnScreen);
        // Overlapping margins must not end in a logged error: in a 64 pixel window the left limit
        // is 50 and the right limit 14, an inverted range.
        Assert.DoesNotContain(world.Host.Log.Entries, e => e.Level >= ParcelYard.Engine.Logging.LogLevel.Error);
        var p = arrow.Transform.Position;
        Assert.Equal(9f, p.Y, 4);
        var underArrow = world.Run(() => camera.WorldToScreenPoint(new Vector3(p.X, 0f, p.Z)));
        Assert.InRange(underArrow.X, 0f, width);
        Assert.InRange(underArrow.Y, 0f, height);
        // With a margin of 50, sizes up to 100 leave no room between the margins, and the middle
        // is used: 32 for a width of 64, and 50 for a width of 100. An axis that is large enough
        // keeps its normal margin.
        if (width <= 2 * arrow.offScreenMargin)
        {
            Assert.Equal(width / 2f, underArrow.X, 1);
        }

        if (height <= 2 * arrow.offScreenMargin)
        {
            Assert.Equal(height / 2f, underArrow.Y, 1);
        }
    }

    [Fact]
    public void A_target_behind_the_camera_puts_the_arrow_on_its_side_of_the_screen()
    {
        // Behind the view plane: seen from the camera the target lies 18 down and 26 back, and
        // along the view direction that is about 13.8 - 16.7, or -2.9. Projecting such a point
        // swaps left and right, which the placement has to undo.
        world.Run(() => target.Position = new Vector3(-30f, 0f, -40f));
        world.Run(arrow.Activate);
        world.Host.Step();
        Assert.False(arrow.IsTargetOnScreen);
        Assert.True(arrow.Transform.Position.X < 0f, $"on the left, was {arrow.Transform.Position}");
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(-200f)]
    public void Following_allocates_nothing_per_frame(float targetX)
    {
        // An X of 2 measures the placement above the target and -200 the one at the screen edge.
        world.Run(() => target.Position = new Vector3(targetX, 0f, 5f));
        world.Run(arrow.Activate);
        // The first second absorbs one-time costs of starting. Both this and the cache filling
        // must come before the first reading, or they would be counted as cost per frame.
        world.Seconds(1f);
        AllocationCounting.FillCaches();
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Switching_off_ends_the_follow_loop_and_each_switch_on_runs_exactly_one()
    {
        world.Run(() => target.Position = new Vector3(2f, 0f, 5f));
        world.Run(arrow.Activate);
        world.Seconds(0.2f);
        world.Run(arrow.Deactivate);
        world.Run(() => target.Position = new Vector3(-1f, 0f, 3f));
        // Read after the target has moved, so a loop still running would pull the arrow away from
        // here within the half second.
        var parked = arrow.Transform.Position;
        world.Seconds(0.5f);
        Assert.Equal(parked, arrow.Transform.Position);

        // Off and on again twice in one frame: one loop, so the bob still takes a full half-cycle to reach its top.
        world.Run(() =>
        {
            arrow.Activate();
            arrow.Deactivate();
            arrow.Activate();
        });
        // No frame has been stepped since: switching on places the arrow at once, so it is not
        // seen at its old spot.
        Assert.Equal(-1f, arrow.Transform.Position.X, 4);
        world.Seconds(arrow.bobDuration);
        // The bob starts at its low point, 6 above the target, and after one bob duration has
        // risen by the full amplitude.
        Assert.Equal(6f + arrow.bobAmplitude, arrow.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_destroyed_target_leaves_the_arrow_where_it_was()
    {
        world.Run(() => target.Position = new Vector3(0f, 0f, 4f));
        world.Run(arrow.Activate);
        world.Seconds(0.2f);
        world.Run(() => GameObject.Destroy(target.GameObject));
        // One frame lets the destruction take effect before the resting position is read.
        world.Host.Step();
        var frozen = arrow.Transform.Position;
        world.Seconds(0.5f);
        Assert.Equal(frozen, arrow.Transform.Position);
    }
}

/// <summary>The packed-boxes arrow over two packing factories.</summary>
public sealed class IndicatorFactoryTests : IDisposable
{
    private readonly RoadWorld world = new();
    private readonly PackingFactories group;
    private readonly Indicator arrow;
    private readonly OrderPackingFactory first;
    private readonly OrderPackingFactory second;

    /// <summary>
    /// The arrow is tied to the group before the group is constructed, and the two factories are
    /// kept by index because the order of the slots decides which box is shown first.
    /// </summary>
    public IndicatorFactoryTests()
    {
        world.Run(() =>
        {
            var go = new GameObject("Main Camera");
            go.Transform.Position = new Vector3(0f, 18f, -14f);
            go.Transform.Rotation = MathUtil.Euler(50f, 0f, 0f);
            go.AddComponent<Camera>();
        });
        group = world.Build(() => YardRoad.BuildPackingFactories(YardRoad.PackingFactoryPositions, world.PlayerTag));
        arrow = world.Build(() => YardRoad.BuildIndicator("Arrow", YardPalette.PackedArrow));
        world.Build(() => YardRoad.BuildIndicatorFactory(arrow, group));
        world.Run(() => group.Construct(world.Hub, world.Sound));
        first = (OrderPackingFactory)group.factories[0]!;
        second = (OrderPackingFactory)group.factories[1]!;
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void It_shows_while_any_factory_holds_packed_boxes_and_points_at_the_first_of_them()
    {
        var a = world.Box();
        world.Run(() => first.ReceiveOrder(a));
        // Receiving is not enough: the arrow is checked once the box has been packed, which takes
        // time after the handover.
        world.StepUntil(() => a.OrderState == OrderState.Packed, 20f);
        Assert.True(arrow.IsShown);
        Assert.Same(a.Transform, arrow.CurrentTarget);

        // The second factory packs too; the first is then emptied: the arrow moves to the second's boxes.
        var b = world.Box();
        world.Run(() => second.ReceiveOrder(b));
        world.StepUntil(() => b.OrderState == OrderState.Packed, 20f);
        // Emptying the first factory must pass the arrow on at once, as no frame is stepped before
        // the checks.
        world.Run(() => first.TakeFirstAvailableOrder());
        Assert.True(arrow.IsShown);
        Assert.Same(b.Transform, arrow.CurrentTarget);

        // With no packed box left in either factory the arrow hides and also lets go of its
        // target, so it keeps no reference to a box that was carried off.
        world.Run(() => second.TakeFirstAvailableOrder());
        Assert.False(arrow.IsShown);
        Assert.Null(arrow.CurrentTarget);
    }

    [Fact]
    public void A_packed_box_recycled_on_its_stack_is_not_pointed_at()
    {
        var a = world.Box();
        var b = world.Box();
        world.Run(() => first.ReceiveOrder(a));
        world.Run(() => second.ReceiveOrder(b));
        world.StepUntil(() => a.OrderState == OrderState.Packed && b.OrderState == OrderState.Packed, 30f);

        // The first factory's box starts a new life (as a pool's reuse does) while it still stands on the stack.
        world.Run(() => a.OnObjectSpawn());
        // Removes the last box that is still packed and makes the arrow choose again. The first
        // factory still holds the recycled box, so the choice must go by a box's state and not by
        // whether a stack is empty.
        world.Run(() => second.TakeFirstAvailableOrder());

        Assert.False(arrow.IsShown);
        Assert.Null(arrow.CurrentTarget);
    }
}
