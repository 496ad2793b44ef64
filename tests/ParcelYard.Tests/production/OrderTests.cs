/*
 * Checks how a box moves, changes state and plays its creation, packing and destruction effects. A
 * movement test puts a box and a target in a fresh RoadWorld, starts a move inside world.Run,
 * steps frames, and then reads the box's parent and position, again through world.Run. A move
 * takes its first step inside the call that starts it, so a position read before any stepping
 * already shows progress. The state and look tests follow the same path with SetState,
 * CreateAnimation, ShowPackedOrder and Demolish. Only the arc check needs no world, and no state
 * passes from one test to another.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tasks;
using ParcelYard.Production;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Production;

/// <summary>
/// Order.Arc is called with plain values (start, end, lift and t) and hands back a point, so the
/// shape of a jump can be checked without a box or any frames.
/// </summary>
public sealed class OrderArcTests
{
    /// <summary>
    /// At t 0.5 a lift of 1.2 gives a height of 0.6, half the lift, while a lift of 0 leaves the
    /// plain straight line. The rows with t 1.4 and -0.5 expect exactly the end and the start, so t
    /// must be held between 0 and 1; otherwise a frame that oversteps the duration would carry the
    /// box beyond its slot.
    /// </summary>
    public static TheoryData<float, float, Vector3> Points => new()
    {
        // t, lift, expected point on the arc from (0,0,0) to (4,0,2)
        { 0f, 1.2f, new Vector3(0f, 0f, 0f) },
        { 0.5f, 1.2f, new Vector3(2f, 0.6f, 1f) },
        { 1f, 1.2f, new Vector3(4f, 0f, 2f) },
        { 0.25f, 0f, new Vector3(1f, 0f, 0.5f) },
        { 1.4f, 1.2f, new Vector3(4f, 0f, 2f) },
        { -0.5f, 1.2f, new Vector3(0f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_arc_peaks_half_its_lift_above_the_middle_and_never_runs_past_its_end(float t, float lift, Vector3 expected)
    {
        // Start and end are both at height 0, so all of the expected y comes from the lift.
        var point = Order.Arc(Vector3.Zero, new Vector3(4f, 0f, 2f), lift, t);
        Assert.True(Vector3.Distance(expected, point) < 1e-5f, $"t={t}: {point}, expected {expected}");
    }
}

public sealed class OrderMovementTests
{
    /// <summary>
    /// Follows one jump to slot 1 with an offset of 0.6, checking its length in frames, its height
    /// and its landing. Nine steps are allowed for 0.15 s, plus one frame for the box to be
    /// parented and the move to complete.
    /// </summary>
    [Fact]
    public void A_jump_rises_about_six_tenths_mid_flight_and_lands_parented_on_its_slot_a_frame_after_its_time()
    {
        using var world = new RoadWorld();
        var box = world.Box(new Vector3(0f, 0f, 0f));
        var target = world.Run(() => new GameObject("Target").Transform.With(t => t.Position = new Vector3(3f, 0f, 0f)));
        Task move = null!;
        world.Run(() => move = box.MoveTo(target, 1, 0.6f, true).AsTask());

        // The first step runs within the call.
        Assert.False(move.IsCompleted);
        // Progress along x before any frame has been stepped proves that the call itself moves the
        // box.
        Assert.True(world.Run(() => box.Transform.Position.X) > 0f);

        var peak = 0f;
        var frames = 0;
        // The cap of 30 frames makes a move that never completes fail the range check below
        // instead of looping forever.
        while (!move.IsCompleted && frames < 30)
        {
            world.Step();
            frames++;
            // The height of the straight line is taken off so that the climb to slot 1 is not
            // counted as jump. Halfway, at x 1.5, the line is at 0.45, so a box at y 1.05 counts
            // as a rise of 0.6.
            peak = MathF.Max(peak, world.Run(() => box.Transform.Position.Y - LineHeightAt(box.Transform.Position.X)));
        }

        // 0.15 s is nine frames: the ninth step reaches the end, the next frame places it and completes.
        Assert.InRange(frames, 9, 10);
        // Nine equal steps put samples at 4/9 and 5/9 of the flight but none at the exact middle,
        // so the highest one can fall a little short of 0.6.
        Assert.InRange(peak, 0.55f, 0.61f);
        world.Run(() =>
        {
            Assert.Same(target, box.Transform.Parent);
            // Slot height is the offset plus 0.3 for each index: 0.6 + 1 × 0.3 = 0.9 here.
            Assert.Equal(new Vector3(3f, 0.6f + 0.3f, 0f), box.Transform.Position);
        });

        // The straight line from the start to slot 1 (0.9 up at x 3).
        static float LineHeightAt(float x) => 0.9f * x / 3f;
    }

    [Fact]
    public void Without_a_jump_the_box_slides_straight_at_constant_speed()
    {
        using var world = new RoadWorld();
        var box = world.Box(Vector3.Zero);
        var target = world.Run(() => new GameObject("Target").Transform.With(t => t.Position = new Vector3(0f, 0f, 3f)));
        world.Run(() => box.MoveTo(target, 0, 0f, false).Forget());
        // This first entry is the position after the step taken inside MoveTo, not the starting
        // point. Eight more frames give nine entries, one for each step of the flight.
        var positions = new List<Vector3> { world.Run(() => box.Transform.Position) };
        for (var i = 0; i < 8; i++)
        {
            world.Step();
            positions.Add(world.Run(() => box.Transform.Position));
        }

        for (var i = 1; i < positions.Count; i++)
        {
            Assert.Equal(0f, positions[i].Y, 5);
            Assert.Equal(0f, positions[i].X, 5);
            // Equal steps mean entry i lies i + 1 first steps along. Over 3 units in nine steps
            // the first entry is at z 1/3 and the last, at i = 8, is at 9 × 1/3 = 3.
            Assert.Equal(positions[0].Z * (i + 1), positions[i].Z, 3);
        }
    }

    /// <summary>
    /// A duration of zero or less leaves no time to divide progress by, so the move has to place
    /// the box at once. No frame is stepped here, and the move must already be complete when the
    /// call returns.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zero_or_negative_duration_lands_within_the_call(float duration)
    {
        using var world = new RoadWorld();
        var box = world.Box(Vector3.Zero, config: new OrderMovementConfig { moveDuration = duration });
        var target = world.Run(() => new GameObject("Target").Transform.With(t => t.Position = new Vector3(2f, 0f, 0f)));
        var move = world.Run(() => box.MoveTo(target, 0, 0.6f, true));
        Assert.True(move.IsCompletedSuccessfully);
        world.Run(() => Assert.Equal(new Vector3(2f, 0.6f, 0f), box.Transform.Position));
    }

    /// <summary>
    /// The end point has to be read from the target while the box flies, not fixed at the start.
    /// The target walks 0.5 along z in each of four frames, from (2, 0, 0) to (2, 0, 2), so the box
    /// must land at (2, 0.6, 2); the 0.6 is slot 2 with no offset.
    /// </summary>
    [Fact]
    public void The_box_bends_towards_a_target_that_moves_and_ends_on_its_current_slot()
    {
        using var world = new RoadWorld();
        var box = world.Box(Vector3.Zero);
        var target = world.Run(() => new GameObject("Walker").Transform.With(t => t.Position = new Vector3(2f, 0f, 0f)));
        var move = world.Run(() => box.MoveTo(target, 2, 0f, true));
        for (var i = 0; i < 4; i++)
        {
            world.Step();
            world.Run(() => target.Position += new Vector3(0f, 0f, 0.5f));
        }

        world.StepUntil(() => move.IsCompleted, 20);
        world.Run(() =>
        {
            Assert.Same(target, box.Transform.Parent);
            Assert.True(Vector3.Distance(target.Position + new Vector3(0f, 0.6f, 0f), box.Transform.Position) < 1e-4f);
        });
    }

    /// <summary>
    /// The refusal comes before anything is touched: parent and position stay as they were, and
    /// each of the three kinds of move completes at once, so a caller awaiting it is not left
    /// hanging.
    /// </summary>
    [Fact]
    public void A_delivered_box_refuses_to_move_and_stays_where_it_is()
    {
        using var world = new RoadWorld();
        var box = world.Box(new Vector3(1f, 0f, 0f), OrderState.Delivered);
        var holder = world.Run(() => new GameObject("Holder").Transform);
        world.Run(() => box.Transform.SetParent(holder));
        var target = world.Run(() => new GameObject("Target").Transform);

        var moves = world.Run(() => new[]
        {
            box.MoveTo(target, 0, 0f, true),
            box.MoveSmoothThenJump(target, 0, 0f),
            box.MoveToWithDrop(target, 0, 0f, true),
        });

        Assert.All(moves, m => Assert.True(m.IsCompletedSuccessfully));
        // Three calls must give three warnings, so each kind of move has to make the check itself
        // or pass through it once.
        Assert.Equal(3, world.Log.Messages(LogLevel.Warning).Count(m => m == "[Order] This order is already delivered and cannot move."));
        world.Run(() =>
        {
            Assert.Same(holder, box.Transform.Parent);
            Assert.Equal(new Vector3(1f, 0f, 0f), box.Transform.Position);
        });
    }

    /// <summary>
    /// A null target is reported under the name of the method that was called, and the move still
    /// completes successfully instead of throwing, so callers need no handling of their own.
    /// </summary>
    [Fact]
    public void A_missing_target_is_reported_and_the_move_completes()
    {
        using var world = new RoadWorld();
        var box = world.Box(Vector3.Zero);
        var moves = world.Run(() => new[]
        {
            box.MoveTo(null, 0, 0f, true),
            box.MoveSmoothThenJump(null, 0, 0f),
            box.MoveToWithDrop(null, 0, 0f, false),
        });

        Assert.All(moves, m => Assert.True(m.IsCompletedSuccessfully));
        var warnings = world.Log.Messages(LogLevel.Warning).ToArray();
        Assert.Contains("[Order] Target is null. MoveTo aborted.", warnings);
        Assert.Contains("[Order] Target is null. MoveSmoothThenJump aborted.", warnings);
        Assert.Contains("[Order] Target is null. MoveToWithDrop aborted.", warnings);
    }

    [Fact]
    public void A_box_destroyed_mid_flight_ends_its_move_quietly()
    {
        using var world = new RoadWorld();
        var box = world.Box(Vector3.Zero);
        var target = world.Run(() => new GameObject("Target").Transform.With(t => t.Position = new Vector3(3f, 0f, 0f)));
        var move = world.Run(() => box.MoveTo(target, 0, 0f, true));
        // Three of the nine flight steps have passed by now, and the 15 frames after the
        // destruction run well beyond the planned landing, where a move that carried on would
        // touch the destroyed box.
        world.Step(3);
        world.Run(() => GameObject.Destroy(box.GameObject));
        world.Step(15);

        Assert.True(move.IsCompletedSuccessfully);
        Assert.False(world.Log.Contains("", LogLevel.Error), string.Join("\n", world.Log.Messages(LogLevel.Error)));
        world.Run(() => Assert.Equal(0, target.ChildCount));
    }

    /// <summary>Movements a holder may have left running on a box when the next holder moves it on.</summary>
    public static TheoryData<string> FirstMovements => new() { "flight", "drop", "glide", "layout", "restack" };

    /// <summary>
    /// Starts each kind of movement towards the old target, interrupts it with a flight to the next
    /// one, and checks that only the second has any effect. The two tweens return no task here, so
    /// for them firstMove stays null and only the box itself can be checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstMovements))]
    public void A_new_move_takes_over_from_the_one_under_way_which_ends_without_dragging_the_box(string first)
    {
        using var world = new RoadWorld();
        var box = world.Box(Vector3.Zero);
        var old = world.Run(() => new GameObject("Old").Transform.With(t => t.Position = new Vector3(0f, 0f, 6f)));
        var next = world.Run(() => new GameObject("Next").Transform.With(t => t.Position = new Vector3(5f, 0f, 0f)));
        Task? firstMove = null;
        world.Run(() =>
        {
            switch (first)
            {
                case "flight": firstMove = box.MoveTo(old, 2, 0.6f, true).AsTask(); break;
                case "drop": firstMove = box.MoveToWithDrop(old, 0, 0.6f, true).AsTask(); break;
                case "glide": firstMove = box.MoveSmoothThenJump(old, 0, 0.6f).AsTask(); break;
                case "layout": box.TweenTo(old.Position, MathUtil.Euler(0f, 90f, 0f), 1f, ParcelYard.Engine.Tweens.Ease.OutQuad); break;
                default: box.TweenToLocal(old, new Vector3(0f, 1f, 0f), Quaternion.Identity, 1f, ParcelYard.Engine.Tweens.Ease.OutQuad); break;
            }
        });

        // Part of the way, then the next holder moves it on.
        world.Step(first is "drop" or "glide" ? 20 : 4);
        // Guards the test itself: if the first movement had already finished, the second would
        // have nothing to take over from.
        Assert.True(world.Run(() => box.IsMoving));
        Task second = null!;
        world.Run(() => second = box.MoveTo(next, 0, 0f, true).AsTask());

        // Past the moment the first movement would have ended: it must not have landed the box at its old target.
        world.Step(6);
        Assert.False(world.Run(() => box.Transform.Parent == old), "the superseded movement still landed the box");
        world.StepUntil(() => second.IsCompleted, 60);
        // The two tweens last a full second, far longer than the second flight, so the wait goes
        // on past their end to catch a late write to the box.
        world.Step(90);

        Assert.True(second.IsCompletedSuccessfully);
        Assert.True(firstMove is null || firstMove.IsCompletedSuccessfully, "the superseded move ends quietly");
        world.Run(() =>
        {
            Assert.False(box.IsMoving);
            Assert.Same(next, box.Transform.Parent);
            Assert.True(Vector3.Distance(next.Position, box.Transform.Position) < 1e-4f, $"dragged to {box.Transform.Position}");
        });
    }

    /// <summary>
    /// The end point is captured when the move starts, so shifting the target after ten frames
    /// changes nothing, unlike in MoveTo. The index 1 and the offset 0.6 do not raise the end
    /// either: the box finishes at the target's own (2, 0.5, 1), with no parent, whichever way
    /// jumpX is set.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_move_with_drop_ends_where_the_target_stood_when_it_started(bool jumpX)
    {
        using var world = new RoadWorld();
        var box = world.Box(new Vector3(0f, 1f, 0f));
        var target = world.Run(() => new GameObject("Machine").Transform.With(t => t.Position = new Vector3(2f, 0.5f, 1f)));
        var move = world.Run(() => box.MoveToWithDrop(target, 1, 0.6f, jumpX));
        world.Step(10);
        world.Run(() => target.Position = new Vector3(-5f, 0f, -5f));
        world.StepUntil(() => move.IsCompleted, 400);

        world.Run(() =>
        {
            Assert.Null(box.Transform.Parent);
            Assert.True(Vector3.Distance(new Vector3(2f, 0.5f, 1f), box.Transform.Position) < 1e-4f, box.Transform.Position.ToString());
        });
    }
}

public sealed class OrderStateTests
{
    /// <summary>
    /// Each row gives the state before, the state asked for, the state expected and whether a
    /// warning is due. Going back from Delivered to Packed is accepted, and setting Created on a
    /// box that is already Created passes without a warning.
    /// </summary>
    [Theory]
    [InlineData(OrderState.Created, OrderState.Packed, OrderState.Packed, false)]
    [InlineData(OrderState.Packed, OrderState.Delivered, OrderState.Delivered, false)]
    [InlineData(OrderState.Packed, OrderState.Created, OrderState.Packed, true)]
    [InlineData(OrderState.Delivered, OrderState.Created, OrderState.Delivered, true)]
    [InlineData(OrderState.Delivered, OrderState.Packed, OrderState.Packed, false)]
    [InlineData(OrderState.Created, OrderState.Created, OrderState.Created, false)]
    public void Only_the_return_to_created_is_refused(OrderState from, OrderState to, OrderState expected, bool warns)
    {
        using var world = new RoadWorld();
        var box = world.Box(Vector3.Zero, from);
        world.Run(() => box.SetState(to));

        Assert.Equal(expected, box.OrderState);
        Assert.Equal(warns, world.Log.Contains("[Order] Order cannot be reverted to Created state.", LogLevel.Warning));
    }

    /// <summary>
    /// Completion is tied to the length of the feedback: after 0.4 s of a 0.5 s feedback the task
    /// must still be open. The prefab is instantiated directly so that this length can be chosen.
    /// </summary>
    [Fact]
    public void The_creation_animation_plays_its_feedback_to_the_end_and_leaves_the_box_created()
    {
        using var world = new RoadWorld();
        var box = world.Run(() => RoadWorld.BoxPrefab(creationSeconds: 0.5f).Instantiate(Vector3.Zero, Quaternion.Identity));
        var created = world.Run(() => box.CreateAnimation());
        world.Seconds(0.4f);
        Assert.False(created.IsCompleted);
        world.StepUntil(() => created.IsCompleted, 10);
        Assert.Equal(OrderState.Created, box.OrderState);
    }

    /// <summary>
    /// Feedback and delay run one after the other, 0.3 s + 0.1 s = 0.4 s, so at 0.35 s the feedback
    /// is over but the box must still exist.
    /// </summary>
    [Fact]
    public void Demolish_waits_for_its_feedback_and_delay_then_destroys_the_box_once()
    {
        using var world = new RoadWorld();
        var box = world.Box(Vector3.Zero);
        world.Run(() => box.destroyFeedback = box.GameObject.AddComponent<FeedbackPlayer>().Add(new CallbackFeedback { Duration = 0.3f }));
        var demolish = world.Run(() => box.Demolish());
        world.Seconds(0.35f);
        Assert.True(world.Run(() => box.IsAlive), "destroyed before the 0.1 s delay was over");
        world.StepUntil(() => demolish.IsCompleted, 20);
        Assert.False(world.Run(() => box.IsAlive));

        // Destroyed by something else during the delay: no second destruction, no error.
        var other = world.Box(Vector3.Zero);
        // The wait inside Demolish outlives this box, so on resuming it has to notice that the box
        // is gone and still complete successfully.
        var second = world.Run(() => other.Demolish());
        world.Run(() => GameObject.Destroy(other.GameObject));
        world.StepUntil(() => second.IsCompleted, 20);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(world.Log.Contains("", LogLevel.Error), string.Join("\n", world.Log.Messages(LogLevel.Error)));
    }
}

public sealed class YardBoxTests
{
    /// <summary>
    /// Runs the real yard prefab, whose children Visual, Body and Tape are found by name; renaming
    /// one breaks the lookup here.
    /// </summary>
    [Fact]
    public void The_yard_box_pops_in_on_its_visual_and_switches_to_its_packed_look_only_through_the_pack_feedback()
    {
        using var world = new RoadWorld();
        var box = world.Run(() => YardBoxes.Order.Instantiate(new Vector3(1f, 0f, 0f), Quaternion.Identity));
        var (visual, body, tape) = world.Run(() =>
        {
            var v = box.Transform.Find("Visual")!;
            return (v, v.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!, v.Find("Tape")!.GameObject);
        });
        Assert.False(world.Run(() => tape.ActiveSelf));
        Assert.Equal(YardPalette.Box, body.Color);

        var created = world.Run(() => box.CreateAnimation());
        world.Step();
        Assert.True(world.Run(() => visual.LocalScale.X) < 0.9f, "the creation should scale the box in");
        world.StepUntil(() => created.IsCompleted, 60);
        // The pop-in scales the Visual child and must bring it back to exactly one, while the root
        // keeps its own scale, so the box's placement and its parents are not affected by the
        // effect.
        world.Run(() =>
        {
            Assert.Equal(Vector3.One, visual.LocalScale);
            Assert.Equal(Vector3.One, box.Transform.LocalScale);
        });

        var packed = world.Run(() => box.ShowPackedOrder());
        world.StepUntil(() => packed.IsCompleted, 60);
        Assert.True(world.Run(() => tape.ActiveSelf));
        Assert.Equal(YardPalette.PackedBox, body.Color);
        // ShowPackedOrder changes the look alone. The state is still Created afterwards, so a
        // caller that wants a packed box must also call SetState.
        Assert.Equal(OrderState.Created, box.OrderState);
    }
}
